namespace Ridgeline.Core;

/// <summary>An axis-aligned box in world space: a collider's bounds, a query region.</summary>
public struct Aabb : IEquatable<Aabb>
{
    public Vec3 Min;
    public Vec3 Max;

    public Aabb(Vec3 min, Vec3 max)
    {
        Min = min;
        Max = max;
    }

    public static Aabb FromCenterExtents(Vec3 center, Vec3 extents) => new(center - extents, center + extents);

    public readonly Vec3 Center => (Min + Max) * 0.5f;

    /// <summary>Half the size along each axis.</summary>
    public readonly Vec3 Extents => (Max - Min) * 0.5f;
    public readonly Vec3 Size => Max - Min;

    public readonly bool Contains(Vec3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public readonly bool Intersects(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>True when o lies wholly inside this box.</summary>
    public readonly bool Encloses(in Aabb o) =>
        Min.X <= o.Min.X && Min.Y <= o.Min.Y && Min.Z <= o.Min.Z && Max.X >= o.Max.X && Max.Y >= o.Max.Y && Max.Z >= o.Max.Z;

    public static Aabb Union(in Aabb a, in Aabb b) => new(Vec3.Min(a.Min, b.Min), Vec3.Max(a.Max, b.Max));

    public readonly Aabb Expanded(float margin)
    {
        var m = new Vec3(margin, margin, margin);
        return new Aabb(Min - m, Max + m);
    }

    /// <summary>Grown to cover a sweep of this box along d.</summary>
    public readonly Aabb Swept(Vec3 d) => new(Vec3.Min(Min, Min + d), Vec3.Max(Max, Max + d));

    /// <summary>The point of the box nearest to p.</summary>
    public readonly Vec3 ClosestPoint(Vec3 p) => new(
        Maths.Clamp(p.X, Min.X, Max.X), Maths.Clamp(p.Y, Min.Y, Max.Y), Maths.Clamp(p.Z, Min.Z, Max.Z));

    /// <summary>Half the surface area: what the tree's insertion cost weighs.</summary>
    internal readonly float HalfArea
    {
        get
        {
            Vec3 s = Max - Min;
            return s.X * s.Y + s.Y * s.Z + s.Z * s.X;
        }
    }

    public readonly bool Equals(Aabb other) => Min.Equals(other.Min) && Max.Equals(other.Max);
    public override readonly bool Equals(object? obj) => obj is Aabb b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Min, Max);
    public static bool operator ==(Aabb a, Aabb b) => a.Equals(b);
    public static bool operator !=(Aabb a, Aabb b) => !a.Equals(b);
    public override readonly string ToString() => $"[{Min} .. {Max}]";
}
