namespace Ridgeline.Core;

/// <summary>
/// A collider's shape in world space, as its object's pose places it: a box (centre,
/// half-extents, rotation), a sphere (centre, radius) or a capsule (the segment between
/// <see cref="PointA"/> and <see cref="PointB"/> swept by a radius), with its world bounds.
/// </summary>
public struct ColliderShape
{
    // What a ray or sweep test reads comes first, so a test touches as few cache lines as it can.
    internal ShapeKind kind;
    internal Vec3 center;
    internal Vec3 axisX;
    internal Vec3 axisY;
    internal Vec3 axisZ;
    internal Vec3 half;
    internal float radius;
    internal Vec3 pointA;
    internal Vec3 pointB;
    internal Quat rotation;
    internal Aabb bounds;
    internal Collider? collider;
    internal HeightField? grid;
    internal int layer;

    public readonly ShapeKind Kind => kind;
    public readonly Vec3 Center => center;
    public readonly Quat Rotation => rotation;

    /// <summary>Box only: half the size along each of the box's own axes.</summary>
    public readonly Vec3 HalfExtents => half;

    /// <summary>Sphere and capsule.</summary>
    public readonly float Radius => radius;

    /// <summary>Capsule: the ends of its core segment (the centres of its end spheres); a sphere's centre otherwise.</summary>
    public readonly Vec3 PointA => pointA;
    public readonly Vec3 PointB => pointB;

    /// <summary>Capsule: full length, end to end.</summary>
    public readonly float Height => kind == ShapeKind.Capsule ? Vec3.Distance(pointA, pointB) + 2f * radius : 0f;

    public readonly Aabb Bounds => bounds;
    public readonly Collider? Collider => collider;
    public readonly int Layer => layer;

    internal static ColliderShape Box(Vec3 center, Quat rotation, Vec3 half)
    {
        var s = new ColliderShape
        {
            kind = ShapeKind.Box,
            center = center,
            rotation = rotation,
            axisX = rotation * Vec3.Right,
            axisY = rotation * Vec3.Up,
            axisZ = rotation * Vec3.Forward,
            half = new Vec3(MathF.Abs(half.X), MathF.Abs(half.Y), MathF.Abs(half.Z)),
            pointA = center,
            pointB = center,
        };
        Vec3 e = new(
            MathF.Abs(s.axisX.X) * s.half.X + MathF.Abs(s.axisY.X) * s.half.Y + MathF.Abs(s.axisZ.X) * s.half.Z,
            MathF.Abs(s.axisX.Y) * s.half.X + MathF.Abs(s.axisY.Y) * s.half.Y + MathF.Abs(s.axisZ.Y) * s.half.Z,
            MathF.Abs(s.axisX.Z) * s.half.X + MathF.Abs(s.axisY.Z) * s.half.Y + MathF.Abs(s.axisZ.Z) * s.half.Z);
        s.bounds = Aabb.FromCenterExtents(center, e);
        return s;
    }

    internal static ColliderShape Sphere(Vec3 center, float radius)
    {
        radius = MathF.Abs(radius);
        return new ColliderShape
        {
            kind = ShapeKind.Sphere,
            center = center,
            rotation = Quat.Identity,
            axisX = Vec3.Right,
            axisY = Vec3.Up,
            axisZ = Vec3.Forward,
            radius = radius,
            pointA = center,
            pointB = center,
            bounds = Aabb.FromCenterExtents(center, new Vec3(radius, radius, radius)),
        };
    }

    internal static ColliderShape Capsule(Vec3 a, Vec3 b, float radius, Quat rotation)
    {
        radius = MathF.Abs(radius);
        var r = new Vec3(radius, radius, radius);
        return new ColliderShape
        {
            kind = ShapeKind.Capsule,
            center = (a + b) * 0.5f,
            rotation = rotation,
            axisX = rotation * Vec3.Right,
            axisY = rotation * Vec3.Up,
            axisZ = rotation * Vec3.Forward,
            radius = radius,
            pointA = a,
            pointB = b,
            bounds = new Aabb(Vec3.Min(a, b) - r, Vec3.Max(a, b) + r),
        };
    }

    /// <summary>Height field only: the grid, in world space.</summary>
    public readonly HeightField? Field => grid;

    internal static ColliderShape HeightField(HeightField field) => new()
    {
        kind = ShapeKind.HeightField,
        grid = field,
        center = field.Bounds.Center,
        rotation = Quat.Identity,
        axisX = Vec3.Right,
        axisY = Vec3.Up,
        axisZ = Vec3.Forward,
        pointA = field.Bounds.Center,
        pointB = field.Bounds.Center,
        bounds = field.Bounds,
    };

    /// <summary>World point into the box's own frame.</summary>
    internal readonly Vec3 ToLocal(Vec3 p)
    {
        Vec3 d = p - center;
        return new Vec3(Vec3.Dot(d, axisX), Vec3.Dot(d, axisY), Vec3.Dot(d, axisZ));
    }

    internal readonly Vec3 DirToLocal(Vec3 d) => new(Vec3.Dot(d, axisX), Vec3.Dot(d, axisY), Vec3.Dot(d, axisZ));

    internal readonly Vec3 ToWorld(Vec3 p) => center + axisX * p.X + axisY * p.Y + axisZ * p.Z;

    internal readonly Vec3 DirToWorld(Vec3 d) => axisX * d.X + axisY * d.Y + axisZ * d.Z;

    internal readonly Vec3 Axis(int i) => i == 0 ? axisX : i == 1 ? axisY : axisZ;

    public override readonly string ToString() => kind switch
    {
        ShapeKind.Box => $"box {center} half {half}",
        ShapeKind.Sphere => $"sphere {center} r {radius:0.###}",
        ShapeKind.HeightField => $"height field {bounds.Min}-{bounds.Max}",
        _ => $"capsule {pointA}-{pointB} r {radius:0.###}",
    };
}
