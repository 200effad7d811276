namespace Ridgeline.Core;

/// <summary>A 3×3 matrix by rows, for world-space inverse inertia.</summary>
internal struct Mat3
{
    public Vec3 R0;
    public Vec3 R1;
    public Vec3 R2;

    public Mat3(Vec3 r0, Vec3 r1, Vec3 r2)
    {
        R0 = r0;
        R1 = r1;
        R2 = r2;
    }

    public static Mat3 Zero => default;

    public readonly Vec3 Mul(Vec3 v) => new(Vec3.Dot(R0, v), Vec3.Dot(R1, v), Vec3.Dot(R2, v));

    /// <summary>R · diag(d) · Rᵀ for the rotation q: a body-frame diagonal tensor seen in the world.</summary>
    public static Mat3 RotatedDiagonal(Quat q, Vec3 d)
    {
        // Columns of R are the body axes in world space.
        Vec3 ax = q * Vec3.Right, ay = q * Vec3.Up, az = q * Vec3.Forward;
        static float E(Vec3 ax, Vec3 ay, Vec3 az, Vec3 d, int i, int j)
        {
            float ai = i == 0 ? ax.X : i == 1 ? ax.Y : ax.Z;
            float bi = i == 0 ? ay.X : i == 1 ? ay.Y : ay.Z;
            float ci = i == 0 ? az.X : i == 1 ? az.Y : az.Z;
            float aj = j == 0 ? ax.X : j == 1 ? ax.Y : ax.Z;
            float bj = j == 0 ? ay.X : j == 1 ? ay.Y : ay.Z;
            float cj = j == 0 ? az.X : j == 1 ? az.Y : az.Z;
            return ai * d.X * aj + bi * d.Y * bj + ci * d.Z * cj;
        }
        float m00 = E(ax, ay, az, d, 0, 0), m01 = E(ax, ay, az, d, 0, 1), m02 = E(ax, ay, az, d, 0, 2);
        float m11 = E(ax, ay, az, d, 1, 1), m12 = E(ax, ay, az, d, 1, 2), m22 = E(ax, ay, az, d, 2, 2);
        return new Mat3(new Vec3(m00, m01, m02), new Vec3(m01, m11, m12), new Vec3(m02, m12, m22));
    }
}
