/*
 * Copies the state of raylib's input devices into the InputFrame that the caller passes to Sample.
 * Keys come first, then typed characters, mouse and one gamepad; the gamepad stays last because
 * finding none ends the method early. Static tables, built once when the type is initialised,
 * translate raylib's codes into the game's own enums. What is down now is reported as held and new
 * presses as taps, through separate calls on the frame. The chosen gamepad index is the only thing
 * remembered from one call to the next.
 */
using Raylib_cs;
using Ridgeline.Core;
using CoreAxis = Ridgeline.Core.GamepadAxis;
using CoreKey = Ridgeline.Core.Key;
using CoreMouse = Ridgeline.Core.MouseButton;
using CorePad = Ridgeline.Core.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;
using RlMouse = Raylib_cs.MouseButton;
using RlPad = Raylib_cs.GamepadButton;

namespace Ridgeline.Desktop;

/// <summary>
/// Keyboard, mouse and the first gamepad, read from raylib once a frame (after the host's
/// BeginDrawing/EndDrawing has polled events). The only place input touches raylib.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// Must stay above KeyByRaylibCode: static initialisers run in textual order, and BuildReverse
    /// loops over this table, which would still be null the other way round.
    /// </summary>
    private static readonly (KeyboardKey Raylib, CoreKey Key)[] KeyTable = BuildKeyTable();
    private static readonly CoreKey[] KeyByRaylibCode = BuildReverse();

    /// <summary>
    /// The two triggers are listed as buttons although Sample also sends them as axes, so a pull
    /// can reach the frame both as a held button and as an amount.
    /// </summary>
    private static readonly (RlPad Raylib, CorePad Pad)[] PadTable =
    [
        (RlPad.RightFaceDown, CorePad.South),
        (RlPad.RightFaceRight, CorePad.East),
        (RlPad.RightFaceLeft, CorePad.West),
        (RlPad.RightFaceUp, CorePad.North),
        (RlPad.LeftTrigger1, CorePad.LeftShoulder),
        (RlPad.RightTrigger1, CorePad.RightShoulder),
        (RlPad.MiddleLeft, CorePad.Back),
        (RlPad.MiddleRight, CorePad.Start),
        (RlPad.LeftThumb, CorePad.LeftStick),
        (RlPad.RightThumb, CorePad.RightStick),
        (RlPad.LeftFaceUp, CorePad.DPadUp),
        (RlPad.LeftFaceDown, CorePad.DPadDown),
        (RlPad.LeftFaceLeft, CorePad.DPadLeft),
        (RlPad.LeftFaceRight, CorePad.DPadRight),
        (RlPad.LeftTrigger2, CorePad.LeftTrigger),
        (RlPad.RightTrigger2, CorePad.RightTrigger),
    ];

    /// <summary>Which gamepad is read; the first by default.</summary>
    public int GamepadIndex { get; set; }

    public void Sample(InputFrame frame)
    {
        foreach (var (rl, key) in KeyTable)
        {
            if (Raylib.IsKeyDown(rl))
                frame.HoldKey(key);
        }
        // The queue keeps presses that were already released again by the time we look, so a
        // quick tap between two frames is still a press.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            // The unsigned cast turns a negative code into a huge number, so one comparison
            // rejects both ends of the range. A key the table does not list reads as None and is
            // dropped.
            if ((uint)code < (uint)KeyByRaylibCode.Length && KeyByRaylibCode[code] != CoreKey.None)
                frame.TapKey(KeyByRaylibCode[code]);
        }
        // Typed text has its own queue, which holds Unicode code points rather than keys; zero
        // means it is empty.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            TypeCodePoint(frame, c);

        Mouse(frame, RlMouse.Left, CoreMouse.Left);
        Mouse(frame, RlMouse.Right, CoreMouse.Right);
        Mouse(frame, RlMouse.Middle, CoreMouse.Middle);
        frame.SetPointer(Raylib.GetMousePosition());
        // The delta keeps coming while the cursor is captured (hidden and held by the window).
        frame.AddPointerDelta(Raylib.GetMouseDelta());
        frame.AddScroll(Raylib.GetMouseWheelMove());

        // A pad plugged in while playing is taken up; one pulled out lets go, whichever slot it had.
        int pad = GamepadIndex;
        // The current slot is kept for as long as it answers; otherwise slots 0 to 3 are tried in
        // order. If slot 0 goes away and slot 2 answers, the index becomes 2 and stays there even
        // when slot 0 returns. With no pad at all the index is left alone, and the frame is told
        // of no connection, buttons or axes.
        if (!Raylib.IsGamepadAvailable(pad))
        {
            pad = -1;
            for (int i = 0; i < 4 && pad < 0; i++)
            {
                if (Raylib.IsGamepadAvailable(i))
                    pad = i;
            }
            if (pad < 0)
                return;
            GamepadIndex = pad;
        }
        frame.SetGamepadConnected();
        foreach (var (rl, button) in PadTable)
        {
            if (Raylib.IsGamepadButtonDown(pad, rl))
                frame.HoldGamepad(button);
        }
        frame.SetGamepadAxis(CoreAxis.LeftX, Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftX));
        frame.SetGamepadAxis(CoreAxis.LeftY, Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftY));
        frame.SetGamepadAxis(CoreAxis.RightX, Raylib.GetGamepadAxisMovement(pad, RlAxis.RightX));
        frame.SetGamepadAxis(CoreAxis.RightY, Raylib.GetGamepadAxisMovement(pad, RlAxis.RightY));
        // Raylib reports triggers from -1 at rest to 1 fully pulled; the model wants 0..1.
        frame.SetGamepadAxis(CoreAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(pad, RlAxis.LeftTrigger) + 1f) * 0.5f);
        // Adding 1 and halving maps -1 to 0, 0 to 0.5 and 1 to 1. The stick axes above are passed
        // on unscaled.
        frame.SetGamepadAxis(CoreAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(pad, RlAxis.RightTrigger) + 1f) * 0.5f);
    }

    /// <summary>
    /// Down is true for as long as the button is held, Pressed only in the frame where it went
    /// down, so a new press normally gives both a hold and a tap.
    /// </summary>
    private static void Mouse(InputFrame frame, RlMouse rl, CoreMouse button)
    {
        if (Raylib.IsMouseButtonDown(rl))
            frame.HoldMouse(button);
        if (Raylib.IsMouseButtonPressed(rl))
            frame.TapMouse(button);
    }

    private static void TypeCodePoint(InputFrame frame, int codePoint)
    {
        // Surrogate values are not characters by themselves, and nothing above 0x10FFFF exists in
        // Unicode, so neither may reach the frame.
        if (codePoint is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF))
            return;
        if (codePoint <= 0xFFFF)
        {
            frame.TypeChar((char)codePoint);
            return;
        }
        // Beyond 16 bits a character needs two UTF-16 units, high surrogate first. For 0x1F600, v
        // is 0xF600: the upper ten bits (0x3D) give 0xD83D and the lower ten (0x200) give 0xDE00.
        int v = codePoint - 0x10000;
        frame.TypeChar((char)(0xD800 + (v >> 10)));
        frame.TypeChar((char)(0xDC00 + (v & 0x3FF)));
    }

    private static (KeyboardKey, CoreKey)[] BuildKeyTable()
    {
        var table = new List<(KeyboardKey, CoreKey)>
        {
            (KeyboardKey.Space, CoreKey.Space),
            (KeyboardKey.Apostrophe, CoreKey.Apostrophe),
            (KeyboardKey.Comma, CoreKey.Comma),
            (KeyboardKey.Minus, CoreKey.Minus),
            (KeyboardKey.Period, CoreKey.Period),
            (KeyboardKey.Slash, CoreKey.Slash),
            (KeyboardKey.Semicolon, CoreKey.Semicolon),
            (KeyboardKey.Equal, CoreKey.Equal),
            (KeyboardKey.LeftBracket, CoreKey.LeftBracket),
            (KeyboardKey.Backslash, CoreKey.Backslash),
            (KeyboardKey.RightBracket, CoreKey.RightBracket),
            (KeyboardKey.Grave, CoreKey.Backquote),
            (KeyboardKey.Escape, CoreKey.Escape),
            (KeyboardKey.Enter, CoreKey.Enter),
            (KeyboardKey.Tab, CoreKey.Tab),
            (KeyboardKey.Backspace, CoreKey.Backspace),
            (KeyboardKey.Insert, CoreKey.Insert),
            (KeyboardKey.Delete, CoreKey.Delete),
            (KeyboardKey.Right, CoreKey.Right),
            (KeyboardKey.Left, CoreKey.Left),
            (KeyboardKey.Down, CoreKey.Down),
            (KeyboardKey.Up, CoreKey.Up),
            (KeyboardKey.PageUp, CoreKey.PageUp),
            (KeyboardKey.PageDown, CoreKey.PageDown),
            (KeyboardKey.Home, CoreKey.Home),
            (KeyboardKey.End, CoreKey.End),
            (KeyboardKey.CapsLock, CoreKey.CapsLock),
            (KeyboardKey.KpEnter, CoreKey.KeypadEnter),
            (KeyboardKey.LeftShift, CoreKey.LeftShift),
            (KeyboardKey.LeftControl, CoreKey.LeftControl),
            (KeyboardKey.LeftAlt, CoreKey.LeftAlt),
            (KeyboardKey.RightShift, CoreKey.RightShift),
            (KeyboardKey.RightControl, CoreKey.RightControl),
            (KeyboardKey.RightAlt, CoreKey.RightAlt),
        };
        // The top-row digits (7, 8, 9 and 0 set the time scale in play), letters, F-keys, keypad.
        for (int i = 0; i <= 9; i++)
        {
            // Adding i works only while both enums number these keys consecutively: i = 7 pairs
            // Zero + 7 with Alpha0 + 7. The letters and F-keys below rely on the same rule.
            table.Add((KeyboardKey.Zero + i, CoreKey.Alpha0 + i));
            table.Add((KeyboardKey.Kp0 + i, CoreKey.Keypad0 + i));
        }
        for (int i = 0; i < 26; i++)
            table.Add((KeyboardKey.A + i, CoreKey.A + i));
        for (int i = 0; i < 12; i++)
            table.Add((KeyboardKey.F1 + i, CoreKey.F1 + i));
        return [.. table];
    }

    private static CoreKey[] BuildReverse()
    {
        // Indexed by raylib's code, so a key added to the table must have a code below KeyCount,
        // or the type's initialisation throws. Unfilled slots keep the enum's zero value, which
        // Sample's test against None relies on.
        var reverse = new CoreKey[InputState.KeyCount];
        foreach (var (rl, key) in KeyTable)
            reverse[(int)rl] = key;
        return reverse;
    }
}
