/*
 * Works out the scaled axes once per pose, so each point costs only multiplications and additions,
 * while reciprocal scales keep normals square to their surfaces when the scale is uneven.
 */
namespace Ridgeline.Core;

/// <summary>A pose as a 3 × 4 matrix for points and its inverse-transpose for normals.</summary>
internal readonly struct PoseMatrix
{
    private readonly Vec3 _c0, _c1, _c2, _t;  // columns of rotation × scale, and the translation
    private readonly Vec3 _n0, _n1, _n2;      // columns of rotation × inverse scale

    public PoseMatrix(Vec3 position, Quat rotation, Vec3 scale)
    {
        Vec3 r = rotation * Vec3.Right, u = rotation * Vec3.Up, f = rotation * Vec3.Forward;
        _c0 = r * scale.X;
        _c1 = u * scale.Y;
        _c2 = f * scale.Z;
        _t = position;
        _n0 = r * Inverse(scale.X);
        _n1 = u * Inverse(scale.Y);
        _n2 = f * Inverse(scale.Z);
        // One or three negative factors mirror the shape; two cancel out, and a zero factor counts
        // as not mirrored.
        Mirrored = scale.X * scale.Y * scale.Z < 0f;
    }

    public bool Mirrored { get; }

    public Vec3 Point(Vec3 p) => new(
        _c0.X * p.X + _c1.X * p.Y + _c2.X * p.Z + _t.X,
        _c0.Y * p.X + _c1.Y * p.Y + _c2.Y * p.Z + _t.Y,
        _c0.Z * p.X + _c1.Z * p.Y + _c2.Z * p.Z + _t.Z);

    public Vec3 Normal(Vec3 n)
    {
        float x = _n0.X * n.X + _n1.X * n.Y + _n2.X * n.Z;
        float y = _n0.Y * n.X + _n1.Y * n.Y + _n2.Y * n.Z;
        float z = _n0.Z * n.X + _n1.Z * n.Y + _n2.Z * n.Z;
        float len = MathF.Sqrt(x * x + y * y + z * z);
        // A normal lying wholly along flattened axes comes out as zero, so Up stands in to avoid
        // dividing by zero.
        return len > 1e-20f ? new Vec3(x / len, y / len, z / len) : Vec3.Up;
    }

    private static float Inverse(float s) => MathF.Abs(s) < 1e-12f ? 0f : 1f / s;
}
