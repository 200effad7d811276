using Ridgeline.Gameplay;
using Ridgeline.Kit;

namespace Ridgeline.Bot;

/// <summary>
/// What the bot wants of the controls this frame, before it is turned into keys or a pad:
/// the way to walk relative to the view, how far to turn it, what to hold and what to press.
/// </summary>
public sealed class BotIntent
{
    /// <summary>Walking at all this frame; <see cref="forward"/> and <see cref="right"/> say where.</summary>
    public bool walking;

    /// <summary>The way to walk relative to the view, a unit direction: forward and to the right.</summary>
    public float forward;
    public float right;

    public bool jump;
    public bool sprint;
    public bool aim;
    public bool fire;

    /// <summary>Degrees to turn the view this frame: right, and up.</summary>
    public float yaw;
    public float pitch;

    /// <summary>Actions to press once this frame.</summary>
    public readonly List<InputBinding> taps = [];

    /// <summary>
    /// A weapon wanted this frame by its place among the owned ones (a number key picks it), and
    /// the shortest way to it with next/previous weapon presses (negative: previous); -1 and 0 for none.
    /// </summary>
    public int weaponSlot = -1;
    public int weaponSteps;

    public void Clear()
    {
        walking = false;
        forward = right = 0f;
        jump = sprint = aim = fire = false;
        yaw = pitch = 0f;
        taps.Clear();
        weaponSlot = -1;
        weaponSteps = 0;
    }
}
