using Raylib_cs;
using Ridgeline.Core;
using MouseButton = Ridgeline.Core.MouseButton;

namespace Ridgeline.Desktop;

/// <summary>
/// Keyboard and mouse as the input model's source, until the full desktop source (with the
/// gamepad) replaces it. Key codes match raylib's, so a key is its own number.
/// </summary>
internal sealed class TemporaryInputSource : IInputSource
{
    private static readonly int[] Keys = [.. Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => (int)k)];

    public void Sample(InputFrame frame)
    {
        foreach (int k in Keys)
        {
            if (Raylib.IsKeyDown((KeyboardKey)k))
                frame.HoldKey((Key)k);
        }
        // Presses shorter than a frame still count.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            frame.TapKey((Key)k);
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if (ch <= char.MaxValue)
                frame.TypeChar((char)ch);
        }

        frame.SetPointer(Raylib.GetMousePosition());
        frame.AddPointerDelta(Raylib.GetMouseDelta());
        frame.AddScroll(Raylib.GetMouseWheelMove());
        for (int b = 0; b < InputState.MouseButtonCount; b++)
        {
            var rb = (Raylib_cs.MouseButton)b;
            if (Raylib.IsMouseButtonDown(rb))
                frame.HoldMouse((MouseButton)b);
            if (Raylib.IsMouseButtonPressed(rb))
                frame.TapMouse((MouseButton)b);
        }
    }
}
