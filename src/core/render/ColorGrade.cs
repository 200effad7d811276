namespace Ridgeline.Core;

/// <summary>
/// A level's look: exposure into a filmic curve, then saturation and a tint that runs from the
/// shadows to the highlights. <see cref="Neutral"/> (no curve) leaves colours untouched.
/// </summary>
public readonly record struct ColorGrade(bool Filmic, float Exposure, float Saturation, Color Shadows, Color Highlights)
{
    public static readonly ColorGrade Neutral = new(false, 1f, 1f, Color.White, Color.White);

    /// <summary>The filmic curve alone, for a level that sets nothing else.</summary>
    public static readonly ColorGrade FilmicOnly = new(true, 0.85f, 1f, Color.White, Color.White);

    /// <summary>What the shaders do to one colour, for tests and for drawing on the processor.</summary>
    public Color Apply(Color c)
    {
        if (!Filmic)
            return c;
        float r = Curve(c.R * Exposure), g = Curve(c.G * Exposure), b = Curve(c.B * Exposure);
        float l = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        r = l + (r - l) * Saturation;
        g = l + (g - l) * Saturation;
        b = l + (b - l) * Saturation;
        float t = Smooth(Maths.Clamp(l / 0.8f, 0f, 1f));
        r *= Shadows.R + (Highlights.R - Shadows.R) * t;
        g *= Shadows.G + (Highlights.G - Shadows.G) * t;
        b *= Shadows.B + (Highlights.B - Shadows.B) * t;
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
