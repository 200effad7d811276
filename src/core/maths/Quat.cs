/*
 * Quaternion arithmetic, with conversions to and from System.Numerics and Euler angles. Rotating a
 * vector and Slerp take unit quaternions for granted; the methods that build a rotation from
 * angles or directions return unit ones, and Normalized restores the length of other values.
 * LookRotation makes three perpendicular axes and leaves FromBasis to turn them into a quaternion,
 * while RotateTowards measures with Angle and hands Slerp the fraction to cover. Axes and
 * directions too short to normalize give Identity rather than NaN.
 */
using System.Numerics;

namespace Ridgeline.Core;

/// <summary>
/// A rotation. The world is x right, y up, z forward; Euler angles are pitch about x,
/// yaw about y and roll about z, in degrees, applied roll first, then pitch, then yaw.
/// Positive yaw turns forward towards right; positive pitch turns forward downwards.
/// </summary>
public struct Quat : IEquatable<Quat>
{
    public float X;
    public float Y;
    public float Z;
    public float W;

    public Quat(float x, float y, float z, float w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    /// <summary>
    /// Not the same as default(Quat), whose W is 0; Normalized and Inverse turn that all-zero value
    /// into Identity.
    /// </summary>
    public static Quat Identity => new(0, 0, 0, 1);

    public static implicit operator Quaternion(Quat q) => new(q.X, q.Y, q.Z, q.W);
    public static implicit operator Quat(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Hamilton product: applying b first, then a.</summary>
    public static Quat operator *(Quat a, Quat b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
        a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    /// <summary>
    /// Expects q to have unit length, since nothing here divides by it.
    /// </summary>
    public static Vec3 operator *(Quat q, Vec3 v)
    {
        // v + 2w(u×v) + 2u×(u×v), with u the vector part.
        float tx = 2f * (q.Y * v.Z - q.Z * v.Y);
        float ty = 2f * (q.Z * v.X - q.X * v.Z);
        float tz = 2f * (q.X * v.Y - q.Y * v.X);
        return new Vec3(
            v.X + q.W * tx + (q.Y * tz - q.Z * ty),
            v.Y + q.W * ty + (q.Z * tx - q.X * tz),
            v.Z + q.W * tz + (q.X * ty - q.Y * tx));
    }

    /// <summary>
    /// Compares components exactly, so q and -q differ here although they turn vectors the same
    /// way; Angle gives 0 for such a pair.
    /// </summary>
    public static bool operator ==(Quat a, Quat b) => a.Equals(b);
    public static bool operator !=(Quat a, Quat b) => !a.Equals(b);

    public readonly Quat Inverse()
    {
        float n = X * X + Y * Y + Z * Z + W * W;
        if (n < 1e-20f)
            return Identity;
        // The conjugate divided by the squared length is the inverse for non-unit values too.
        return new Quat(-X / n, -Y / n, -Z / n, W / n);
    }

    public readonly Quat Normalized
    {
        get
        {
            float n = MathF.Sqrt(X * X + Y * Y + Z * Z + W * W);
            return n < 1e-20f ? Identity : new Quat(X / n, Y / n, Z / n, W / n);
        }
    }

    public static float Dot(Quat a, Quat b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    public static Quat AngleAxis(float degrees, Vec3 axis)
    {
        Vec3 n = axis.Normalized;
        if (n == Vec3.Zero)
            return Identity;
        // A quaternion holds half the angle: 90 degrees about up gives (0, 0.7071, 0, 0.7071),
        // which turns forward onto right.
        float h = degrees * Maths.Deg2Rad * 0.5f;
        float s = MathF.Sin(h);
        return new Quat(n.X * s, n.Y * s, n.Z * s, MathF.Cos(h));
    }

    public static Quat Euler(float pitch, float yaw, float roll)
    {
        float hx = pitch * Maths.Deg2Rad * 0.5f, hy = yaw * Maths.Deg2Rad * 0.5f, hz = roll * Maths.Deg2Rad * 0.5f;
        var qx = new Quat(MathF.Sin(hx), 0, 0, MathF.Cos(hx));
        var qy = new Quat(0, MathF.Sin(hy), 0, MathF.Cos(hy));
        var qz = new Quat(0, 0, MathF.Sin(hz), MathF.Cos(hz));
        return qy * qx * qz;
    }

    public static Quat Euler(Vec3 angles) => Euler(angles.X, angles.Y, angles.Z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public readonly Vec3 EulerAngles
    {
        get
        {
            Vec3 f = this * Vec3.Forward;
            Vec3 u = this * Vec3.Up;
            Vec3 r = this * Vec3.Right;
            // Positive pitch lowers forward, so f.Y is -sin(pitch). Rounding can push it just past
            // 1, where Asin would return NaN, hence the clamp.
            float pitch = MathF.Asin(Maths.Clamp(-f.Y, -1f, 1f));
            float yaw, roll;
            // Beyond 0.9999, within about 0.8 degrees of vertical, the terms fed to Atan2 below
            // shrink towards zero and yaw and roll become unreliable.
            if (MathF.Abs(f.Y) < 0.9999f)
            {
                // f.X and f.Z are the sine and cosine of yaw, both scaled by cos(pitch), which
                // Atan2 cancels. Roll comes from r.Y and u.Y in the same way.
                yaw = MathF.Atan2(f.X, f.Z);
                roll = MathF.Atan2(r.Y, u.Y);
            }
            else
            {
                // Looking straight up or down: yaw and roll share an axis; keep it all in yaw.
                yaw = MathF.Atan2(-r.Z, r.X);
                roll = 0f;
            }
            // Wrapping makes negative angles large: a pitch of -30 is returned as 330, so take
            // differences with Maths.DeltaAngle.
            return new Vec3(Maths.Repeat(pitch * Maths.Rad2Deg, 360f), Maths.Repeat(yaw * Maths.Rad2Deg, 360f), Maths.Repeat(roll * Maths.Rad2Deg, 360f));
        }
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        Vec3 f = forward.Normalized;
        if (f == Vec3.Zero)
            return Identity;
        // The order matters: up × forward gives right, and swapping them would mirror the basis.
        // The result is zero when up is parallel to forward or is itself zero.
        Vec3 r = Vec3.Cross(up, f).Normalized;
        if (r == Vec3.Zero)
        {
            // Up parallel to forward: pick any perpendicular right.
            r = Vec3.Cross(MathF.Abs(f.Y) < 0.9f ? Vec3.Up : Vec3.Right, f).Normalized;
        }
        // f and r are perpendicular unit vectors, so u has unit length already. It replaces the
        // caller's up, which need not be at right angles to forward.
        Vec3 u = Vec3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.Up);

    /// <summary>The rotation that turns <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        Vec3 a = from.Normalized, b = to.Normalized;
        float d = Vec3.Dot(a, b);
        // A vector too short to normalize does not stop here: its dot is 0 and its cross product
        // zero, so the last line yields Identity.
        if (d > 0.999999f)
            return Identity;
        if (d < -0.999999f)
        {
            // For opposite directions the cross product and 1 + d both vanish, leaving no axis.
            // Any axis perpendicular to a will do; Up replaces Right when a lies along x.
            Vec3 axis = Vec3.Cross(Vec3.Right, a);
            if (axis.SqrMagnitude < 1e-6f)
                axis = Vec3.Cross(Vec3.Up, a);
            return AngleAxis(180f, axis);
        }
        Vec3 c = Vec3.Cross(a, b);
        // The vector part has length sin(angle) and W is 1 + cos(angle), which is the half-angle
        // form once normalized. At 90 degrees both are 1 and become 0.7071.
        return new Quat(c.X, c.Y, c.Z, 1f + d).Normalized;
    }

    /// <summary>
    /// Expects perpendicular unit axes. Each branch takes the root for a component that is well
    /// away from zero and divides by four times it, so no division is by a tiny number. A half turn
    /// about y has diagonal -1, 1, -1: the trace is -1, the m11 branch gets s = 4, and the result
    /// is (0, 1, 0, 0).
    /// </summary>
    private static Quat FromBasis(Vec3 r, Vec3 u, Vec3 f)
    {
        // Columns r, u, f of a rotation matrix.
        float m00 = r.X, m01 = u.X, m02 = f.X;
        float m10 = r.Y, m11 = u.Y, m12 = f.Y;
        float m20 = r.Z, m21 = u.Z, m22 = f.Z;
        float trace = m00 + m11 + m22;
        Quat q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quat((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quat(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quat((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quat((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return q.Normalized;
    }

    /// <summary>Spherical interpolation along the shorter arc, t clamped to 0..1.</summary>
    public static Quat Slerp(Quat a, Quat b, float t)
    {
        t = Maths.Clamp01(t);
        float cos = Dot(a, b);
        if (cos < 0f)
        {
            // b and -b are the same rotation; negating b when the dot is negative picks the
            // shorter arc.
            b = new Quat(-b.X, -b.Y, -b.Z, -b.W);
            cos = -cos;
        }
        float ka, kb;
        // When the two are nearly equal, sin(theta) approaches zero and the division below loses
        // precision. Linear weights are close enough here, and the final normalization restores
        // unit length.
        if (cos > 0.9995f)
        {
            ka = 1f - t;
            kb = t;
        }
        else
        {
            float theta = MathF.Acos(cos);
            float sin = MathF.Sin(theta);
            ka = MathF.Sin((1f - t) * theta) / sin;
            kb = MathF.Sin(t * theta) / sin;
        }
        return new Quat(a.X * ka + b.X * kb, a.Y * ka + b.Y * kb, a.Z * ka + b.Z * kb, a.W * ka + b.W * kb).Normalized;
    }

    /// <summary>Rotates from towards to by at most maxDegrees.</summary>
    public static Quat RotateTowards(Quat from, Quat to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= maxDegrees || angle == 0f)
            return to;
        // With 90 degrees to go and maxDegrees 30, t is 1/3. Slerp clamps t, so a negative
        // maxDegrees stays at from.
        return Slerp(from, to, maxDegrees / angle);
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quat a, Quat b)
    {
        // The absolute value makes q and -q count as equal, and Min keeps rounding from taking
        // Acos out of its domain.
        float d = MathF.Min(MathF.Abs(Dot(a.Normalized, b.Normalized)), 1f);
        // The cutoff reads angles below about 0.16 degrees as 0, so RotateTowards then finishes
        // exactly on its goal.
        return d > 0.999999f ? 0f : 2f * MathF.Acos(d) * Maths.Rad2Deg;
    }

    public readonly bool Equals(Quat other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) && W.Equals(other.W);
    public override readonly bool Equals(object? obj) => obj is Quat q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);
    public override readonly string ToString() => $"({X:0.####}, {Y:0.####}, {Z:0.####}, {W:0.####})";
}
