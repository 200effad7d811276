namespace Ridgeline.Core;

/// <summary>
/// A light at its object's position that falls off to nothing at <see cref="range"/>: a lamp,
/// a muzzle flash, an explosion. Short-lived ones are switched on and off, not created each shot.
/// </summary>
public sealed class PointLight : Component
{
    public Color color = new(1f, 0.8f, 0.55f);
    public float intensity = 1f;
    public float range = 8f;

    protected override void OnCreate() => Engine.RenderWorld.Add(this);

    protected override void OnDestroy() => Engine.RenderWorld.Remove(this);
}
