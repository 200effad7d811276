using Ridgeline.Core;

namespace Ridgeline.Scenes;

/// <summary>Sets the sun's strength and colour for the layout's time of day as the layout starts.</summary>
public sealed class LayoutLight : Component
{
    public float intensity = 1.1f;
    public Color color = Color.White;

    protected override void OnStart()
    {
        var sun = Engine.FindComponent<DirectionalLight>();
        if (sun == null)
            return;
        sun.intensity = intensity;
        sun.color = color;
    }
}
