/*
 * Holds a colour as four floats and tints, blends, compares and packs it. Neither the constructor
 * nor the operators clamp, so components may leave 0 to 1 and stay there until ToByte clamps them
 * for packing. The operators, Lerp and WithAlpha return new values and leave their inputs
 * unchanged.
 */
namespace Ridgeline.Core;

/// <summary>A colour with components from 0 to 1, alpha last; 1 alpha is opaque.</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 0.92f, 0.016f);
    public static Color Cyan => new(0f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    /// <summary>From 0..255 components, as colour pickers give them.</summary>
    public static Color Rgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From 0xRRGGBB.</summary>
    public static Color Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping t means values outside 0 to 1 return an end colour instead of extrapolating
        // past it.
        t = Maths.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Component-wise product: a tint applied to a colour.</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Alpha is scaled too: opaque white times 0.5 has alpha 0.5, so use WithAlpha afterwards to
    /// keep opacity.
    /// </summary>
    public static Color operator *(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);

    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// The cast truncates, so adding 0.5 first rounds to nearest: 0.5 becomes 127.5, then 128,
    /// while 1 becomes 255.5 and is cut to 255.
    /// </summary>
    public static byte ToByte(float v) => (byte)(Maths.Clamp01(v) * 255f + 0.5f);

    /// <summary>Packed as R, G, B, A bytes in memory order (little-endian uint).</summary>
    public readonly uint ToRgba32() =>
        ToByte(R) | ((uint)ToByte(G) << 8) | ((uint)ToByte(B) << 16) | ((uint)ToByte(A) << 24);

    /// <summary>
    /// Compares exactly, with no tolerance; float.Equals, unlike ==, treats NaN as equal to itself,
    /// so a colour holding NaN still matches its copy.
    /// </summary>
    public readonly bool Equals(Color other) => R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
