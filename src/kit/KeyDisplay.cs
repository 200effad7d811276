/*
 * Turns key, mouse button and pad button values into short on-screen names. Keys are looked up in
 * a dictionary that Build fills once, at static initialisation, while mouse and pad buttons go
 * through switches with a fallback for values that have no case. PadName builds on the pad
 * button's Name and adds a prefix where a bare letter could pass for a key.
 */
using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>Keys and mouse buttons as a player reads them on screen: "T", "Shift", "1", "Left mouse".</summary>
public static class KeyDisplay
{
    private static readonly Dictionary<Key, string> Names = Build();

    /// <summary>
    /// Key.None, which Build leaves out, and values outside the enum give an empty string rather
    /// than null or an exception.
    /// </summary>
    public static string Name(Key key) => Names.TryGetValue(key, out var name) ? name : "";

    public static string Name(MouseButton button) => button switch
    {
        MouseButton.Left => "Left mouse",
        MouseButton.Right => "Right mouse",
        _ => "Middle mouse",
    };

    /// <summary>A pad button as the pad's face shows it: "A", "LB", "D-pad up".</summary>
    public static string Name(GamepadButton button) => button switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.LeftStick => "LS",
        GamepadButton.RightStick => "RS",
        GamepadButton.DPadUp => "D-pad up",
        GamepadButton.DPadDown => "D-pad down",
        GamepadButton.DPadLeft => "D-pad left",
        GamepadButton.DPadRight => "D-pad right",
        GamepadButton.Back => "View",
        GamepadButton.Start => "Menu",
        _ => button.ToString(),
    };

    /// <summary>A pad button beside keys, where "A" alone would read as the key: "Pad A", but "D-pad up".</summary>
    public static string PadName(GamepadButton button)
    {
        string name = Name(button);
        // The range test compares enum values, so it needs the four D-pad members to sit together,
        // with Up first and Right last.
        return button is >= GamepadButton.DPadUp and <= GamepadButton.DPadRight ? name : "Pad " + name;
    }

    private static Dictionary<Key, string> Build()
    {
        var names = new Dictionary<Key, string>();
        // Each key starts with its enum name, and the assignments further down replace some of
        // them; the indexer overwrites where Add would throw on a key already present.
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k != Key.None)
                names[k] = k.ToString();
        }
        for (int d = 0; d <= 9; d++)
        {
            string digit = ((char)('0' + d)).ToString();
            // Adding d relies on both digit runs being consecutive and ascending in the enum: d =
            // 7 gives "7" for Alpha7 and "Keypad 7" for Keypad7.
            names[Key.Alpha0 + d] = digit;
            names[Key.Keypad0 + d] = "Keypad " + digit;
        }
        names[Key.Space] = "Space";
        names[Key.Apostrophe] = "'";
        names[Key.Comma] = ",";
        names[Key.Minus] = "-";
        names[Key.Period] = ".";
        names[Key.Slash] = "/";
        names[Key.Semicolon] = ";";
        names[Key.Equal] = "=";
        names[Key.LeftBracket] = "[";
        names[Key.Backslash] = "\\";
        names[Key.RightBracket] = "]";
        names[Key.Backquote] = "`";
        names[Key.Escape] = "Esc";
        names[Key.PageUp] = "Page Up";
        names[Key.PageDown] = "Page Down";
        names[Key.CapsLock] = "Caps Lock";
        names[Key.KeypadEnter] = "Keypad Enter";
        names[Key.LeftShift] = "Shift";
        names[Key.LeftControl] = "Ctrl";
        names[Key.LeftAlt] = "Alt";
        names[Key.RightShift] = "Right Shift";
        names[Key.RightControl] = "Right Ctrl";
        names[Key.RightAlt] = "Right Alt";
        return names;
    }
}
