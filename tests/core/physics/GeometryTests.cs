/*
 * Checks the Geometry collision queries on thousands of seeded random cases, so a failing case
 * comes back on the next run. RandomShape supplies a collider and March the expected travel
 * distance, which the cast test compares with Ray for radius zero and with SphereCast otherwise.
 * March steps by CapsuleDistance, so an error in that function can show up as a disagreement too.
 * The segment test stands apart and compares SegmentBoxLocal with a dense sampling of
 * DistSqPointBox.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Physics;

/// <summary>
/// The closed-form ray and sphere sweeps against a slow, independent oracle: marching along
/// the ray by the exact distance to the shape until it touches.
/// </summary>
public class GeometryTests
{
    private static ColliderShape RandomShape(Random rng)
    {
        var c = new Vec3(rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2, rng.NextSingle() * 4 - 2);
        var rot = Quat.Euler(rng.NextSingle() * 360, rng.NextSingle() * 360, rng.NextSingle() * 360);
        return rng.Next(3) switch
        {
            0 => ColliderShape.Box(c, rot, new Vec3(0.2f + rng.NextSingle(), 0.2f + rng.NextSingle(), 0.2f + rng.NextSingle())),
            1 => ColliderShape.Sphere(c, 0.2f + rng.NextSingle()),
            _ => ColliderShape.Capsule(c - rot * Vec3.Up * rng.NextSingle(), c + rot * Vec3.Up * rng.NextSingle(), 0.2f + rng.NextSingle() * 0.6f, rot),
        };
    }

    /// <summary>Distance travelled until a sphere of radius r touches, or -1; NaN when it grazes too closely to judge.</summary>
    private static float March(in ColliderShape s, Vec3 o, Vec3 d, float max, float r)
    {
        // Giving the same point for both ends shrinks the capsule to a sphere, so one distance
        // function serves rays (r = 0) and swept spheres.
        float start = Geometry.CapsuleDistance(o, o, r, s, out _, out _);
        if (start <= 0f)
            return -1f; // starts overlapping: not a hit by definition
        float t = 0f, least = float.PositiveInfinity;
        for (int i = 0; i < 20000; i++)
        {
            Vec3 p = o + d * t;
            float dist = Geometry.CapsuleDistance(p, p, r, s, out _, out _);
            if (dist < 1e-5f)
                return t;
            least = MathF.Min(least, dist);
            // Nothing on the shape is nearer than dist, so a step of that length cannot jump
            // through it. The steps shrink as the gap closes, which is why touching is a threshold
            // and not zero.
            t += dist;
            if (t > max)
                break;
        }
        return least < 2e-3f ? float.NaN : -1f;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(0.8f)]
    public void Casts_agree_with_marching(float radius)
    {
        // The seed depends on the radius (11, 14 and 19 for the three cases), so each radius gets
        // its own shapes and rays.
        var rng = new Random(11 + (int)(radius * 10));
        int hits = 0, checkedCount = 0;
        for (int i = 0; i < 3000; i++)
        {
            var s = RandomShape(rng);
            var o = new Vec3(rng.NextSingle() * 12 - 6, rng.NextSingle() * 12 - 6, rng.NextSingle() * 12 - 6);
            // Aiming within 1.5 of the centre on each axis gives a mix of hits and near misses;
            // random directions would mostly miss.
            var target = s.center + new Vec3(rng.NextSingle() * 3 - 1.5f, rng.NextSingle() * 3 - 1.5f, rng.NextSingle() * 3 - 1.5f);
            var d = (target - o).Normalized;
            if (d == Vec3.Zero)
                continue;
            float expected = March(s, o, d, 20f, radius);
            if (float.IsNaN(expected))
                continue;
            bool hit;
            float t;
            Vec3 normal, point;
            if (radius == 0f)
            {
                hit = Geometry.Ray(s, o, d, 20f, out t, out normal);
                point = o + d * t;
            }
            else
            {
                hit = Geometry.SphereCast(s, o, d, 20f, radius, out t, out normal, out point);
            }
            checkedCount++;
            Assert.True(hit == (expected >= 0f), $"case {i}: {s} from {o} along {d}: cast {(hit ? t : -1)}, march {expected}");
            if (!hit)
                continue;
            hits++;
            Assert.True(MathF.Abs(t - expected) < 2e-3f, $"case {i}: {s}: cast {t}, march {expected}");
            Assert.True(MathF.Abs(normal.Magnitude - 1f) < 1e-3f);
            // The normal faces back along the cast, and the point lies on the surface.
            Assert.True(Vec3.Dot(normal, d) <= 1e-3f);
            Vec3 c = o + d * t;
            Assert.True(MathF.Abs(Vec3.Distance(c, point) - radius) < 3e-3f);
        }
        // Guards against an empty pass: of 3000 cases at most 499 may be skipped as grazing or
        // without direction, and more than 500 must be real hits.
        Assert.True(hits > 500 && checkedCount > 2500, $"{hits} hits in {checkedCount}");
    }

    [Fact]
    public void Segment_to_box_distance_matches_sampling()
    {
        var rng = new Random(2);
        for (int i = 0; i < 2000; i++)
        {
            var h = new Vec3(0.2f + rng.NextSingle(), 0.2f + rng.NextSingle(), 0.2f + rng.NextSingle());
            var a = new Vec3(rng.NextSingle() * 6 - 3, rng.NextSingle() * 6 - 3, rng.NextSingle() * 6 - 3);
            var b = new Vec3(rng.NextSingle() * 6 - 3, rng.NextSingle() * 6 - 3, rng.NextSingle() * 6 - 3);
            float exact = Geometry.SegmentBoxLocal(a, b, h, out float t);
            float sampled = float.PositiveInfinity;
            for (int k = 0; k <= 4000; k++)
                sampled = MathF.Min(sampled, Geometry.DistSqPointBox(a + (b - a) * (k / 4000f), h));
            // Both values are squared distances. Samples lie on the segment, so their minimum
            // can't be below the true one except by rounding.
            Assert.True(exact <= sampled + 1e-5f, $"case {i}: {exact} > sampled {sampled}");
            // The longest segment is about 10.4, so samples are at most 0.0026 apart and one lies
            // within 0.0013 of the closest point. That bounds the error in plain distance, hence
            // the square roots.
            Assert.True(MathF.Sqrt(sampled) - MathF.Sqrt(exact) < 2e-3f, $"case {i}: exact {exact}, sampled {sampled}");
            // The returned t must lead back to the same squared distance, which ties the parameter
            // to the result.
            Assert.Equal(exact, Geometry.DistSqPointBox(a + (b - a) * t, h), 4);
        }
    }
}
