using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>Keys and mouse buttons as a player reads them on screen: "T", "Shift", "1", "Left mouse".</summary>
public static class KeyDisplay
{
    private static readonly Dictionary<Key, string> Names = Build();

    public static string Name(Key key) => Names.TryGetValue(key, out var name) ? name : "";

    public static string Name(MouseButton button) => button switch
    {
        MouseButton.Left => "Left mouse",
        MouseButton.Right => "Right mouse",
        _ => "Middle mouse",
    };

    private static Dictionary<Key, string> Build()
    {
        var names = new Dictionary<Key, string>();
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k != Key.None)
                names[k] = k.ToString();
        }
        for (int d = 0; d <= 9; d++)
        {
            string digit = ((char)('0' + d)).ToString();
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
