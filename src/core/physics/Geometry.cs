using System.Runtime.CompilerServices;

namespace Ridgeline.Core;

/// <summary>
/// Ray, sphere-sweep and closest-point tests on single shapes. Directions are unit length.
/// A ray or sweep that starts inside (or overlapping) a shape does not hit it, so a query
/// cast from inside a character's own capsule sees past it.
/// </summary>
internal static class Geometry
{
    /// <summary>
    /// An index other than 0 or 1 reads Z, so loops here run i from 0 to 2.
    /// </summary>
    public static float Comp(Vec3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    public static Vec3 WithComp(Vec3 v, int i, float value)
    {
        if (i == 0)
            v.X = value;
        else if (i == 1)
            v.Y = value;
        else
            v.Z = value;
        return v;
    }

    /// <summary>
    /// Nearest point of the origin-centred box to p. A point already inside comes back unchanged,
    /// so p minus the result is then zero and gives no direction for a normal.
    /// </summary>
    public static Vec3 ClampToBox(Vec3 p, Vec3 h) => new(
        Maths.Clamp(p.X, -h.X, h.X), Maths.Clamp(p.Y, -h.Y, h.Y), Maths.Clamp(p.Z, -h.Z, h.Z));

    /// <summary>
    /// Sums the squared overshoot past the faces, axis by axis, and is zero inside or on the box.
    /// For p = (2, 3, 0) and h = (1, 1, 1) the overshoots are 1 and 2, giving 5.
    /// </summary>
    public static float DistSqPointBox(Vec3 p, Vec3 h)
    {
        float d = 0f, e;
        e = MathF.Abs(p.X) - h.X;
        if (e > 0f)
            d += e * e;
        e = MathF.Abs(p.Y) - h.Y;
        if (e > 0f)
            d += e * e;
        e = MathF.Abs(p.Z) - h.Z;
        if (e > 0f)
            d += e * e;
        return d;
    }

    /// <summary>A unit vector at right angles to n.</summary>
    public static Vec3 AnyPerpendicular(Vec3 n) =>
        MathF.Abs(n.X) >= 0.57735f ? new Vec3(n.Y, -n.X, 0f).Normalized : new Vec3(0f, n.Z, -n.Y).Normalized;

    // ---------------------------------------------------------------- rays

    // Compiled fully at once: a level's light bake casts a million rays as it loads, long before the runtime would warm these up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool RaySphere(Vec3 o, Vec3 d, float maxT, Vec3 c, float r, out float t)
    {
        t = 0f;
        Vec3 m = o - c;
        // With d of unit length the hit solves t² + 2bt + cc = 0, so b is half the linear term and
        // no division is needed. From (0, 0, -5) along +Z at a unit sphere on the origin: b = -5,
        // cc = 24, disc = 1, t = 4.
        float b = Vec3.Dot(m, d);
        float cc = Vec3.Dot(m, m) - r * r;
        // cc at or below zero means the start is in or on the sphere; b above zero means the ray
        // is heading away from the centre.
        if (cc <= 0f || b > 0f)
            return false;
        float disc = b * b - cc;
        if (disc < 0f)
            return false;
        t = -b - MathF.Sqrt(disc);
        // Both roots are non-negative once the tests above have passed, so this only absorbs
        // rounding.
        if (t < 0f)
            t = 0f;
        return t <= maxT;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool RayCapsule(Vec3 o, Vec3 d, float maxT, Vec3 a, Vec3 b, float r, out float t)
    {
        t = 0f;
        float rr = r * r;
        // The start is checked against the whole capsule first. A start inside the cylinder but
        // outside both end spheres would otherwise report an end sphere hit from within.
        ClosestOnSegment(a, b, o, out _, out Vec3 q);
        if ((o - q).SqrMagnitude <= rr)
            return false;
        float best = float.PositiveInfinity;
        Vec3 ba = b - a;
        float baba = Vec3.Dot(ba, ba);
        // A segment of almost no length has no side to test, and the sphere at a then stands for
        // the whole capsule.
        if (baba > 1e-12f)
        {
            Vec3 oa = o - a;
            float bard = Vec3.Dot(ba, d), baoa = Vec3.Dot(ba, oa), rdoa = Vec3.Dot(d, oa), oaoa = Vec3.Dot(oa, oa);
            // Equals baba times the squared sine of the angle between ray and axis. Near zero the
            // ray runs along the axis and dividing by it would blow up; such a ray can only enter
            // through an end sphere.
            float qa = baba - bard * bard;
            if (qa > 1e-7f * baba)
            {
                // The infinite cylinder's quadratic, scaled by baba to avoid normalizing the axis.
                // For a = (0, 0, 0), b = (0, 2, 0), r = 1 and a ray from (-5, 1, 0) along +X: qa =
                // 4, qb = -20, qc = 96, h = 16, so tt = (20 - 4) / 4 = 4.
                float qb = baba * rdoa - baoa * bard;
                float qc = baba * oaoa - baoa * baoa - rr * baba;
                float h = qb * qb - qa * qc;
                if (h >= 0f)
                {
                    float tt = (-qb - MathF.Sqrt(h)) / qa;
                    // Position of the hit along the axis, scaled so that 0 is a and baba is b.
                    // Outside that range the hit is on the cylinder's extension, not on the
                    // capsule.
                    float y = baoa + tt * bard;
                    if (tt >= 0f && y >= 0f && y <= baba)
                        best = tt;
                }
            }
        }
        if (RaySphere(o, d, maxT, a, r, out float ts) && ts < best)
            best = ts;
        if (baba > 1e-12f && RaySphere(o, d, maxT, b, r, out ts) && ts < best)
            best = ts;
        // The side hit has not been held against maxT until here; the sphere hits already were.
        if (!(best <= maxT))
            return false;
        t = best;
        return true;
    }

    /// <summary>Ray against a box centred at the origin of its own frame; the entry face's axis and sign.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool RayBoxLocal(Vec3 o, Vec3 d, float maxT, Vec3 h, out float t, out int axis, out float sign)
    {
        // Branch-free slabs: a zero component gets a huge finite inverse, so an axis the ray runs
        // along is an overlap from minus to plus "infinity" when the origin lies within it, and a
        // miss otherwise, with no NaN (see TreeRay).
        float ix = Inv(d.X), iy = Inv(d.Y), iz = Inv(d.Z);
        float ax = (-h.X - o.X) * ix, bx = (h.X - o.X) * ix;
        float ay = (-h.Y - o.Y) * iy, by = (h.Y - o.Y) * iy;
        float az = (-h.Z - o.Z) * iz, bz = (h.Z - o.Z) * iz;
        float nx = float.MinNative(ax, bx), ny = float.MinNative(ay, by), nz = float.MinNative(az, bz);
        // The ray is inside the box once it has entered all three slabs and before it leaves the
        // first, hence the latest entry and the earliest exit. From (-5, 0, 0) along +X with h =
        // (1, 1, 1), X spans 4 to 6 and the other two span ±1e20, so it enters at 4.
        float tEnter = float.MaxNative(float.MaxNative(nx, ny), nz);
        float tExit = float.MinNative(float.MinNative(float.MaxNative(ax, bx), float.MaxNative(ay, by)), float.MaxNative(az, bz));
        t = tEnter;
        // The slab entered last owns the face that is hit; on an exact tie X wins over Y, and Y
        // over Z.
        axis = tEnter == nx ? 0 : tEnter == ny ? 1 : 2;
        // The entry face looks back along the ray, so its sign is opposite to the direction's.
        sign = Comp(d, axis) > 0f ? -1f : 1f;
        // A start inside the box makes tEnter negative, which is how it is rejected.
        return tEnter <= tExit && tEnter >= 0f && tEnter <= maxT;
    }

    /// <summary>
    /// Caps the inverse at 1e20 in size, far enough below the float limit that multiplying by
    /// ordinary lengths stays finite, and a zero length gives zero.
    /// </summary>
    private static float Inv(float d) => MathF.Abs(d) < 1e-20f ? (d < 0f ? -1e20f : 1e20f) : 1f / d;

    /// <summary>The first hit of a ray on a world shape: distance and outward normal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Ray(in ColliderShape s, Vec3 o, Vec3 d, float maxT, out float t, out Vec3 normal)
    {
        normal = default;
        switch (s.kind)
        {
            case ShapeKind.HeightField:
                return s.grid!.Raycast(o, d, maxT, out t, out normal);
            case ShapeKind.Sphere:
                if (!RaySphere(o, d, maxT, s.center, s.radius, out t))
                    return false;
                normal = (o + d * t - s.center).Normalized;
                return true;
            case ShapeKind.Capsule:
                {
                    if (!RayCapsule(o, d, maxT, s.pointA, s.pointB, s.radius, out t))
                        return false;
                    Vec3 p = o + d * t;
                    ClosestOnSegment(s.pointA, s.pointB, p, out _, out Vec3 q);
                    normal = (p - q).Normalized;
                    return true;
                }
            default:
                {
                    if (!RayBoxLocal(s.ToLocal(o), s.DirToLocal(d), maxT, s.half, out t, out int axis, out float sign))
                        return false;
                    normal = s.Axis(axis) * sign;
                    return true;
                }
        }
    }

    // ---------------------------------------------------------------- sphere sweeps

    /// <summary>
    /// A sphere of radius r moved along d: the distance at first touch, the normal there
    /// (from the shape towards the sphere's centre) and the touching point on the shape.
    /// Shapes the sphere overlaps at the start are not hit.
    /// </summary>
    public static bool SphereCast(in ColliderShape s, Vec3 o, Vec3 d, float maxT, float r, out float t, out Vec3 normal, out Vec3 point)
    {
        normal = default;
        point = default;
        switch (s.kind)
        {
            case ShapeKind.HeightField:
                return s.grid!.Sweep(o, o, r, d, maxT, 0f, startTouches: false, out t, out normal, out point);
            case ShapeKind.Sphere:
                {
                    if (!RaySphere(o, d, maxT, s.center, s.radius + r, out t))
                        return false;
                    normal = (o + d * t - s.center).Normalized;
                    point = s.center + normal * s.radius;
                    return true;
                }
            case ShapeKind.Capsule:
                {
                    if (!RayCapsule(o, d, maxT, s.pointA, s.pointB, s.radius + r, out t))
                        return false;
                    Vec3 c = o + d * t;
                    ClosestOnSegment(s.pointA, s.pointB, c, out _, out Vec3 q);
                    normal = (c - q).Normalized;
                    point = q + normal * s.radius;
                    return true;
                }
            default:
                {
                    Vec3 lo = s.ToLocal(o), ld = s.DirToLocal(d);
                    if (!SphereCastBoxLocal(lo, ld, maxT, s.half, r, out t))
                        return false;
                    Vec3 c = lo + ld * t;
                    Vec3 q = ClampToBox(c, s.half);
                    Vec3 n = (c - q).Normalized;
                    if (n == Vec3.Zero)
                        n = -ld;
                    normal = s.DirToWorld(n);
                    point = s.ToWorld(q);
                    return true;
                }
        }
    }

    /// <summary>A moving sphere against a box in the box's frame (the rounded box: faces, edge capsules, corners).</summary>
    public static bool SphereCastBoxLocal(Vec3 o, Vec3 d, float maxT, Vec3 h, float r, out float t)
    {
        t = 0f;
        if (DistSqPointBox(o, h) <= r * r)
            return false;
        Vec3 e = h + new Vec3(r, r, r);
        // Starting from the range 0 to maxT means an entry that survives the loop is already
        // within reach.
        float tEnter = 0f, tExit = maxT;
        for (int i = 0; i < 3; i++)
        {
            float oi = Comp(o, i), di = Comp(d, i), ei = Comp(e, i);
            // Motion along this axis is negligible: the centre is between the grown faces for the
            // whole sweep or for none of it, and dividing by di is avoided.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -ei || oi > ei)
                    return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-ei - oi) * inv, t2 = (ei - oi) * inv;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            if (t1 > tEnter)
                tEnter = t1;
            if (t2 < tExit)
                tExit = t2;
            if (tEnter > tExit)
                return false;
        }
        Vec3 p = o + d * tEnter;
        // Classifies the entry point on the grown box: u collects the axes where it is past the
        // negative face, v those past the positive face, with bits 1, 2 and 4 for X, Y and Z.
        int u = 0, v = 0;
        if (p.X < -h.X) u |= 1;
        if (p.X > h.X) v |= 1;
        if (p.Y < -h.Y) u |= 2;
        if (p.Y > h.Y) v |= 2;
        if (p.Z < -h.Z) u |= 4;
        if (p.Z > h.Z) v |= 4;
        int m = u | v;
        // At most one bit is set, so the point lies over a flat face, where the grown box and the
        // rounded one coincide. With two or three bits it is in an edge or corner zone, where the
        // grown box sticks out past the rounding.
        if ((m & (m - 1)) == 0)
        {
            t = tEnter;
            return true;
        }
        if (m == 7)
        {
            float best = float.PositiveInfinity;
            // Past a face on all three axes, v alone names the corner. Flipping one of its bits
            // gives the far end of each edge meeting there, and the nearest hit on those three
            // edge capsules wins.
            Vec3 c = Corner(h, v);
            if (RayCapsule(o, d, maxT, c, Corner(h, v ^ 1), r, out float tc) && tc < best)
                best = tc;
            if (RayCapsule(o, d, maxT, c, Corner(h, v ^ 2), r, out tc) && tc < best)
                best = tc;
            if (RayCapsule(o, d, maxT, c, Corner(h, v ^ 4), r, out tc) && tc < best)
                best = tc;
            if (float.IsPositiveInfinity(best))
                return false;
            t = best;
            return true;
        }
        // Two bits are set, and the two corners differ only along the remaining axis, so they span
        // the edge. Past +X and -Y, v = 1 and u = 2, giving corner bits 5 and 1: both at (+X, -Y),
        // at +Z and -Z.
        return RayCapsule(o, d, maxT, Corner(h, u ^ 7), Corner(h, v), r, out t);
    }

    private static Vec3 Corner(Vec3 h, int bits) => new(
        (bits & 1) != 0 ? h.X : -h.X, (bits & 2) != 0 ? h.Y : -h.Y, (bits & 4) != 0 ? h.Z : -h.Z);

    // ---------------------------------------------------------------- closest points

    public static void ClosestOnSegment(Vec3 a, Vec3 b, Vec3 p, out float t, out Vec3 q)
    {
        Vec3 ab = b - a;
        float len2 = Vec3.Dot(ab, ab);
        // The clamp keeps q on the segment; a segment of almost no length answers with a.
        t = len2 > 1e-12f ? Maths.Clamp01(Vec3.Dot(p - a, ab) / len2) : 0f;
        q = a + ab * t;
    }

    /// <summary>Closest points of two segments; returns the squared distance.</summary>
    public static float ClosestSegmentSegment(Vec3 p1, Vec3 q1, Vec3 p2, Vec3 q2, out float s, out float t, out Vec3 c1, out Vec3 c2)
    {
        const float Eps = 1e-10f;
        Vec3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vec3.Dot(d1, d1), e = Vec3.Dot(d2, d2), f = Vec3.Dot(d2, r);
        if (a <= Eps && e <= Eps)
        {
            s = t = 0f;
        }
        else if (a <= Eps)
        {
            s = 0f;
            t = Maths.Clamp01(f / e);
        }
        else
        {
            float c = Vec3.Dot(d1, r);
            if (e <= Eps)
            {
                t = 0f;
                s = Maths.Clamp01(-c / a);
            }
            else
            {
                float b = Vec3.Dot(d1, d2);
                float denom = a * e - b * b;
                // denom is a times e times the squared sine of the angle between the segments.
                // When they are nearly parallel it is too small to divide by, and s = 0 serves as
                // the starting choice, which t then adapts to.
                s = denom > 1e-7f * a * e ? Maths.Clamp01((b * f - c * e) / denom) : 0f;
                // The best t on the second line for this s. If it falls outside the segment it is
                // pinned to that end and s is solved again for the fixed point; otherwise s
                // stands.
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Maths.Clamp01(-c / a);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Maths.Clamp01((b - c) / a);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return (c1 - c2).SqrMagnitude;
    }

    /// <summary>
    /// The squared distance from a segment to a box in the box's frame, and the segment
    /// parameter where it is least. Exact: the distance is a convex piecewise quadratic whose
    /// pieces end where the segment crosses a face plane.
    /// </summary>
    public static float SegmentBoxLocal(Vec3 a, Vec3 b, Vec3 h, out float tBest)
    {
        Vec3 d = b - a;
        // Room for the worst case: both ends plus two face crossings on each of three axes.
        Span<float> ts = stackalloc float[8];
        int n = 0;
        ts[n++] = 0f;
        for (int i = 0; i < 3; i++)
        {
            float di = Comp(d, i);
            if (MathF.Abs(di) < 1e-12f)
                continue;
            float ai = Comp(a, i), hi = Comp(h, i);
            float t1 = (-hi - ai) / di, t2 = (hi - ai) / di;
            if (t1 > 0f && t1 < 1f)
                ts[n++] = t1;
            if (t2 > 0f && t2 < 1f)
                ts[n++] = t2;
        }
        ts[n++] = 1f;
        // Insertion sort, so that neighbouring entries bound the pieces.
        for (int i = 1; i < n; i++)
        {
            float x = ts[i];
            int j = i - 1;
            while (j >= 0 && ts[j] > x)
            {
                ts[j + 1] = ts[j];
                j--;
            }
            ts[j + 1] = x;
        }
        float best = float.PositiveInfinity;
        tBest = 0f;
        for (int k = 0; k + 1 < n; k++)
        {
            float t0 = ts[k], t1 = ts[k + 1];
            // No face plane is crossed within a piece, so its midpoint tells which faces the
            // entire piece lies beyond.
            float mid = 0.5f * (t0 + t1);
            float num = 0f, den = 0f;
            for (int i = 0; i < 3; i++)
            {
                float ai = Comp(a, i), di = Comp(d, i), hi = Comp(h, i);
                float p = ai + mid * di;
                if (p > hi)
                {
                    num += (ai - hi) * di;
                    den += di * di;
                }
                else if (p < -hi)
                {
                    num += (ai + hi) * di;
                    den += di * di;
                }
            }
            // Setting the slope of the squared distance to zero gives t = -num / den, held to the
            // piece. A den of zero means the distance is constant there, so its start will do. For
            // (-2, 2, 0) to (2, 2, 0) and h = (1, 1, 1), the first piece is 0 to 0.25 with num =
            // -4 and den = 16, giving t = 0.25 and a squared distance of 1.
            float tc = den > 1e-20f ? Maths.Clamp(-num / den, t0, t1) : t0;
            float f = DistSqPointBox(a + d * tc, h);
            if (f < best)
            {
                best = f;
                tBest = tc;
            }
        }
        return best;
    }

    /// <summary>
    /// Signed distance from a capsule (segment a–b, radius r) to a shape: negative when they
    /// overlap. The normal points from the shape towards the capsule; the point is on the shape.
    /// </summary>
    public static float CapsuleDistance(Vec3 a, Vec3 b, float r, in ColliderShape s, out Vec3 normal, out Vec3 point)
    {
        switch (s.kind)
        {
            case ShapeKind.HeightField:
                // Only closeness matters to its callers (overlaps, pushing out): look a little beyond the radius.
                return s.grid!.CapsuleDistance(a, b, r, r + 0.05f, out normal, out point);
            case ShapeKind.Sphere:
                {
                    ClosestOnSegment(a, b, s.center, out _, out Vec3 q);
                    return SpheresApart(q, r, s.center, s.radius, a, b, out normal, out point);
                }
            case ShapeKind.Capsule:
                {
                    ClosestSegmentSegment(a, b, s.pointA, s.pointB, out _, out _, out Vec3 c1, out Vec3 c2);
                    return SpheresApart(c1, r, c2, s.radius, a, b, out normal, out point);
                }
            default:
                {
                    Vec3 la = s.ToLocal(a), lb = s.ToLocal(b);
                    float d2 = SegmentBoxLocal(la, lb, s.half, out float t);
                    if (d2 > 1e-12f)
                    {
                        Vec3 p = la + (lb - la) * t;
                        Vec3 q = ClampToBox(p, s.half);
                        float dist = MathF.Sqrt(d2);
                        normal = s.DirToWorld((p - q) / dist);
                        point = s.ToWorld(q);
                        return dist - r;
                    }
                    float push = BoxPushOut(la, lb, r, s.half, out int axis, out float sign);
                    normal = s.Axis(axis) * sign;
                    Vec3 deep = sign > 0f
                        ? (Comp(la, axis) < Comp(lb, axis) ? la : lb)
                        : (Comp(la, axis) > Comp(lb, axis) ? la : lb);
                    point = s.ToWorld(ClampToBox(WithComp(deep, axis, sign * Comp(s.half, axis)), s.half));
                    return -push;
                }
        }
    }

    /// <summary>
    /// For a segment of radius r that cuts into a box (box frame): the face axis and sign
    /// along which the least push frees it, and that push.
    /// </summary>
    public static float BoxPushOut(Vec3 a, Vec3 b, float r, Vec3 h, out int axis, out float sign)
    {
        float best = float.PositiveInfinity;
        axis = 1;
        sign = 1f;
        for (int i = 0; i < 3; i++)
        {
            float ai = Comp(a, i), bi = Comp(b, i), hi = Comp(h, i);
            // Distance to travel along +i until the lowest end clears the top face by r; down
            // mirrors it with the highest end and the bottom face. Equal pushes keep the first
            // found, so lower axes and the positive side win ties.
            float up = hi - MathF.Min(ai, bi) + r;
            float down = MathF.Max(ai, bi) + hi + r;
            if (up < best)
            {
                best = up;
                axis = i;
                sign = 1f;
            }
            if (down < best)
            {
                best = down;
                axis = i;
                sign = -1f;
            }
        }
        return best;
    }

    /// <summary>
    /// Separation of two spheres, with the normal from sc towards c. The segment a–b matters only
    /// when the centres coincide and the normal has to be made up.
    /// </summary>
    private static float SpheresApart(Vec3 c, float r, Vec3 sc, float sr, Vec3 a, Vec3 b, out Vec3 normal, out Vec3 point)
    {
        Vec3 diff = c - sc;
        float dist = diff.Magnitude;
        if (dist > 1e-6f)
        {
            normal = diff / dist;
        }
        else
        {
            // The core passes through the other's centre: push out sideways from the segment.
            Vec3 axis = (b - a).Normalized;
            // A zero-length segment has no sideways direction either, so up is used.
            normal = axis == Vec3.Zero ? Vec3.Up : AnyPerpendicular(axis);
        }
        point = sc + normal * sr;
        // Radii 0.5 and 1 with centres 1.2 apart give -0.3, an overlap of 0.3.
        return dist - r - sr;
    }
}
