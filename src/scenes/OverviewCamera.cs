using Ridgeline.Core;

namespace Ridgeline.Scenes;

/// <summary>
/// Holds the main camera high over the level, looking down on it, for a designer checking a
/// layout. Made after the camera rig, so its late step wins over the rig's.
/// </summary>
public sealed class OverviewCamera : Component
{
    public const string ObjectName = "Level Overview";

    public Vec3 eye = new(0f, 62f, -22f);
    public float pitch = 62f;

    private bool _fog;

    // Fog that suits a player's view hides the layout from up here.
    protected override void OnEnable()
    {
        _fog = Engine.RenderSettings.Fog;
        Engine.RenderSettings.Fog = false;
    }

    protected override void OnDisable() => Engine.RenderSettings.Fog = _fog;

    protected override void OnLateUpdate()
    {
        if (Camera.Main(Engine) is not { } cam)
            return;
        cam.Pose.Position = eye;
        cam.Pose.Rotation = Quat.Euler(pitch, 0f, 0f);
    }
}
