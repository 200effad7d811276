/*
 * Turns the agent on the spot toward a point or a moving target. RotateTowards stops travel, fills
 * a pooled TurnRoutine and runs its first step at once; if the turn goes on, it joins _turns, and
 * TurnDriver steps it each frame until TurnStep returns false. A finished turn goes back to
 * _turnPool. The turning and cancelRotate flags are shared with the movement and command code.
 */
using Ridgeline.Core;

namespace Ridgeline.Npc;

public sealed partial class AI
{
    // ---------------------------------------------------------------- turning

    /// <summary>Yaws the agent toward a point, for at most turnTimer seconds; a move order cuts it short.</summary>
    public void RotateTowards(Vec3 position, float rotationSpeed, float turnTimer, bool attacking)
    {
        if (!IsActiveAndEnabled)
            return;
        TurnRoutine turn;
        if (_turnPool.Count > 0)
        {
            // Taken from the end, so removing it shifts no other entry.
            turn = _turnPool[^1];
            _turnPool.RemoveAt(_turnPool.Count - 1);
        }
        else
        {
            turn = new TurnRoutine();
        }
        turn.position = position;
        turn.rotationSpeed = rotationSpeed;
        turn.turnTimer = turnTimer;
        turn.attacking = attacking;
        turn.turnTime = Now;
        SetSpeed(0f);
        agent?.Stop();
        // The first step runs at once, as a sequence's does.
        if (!TurnStep(turn))
        {
            // Ended on its first step, so it goes straight back to the pool and never enters
            // _turns.
            _turnPool.Add(turn);
            return;
        }
        _turns.Add(turn);
        // SpawnNPC normally has the driver running already; this covers a driver that is missing
        // or done.
        if (_turnDriver == null || _turnDriver.IsDone)
            _turnDriver = StartSequence(TurnDriver());
    }

    /// <summary>Steps every running turn once a frame; one long-lived sequence, so a turn allocates nothing.</summary>
    private IEnumerator<Wait> TurnDriver()
    {
        while (true)
        {
            // Waits first, because RotateTowards has already run the first step of a new turn.
            yield return Wait.NextFrame;
            // Backwards, so that RemoveAt does not make the loop skip an entry.
            for (int i = _turns.Count - 1; i >= 0; i--)
            {
                var t = _turns[i];
                if (!TurnStep(t))
                {
                    _turns.RemoveAt(i);
                    _turnPool.Add(t);
                }
            }
        }
    }

    /// <summary>One step of a turn; false when it has ended.</summary>
    private bool TurnStep(TurnRoutine t)
    {
        // A turn begun at 10 with a turnTimer of 2 ends at the first step at or after 12.
        if (Now < t.turnTime + t.turnTimer && !cancelRotate)
        {
            turning = true;
            if (pursueTarget && PlayerMotorComponent?.leanPoint is { } leanObj)
            {
                t.position = leanObj.Pose.Position;
            }
            else if (target != null && t.attacking && (target == playerPose || (TargetAIComponent != null && TargetAIComponent.IsActiveAndEnabled)))
            {
                // An attacking turn follows the live target, so the point passed to RotateTowards
                // matters only when no usable target is left.
                lastVisibleTargetPosition = target.Position + target.Up * targetEyeHeight;
            }
            else
            {
                lastVisibleTargetPosition = t.position;
            }
            Vec3 direction = lastVisibleTargetPosition - Pose.Position;
            // Height is dropped so that a target above or below changes the yaw only.
            direction.Y = 0f;
            t.direction = direction;
            if (direction.X != 0f && direction.Z != 0f)
            {
                var turned = Quat.Slerp(Pose.Rotation, Quat.LookRotation(direction), t.rotationSpeed * Time.DeltaTime);
                // Only the yaw of the blend is kept, which holds the agent upright.
                Pose.Rotation = Quat.Euler(0f, turned.EulerAngles.Y, 0f);
                return true;
            }
        }
        // Consumed here, so that an old cancel does not cut short the next turn.
        cancelRotate = false;
        turning = false;
        return false;
    }

    /// <summary>
    /// Returns the running turns to the pool and forgets the driver. SpawnNPC stops all sequences
    /// first and starts a new driver afterwards.
    /// </summary>
    private void ClearTurns()
    {
        if (_turns.Count > 0)
        {
            _turnPool.AddRange(_turns);
            _turns.Clear();
        }
        _turnDriver = null;
        turning = false;
    }

    /// <summary>
    /// One turn's inputs and start time. Objects are reused, so RotateTowards must set each input
    /// again; a field added here needs setting there as well.
    /// </summary>
    private sealed class TurnRoutine
    {
        public Vec3 position;
        public float rotationSpeed;
        public float turnTimer;
        public bool attacking;
        public float turnTime;
        public Vec3 direction;
    }
}
