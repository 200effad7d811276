using Ridgeline.Core;

namespace Ridgeline.Scenes;

/// <summary>Sets the layout's fog as it starts: thin haze by day, close murk at night.</summary>
public sealed class LayoutLook : Component
{
    public bool fog = true;
    public float fogDensity = 0.006f;
    public Color? fogColor;

    protected override void OnStart()
    {
        var r = Engine.RenderSettings;
        r.Fog = fog;
        r.FogDensity = fogDensity;
        r.FogColor = fogColor;
    }
}
