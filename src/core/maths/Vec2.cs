/*
 * Carries a pair of floats by value for pointer motion and stick deflection, with component-wise
 * arithmetic that returns new values and conversions both ways to the numerics library's Vector2.
 */
using System.Numerics;

namespace Ridgeline.Core;

/// <summary>Two 32-bit floats: screen points, sizes, stick axes.</summary>
public struct Vec2 : IEquatable<Vec2>
{
    public float X;
    public float Y;

    public Vec2(float x, float y)
    {
        X = x;
        Y = y;
    }

    public static Vec2 Zero => default;
    public static Vec2 One => new(1, 1);

    public readonly float Magnitude => MathF.Sqrt(X * X + Y * Y);
    public readonly float SqrMagnitude => X * X + Y * Y;

    public readonly Vec2 Normalized
    {
        get
        {
            // A length of 1e-5 or less, or NaN, fails the test and gives Zero, which avoids
            // dividing by zero; (3, 4) has length 5 and gives (0.6, 0.8).
            float m = Magnitude;
            return m > 1e-5f ? new Vec2(X / m, Y / m) : Zero;
        }
    }

    public static implicit operator Vector2(Vec2 v) => new(v.X, v.Y);
    public static implicit operator Vec2(Vector2 v) => new(v.X, v.Y);

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator -(Vec2 a) => new(-a.X, -a.Y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);
    public static Vec2 operator *(float s, Vec2 a) => new(a.X * s, a.Y * s);
    /// <summary>
    /// A zero divisor yields infinities or NaN rather than throwing, so callers test first, as
    /// InputState.Stick does with its dead zone.
    /// </summary>
    public static Vec2 operator /(Vec2 a, float s) => new(a.X / s, a.Y / s);
    public static bool operator ==(Vec2 a, Vec2 b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    public static float Dot(Vec2 a, Vec2 b) => a.X * b.X + a.Y * b.Y;
    public static float Distance(Vec2 a, Vec2 b) => (a - b).Magnitude;

    public static Vec2 Lerp(Vec2 a, Vec2 b, float t)
    {
        // Keeps the result between a and b: from (0, 0) to (10, 20), 0.25 gives (2.5, 5) and 1.5
        // counts as 1.
        t = Maths.Clamp01(t);
        return new Vec2(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
    }

    /// <summary>
    /// Unlike ==, float.Equals treats NaN as equal to NaN, so a vector holding NaN can still be
    /// found in a hashed collection.
    /// </summary>
    public readonly bool Equals(Vec2 other) => X.Equals(other.X) && Y.Equals(other.Y);
    public override readonly bool Equals(object? obj) => obj is Vec2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);
    public override readonly string ToString() => $"({X:0.###}, {Y:0.###})";
}
