using Ridgeline.Core;

namespace Ridgeline.Gameplay;

/// <summary>
/// Shakes the camera it sits on after the rig has placed it, and takes the offset back before
/// the rig's next frame, so the rig's own smoothing never sees it.
/// </summary>
public sealed class CameraShake : Component
{
    private float _strength;
    private float _until;
    private Vec3 _applied;

    /// <summary>Shakes for a while; a stronger shake replaces a weaker one.</summary>
    public void Shake(float strength, float duration)
    {
        if (strength <= _strength && Time.UnscaledTime < _until)
            return;
        _strength = strength;
        _until = Time.UnscaledTime + duration;
    }

    public static void Near(Engine engine, Vec3 point, float radius, float strength, float duration)
    {
        var cam = Camera.Main(engine);
        if (cam == null || cam.GetComponent<CameraShake>() is not { } shake)
            return;
        float d = Vec3.Distance(cam.Pose.Position, point);
        if (d < radius)
            shake.Shake(strength * (1f - d / radius), duration);
    }

    protected override void OnUpdate()
    {
        Pose.Position -= _applied;
        _applied = Vec3.Zero;
    }

    protected override void OnLateUpdate()
    {
        float left = _until - Time.UnscaledTime;
        if (left <= 0f || _strength <= 0f)
        {
            _strength = 0f;
            return;
        }
        float a = _strength * MathF.Min(1f, left * 2f) * (Engine.PlayerOptions.Bool("reduced_shake") ? 0.25f : 1f);
        var r = Engine.Random;
        _applied = new Vec3(r.Range(-a, a), r.Range(-a, a), r.Range(-a, a) * 0.5f);
        Pose.Position += _applied;
    }
}
