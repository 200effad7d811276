/*
 * Copies whatever a test has put in its fields into the InputFrame it is handed, so a test sets
 * the fields, steps the engine and reads the input.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Input;

/// <summary>A device the test drives by hand: what it holds stays held, motion and taps last one sample.</summary>
public sealed class FakeInputSource : IInputSource
{
    public HashSet<Key> Keys { get; } = [];
    public List<Key> Taps { get; } = [];
    public HashSet<MouseButton> Mouse { get; } = [];
    public HashSet<GamepadButton> Pad { get; } = [];
    public Dictionary<GamepadAxis, float> Axes { get; } = [];
    public Vec2 Delta;
    public float Scroll;
    public string Typed = "";
    /// <summary>
    /// With false the source stands for a script, which the input module goes on hearing when the
    /// window loses focus.
    /// </summary>
    public bool FollowsWindowFocus { get; init; } = true;

    public void Sample(InputFrame frame)
    {
        foreach (var k in Keys)
            frame.HoldKey(k);
        foreach (var k in Taps)
            frame.TapKey(k);
        foreach (var b in Mouse)
            frame.HoldMouse(b);
        foreach (var b in Pad)
            frame.HoldGamepad(b);
        // Connection is inferred: an axis entry counts even at 0, and emptying both collections
        // reads as a pad pulled out.
        if (Pad.Count > 0 || Axes.Count > 0)
            frame.SetGamepadConnected();
        foreach (var (axis, value) in Axes)
            frame.SetGamepadAxis(axis, value);
        frame.AddPointerDelta(Delta);
        frame.AddScroll(Scroll);
        foreach (char c in Typed)
            frame.TypeChar(c);
        // Cleared only after being handed over, so the next sample does not deliver them again.
        Taps.Clear();
        Delta = Vec2.Zero;
        Scroll = 0f;
        Typed = "";
    }
}
