using System.Numerics;
using Raylib_cs;
using Ridgeline.Core;
using Color = Raylib_cs.Color;

namespace Ridgeline.Desktop;

/// <summary>
/// Draws the open console over the game: a translucent band across the top with the
/// scrollback, newest at the bottom, and the edit line with a blinking caret. Call after the
/// UI pass, between BeginDrawing and EndDrawing; it draws nothing while the console is closed.
/// </summary>
public sealed class ConsoleOverlay
{
    private const float Margin = 8f;
    private static readonly Color Band = new(12, 14, 20, 215);
    private static readonly Color Rule = new(90, 160, 220, 255);
    private static readonly Color Text = new(220, 224, 230, 255);
    private static readonly Color Echo = new(140, 200, 255, 255);
    private static readonly Color Dim = new(140, 145, 155, 255);

    private readonly Font _font;
    private readonly float _size;
    private readonly float _spacing;
    private int _editVersion = -1;
    private string _editLine = "> ";
    private float _caretX;

    public ConsoleOverlay(Font font, float fontSize = 18f, float spacing = 1f)
    {
        _font = font;
        _size = fontSize;
        _spacing = spacing;
    }

    /// <summary>How much of the window height the band takes.</summary>
    public float HeightFraction { get; set; } = 0.45f;

    public void Draw(DevConsole console, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(console);
        if (!console.IsOpen)
            return;
        float lineHeight = _size + 4f;
        int bandHeight = (int)MathF.Max(lineHeight * 3f, screenHeight * HeightFraction);
        Raylib.DrawRectangle(0, 0, screenWidth, bandHeight, Band);
        Raylib.DrawRectangle(0, bandHeight, screenWidth, 2, Rule);

        // The edit line; its text and caret position are measured again only after an edit.
        var editor = console.Editor;
        if (editor.Version != _editVersion)
        {
            _editVersion = editor.Version;
            _editLine = "> " + editor.Text;
            _caretX = Raylib.MeasureTextEx(_font, "> " + editor.Text[..editor.Caret], _size, _spacing).X;
        }
        float editY = bandHeight - lineHeight - 4f;
        Raylib.DrawTextEx(_font, _editLine, new Vector2(Margin, editY), _size, _spacing, Text);
        if ((int)(Raylib.GetTime() * 2.0) % 2 == 0)
            Raylib.DrawRectangle((int)(Margin + _caretX + 1f), (int)editY, 2, (int)_size, Text);

        // Scrollback above it, newest first going up, until the band is full.
        var lines = console.Scrollback;
        float y = editY - 4f;
        int last = lines.Count - 1 - console.ScrollOffset;
        if (console.ScrollOffset > 0)
        {
            y -= lineHeight;
            Raylib.DrawTextEx(_font, "-- more below (PageDown) --", new Vector2(Margin, y), _size, _spacing, Dim);
        }
        for (int i = last; i >= 0 && y - lineHeight >= 0f; i--)
        {
            y -= lineHeight;
            string line = lines[i];
            var colour = line.StartsWith("> ", StringComparison.Ordinal) ? Echo : Text;
            Raylib.DrawTextEx(_font, line, new Vector2(Margin, y), _size, _spacing, colour);
        }
    }
}
