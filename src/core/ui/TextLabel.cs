namespace Ridgeline.Core;

/// <summary>A text label, laid out in its rectangle by the host with the game's font.</summary>
public sealed class TextLabel : Component
{
    public string text = "";

    /// <summary>
    /// Characters drawn instead of <see cref="text"/> while set (the first <see cref="charCount"/>
    /// of them): a figure that changes every shot is written in place, with no new string each time.
    /// </summary>
    public char[]? chars;
    public int charCount;

    /// <summary>What the label shows: its characters when it has them, else its text.</summary>
    public ReadOnlySpan<char> Shown => chars != null ? chars.AsSpan(0, Math.Clamp(charCount, 0, chars.Length)) : text.AsSpan();

    /// <summary>Line height in canvas units.</summary>
    public float fontSize = 24f;
    public Color color = Color.White;
    public TextAlignment alignment = TextAlignment.UpperLeft;
    public bool bold;

    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool wrap = true;
    public float lineSpacing = 1f;

    /// <summary>A dark copy a little down and right, for text over busy scenes.</summary>
    public bool shadow;

    /// <summary>A dark rim all round, so the text reads over any sky or ground.</summary>
    public bool outline;

    public static bool IsHorizontalCenter(TextAlignment a) => a is TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter;
    public static bool IsRight(TextAlignment a) => a is TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight;
    public static bool IsMiddle(TextAlignment a) => a is TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight;
    public static bool IsLower(TextAlignment a) => a is TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight;
}
