using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// A box of water: a player whose body is mostly in it swims, and while the eye is below its
/// surface the camera's view is under water.
/// </summary>
public sealed class WaterZone : Component
{
    public PlayerMotor? player;
    public IViewRig? viewCamera;
    /// <summary>The water's size; the surface is the top of the box.</summary>
    public Vec3 size = new(10f, 3f, 10f);
    public float swimDepth = 0.9f;

    private bool _had;

    public float SurfaceY => Pose.Position.Y + size.Y * 0.5f;

    protected override void OnUpdate()
    {
        if (player == null)
            return;
        Vec3 p = player.Pose.Position;
        Vec3 c = Pose.Position;
        bool inside = MathF.Abs(p.X - c.X) <= size.X * 0.5f && MathF.Abs(p.Z - c.Z) <= size.Z * 0.5f
                      && p.Y <= SurfaceY && p.Y >= c.Y - size.Y * 0.5f - 1f;
        bool swim = inside && SurfaceY - (p.Y - player.standHeight * 0.5f) >= swimDepth;
        if (swim || _had)
            player.swimming = swim;
        _had = swim;
        if (viewCamera != null)
        {
            Vec3 eye = viewCamera.camPos;
            viewCamera.viewUnderwater = inside && eye.Y < SurfaceY;
        }
    }

    protected override void OnDisable()
    {
        if (_had && player != null)
            player.swimming = false;
        _had = false;
        if (viewCamera != null)
            viewCamera.viewUnderwater = false;
    }
}
