namespace Ridgeline.Core;

/// <summary>
/// The scene's sky, ambient light and fog. Every scene starts from the defaults; its build or
/// its components (a sky swapper at start) change them.
/// </summary>
public sealed class RenderSettings : EngineModule
{
    public static SkyMaterial DefaultSky() => new();

    /// <summary>The sky material; null draws the camera's background colour.</summary>
    public SkyMaterial? Skybox { get; set; } = DefaultSky();

    /// <summary>Fill light from above and from below; a normal between them blends the two.</summary>
    public Color AmbientSkyColor { get; set; } = new(0.6f, 0.66f, 0.76f);
    public Color AmbientGroundColor { get; set; } = new(0.42f, 0.39f, 0.34f);
    public float AmbientIntensity { get; set; } = 1f;

    public bool Fog { get; set; } = true;

    /// <summary>Exponential-squared density; 0.01 hides things at a few hundred metres.</summary>
    public float FogDensity { get; set; } = 0.006f;

    /// <summary>The fog's colour; null uses the sky's horizon so distant things melt into it.</summary>
    public Color? FogColor { get; set; }

    /// <summary>Still geometry carries baked light and moving things sample it where they stand.</summary>
    public bool BakedLight { get; set; }

    /// <summary>The layers whose colliders cast baked shadows and occlude the sky (never characters).</summary>
    public int LightLayers { get; set; } = LayerMask.DefaultRaycastLayers;

    /// <summary>Lamps baked into the still geometry and sampled by moving things, and their light's colour.</summary>
    public BakeLamp[] Lamps { get; set; } = [];
    public Color LampColor { get; set; } = new(1f, 0.7f, 0.36f);

    /// <summary>The level's colour grade and filmic curve; the neutral grade leaves colours as they are (menus).</summary>
    public ColorGrade Grade { get; set; } = ColorGrade.Neutral;

    public Color EffectiveFogColor => FogColor ?? Skybox?.horizonColor ?? new Color(0.7f, 0.75f, 0.8f);

    public void ResetToDefaults()
    {
        Skybox = DefaultSky();
        AmbientSkyColor = new(0.6f, 0.66f, 0.76f);
        AmbientGroundColor = new(0.42f, 0.39f, 0.34f);
        AmbientIntensity = 1f;
        Fog = true;
        FogDensity = 0.006f;
        FogColor = null;
        BakedLight = false;
        LightLayers = LayerMask.DefaultRaycastLayers;
        Lamps = [];
        LampColor = new(1f, 0.7f, 0.36f);
        Grade = ColorGrade.Neutral;
    }

    protected override void SceneBuilding(string name) => ResetToDefaults();
}
