namespace Ridgeline.Core;

/// <summary>
/// What the sources write during one frame's sampling. Held states from every source are
/// combined (any source holding a key holds it); deltas add up.
/// </summary>
public sealed class InputFrame
{
    internal readonly bool[] Keys = new bool[InputState.KeyCount];
    internal readonly bool[] KeyTaps = new bool[InputState.KeyCount];
    internal readonly bool[] Mouse = new bool[InputState.MouseButtonCount];
    internal readonly bool[] MouseTaps = new bool[InputState.MouseButtonCount];
    internal readonly bool[] Pad = new bool[InputState.GamepadButtonCount];
    internal readonly float[] PadAxes = new float[InputState.GamepadAxisCount];
    internal readonly System.Text.StringBuilder Typed = new();
    internal Vec2? Pointer;
    internal Vec2 PointerDelta;
    internal float Scroll;
    internal bool PadConnected;

    internal void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(KeyTaps);
        Array.Clear(Mouse);
        Array.Clear(MouseTaps);
        Array.Clear(Pad);
        Array.Clear(PadAxes);
        Typed.Clear();
        Pointer = null;
        PointerDelta = default;
        Scroll = 0f;
        PadConnected = false;
    }

    /// <summary>
    /// Whether anything sampled so far this frame presses a key, a mouse button or a pad button,
    /// or types: a source sampled after the devices can tell a person is there.
    /// </summary>
    public bool AnyPress =>
        Array.IndexOf(Keys, true) >= 0 || Array.IndexOf(KeyTaps, true) >= 0 || Array.IndexOf(Mouse, true) >= 0
        || Array.IndexOf(MouseTaps, true) >= 0 || Array.IndexOf(Pad, true) >= 0 || Typed.Length > 0;

    /// <summary>Whether the pointer or the wheel has moved so far this frame.</summary>
    public bool AnyMotion => PointerDelta != Vec2.Zero || Scroll != 0f;

    public void HoldKey(Key key)
    {
        if ((uint)key < InputState.KeyCount)
            Keys[(int)key] = true;
    }

    /// <summary>A press that happened since the last frame even if the key is already up again.</summary>
    public void TapKey(Key key)
    {
        if ((uint)key < InputState.KeyCount)
            KeyTaps[(int)key] = true;
    }

    public void HoldMouse(MouseButton button)
    {
        if ((uint)button < InputState.MouseButtonCount)
            Mouse[(int)button] = true;
    }

    public void TapMouse(MouseButton button)
    {
        if ((uint)button < InputState.MouseButtonCount)
            MouseTaps[(int)button] = true;
    }

    /// <summary>The pointer in window pixels; the last source to set it wins.</summary>
    public void SetPointer(Vec2 position) => Pointer = position;

    /// <summary>Relative motion in pixels (mouse look), independent of where the pointer is.</summary>
    public void AddPointerDelta(Vec2 delta)
    {
        if (float.IsFinite(delta.X) && float.IsFinite(delta.Y))
            PointerDelta += delta;
    }

    /// <summary>Wheel notches; positive is away from the player.</summary>
    public void AddScroll(float notches)
    {
        if (float.IsFinite(notches))
            Scroll += notches;
    }

    public void HoldGamepad(GamepadButton button)
    {
        if ((uint)button < InputState.GamepadButtonCount)
            Pad[(int)button] = true;
    }

    /// <summary>Sticks -1..1 (y down positive, as pads report it); triggers 0 at rest to 1 fully pulled.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        if ((uint)axis >= InputState.GamepadAxisCount)
            return;
        // Of two sources, the stronger deflection wins.
        ref float v = ref PadAxes[(int)axis];
        if (MathF.Abs(value) > MathF.Abs(v))
            v = Maths.Clamp(value, -1f, 1f);
    }

    public void SetGamepadConnected() => PadConnected = true;

    public void TypeChar(char c)
    {
        if (!char.IsControl(c))
            Typed.Append(c);
    }
}
