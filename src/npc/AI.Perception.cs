/*
 * Decides whether the agent sees or hears a target, and leaves the answer in shared fields that
 * the watch, attack and turning code read. CanSeeTarget first drops a dead or disallowed target,
 * then may pick the player by hunting or hearing, then tests range, facing and a ray for the
 * target it has. Several exits leave early, so each sets only the flags it has decided.
 * SearchTarget sends the agent to where its target is now, or lets its alert lapse when there is
 * none.
 */
using Ridgeline.Core;

namespace Ridgeline.Npc;

public sealed partial class AI
{
    // ---------------------------------------------------------------- perception

    private bool IsPlayerTarget()
    {
        // Without this check a null target would equal a missing playerPose or lean point and pass
        // for the player.
        if (target == null)
            return false;
        return target == playerPose || target == PlayerMotorComponent?.leanPoint?.Pose;
    }

    private void CanSeeTarget()
    {
        float now = Now;
        // For the first second after SpawnNPC nothing is judged, and the flags keep the values
        // they had.
        if (now < spawnTime + 1f)
            return;
        bool ignorePlayer = NpcRosterComponent is { notarget: true };
        if ((TargetAIComponent != null && !TargetAIComponent.IsActiveAndEnabled)
            || (target != null && (target.Object.IsDestroyed || !target.Object.ActiveInHierarchy))
            || (ignorePlayer && IsPlayerTarget()))
        {
            TargetAIComponent = null;
            target = null;
            targetVisible = false;
            heardTarget = false;
            return;
        }

        var motor = PlayerMotorComponent;
        var capsule = motor?.bodyCapsule;
        var lean = motor?.leanPoint?.Pose;
        // Faction 1 considers the player only once playerAttacked is set. The notarget switch
        // shuts this block for all factions.
        if ((factionNum != 1 || playerAttacked) && capsule != null && motor != null && playerPose != null && !ignorePlayer)
        {
            float h = capsule.height;
            Vec3 eye = Pose.Position + upVec * eyeHeight;
            // A quarter of the capsule height above the player's position: a height of 2 gives
            // 0.5.
            Vec3 chest = playerPose.Position + upVec * (0.25f * h);
            float d = Vec3.Distance(eye, chest);
            // The agent field names an NPC target only: a stale one, kept when the target turned to the
            // player, would end the attack once that NPC died and leave a hunter standing for good.
            if (huntPlayer)
            {
                target = playerPose;
                TargetAIComponent = null;
                targetEyeHeight = 0.25f * h;
            }
            else if (!heardPlayer)
            {
                // Hearing may not steal the agent from an NPC target: it needs no target, or the
                // player as target already. Shots count only when more than 2.5 seconds have
                // passed since the player's dropTime.
                if (now > motor.dropTime + 2.5f && d < listenRange && (target == null || target == playerPose || (lean != null && target == lean))
                    && WeaponInventoryComponent?.currentWeaponHandler is { } handler)
                {
                    WeaponHandlerComponent = handler;
                    // A shot begun at 10 can be heard until just before 12, unless the weapon is
                    // silent.
                    if (now < handler.shotStartTime + 2f && !handler.silentShots)
                    {
                        if (lean != null && target == lean)
                        {
                            targetEyeHeight = 0f;
                            pursueTarget = true;
                        }
                        else
                        {
                            target = playerPose;
                            TargetAIComponent = null;
                            targetEyeHeight = 0.25f * h;
                        }
                        heardPlayer = true;
                        timeout = now + 6f;
                        // Leaves before the sight test, so targetVisible keeps its earlier value;
                        // CycleHead attacks on heardPlayer alone.
                        return;
                    }
                }
            }
            if (d < attackRangeAmt && lean != null)
            {
                float leaning = MathF.Abs(motor.leanAmount);
                // A leaning player is aimed at by the lean point, but only beyond 2 units and by
                // an agent that was attacked within 6 seconds or heard the player. The test below
                // needs the opposite distance or lean, so it can't undo this switch in the same
                // pass.
                if (d > 2f && leaning > 0.1f && target == playerPose && (attackedTime + 6f > now || heardPlayer))
                {
                    target = lean;
                    targetEyeHeight = 0f;
                }
                if ((d < 2f || leaning < 0.1f) && target == lean)
                {
                    target = playerPose;
                    targetEyeHeight = 0.25f * h;
                }
            }
        }

        bool isPlayer = IsPlayerTarget();
        // From here on there must be a target: the player, or an NPC whose component is still
        // active.
        if (!(isPlayer || (TargetAIComponent != null && TargetAIComponent.IsActiveAndEnabled && target != null)) || target == null)
        {
            targetVisible = false;
            return;
        }

        Vec3 from = Pose.Position + upVec * eyeHeight;
        targetPos = target.Position + target.Up * targetEyeHeight;
        Vec3 toTarget = targetPos - from;
        targetDistance = toTarget.Magnitude;
        // A zero distance has no direction; the guard avoids a division by zero, and the cast
        // below is skipped too.
        targetDirection = targetDistance > 0f ? toTarget / targetDistance : Vec3.Zero;
        if (targetDistance > attackRangeAmt)
        {
            targetVisible = false;
            sightBlocked = true;
            return;
        }
        _hitCount = targetDistance > 0f ? Engine.Physics.RaycastAll(from, targetDirection, hits, targetDistance, searchMask) : 0;
        sightBlocked = false;

        // An unalarmed agent misses a player behind it. A dot product below -0.45 means more than
        // about 117 degrees away from forward. Sprinting, a heard shot, a recent hit or a timeout
        // still running each lift this rule.
        if (!huntPlayer && timeout < now && attackedTime + 6f < now && isPlayer && !heardPlayer && motor is not { sprinting: true }
            && Vec3.Dot(targetDirection, Pose.Forward) < -0.45f)
        {
            playerIsBehind = true;
            sightBlocked = true;
            targetVisible = false;
            return;
        }
        playerIsBehind = false;

        // In the order the physics returned them: a wall before the target blocks, one behind it does not.
        for (int i = 0; i < _hitCount; i++)
        {
            var hp = hits[i].Pose;
            if (hp.IsChildOf(target))
            {
                attackHit = hits[i];
                break;
            }
            // The ray starts inside the agent's own body, so its own colliders must not count as a
            // wall.
            if (hp.IsChildOf(Pose))
                continue;
            sightBlocked = true;
            break;
        }
        // With no blocking hit the target is seen, even if the ray touched nothing; attackHit then
        // still holds an earlier hit.
        if (!sightBlocked)
        {
            targetVisible = true;
            pursueTarget = lean != null && target == lean;
            return;
        }
        // A hidden NPC target gives itself away while its attackTime lies ahead and it is within
        // listenRange. The agent then stays alert for 6 seconds.
        if (TargetAIComponent != null && !huntPlayer && TargetAIComponent.attackTime > now
            && Vec3.Distance(Pose.Position, target.Position) < listenRange)
        {
            heardTarget = true;
            timeout = now + 6f;
        }
        targetVisible = false;
    }

    private void SearchTarget()
    {
        if (!attackFinished)
            return;
        if (IsPlayerTarget() || (TargetAIComponent != null && TargetAIComponent.IsActiveAndEnabled))
        {
            if (!huntPlayer)
            {
                speedAmt = runSpeed;
                // If target is null, the test above passed through TargetAIComponent, so the
                // fallback can't be null here.
                var at = target ?? TargetAIComponent!.Pose;
                TravelToPoint(at.Position);
            }
        }
        else
        {
            // Nothing left to look for: clearing both ends the alert state at once instead of
            // letting it run out.
            damaged = false;
            timeout = 0f;
        }
    }
}
