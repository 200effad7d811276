/*
 * Polls four keys each update and, on a fresh press, writes the shared time scale, which then
 * holds until a key or another component sets it again.
 */
using Ridgeline.Core;

namespace Ridgeline.Flow;

/// <summary>The top-row number keys 7, 8, 9 and 0 set the game's time scale, in every state.</summary>
public sealed class KeyPressPaused : Component
{
    public Key motionSlow0 = Key.Alpha7;
    public Key motionSlow1 = Key.Alpha8;
    public Key motionMedium = Key.Alpha9;
    public Key motionFast = Key.Alpha0;

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        // If several go down in one frame, the first in this chain wins.
        if (input.GetKeyDown(motionSlow0))
            Time.TimeScale = 0f;
        else if (input.GetKeyDown(motionSlow1))
            Time.TimeScale = 0.05f;
        else if (input.GetKeyDown(motionMedium))
            Time.TimeScale = 0.3f;
        else if (input.GetKeyDown(motionFast))
            Time.TimeScale = 1f;
    }
}
