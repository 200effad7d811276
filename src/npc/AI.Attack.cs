/*
 * Runs an engagement with one target, from the alert to the loss of the target. AttackRoutine is a
 * state machine advanced through MoveNext: it asks AttackCycle for one decision, then plays out a
 * shot, pauses before the next decision, or ends. Both work on the AI's own fields: AttackCycle
 * reads and clears the target and its timeout, while the shot lowers attackFinished and raises it
 * again. The routine object is reused, so Begin has to run before each new engagement.
 */
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Npc;

public sealed partial class AI
{
    // ---------------------------------------------------------------- attack

    private enum CycleResult
    {
        Continue,
        Shoot,
        End,
    }

    /// <summary>Steps 2 to 9 of one attack cycle.</summary>
    private CycleResult AttackCycle()
    {
        float now = Now;
        if (huntPlayer && NpcRosterComponent is { notarget: true })
        {
            // Told to ignore the player: a hunter waits where it is rather than giving up for good.
            Stand();
            // Continue rather than End keeps the routine running, so the hunt resumes by itself
            // once notarget is off.
            return CycleResult.Continue;
        }
        if (huntPlayer && playerPose != null && (target == null || TargetAIComponent != null))
        {
            // A hunter hit by a soldier of another side was turned on it; that soldier dying (and the
            // sight test dropping it) must not end a hunt that lasts while the player exists.
            target = playerPose;
            TargetAIComponent = null;
            targetEyeHeight = 0.25f * PlayerHeight();
        }
        // A hunter gets in here only when playerPose is null too, since the step above would have
        // set its target. For the others, a soldier target that is no longer active ends the
        // engagement, and the heard flags are cleared so that the next one does not start by
        // running after an old sound.
        if (target == null || (TargetAIComponent != null && !TargetAIComponent.IsActiveAndEnabled && !huntPlayer))
        {
            timeout = 0f;
            heardPlayer = false;
            heardTarget = false;
            damaged = false;
            TargetAIComponent = null;
            return CycleResult.End;
        }

        // The random draw comes after the delay test, so the chance applies once per cycle after
        // tauntDelay has passed. Where there are alert sounds, taunts wait until the alert has
        // been spoken.
        if (now > lastTauntTime + tauntDelay && Engine.Random.Value < tauntChance && (alertTaunt || alertSnds.Length == 0) && tauntSnds.Length > 0)
        {
            SpeakFrom(tauntSnds, tauntVol);
            lastTauntTime = now;
        }
        // Spoken once, until the sight timeout below lowers alertTaunt; stamping lastTauntTime
        // holds the first taunt back by a full tauntDelay.
        if (!alertTaunt && alertSnds.Length > 0)
        {
            SpeakFrom(alertSnds, alertVol);
            lastTauntTime = now;
            alertTaunt = true;
        }

        float distance = Vec3.Distance(Pose.Position, target.Position);

        if (huntPlayer)
        {
            if (playerPose == null)
                return CycleResult.End;
            InitializeAnim();
            target = playerPose;
            speedAmt = runSpeed;
            TravelToPoint(target.Position);
        }
        else
        {
            if (heardPlayer && IsPlayerTarget())
            {
                InitializeAnim();
                speedAmt = runSpeed;
                SearchTarget();
            }
            if (heardTarget)
            {
                InitializeAnim();
                speedAmt = runSpeed;
                SearchTarget();
            }
            if (distance > attackRangeAmt)
            {
                speedAmt = walkSpeed;
                target = null;
                return CycleResult.End;
            }
        }

        var lean = PlayerMotorComponent?.leanPoint?.Pose;
        // The player's lean point when pursueTarget is set and that point exists, otherwise
        // targetEyeHeight above the target along its own up axis.
        lastVisibleTargetPosition = pursueTarget && lean != null ? lean.Position : target.Position + target.Up * targetEyeHeight;

        CanSeeTarget();

        if (targetVisible)
        {
            // Each sighting renews the memory for 6 seconds: a target last seen at 100 is searched
            // for until 106.
            timeout = now + 6f;
            if (distance > shootRange)
            {
                if (!huntPlayer)
                    SearchTarget();
            }
            else
            {
                if (!turning)
                    RotateTowards(lastVisibleTargetPosition, 20f, 2f, true);
                speedAmt = 0f;
                SetSpeed(0f);
                if (agent != null)
                    agent.speed = 0f;
            }
            InitializeAnim();
            speedAmt = runSpeed;

            Vec3 forward = Pose.Forward;
            Vec3 eye = Pose.Position + Pose.Up * eyeHeight;
            Vec3 dir = lastVisibleTargetPosition - eye;
            // Height is dropped so that a target above or below can still be in the firing angle:
            // with the soldier facing level, one 10 ahead and 5 above the eye gives 0 degrees
            // instead of about 27.
            dir.Y = 0f;
            float angle = Vec3.Angle(dir, forward);
            if (distance < shootRange && angle < shootAngle)
            {
                if (attackFinished)
                    return CycleResult.Shoot;
                speedAmt = 0f;
                SetSpeed(0f);
                agent?.Stop();
            }
        }
        else if (!huntPlayer && attackFinished)
        {
            // The memory has run out. Lowering alertTaunt lets the next target be met with the
            // alert sound again.
            if (timeout <= now)
            {
                heardPlayer = false;
                heardTarget = false;
                alertTaunt = false;
                speedAmt = 0f;
                SetSpeed(0f);
                agent?.Stop();
                target = null;
                return CycleResult.End;
            }
            InitializeAnim();
            speedAmt = runSpeed;
            SetSpeed(runSpeed);
            SearchTarget();
        }
        return CycleResult.Continue;
    }

