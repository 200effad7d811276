namespace Ridgeline.Core;

/// <summary>A key, a mouse button or a gamepad button, as a script names it.</summary>
public readonly record struct ScriptKey(Key Key, MouseButton? Mouse, GamepadButton? Pad = null)
{
    private static readonly Dictionary<string, ScriptKey> Names = BuildNames();

    public bool IsMouse => Mouse != null;

    public bool IsPad => Pad != null;

    /// <summary>
    /// Letters, digits (the top row), F1–F12, Space, Enter, Escape, Tab, Backquote, the arrows,
    /// Shift/Ctrl/Alt, MouseLeft/MouseRight/MouseMiddle, and every other key by its code name
    /// (Keypad5, PageUp); the pad's buttons as PadA, PadB, PadX, PadY, PadLB, PadRB, PadLT, PadRT,
    /// PadBack, PadStart, PadLS, PadRS, PadUp, PadDown, PadLeft, PadRight (or Pad and the button's
    /// own name: PadSouth, PadDPadUp); any case.
    /// </summary>
    public static bool TryParse(string name, out ScriptKey key) => Names.TryGetValue(name, out key);

    public void Hold(InputFrame frame)
    {
        if (Pad is { } p)
            frame.HoldGamepad(p);
        else if (Mouse is { } b)
            frame.HoldMouse(b);
        else
            frame.HoldKey(Key);
    }

    /// <summary>
    /// A press since the last frame: a fresh press even if the key was held a moment ago. A pad
    /// reports no presses between frames, only what is down: its button is simply held.
    /// </summary>
    public void Tap(InputFrame frame)
    {
        if (Pad is { } p)
            frame.HoldGamepad(p);
        else if (Mouse is { } b)
            frame.TapMouse(b);
        else
            frame.TapKey(Key);
    }

    public override string ToString() => Pad is { } p ? $"Pad{p}" : Mouse is { } b ? $"Mouse{b}" : Key.ToString();

    private static Dictionary<string, ScriptKey> BuildNames()
    {
        var names = new Dictionary<string, ScriptKey>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k != Key.None)
                names[k.ToString()] = new ScriptKey(k, null);
        }
        for (int d = 0; d <= 9; d++)
            names[d.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new ScriptKey(Key.Alpha0 + d, null);
        void Alias(string alias, Key k) => names[alias] = new ScriptKey(k, null);
        Alias("Esc", Key.Escape);
        Alias("Return", Key.Enter);
        Alias("Grave", Key.Backquote);
        Alias("Shift", Key.LeftShift);
        Alias("Ctrl", Key.LeftControl);
        Alias("Control", Key.LeftControl);
        Alias("Alt", Key.LeftAlt);
        Alias("UpArrow", Key.Up);
        Alias("DownArrow", Key.Down);
        Alias("LeftArrow", Key.Left);
        Alias("RightArrow", Key.Right);
        names["MouseLeft"] = new ScriptKey(Key.None, MouseButton.Left);
        names["MouseRight"] = new ScriptKey(Key.None, MouseButton.Right);
        names["MouseMiddle"] = new ScriptKey(Key.None, MouseButton.Middle);
        foreach (var p in Enum.GetValues<GamepadButton>())
            names["Pad" + p] = new ScriptKey(Key.None, null, p);
        void PadAlias(string alias, GamepadButton p) => names["Pad" + alias] = new ScriptKey(Key.None, null, p);
        PadAlias("A", GamepadButton.South);
        PadAlias("B", GamepadButton.East);
        PadAlias("X", GamepadButton.West);
        PadAlias("Y", GamepadButton.North);
        PadAlias("LB", GamepadButton.LeftShoulder);
        PadAlias("RB", GamepadButton.RightShoulder);
        PadAlias("LT", GamepadButton.LeftTrigger);
        PadAlias("RT", GamepadButton.RightTrigger);
        PadAlias("LS", GamepadButton.LeftStick);
        PadAlias("RS", GamepadButton.RightStick);
        PadAlias("Up", GamepadButton.DPadUp);
        PadAlias("Down", GamepadButton.DPadDown);
        PadAlias("Left", GamepadButton.DPadLeft);
        PadAlias("Right", GamepadButton.DPadRight);
        return names;
    }
}
