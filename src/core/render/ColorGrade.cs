namespace Ridgeline.Core;

/// <summary>
/// A level's look: exposure into a filmic curve, then saturation and a tint that runs from the
/// shadows to the highlights. <see cref="Neutral"/> (no curve) leaves colours untouched.
/// </summary>
public readonly record struct ColorGrade(bool filmic, float exposure, float saturation, Color shadows, Color highlights)
{
    public static readonly ColorGrade Neutral = new(false, 1f, 1f, Color.White, Color.White);

    /// <summary>The filmic curve alone, for a level that sets nothing else.</summary>
    public static readonly ColorGrade Filmic = new(true, 0.85f, 1f, Color.White, Color.White);

    /// <summary>What the shaders do to one colour, for tests and for drawing on the processor.</summary>
    public Color Apply(Color c)
    {
        if (!filmic)
            return c;
        float r = Curve(c.R * exposure), g = Curve(c.G * exposure), b = Curve(c.B * exposure);
        float l = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        r = l + (r - l) * saturation;
        g = l + (g - l) * saturation;
        b = l + (b - l) * saturation;
        float t = Smooth(Maths.Clamp(l / 0.8f, 0f, 1f));
        r *= shadows.R + (highlights.R - shadows.R) * t;
        g *= shadows.G + (highlights.G - shadows.G) * t;
        b *= shadows.B + (highlights.B - shadows.B) * t;
        return new Color(Maths.Clamp(r, 0f, 1f), Maths.Clamp(g, 0f, 1f), Maths.Clamp(b, 0f, 1f), c.A);
    }

    // A fitted filmic curve: a toe that keeps darks apart and a shoulder that rolls bright sun off softly.
    private static float Curve(float x)
    {
        x = MathF.Max(0f, x);
        return x * (2.51f * x + 0.03f) / (x * (2.43f * x + 0.59f) + 0.14f);
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
