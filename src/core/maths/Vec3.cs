/*
 * Vector arithmetic on a small mutable value type, with conversions to and from
 * System.Numerics.Vector3. The operators return new values and leave their operands alone.
 * Normalized, Angle and ProjectOnPlane give a fixed answer for very short vectors instead of
 * dividing by almost nothing. MoveTowards takes steps of limited length, while SmoothDamp eases in
 * and out, its only memory being the velocity the caller passes by reference. Quat builds its
 * rotations from Cross, Dot and Normalized, so a change to their signs or cutoffs changes
 * rotations too.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ridgeline.Core;

/// <summary>Three 32-bit floats: positions and distances in metres.</summary>
public struct Vec3 : IEquatable<Vec3>
{
    public float X;
    public float Y;
    public float Z;

    public Vec3(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public static Vec3 Zero => default;
    public static Vec3 One => new(1, 1, 1);
    public static Vec3 Up => new(0, 1, 0);
    public static Vec3 Down => new(0, -1, 0);
    public static Vec3 Forward => new(0, 0, 1);
    public static Vec3 Back => new(0, 0, -1);
    public static Vec3 Right => new(1, 0, 0);
    public static Vec3 Left => new(-1, 0, 0);

    public readonly float Magnitude => MathF.Sqrt(X * X + Y * Y + Z * Z);
    /// <summary>
    /// Enough for comparing lengths, without the square root; compare it with a squared limit.
    /// </summary>
    public readonly float SqrMagnitude => X * X + Y * Y + Z * Z;

    /// <summary>Unit length, or zero for a vector too short to normalize.</summary>
    public readonly Vec3 Normalized
    {
        get
        {
            float m = Magnitude;
            // Short vectors give exactly Zero, which callers such as Quat.AngleAxis and
            // Quat.LookRotation test for with ==.
            return m > 1e-5f ? new Vec3(X / m, Y / m, Z / m) : Zero;
        }
    }

    public static implicit operator Vector3(Vec3 v) => new(v.X, v.Y, v.Z);
    public static implicit operator Vec3(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vec3 operator -(Vec3 a) => new(-a.X, -a.Y, -a.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vec3 operator *(Vec3 a, float s) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vec3 operator *(float s, Vec3 a) => new(a.X * s, a.Y * s, a.Z * s);
    /// <summary>
    /// Float division does not throw: a zero s gives infinities or NaN, so callers check for it
    /// first where it can occur.
    /// </summary>
    public static Vec3 operator /(Vec3 a, float s) => new(a.X / s, a.Y / s, a.Z / s);
    /// <summary>
    /// Exact, with no tolerance. NavAgent relies on this to notice that its object's position is no
    /// longer the one it last wrote.
    /// </summary>
    public static bool operator ==(Vec3 a, Vec3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    public static float Dot(Vec3 a, Vec3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    /// <summary>
    /// Swapping the arguments flips the sign: Up × Forward is Right, and Forward × Up is Left.
    /// </summary>
    public static Vec3 Cross(Vec3 a, Vec3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
    public static float Distance(Vec3 a, Vec3 b) => (a - b).Magnitude;
    public static Vec3 Min(Vec3 a, Vec3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));
    public static Vec3 Max(Vec3 a, Vec3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));

    /// <summary>Linear interpolation with t clamped to 0..1.</summary>
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t)
    {
        t = Maths.Clamp01(t);
        return new Vec3(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);
    }

    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDelta)
    {
        Vec3 d = target - current;
        float dist = d.Magnitude;
        // The zero test matters only for a negative maxDelta, where equal points would otherwise
        // reach the division below.
        if (dist <= maxDelta || dist == 0f)
            return target;
        // The step follows the straight line, not each axis: from zero towards (3, 0, 4) by 1
        // gives (0.6, 0, 0.8).
        return current + d / dist * maxDelta;
    }

    /// <summary>The unsigned angle in degrees between two directions; 0 when either is degenerate.</summary>
    public static float Angle(Vec3 from, Vec3 to)
    {
        float denom = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (denom < 1e-15f)
            return 0f;
        // Dividing by both lengths means the inputs need not be unit vectors. Rounding can leave
        // parallel ones slightly above 1, where Acos would give NaN.
        float dot = Maths.Clamp(Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Maths.Rad2Deg;
    }

    public static Vec3 ProjectOnPlane(Vec3 v, Vec3 normal)
    {
        float sq = normal.SqrMagnitude;
        if (sq < 1e-12f)
            return v;
        // Dividing by the squared length lets normal have any length: for v (1, 2, 0) and normal
        // (0, 2, 0) the factor is 4 / 4, leaving (1, 0, 0).
        return v - normal * (Dot(v, normal) / sq);
    }

    /// <summary>
    /// Critically damped smoothing towards target, with the caller's velocity state;
    /// never overshoots and never changes by more than maxSpeed × smoothTime.
    /// </summary>
    public static Vec3 SmoothDamp(Vec3 current, Vec3 target, ref Vec3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // Keeps omega finite when the caller passes zero or a negative time.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vec3 change = current - target;
        Vec3 originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        float sq = change.SqrMagnitude;
        // Shortens the vector as a whole, so the limit keeps its direction; clamping each axis
        // would bend the path. With an infinite maxSpeed the test is false and change stays as it
        // is.
        if (sq > maxChange * maxChange)
            change = change / MathF.Sqrt(sq) * maxChange;
        // The step below works from this nearer target; originalTarget still decides where to
        // stop.
        target = current - change;

        Vec3 temp = (velocity + change * omega) * deltaTime;
        // Uses the velocity from before this step, so temp has to be computed first.
        velocity = (velocity - temp * omega) * decay;
        Vec3 output = target + (change + temp) * decay;

        // Never overshoot: if we crossed the target, stop on it.
        if (Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            // Clearing the velocity keeps the next call from carrying on past the target.
            velocity = Zero;
        }
        return output;
    }

    public static Vec3 SmoothDamp(Vec3 current, Vec3 target, ref Vec3 velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>
    /// Unlike ==, float.Equals treats NaN as equal to NaN, so a vector holding NaN can still be
    /// found as a dictionary key.
    /// </summary>
    public readonly bool Equals(Vec3 other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z);
    public override readonly bool Equals(object? obj) => obj is Vec3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);
    public override readonly string ToString() => $"({X:0.###}, {Y:0.###}, {Z:0.###})";
}
