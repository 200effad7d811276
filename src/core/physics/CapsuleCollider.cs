/*
 * Turns a radius, a length and an axis into a world-space capsule, passed on as the two ends of
 * its core segment plus a radius. Snapshot copies the settings that ShapeSettingsChanged compares
 * against.
 */
namespace Ridgeline.Core;

/// <summary>A cylinder with hemispherical ends, lying along one local axis (y unless set).</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;

    /// <summary>Full length, end to end; never less than the diameter.</summary>
    public float height = 2f;

    public CapsuleAxis direction = CapsuleAxis.Y;

    private Vec3 _builtCenter;
    private float _builtRadius;
    private float _builtHeight;
    private CapsuleAxis _builtDirection;

    public override ShapeKind Kind => ShapeKind.Capsule;

    private protected override ColliderShape Build(Vec3 position, Quat rotation, Vec3 scale)
    {
        // A value outside 0 to 2 falls back to y.
        int axis = (int)direction is >= 0 and <= 2 ? (int)direction : 1;
        Vec3 abs = new(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        float along = Geometry.Comp(abs, axis);
        // The larger of the two cross scales keeps the section round under uneven scaling.
        float across = axis switch
        {
            0 => MathF.Max(abs.Y, abs.Z),
            1 => MathF.Max(abs.X, abs.Z),
            _ => MathF.Max(abs.X, abs.Y),
        };
        float r = MathF.Abs(radius) * across;
        // Half the core segment, without the caps: height 2 and radius 0.5 at unit scale give 1 -
        // 0.5 = 0.5. Height 0.6 gives 0, a sphere.
        float half = MathF.Max(MathF.Abs(height) * along * 0.5f, r) - r;
        Vec3 c = Place(position, rotation, scale, center);
        Vec3 dir = rotation * Geometry.WithComp(Vec3.Zero, axis, 1f);
        return ColliderShape.Capsule(c - dir * half, c + dir * half, r, rotation);
    }

    private protected override void Snapshot()
    {
        _builtCenter = center;
        _builtRadius = radius;
        _builtHeight = height;
        _builtDirection = direction;
    }

    private protected override bool ShapeSettingsChanged() =>
        center != _builtCenter || radius != _builtRadius || height != _builtHeight || direction != _builtDirection;
}
