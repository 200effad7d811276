/*
 * Supplies a box to its collider base: Build makes the world-space shape, and Snapshot keeps the
 * settings that ShapeSettingsChanged compares against.
 */
namespace Ridgeline.Core;

public sealed class BoxCollider : Collider
{
    /// <summary>Full size along the local axes, before the object's scale.</summary>
    public Vec3 size = Vec3.One;

    private Vec3 _builtCenter;
    private Vec3 _builtSize;

    public override ShapeKind Kind => ShapeKind.Box;

    /// <summary>
    /// The shape takes half extents, so a size of 2 under a scale of 3 gives 3 on that axis.
    /// </summary>
    private protected override ColliderShape Build(Vec3 position, Quat rotation, Vec3 scale) =>
        ColliderShape.Box(Place(position, rotation, scale, center), rotation, Vec3.Scale(scale, size) * 0.5f);

    private protected override void Snapshot()
    {
        _builtCenter = center;
        _builtSize = size;
    }

    private protected override bool ShapeSettingsChanged() => center != _builtCenter || size != _builtSize;
}
