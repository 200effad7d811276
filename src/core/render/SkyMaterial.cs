namespace Ridgeline.Core;

/// <summary>
/// What the scene shows where nothing is drawn: a gradient from the zenith through the horizon
/// to the ground, or a panorama texture (longitude across, latitude down) tinted by
/// <see cref="tint"/>.
/// </summary>
public sealed class SkyMaterial
{
    public string name = "sky";
    public Color topColor = new(0.23f, 0.45f, 0.78f);
    public Color horizonColor = new(0.72f, 0.83f, 0.93f);
    public Color bottomColor = new(0.36f, 0.38f, 0.36f);

    /// <summary>When set, the sky is this panorama instead of the gradient.</summary>
    public TextureData? texture;
    public Color tint = Color.White;

    /// <summary>The sun's (or moon's) disc around the first light, its radius in degrees; 0 draws none.</summary>
    public float discSize;

    /// <summary>A pale, cool disc without the sun's glow across the sky.</summary>
    public bool moon;

    /// <summary>How much of the sky clouds cover (0 clear, 1 overcast), and their lit colour.</summary>
    public float clouds;
    public Color cloudColor = new(1f, 1f, 1f);

    /// <summary>How many stars show (0 none, 1 a clear night far from town).</summary>
    public float stars;

    public static SkyMaterial Gradient(Color top, Color horizon, Color bottom, string name = "sky") =>
        new() { name = name, topColor = top, horizonColor = horizon, bottomColor = bottom };

    public static SkyMaterial Panorama(TextureData texture, string name = "sky") =>
        new() { name = name, texture = texture };

    public override string ToString() => name;
}
