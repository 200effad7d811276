namespace Ridgeline.Core;

/// <summary>
/// One piece of a level's static geometry as the navigation bake sees it, in world space.
/// A walkable shape's top can be stood on when it is flat enough; an obstacle only takes
/// up room. The level (or, later, the physics module's static colliders) supplies a list.
/// </summary>
public readonly struct NavBakeShape
{
    private NavBakeShape(NavShapeKind kind, Vec3 center, Vec3 halfExtents, Quat rotation, float radius, float height, bool walkable)
    {
        Kind = kind;
        Center = center;
        HalfExtents = halfExtents;
        Rotation = rotation;
        Radius = radius;
        Height = height;
        Walkable = walkable;
    }

    public NavShapeKind Kind { get; }

    /// <summary>Height field only.</summary>
    public HeightField? Field { get; private init; }
    public Vec3 Center { get; }

    /// <summary>Box only: half the size along each of the box's own axes.</summary>
    public Vec3 HalfExtents { get; }

    /// <summary>Box only.</summary>
    public Quat Rotation { get; }

    /// <summary>Sphere and capsule.</summary>
    public float Radius { get; }

    /// <summary>Capsule only: full height from the bottom of one cap to the top of the other.</summary>
    public float Height { get; }

    /// <summary>The top surface may be walked on; false for a pure obstacle.</summary>
    public bool Walkable { get; }

    public static NavBakeShape Box(Vec3 center, Vec3 halfExtents, Quat rotation, bool walkable = true) =>
        new(NavShapeKind.Box, center, halfExtents, rotation, 0f, 0f, walkable);

    public static NavBakeShape Box(Vec3 center, Vec3 halfExtents, bool walkable = true) =>
        new(NavShapeKind.Box, center, halfExtents, Quat.Identity, 0f, 0f, walkable);

    public static NavBakeShape Sphere(Vec3 center, float radius, bool walkable = true) =>
        new(NavShapeKind.Sphere, center, Vec3.Zero, Quat.Identity, radius, 0f, walkable);

    public static NavBakeShape Capsule(Vec3 center, float radius, float height, bool walkable = true) =>
        new(NavShapeKind.Capsule, center, Vec3.Zero, Quat.Identity, radius, height, walkable);

    /// <summary>A height field, baked within halfSize of the origin (all of it by default).</summary>
    public static NavBakeShape Ground(HeightField field, float halfSize = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(field);
        var b = field.Bounds;
        float h = float.IsNaN(halfSize) ? float.PositiveInfinity : MathF.Abs(halfSize);
        var min = new Vec3(MathF.Max(b.Min.X, -h), b.Min.Y, MathF.Max(b.Min.Z, -h));
        var max = new Vec3(MathF.Min(b.Max.X, h), b.Max.Y, MathF.Min(b.Max.Z, h));
        max = Vec3.Max(max, min + new Vec3(0.01f, 0.01f, 0.01f));
        return new(NavShapeKind.HeightField, (min + max) * 0.5f, (max - min) * 0.5f, Quat.Identity, 0f, 0f, walkable: true) { Field = field };
    }

    /// <summary>Why the shape cannot be baked, or null when it can.</summary>
    public string? Problem()
    {
        if (!Finite(Center))
            return "its centre is not a finite point";
        switch (Kind)
        {
            case NavShapeKind.Box:
                if (!Finite(HalfExtents) || HalfExtents.X <= 0f || HalfExtents.Y <= 0f || HalfExtents.Z <= 0f)
                    return $"its half extents {HalfExtents} are not all above 0";
                if (!float.IsFinite(Rotation.X) || !float.IsFinite(Rotation.Y) || !float.IsFinite(Rotation.Z) || !float.IsFinite(Rotation.W)
                    || Quat.Dot(Rotation, Rotation) < 1e-12f)
                    return "its rotation is not a rotation";
                return null;
            case NavShapeKind.Sphere:
                return Radius > 0f && float.IsFinite(Radius) ? null : $"its radius {Radius} is not above 0";
            case NavShapeKind.HeightField:
                return Field == null ? "it has no height field" : null;
            case NavShapeKind.Capsule:
                if (!(Radius > 0f) || !float.IsFinite(Radius))
                    return $"its radius {Radius} is not above 0";
                return Height > 0f && float.IsFinite(Height) ? null : $"its height {Height} is not above 0";
            default:
                return $"its kind {(int)Kind} is unknown";
        }
    }

    private static bool Finite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public override string ToString() => Kind switch
    {
        NavShapeKind.Box => $"box at {Center} half {HalfExtents}{(Walkable ? "" : " (obstacle)")}",
        NavShapeKind.HeightField => $"height field over {Center - HalfExtents} to {Center + HalfExtents}",
        NavShapeKind.Sphere => $"sphere at {Center} r {Radius}{(Walkable ? "" : " (obstacle)")}",
        _ => $"capsule at {Center} r {Radius} h {Height}{(Walkable ? "" : " (obstacle)")}",
    };
}
