namespace Ridgeline.Core;

/// <summary>Sunlight along its object's forward axis. The first two enabled ones light the scene.</summary>
public sealed class DirectionalLight : Component
{
    public const int MaxLights = 2;

    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;

    public Vec3 Direction => Pose.Forward;

    protected override void OnCreate() => Engine.RenderWorld.Add(this);

    protected override void OnDestroy() => Engine.RenderWorld.Remove(this);
}
