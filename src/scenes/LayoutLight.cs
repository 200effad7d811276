using Ridgeline.Core;

namespace Ridgeline.Scenes;

/// <summary>
/// Sets the sun's strength, colour and place in the sky, the ambient light and the colour grade
/// for the layout's time of day as the layout starts.
/// </summary>
public sealed class LayoutLight : Component
{
    public float intensity = 1.1f;
    public Color color = Color.White;

    /// <summary>The sun's height above the horizon and the compass bearing toward it (0 north, +z; 90 east, +x).</summary>
    public float elevation = 38f;
    public float bearing = 230f;

    public Color? ambientSky;
    public Color? ambientGround;
    public float ambient = 1f;
    public ColorGrade grade = ColorGrade.Neutral;

    protected override void OnStart() => Apply();

    /// <summary>Puts the light in place; the same again at the start, for a bake that needs the sun earlier.</summary>
    public void Apply()
    {
        var r = Engine.RenderSettings;
        if (ambientSky is Color sky)
            r.AmbientSkyColor = sky;
        if (ambientGround is Color ground)
            r.AmbientGroundColor = ground;
        r.AmbientIntensity = ambient;
        r.Grade = grade;
        var sun = Engine.FindComponent<DirectionalLight>();
        if (sun == null)
            return;
        sun.intensity = intensity;
        sun.color = color;
        // The light travels away from where the sun stands: down, and toward the opposite bearing.
        sun.Pose.EulerAngles = new Vec3(elevation, bearing + 180f, 0f);
    }
}
