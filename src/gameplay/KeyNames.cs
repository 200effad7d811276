using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Gameplay;

/// <summary>
/// How the on-screen guidance names an action's keys and buttons: read from the bindings
/// each time, so a rebound key shows as it is now.
/// </summary>
public static class KeyNames
{
    /// <summary>"F · gamepad D-pad up", or whatever the binding now holds.</summary>
    public static string Of(InputBinding b)
    {
        string pc = PcPart(b);
        string pad = PadPart(b);
        return pad.Length == 0 ? pc : pc.Length == 0 ? "gamepad " + pad : pc + "  ·  gamepad " + pad;
    }

    public static string PcPart(InputBinding b)
    {
        var names = new List<string>();
        foreach (var k in b.keys)
            names.Add(Key(k));
        foreach (var m in b.mouseButtons)
            names.Add(Mouse(m));
        return string.Join(" / ", names);
    }

    public static string PadPart(InputBinding b)
    {
        var names = new List<string>();
        foreach (var p in b.padButtons)
            names.Add(Pad(p));
        if (names.Count == 0 && b.padAxis is { } axis)
            names.Add(Axis(axis));
        return string.Join(" / ", names.Distinct());
    }

    /// <summary>A level's own text with {crouch}, {prone}, {sprint}, {use} and {move} as the keys are bound now.</summary>
    public static string Fill(string text, PlayerInput? input)
    {
        if (input == null || !text.Contains('{', StringComparison.Ordinal))
            return text;
        return text.Replace("{crouch}", Of(input.crouch), StringComparison.Ordinal)
            .Replace("{prone}", Of(input.prone), StringComparison.Ordinal)
            .Replace("{sprint}", Of(input.sprint), StringComparison.Ordinal)
            .Replace("{use}", Of(input.use), StringComparison.Ordinal)
            .Replace("{move}", Move(input), StringComparison.Ordinal);
    }

    /// <summary>The four movement keys as one group, "W A S D".</summary>
    public static string Move(PlayerInput input) =>
        string.Join(" ", new[] { input.moveForward, input.moveLeft, input.moveBack, input.moveRight }
            .Select(b => b.keys.Length > 0 ? Key(b.keys[0]) : "?"));

    public static string Key(Key k) => k switch
    {
        Core.Key.Space => "Space",
        Core.Key.LeftShift or Core.Key.RightShift => "Shift",
        Core.Key.LeftControl or Core.Key.RightControl => "Ctrl",
        Core.Key.LeftAlt or Core.Key.RightAlt => "Alt",
        >= Core.Key.Alpha0 and <= Core.Key.Alpha9 => ((int)k - (int)Core.Key.Alpha0).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Core.Key.Up => "↑",
        Core.Key.Down => "↓",
        Core.Key.Left => "←",
        Core.Key.Right => "→",
        _ => k.ToString(),
    };

    public static string Mouse(MouseButton m) => m switch
    {
        MouseButton.Left => "left mouse button",
        MouseButton.Right => "right mouse button",
        _ => "middle mouse button",
    };

    public static string Pad(GamepadButton p) => p switch
    {
        GamepadButton.LeftStick => "left stick click",
        GamepadButton.RightStick => "right stick click",
        _ => KeyDisplay.Name(p),
    };

    public static string Axis(GamepadAxis a) => a switch
    {
        GamepadAxis.LeftTrigger => "LT",
        GamepadAxis.RightTrigger => "RT",
        GamepadAxis.LeftX or GamepadAxis.LeftY => "left stick",
        _ => "right stick",
    };
}