    /// <summary>
    /// The attack loop, and inside it the shot, as one reusable routine: an engagement or a
    /// shot allocates nothing. The watch and patrol loops run it in place and go on when it
    /// ends, exactly as if they had started it and waited; a hunter runs it as its own sequence.
    /// </summary>
    private sealed class AttackRoutine(AI ai) : IEnumerator<Wait>
    {
        /// <summary>
        /// 0 marks the attack and holds it back early in the level, 1 decides, 2 shoots, 3 pauses,
        /// and 4 is finished, where MoveNext returns false until Begin is called.
        /// </summary>
        private int _state;
        private int _shotStep;
        private Wait _current;

        public Wait Current => _current;
        object System.Collections.IEnumerator.Current => _current;

        public void Begin()
        {
            _state = 0;
            _shotStep = 0;
        }

        public bool MoveNext()
        {
            while (true)
            {
                switch (_state)
                {
                    case 0:
                        // Set again on each pass, because the pause in state 3 leads back here and
                        // not to state 1.
                        ai._attacking = true;
                        _state = 1;
                        if (ai.Time.TimeSinceLevelLoad < 1f)
                        {
                            _current = Wait.ForSeconds(1f);
                            return true;
                        }
                        continue;
                    case 1:
                        switch (ai.AttackCycle())
                        {
                            case CycleResult.End:
                                ai._attacking = false;
                                _state = 4;
                                return false;
                            case CycleResult.Shoot:
                                _shotStep = 0;
                                _state = 2;
                                continue;
                            default:
                                _state = 3;
                                continue;
                        }
                    case 2:
                        // ShootStep sets the wait itself before it returns true. On false the loop
                        // goes straight on to the pause, so no frame is spent in between.
                        if (ShootStep())
                            return true;
                        _state = 3;
                        continue;
                    case 3:
                        _state = 0;
                        _current = ai.animInit ? Wait.NextFrame : Wait.ForSeconds(0.3f);
                        return true;
                    default:
                        return false;
                }
            }
        }

        /// <summary>The shot: animation, delay, the weapon, recovery. False once it has ended.</summary>
        private bool ShootStep()
        {
            switch (_shotStep)
            {
                // attackFinished stays false from here to the end of recovery; while it is false,
                // AttackCycle asks for no shot and does not give up an unseen target.
                case 0:
                    ai.attackFinished = false;
                    ai.speedAmt = 0f;
                    ai.SetSpeed(0f);
                    ai.agent?.Stop();
                    ai.SetAnimState(3);
                    ai.AnimStateComponent?.SetTrigger(SoldierAnimController.AttackTrigger);
                    _shotStep = 1;
                    _current = Wait.ForSeconds(ai.delayShootTime);
                    return true;
                case 1:
                    ai.NpcWeaponComponent?.Fire();
                    if (ai.cancelAttackTaunt)
                        ai.vocalFx?.Stop();
                    ai.attackTime = ai.Now + 2f;
                    _shotStep = 2;
                    // Recovery is the shoot delay once more plus a random part: with
                    // delayShootTime 0.25 and shotDuration 0.5 it lasts between 0.75 and 1.5
                    // seconds.
                    _current = Wait.ForSeconds(ai.delayShootTime + ai.Engine.Random.Range(ai.shotDuration, ai.shotDuration + 0.75f));
                    return true;
                case 2:
                    ai.attackFinished = true;
                    ai.SetAnimState(0);
                    _shotStep = 3;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Begin();

        public void Dispose()
        {
            // Stopped from outside (a new spawn, a disable): it is begun afresh next time.
        }
    }
}
