/*
 * Builds a world-space sphere from center and radius, and compares both with their last snapshot
 * to tell whether they changed.
 */
namespace Ridgeline.Core;

public sealed class SphereCollider : Collider
{
    /// <summary>Before the object's scale; the largest scale axis stretches it.</summary>
    public float radius = 0.5f;

    private Vec3 _builtCenter;
    private float _builtRadius;

    public override ShapeKind Kind => ShapeKind.Sphere;

    private protected override ColliderShape Build(Vec3 position, Quat rotation, Vec3 scale)
    {
        // Abs keeps a mirrored axis from shrinking the sphere: scale (-2, 1, 1) with radius 0.5
        // builds radius 1.
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return ColliderShape.Sphere(Place(position, rotation, scale, center), radius * s);
    }

    private protected override void Snapshot()
    {
        _builtCenter = center;
        _builtRadius = radius;
    }

    private protected override bool ShapeSettingsChanged() => center != _builtCenter || radius != _builtRadius;
}
