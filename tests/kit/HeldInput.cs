/*
 * Stands in for keyboard, mouse and gamepad: On registers an instance with an engine, the test
 * edits its sets and values, and Sample copies them into the input frame. Nothing resets itself
 * between samples, so a key stays held, and PointerDelta and Scroll are added again each time,
 * until the test changes them.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Kit;

/// <summary>An input source that holds whatever the test says until it says otherwise.</summary>
internal sealed class HeldInput : IInputSource
{
    public HashSet<Key> Keys { get; } = [];
    public HashSet<MouseButton> Mouse { get; } = [];
    public HashSet<GamepadButton> Pad { get; } = [];
    public Dictionary<GamepadAxis, float> Axes { get; } = [];
    public Vec2 Pointer { get; set; }
    public Vec2 PointerDelta { get; set; }
    public float Scroll { get; set; }

    public void Sample(InputFrame frame)
    {
        foreach (var k in Keys)
            frame.HoldKey(k);
        foreach (var b in Mouse)
            frame.HoldMouse(b);
        foreach (var b in Pad)
            frame.HoldGamepad(b);
        foreach (var (axis, v) in Axes)
            frame.SetGamepadAxis(axis, v);
        frame.SetPointer(Pointer);
        frame.AddPointerDelta(PointerDelta);
        frame.AddScroll(Scroll);
    }

    public static HeldInput On(Engine e)
    {
        var s = new HeldInput();
        e.InputModule.AddSource(s);
        return s;
    }
}
