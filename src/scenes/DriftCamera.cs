using Ridgeline.Core;

namespace Ridgeline.Scenes;

/// <summary>
/// Drifts to and fro between two framings, easing at each end so it never jerks: a slow poster
/// shot for the menus. It keeps its clearance over the ground wherever the straight line between
/// the two framings would dip.
/// </summary>
public sealed class DriftCamera : Component
{
    public Vec3 from, to;
    public Vec3 lookFrom, lookTo;
    /// <summary>One way, in seconds; the drift comes back the same way.</summary>
    public float seconds = 60f;
    /// <summary>Where on the way it starts, 0 (at from) to 1 (at to).</summary>
    public float startAt;
    public float clearance = 2.5f;
    public Func<float, float, float>? groundAt;

    private float _t;
    private static readonly (float, float)[] Around = [(1.5f, 0f), (-1.5f, 0f), (0f, 1.5f), (0f, -1.5f)];

    protected override void OnStart()
    {
        // Cosine easing is 0.5 - 0.5 cos(pi t): start where startAt says along it.
        _t = MathF.Acos(1f - 2f * Math.Clamp(startAt, 0f, 1f)) / MathF.PI * seconds;
        Place();
    }

    protected override void OnLateUpdate()
    {
        _t = (_t + Time.DeltaTime) % (2f * seconds);
        Place();
    }

    /// <summary>The eye and what it looks at, at a time along the to-and-fro.</summary>
    public (Vec3 Eye, Vec3 Look) At(float t)
    {
        float s = 0.5f - 0.5f * MathF.Cos(MathF.PI * t / MathF.Max(seconds, 0.01f));
        var eye = Vec3.Lerp(from, to, s);
        if (groundAt != null)
        {
            // A step of ground beside the eye would fill the near plane as surely as one under it.
            float ground = groundAt(eye.X, eye.Z);
            foreach (var (dx, dz) in Around)
                ground = MathF.Max(ground, groundAt(eye.X + dx, eye.Z + dz));
            eye.Y = MathF.Max(eye.Y, ground + clearance);
        }
        return (eye, Vec3.Lerp(lookFrom, lookTo, s));
    }

    private void Place()
    {
        var (eye, look) = At(_t);
        Pose.Position = eye;
        Pose.LookAt(look);
    }
}
