using System.Numerics;
using Raylib_cs;
using Ridgeline.Core;
using RlColor = Raylib_cs.Color;

namespace Ridgeline.Desktop;

/// <summary>
/// The game's two faces (regular and bold) with every Latin-1 character and the punctuation
/// the game's texts use, rasterised once at a large size and drawn smaller through mipmaps,
/// so text is smooth at every size. Layout (wrapping at spaces, alignment) is done here, from
/// the glyph advances, without allocating.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    public const int AtlasSize = 80;
    public const string RegularFile = "fonts/DejaVuSans.ttf";
    public const string BoldFile = "fonts/DejaVuSans-Bold.ttf";

    private readonly List<(int Start, int End, float Width)> _lines = [];
    private readonly bool _ownRegular;
    private readonly bool _ownBold;

    // Rasterising the faces is most of the fonts' start-up; it needs no window, so it runs on
    // other cores while the window and the first scene are made, and only the upload waits.
    private static Task<Rasterised>? s_regular, s_bold;

    /// <summary>Starts rasterising both faces in the background; the constructor takes what it made.</summary>
    public static void Prefetch()
    {
        int[] codepoints = Codepoints();
        s_regular ??= Task.Run(() => Rasterise(RegularFile, codepoints));
        s_bold ??= Task.Run(() => Rasterise(BoldFile, codepoints));
    }

    public FontSet(DebugLog log)
    {
        int[] codepoints = Codepoints();
        (Regular, _ownRegular) = Load(Take(ref s_regular) ?? Rasterise(RegularFile, codepoints), log);
        (Bold, _ownBold) = Load(Take(ref s_bold) ?? Rasterise(BoldFile, codepoints), log);
    }

    public Font Regular { get; }
    public Font Bold { get; }

    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
            list.Add(c);
        for (int c = 160; c < 256; c++)
            list.Add(c);
        // Dashes, quotes, ellipsis, bullet, euro, arrows, multiplication and check marks.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2022, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2717, 0x00D7]);
        // The multiplication sign 0x00D7 is already in the run from 160 to 255, so Distinct drops
        // the repeat: 95 + 96 + 15 = 206 codepoints.
        return [.. list.Distinct()];
    }

    /// <summary>One face's glyphs and atlas picture, made without the window; Problem says why not.</summary>
    private sealed record Rasterised(string Relative, IntPtr Glyphs, IntPtr Recs, Raylib_cs.Image Atlas, int Count, string? Problem);

    private static Rasterised? Take(ref Task<Rasterised>? task)
    {
        var t = task;
        task = null;
        return t?.GetAwaiter().GetResult();
    }

    private static Rasterised Rasterise(string relative, int[] codepoints)
    {
        string? path = AssetPaths.Resolve(relative, out _);
        byte[] data;
        try
        {
            data = path != null && PlainFiles.IsPlain(path) ? File.ReadAllBytes(path) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(relative, 0, 0, default, 0, $"The font {path} could not be read ({e.Message}); text uses the built-in font");
        }
        if (data.Length == 0)
            return new(relative, 0, 0, default, 0, $"The font {relative} is missing from {AssetPaths.Root}; text uses the built-in font");
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(bytes, data.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null)
                return new(relative, 0, 0, default, 0, $"The font {path} could not be read; text uses the built-in font");
            Rectangle* recs = null;
            // The padding raylib's own loader uses, so glyphs never bleed into each other.
            Raylib_cs.Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, 4, 0);
            // Mipmaps made here, off the main thread: the driver's own can take a tenth of a
            // second under software OpenGL.
            Raylib.ImageMipmaps(&atlas);
            return new(relative, (IntPtr)glyphs, (IntPtr)recs, atlas, codepoints.Length, null);
        }
    }

    private static (Font Font, bool Owned) Load(Rasterised r, DebugLog log)
    {
        if (r.Problem == null)
        {
            var tex = Raylib.LoadTextureFromImage(r.Atlas);
            Raylib.UnloadImage(r.Atlas);
            if (tex.Id != 0)
            {
                if (tex.Mipmaps <= 1)
                    Raylib.GenTextureMipmaps(&tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                var font = new Font
                {
                    BaseSize = AtlasSize,
                    GlyphCount = r.Count,
                    GlyphPadding = 4,
                    Texture = tex,
                    Recs = (Rectangle*)r.Recs,
                    Glyphs = (GlyphInfo*)r.Glyphs,
                };
                return (font, true);
            }
            Raylib.UnloadFontData((GlyphInfo*)r.Glyphs, r.Count);
            Raylib.MemFree((void*)r.Recs);
            log.Write($"The font {r.Relative} could not be uploaded; text uses the built-in font");
        }
        else
        {
            log.Write(r.Problem);
        }
        return (Raylib.GetFontDefault(), false);
    }

    public Font Face(bool bold) => bold ? Bold : Regular;

    /// <summary>How far the pen moves for one character at a pixel size.</summary>
    public static float Advance(Font font, int codepoint, float size)
    {
        int i = Raylib.GetGlyphIndex(font, codepoint);
        var glyph = font.Glyphs[i];
        // A glyph with no advance of its own uses the width of its atlas rectangle. The result is
        // scaled from the font's base size: an advance of 40 at base size 80, drawn at size 20,
        // moves the pen 10 pixels.
        float adv = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
        return adv * size / font.BaseSize;
    }

    public float Measure(Font font, ReadOnlySpan<char> text, float size)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
            w += Advance(font, CodepointAt(text, ref i), size);
        return w;
    }

    /// <summary>Draws text in a pixel rectangle (y down), wrapped to its width when asked and aligned in it.</summary>
    public void DrawInRect(Font font, ReadOnlySpan<char> text, Rectangle box, float size, TextAlignment align, bool wrap, float lineSpacing, RlColor color)
    {
        if (text.IsEmpty || size < 1f)
            return;
        BreakLines(font, text, size, wrap ? box.Width : float.PositiveInfinity);
        float lineHeight = size * MathF.Max(0.5f, lineSpacing);
        float total = _lines.Count * lineHeight;
        // Two lines of 20 pixels in a box 100 high start 30 below its top when centred and 60
        // below when aligned low. Text taller than the box gives a negative offset there and
        // starts above it.
        float y = box.Y;
        if (TextLabel.IsMiddle(align))
            y += (box.Height - total) * 0.5f;
        else if (TextLabel.IsLower(align))
            y += box.Height - total;
        foreach (var (start, end, width) in _lines)
        {
            float x = box.X;
            if (TextLabel.IsHorizontalCenter(align))
                x += (box.Width - width) * 0.5f;
            else if (TextLabel.IsRight(align))
                x += box.Width - width;
            DrawLine(font, text[start..end], new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
            y += lineHeight;
        }
    }

    public static void DrawLine(Font font, ReadOnlySpan<char> text, Vector2 at, float size, RlColor color)
    {
        float x = at.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointAt(text, ref i);
            if (cp != ' ' && cp != '\t')
                Raylib.DrawTextCodepoint(font, cp, new Vector2(x, at.Y), size, color);
            x += Advance(font, cp, size);
        }
    }

    // Greedy wrapping at spaces; a word longer than the line is broken where it overflows.
    private void BreakLines(Font font, ReadOnlySpan<char> text, float size, float maxWidth)
    {
        _lines.Clear();
        int lineStart = 0;
        float lineWidth = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            // CodepointAt may step i onto the second half of a surrogate pair, so the character's
            // first index is kept for cutting.
            int at = i;
            char ch = text[i];
            if (ch == '\n')
            {
                _lines.Add((lineStart, i, lineWidth));
                lineStart = i + 1;
                lineWidth = 0f;
                lastSpace = -1;
                continue;
            }
            int cp = CodepointAt(text, ref i);
            float adv = Advance(font, cp, size);
            if (ch == ' ')
            {
                lastSpace = at;
                widthAtSpace = lineWidth;
            }
            else if (lineWidth + adv > maxWidth && at > lineStart)
            {
                // With advances of 10 and a limit of 45, "ab cd" overflows at d: the line "ab" is
                // stored with width 20, measured before its space, and the new line starts at c,
                // whose 10 is measured again before d is added. Without a usable space the cut
                // falls just before the overflowing character, and the test on lineStart above
                // keeps at least one character on a line.
                if (lastSpace > lineStart)
                {
                    _lines.Add((lineStart, lastSpace, widthAtSpace));
                    lineStart = lastSpace + 1;
                    lineWidth = Measure(font, text[lineStart..at], size);
                }
                else
                {
                    _lines.Add((lineStart, at, lineWidth));
                    lineStart = at;
                    lineWidth = 0f;
                }
                lastSpace = -1;
            }
            lineWidth += adv;
        }
        // Runs even when nothing follows the last newline, so text ending in one gets a blank last
        // line that counts toward the height.
        _lines.Add((lineStart, text.Length, lineWidth));
        // Trailing spaces do not count toward alignment.
        for (int l = 0; l < _lines.Count; l++)
        {
            var (s, e, w) = _lines[l];
            while (e > s && text[e - 1] == ' ')
            {
                e--;
                w -= Advance(font, ' ', size);
            }
            _lines[l] = (s, e, w);
        }
    }

    /// <summary>
    /// Joins a surrogate pair into one codepoint and leaves i on its second half, so the caller's
    /// own i++ moves past it; a lone half is returned as it stands.
    /// </summary>
    private static int CodepointAt(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, text[i + 1]);
            i++;
            return cp;
        }
        return c;
    }

    public void Dispose()
    {
        if (_ownRegular)
            Raylib.UnloadFont(Regular);
        if (_ownBold)
            Raylib.UnloadFont(Bold);
    }
}
