/*
 * Turns a chosen point and speed into nav agent travel, animation state, footstep sounds and model
 * yaw. Callers set speedAmt first and then call TravelToPoint, which passes it to SetSpeed.
 * SetSpeed leaves its result in stepInterval, and the two endless sequences PlayFootSteps and
 * UpdateModelYaw read that field to tell whether the agent is moving.
 */
using Ridgeline.Core;

namespace Ridgeline.Npc;

public sealed partial class AI
{
    // ---------------------------------------------------------------- movement

    private void TravelToPoint(Vec3 position)
    {
        // Refused until the attack has finished, so a moving order given during a shot has no
        // effect and must be repeated by a later cycle.
        if (!attackFinished || agent == null)
            return;
        agent.SetDestination(position);
        agent.Resume();
        agent.speed = speedAmt;
        SetSpeed(speedAmt);
    }

    private void SetSpeed(float speed)
    {
        bool path = agent != null && agent.HasPath;
        // Speed counts only with a path. With walkSpeed 1, a speed of 6 gives state 2 and a speed
        // of 1 gives state 1, as the test is strict.
        if (speed > walkSpeed && path)
        {
            SetAnimState(2);
            stepInterval = runStepTime;
        }
        else if (speed > 0f && path)
        {
            SetAnimState(1);
            stepInterval = walkStepTime;
        }
        else
        {
            stepInterval = -1f;
            // State 0 is held back during an attack, so stopping then leaves the current animation
            // state alone.
            if (attackFinished && attackTime < Now)
                SetAnimState(0);
        }
    }

    /// <summary>A move order: the point becomes the post; with runToPos the agent runs there.</summary>
    public void GoToPosition(Vec3 position, bool runToPos)
    {
        // TurnStep reads this flag and ends the turn, so the agent can set off without being yawed
        // elsewhere.
        cancelRotate = true;
        orderedMove = runToPos;
        startPosition = position;
    }

    private IEnumerator<Wait> PlayFootSteps()
    {
        while (true)
        {
            if (footSteps.Length > 0 && stepInterval > 0f && footstepsFx != null)
            {
                footstepsFx.pitch = 1f;
                footstepsFx.volume = footStepVol;
                var clip = footSteps[Engine.Random.Range(0, footSteps.Length)];
                footstepsFx.clip = clip;
                footstepsFx.PlayOneShot(clip);
            }
            yield return Wait.ForSeconds(stepInterval);
        }
    }

    private IEnumerator<Wait> UpdateModelYaw()
    {
        while (true)
        {
            float goal = stepInterval > 0f ? movingYaw : idleYaw;
            // At most 180 degrees a second, so a change from 0 to 90 takes half a second.
            yawAmt = Maths.MoveTowards(yawAmt, goal, 180f * Time.DeltaTime);
            if (objectWithAnims != null && !objectWithAnims.Object.IsDestroyed)
            {
                // Written only when it changes: a write moves the whole model, its hit boxes included.
                var yaw = Quat.Euler(0f, yawAmt, 0f);
                if (objectWithAnims.LocalRotation != yaw)
                    objectWithAnims.LocalRotation = yaw;
            }
            yield return Wait.NextFrame;
        }
    }
}
