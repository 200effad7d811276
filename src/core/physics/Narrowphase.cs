/*
 * Turns a pair of world-space shapes into contact points with a normal, a signed gap and a
 * position midway between the two surfaces. Collide empties the caller's manifold, picks a routine
 * by the two shape kinds, and each routine adds only points whose gap is within the margin.
 * Spheres and capsules are reduced to the nearest points of their centres or core segments, while
 * two boxes go through a separating-axis search and then an edge contact or a clipped face
 * contact. The routines are written for one order of the pair, so a flag or a swapped argument
 * keeps the normal running from a to b. No state is held between calls: everything lives in the
 * manifold and on the stack.
 */
namespace Ridgeline.Core;

/// <summary>
/// Contact points between two world shapes, kept when their gap is at most a margin (so a
/// fast body meets a floor it would otherwise step through). Normals point from a to b.
/// </summary>
internal static class Narrowphase
{
    /// <summary>
    /// Returns whether a contact was stored, which with a positive margin also covers shapes that
    /// are still apart. Callers that need real touching must look at the sign of Separation, as
    /// Overlap does.
    /// </summary>
    public static bool Collide(in ColliderShape a, in ColliderShape b, float margin, ref Manifold m)
    {
        // The routines below only append or return early, so without this reset a reused manifold
        // would report contacts of its last pair.
        m.Count = 0;
        if (b.kind == ShapeKind.HeightField)
        {
            // Two height fields give no contacts and the result is false. Fields are handled
            // before the switch because its default branches treat whatever is not a sphere or
            // capsule as a box.
            if (a.kind != ShapeKind.HeightField)
                FieldContacts(a, b.grid!, margin, ref m, fieldIsA: false);
            return m.Count > 0;
        }
        if (a.kind == ShapeKind.HeightField)
        {
            FieldContacts(b, a.grid!, margin, ref m, fieldIsA: true);
            return m.Count > 0;
        }
        switch (a.kind)
        {
            case ShapeKind.Sphere:
                switch (b.kind)
                {
                    case ShapeKind.Sphere:
                        SphereSphere(a.center, a.radius, b.center, b.radius, margin, ref m);
                        break;
                    case ShapeKind.Capsule:
                        {
                            // A capsule is a sphere swept along a segment, so against a sphere
                            // only the segment point nearest the sphere's centre matters.
                            Geometry.ClosestOnSegment(b.pointA, b.pointB, a.center, out _, out Vec3 q);
                            SphereSphere(a.center, a.radius, q, b.radius, margin, ref m);
                            break;
                        }
                    default:
                        SphereBox(a.center, a.radius, b, margin, ref m, boxIsA: false);
                        break;
                }
                break;
            case ShapeKind.Capsule:
                switch (b.kind)
                {
                    case ShapeKind.Sphere:
                        {
                            Geometry.ClosestOnSegment(a.pointA, a.pointB, b.center, out _, out Vec3 q);
                            SphereSphere(q, a.radius, b.center, b.radius, margin, ref m);
                            break;
                        }
                    case ShapeKind.Capsule:
                        CapsuleCapsule(a, b, margin, ref m);
                        break;
                    default:
                        CapsuleBox(a, b, margin, ref m, boxIsA: false);
                        break;
                }
                break;
            default:
                switch (b.kind)
                {
                    case ShapeKind.Sphere:
                        SphereBox(b.center, b.radius, a, margin, ref m, boxIsA: true);
                        break;
                    case ShapeKind.Capsule:
                        CapsuleBox(b, a, margin, ref m, boxIsA: true);
                        break;
                    default:
                        BoxBox(a, b, margin, ref m);
                        break;
                }
                break;
        }
        return m.Count > 0;
    }

    /// <summary>True when the two shapes touch or overlap.</summary>
    public static bool Overlap(in ColliderShape a, in ColliderShape b)
    {
        // With a margin of 0 a gap of exactly 0 still passes, so shapes that just touch count as
        // overlapping.
        var m = new Manifold();
        if (!Collide(a, b, 0f, ref m))
            return false;
        for (int i = 0; i < m.Count; i++)
        {
            if (m.Points[i].Separation <= 0f)
                return true;
        }
        return false;
    }

    /// <summary>
    /// A shape on the ground: spheres and a capsule's two ends by their distance to the
    /// triangles, a box by its corners' height over the surface (a box's flat face on a hump
    /// is left to its corners, as most resting boxes see it).
    /// </summary>
    private static void FieldContacts(in ColliderShape s, HeightField f, float margin, ref Manifold m, bool fieldIsA)
    {
        switch (s.kind)
        {
            case ShapeKind.Sphere:
                AddFieldPoint(s.center, s.center, s.radius, f, margin, ref m, fieldIsA);
                break;
            case ShapeKind.Capsule:
                AddFieldPoint(s.pointA, s.pointA, s.radius, f, margin, ref m, fieldIsA);
                // A capsule whose ends coincide is a sphere; adding its second end would store the
                // same contact twice.
                if (s.pointB != s.pointA)
                    AddFieldPoint(s.pointB, s.pointB, s.radius, f, margin, ref m, fieldIsA);
                break;
            default:
                // The three bits of k choose the sign on each axis, so k = 5 (binary 101) is the
                // corner +X, -Y, +Z. Up to eight corners may qualify, and the manifold then keeps
                // the deepest four.
                for (int k = 0; k < 8; k++)
                {
                    Vec3 corner = s.ToWorld(new Vec3((k & 1) != 0 ? s.half.X : -s.half.X, (k & 2) != 0 ? s.half.Y : -s.half.Y, (k & 4) != 0 ? s.half.Z : -s.half.Z));
                    // Corners beyond the field's edge have no ground under them and are passed
                    // over, so a box hanging over the edge rests only on its inner corners.
                    if (corner.X < f.OriginX || corner.X > f.EndX || corner.Z < f.OriginZ || corner.Z > f.EndZ)
                        continue;
                    Vec3 n = f.NormalAt(corner.X, corner.Z);
                    // The height difference is vertical; multiplying by n.Y turns it into the
                    // distance along the normal, taking the ground near the corner as a plane. A
                    // corner 0.2 above a 60° slope (n.Y = 0.5) has a gap of 0.1.
                    float sep = (corner.Y - f.HeightAt(corner.X, corner.Z)) * n.Y;
                    if (sep <= margin)
                        m.Add(corner - n * (0.5f * sep), fieldIsA ? n : -n, sep);
                }
                break;
        }
    }

    /// <summary>
    /// Both callers pass the same point as a and b, so this measures a sphere. The deepest point is
    /// taken from a alone, which would be wrong for a segment whose nearest point lies elsewhere.
    /// </summary>
    private static void AddFieldPoint(Vec3 a, Vec3 b, float r, HeightField f, float margin, ref Manifold m, bool fieldIsA)
    {
        float sep = f.CapsuleDistance(a, b, r, r + margin, out Vec3 n, out Vec3 onField);
        if (sep > margin)
            return;
        Vec3 deepest = a - n * r;
        m.Add((onField + deepest) * 0.5f, fieldIsA ? n : -n, sep);
    }

    /// <summary>
    /// Shared by the sphere and capsule pairs once each capsule is reduced to a point on its
    /// segment. The contact lies midway between the surfaces: with radii 1 and 0.5 and centres 1.4
    /// apart, the gap is -0.1 and the point is 0.95 from ca.
    /// </summary>
    private static void SphereSphere(Vec3 ca, float ra, Vec3 cb, float rb, float margin, ref Manifold m)
    {
        Vec3 d = cb - ca;
        float dist = d.Magnitude;
        float sep = dist - ra - rb;
        if (sep > margin)
            return;
        // Coincident centres have no direction, and dividing by a zero distance would put NaN into
        // the contact, so up is used instead.
        Vec3 n = dist > 1e-6f ? d / dist : Vec3.Up;
        m.Add(ca + n * (ra + 0.5f * sep), n, sep);
    }

    /// <summary>
    /// Solved in the box's frame, where the box is axis-aligned, then turned back to the world. The
    /// normal found there points out of the box, so it is negated when the box is the second shape.
    /// </summary>
    private static void SphereBox(Vec3 c, float r, in ColliderShape box, float margin, ref Manifold m, bool boxIsA)
    {
        if (SphereBoxPoint(box.ToLocal(c), r, box.half, margin, out Vec3 nLocal, out Vec3 surface, out float sep))
        {
            Vec3 nOut = box.DirToWorld(nLocal);
            Vec3 s = box.ToWorld(surface);
            Vec3 deepest = c - nOut * r;
            m.Add((s + deepest) * 0.5f, boxIsA ? nOut : -nOut, sep);
        }
    }

    /// <summary>A sphere (box frame) against a box: outward normal, surface point and gap.</summary>
    private static bool SphereBoxPoint(Vec3 p, float r, Vec3 h, float margin, out Vec3 nOut, out Vec3 surface, out float sep)
    {
        // A centre outside the box differs from its clamped copy, and that difference gives both
        // normal and distance. A centre inside or on the surface clamps to itself, leaving no
        // direction, so the other branch picks a face.
        Vec3 q = Geometry.ClampToBox(p, h);
        Vec3 diff = p - q;
        float d2 = diff.SqrMagnitude;
        if (d2 > 1e-12f)
        {
            float d = MathF.Sqrt(d2);
            sep = d - r;
            nOut = diff / d;
            surface = q;
        }
        else
        {
            // Centre inside: out through the nearest face.
            int axis = 0;
            // The depth is the distance from the centre to the face on its own side of each axis,
            // and the smallest wins. With half sizes of 1, centre (0.7, 0, 0) and radius 0.5, the
            // X depth is 0.3, the normal +X, and the gap -0.3 - 0.5 = -0.8. Ties go to the earlier
            // axis.
            float least = float.PositiveInfinity;
            for (int i = 0; i < 3; i++)
            {
                float depth = Geometry.Comp(h, i) - MathF.Abs(Geometry.Comp(p, i));
                if (depth < least)
                {
                    least = depth;
                    axis = i;
                }
            }
            float sign = Geometry.Comp(p, axis) >= 0f ? 1f : -1f;
            nOut = Geometry.WithComp(Vec3.Zero, axis, sign);
            surface = Geometry.WithComp(p, axis, sign * Geometry.Comp(h, axis));
            sep = -least - r;
        }
        return sep <= margin;
    }

    private static void CapsuleCapsule(in ColliderShape a, in ColliderShape b, float margin, ref Manifold m)
    {
        Vec3 da = a.pointB - a.pointA, db = b.pointB - b.pointA;
        float la = da.SqrMagnitude, lb = db.SqrMagnitude;
        // The squared cross product over la * lb is the squared sine of the angle, so this accepts
        // segments within about 0.6° of parallel, in either direction. The length tests keep out
        // capsules that are almost spheres, whose direction means nothing and whose la would be a
        // bad divisor below.
        if (la > 1e-8f && lb > 1e-8f && Vec3.Cross(da, db).SqrMagnitude < 1e-4f * la * lb)
        {
            // Side by side: two points over the shared stretch, so one cannot spin on the other.
            float s0 = Maths.Clamp01(Vec3.Dot(b.pointA - a.pointA, da) / la);
            // The ends of b become fractions along a, cut to a's length. If a runs from x = 0 to 4
            // and b from 3 to 7, they are 0.75 and 1.75, clamped to 1, so the contacts sit at x =
            // 3 and x = 4.
            float s1 = Maths.Clamp01(Vec3.Dot(b.pointB - a.pointA, da) / la);
            // When b lies wholly past one end of a, both fractions clamp to the same value. There
            // is no shared stretch then, and the single nearest pair below is used.
            if (MathF.Abs(s1 - s0) > 1e-3f)
            {
                foreach (float s in (ReadOnlySpan<float>)[s0, s1])
                {
                    Vec3 pa = a.pointA + da * s;
                    Geometry.ClosestOnSegment(b.pointA, b.pointB, pa, out _, out Vec3 pb);
                    SphereSphere(pa, a.radius, pb, b.radius, margin, ref m);
                }
                return;
            }
        }
        Geometry.ClosestSegmentSegment(a.pointA, a.pointB, b.pointA, b.pointB, out _, out _, out Vec3 c1, out Vec3 c2);
        SphereSphere(c1, a.radius, c2, b.radius, margin, ref m);
    }

    private static void CapsuleBox(in ColliderShape cap, in ColliderShape box, float margin, ref Manifold m, bool boxIsA)
    {
        Vec3 la = box.ToLocal(cap.pointA), lb = box.ToLocal(cap.pointB);
        float r = cap.radius;
        Vec3 h = box.half;
        float d2 = Geometry.SegmentBoxLocal(la, lb, h, out float t);
        // Here the core segment is clear of the box, so its nearest point gives a reliable normal.
        // A segment that touches or enters the box has distance zero and is handled by the
        // push-out axis below.
        if (d2 > 1e-10f)
        {
            AddSphereBox(la + (lb - la) * t, r, box, margin, ref m, boxIsA);
            // The ends too, so a capsule lying on a face rests on two points.
            if (t > 0.02f)
                AddSphereBox(la, r, box, margin, ref m, boxIsA);
            // An end is added only if the nearest point is not already almost on it, as a
            // duplicate would take up a manifold slot. With t = 0.5 both ends are tried, with t =
            // 0 only lb.
            if (t < 0.98f)
                AddSphereBox(lb, r, box, margin, ref m, boxIsA);
            return;
        }
        // One axis and side serve both ends, so the two contacts agree on the way out rather than
        // pushing against each other.
        Geometry.BoxPushOut(la, lb, r, h, out int axis, out float sign);
        Vec3 nOut = box.Axis(axis) * sign;
        float face = sign * Geometry.Comp(h, axis);
        foreach (Vec3 e in (ReadOnlySpan<Vec3>)[la, lb])
        {
            float ei = Geometry.Comp(e, axis);
            // The gap runs from the chosen face to the far side of the end's sphere, mirrored for
            // a negative face. With half size 1, radius 0.5, sign -1 and an end at -0.8, it is -1
            // - (-0.8 + 0.5) = -0.7.
            float sep = sign > 0f ? ei - r - face : face - (ei + r);
            if (sep > margin)
                continue;
            // An end may stick out sideways past the face, so its projection is clamped to keep
            // the contact on the box.
            Vec3 onFace = Geometry.ClampToBox(Geometry.WithComp(e, axis, face), h);
            m.Add(box.ToWorld(onFace) + nOut * (0.5f * sep), boxIsA ? nOut : -nOut, sep);
        }
    }

    /// <summary>
    /// Does the same as SphereBox for a centre already in the box's frame, as CapsuleBox has
    /// converted its segment once for all its tests.
    /// </summary>
    private static void AddSphereBox(Vec3 localCentre, float r, in ColliderShape box, float margin, ref Manifold m, bool boxIsA)
    {
        if (SphereBoxPoint(localCentre, r, box.half, margin, out Vec3 nLocal, out Vec3 surface, out float sep))
        {
            Vec3 nOut = box.DirToWorld(nLocal);
            Vec3 s = box.ToWorld(surface);
            Vec3 deepest = box.ToWorld(localCentre) - nOut * r;
            m.Add((s + deepest) * 0.5f, boxIsA ? nOut : -nOut, sep);
        }
    }

    // ---------------------------------------------------------------- box against box

    private static void BoxBox(in ColliderShape a, in ColliderShape b, float margin, ref Manifold m)
    {
        // Separating-axis test over three face normals of a, three of b and up to nine edge cross
        // products. One axis with a gap above the margin proves the boxes apart and ends the
        // search with no contact. Otherwise the axis with the greatest gap, meaning the least
        // overlap, decides the contact.
        Vec3 d = b.center - a.center;
        float faceSep = float.NegativeInfinity;
        int face = -1;
        Vec3 faceN = default;
        for (int i = 0; i < 3; i++)
        {
            Vec3 l = a.Axis(i);
            float dl = Vec3.Dot(d, l);
            // Centre distance along the axis less both half widths: negative is overlap, positive
            // is clear space.
            float sep = MathF.Abs(dl) - Geometry.Comp(a.half, i) - Project(b, l);
            if (sep > margin)
                return;
            if (sep > faceSep)
            {
                faceSep = sep;
                face = i;
                // The axis is flipped to point from a to b, which the contact normal needs.
                faceN = dl >= 0f ? l : -l;
            }
        }
        for (int j = 0; j < 3; j++)
        {
            Vec3 l = b.Axis(j);
            float dl = Vec3.Dot(d, l);
            float sep = MathF.Abs(dl) - Project(a, l) - Geometry.Comp(b.half, j);
            if (sep > margin)
                return;
            // A slight preference for a's faces keeps the choice steady from step to step.
            if (sep > faceSep + 1e-4f)
            {
                faceSep = sep;
                // Faces 0 to 2 belong to a and 3 to 5 to b; FaceContact decodes the number the
                // same way.
                face = 3 + j;
                faceN = dl >= 0f ? l : -l;
            }
        }
        float edgeSep = float.NegativeInfinity;
        int ei = -1, ej = -1;
        Vec3 edgeN = default;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Vec3 l = Vec3.Cross(a.Axis(i), b.Axis(j));
                float len = l.Magnitude;
                // Nearly parallel edges give a cross product too short to normalize reliably, and
                // the face axes already cover that direction.
                if (len < 1e-3f)
                    continue;
                l /= len;
                float dl = Vec3.Dot(d, l);
                float sep = MathF.Abs(dl) - Project(a, l) - Project(b, l);
                if (sep > margin)
                    return;
                if (sep > edgeSep)
                {
                    edgeSep = sep;
                    ei = i;
                    ej = j;
                    edgeN = dl >= 0f ? l : -l;
                }
            }
        }
        // An edge gives one point while a face can give four, so an edge must win by more than
        // 0.01. With gaps of -0.050 for the edge and -0.055 for the face, the face is still used,
        // which keeps resting boxes from rocking.
        if (ei >= 0 && edgeSep > faceSep + 0.01f)
            EdgeContact(a, b, ei, ej, edgeN, margin, ref m);
        else
            FaceContact(a, b, face, faceN, margin, ref m);
    }

    /// <summary>Half the length of a box's shadow on a unit axis.</summary>
    private static float Project(in ColliderShape s, Vec3 l) =>
        s.half.X * MathF.Abs(Vec3.Dot(s.axisX, l)) + s.half.Y * MathF.Abs(Vec3.Dot(s.axisY, l)) + s.half.Z * MathF.Abs(Vec3.Dot(s.axisZ, l));

    /// <summary>
    /// Finds the middle of the edge on each box that faces the other: a's edge lies farthest along
    /// n, b's farthest against it. The axis the edge runs along is left out of the offset, then
    /// used to span the edge from its middle.
    /// </summary>
    private static void EdgeContact(in ColliderShape a, in ColliderShape b, int ei, int ej, Vec3 n, float margin, ref Manifold m)
    {
        Vec3 pa = a.center, pb = b.center;
        for (int k = 0; k < 3; k++)
        {
            if (k != ei)
            {
                Vec3 ax = a.Axis(k);
                pa += ax * (Vec3.Dot(ax, n) > 0f ? Geometry.Comp(a.half, k) : -Geometry.Comp(a.half, k));
            }
            if (k != ej)
            {
                Vec3 bx = b.Axis(k);
                pb += bx * (Vec3.Dot(bx, n) > 0f ? -Geometry.Comp(b.half, k) : Geometry.Comp(b.half, k));
            }
        }
        Vec3 ea = a.Axis(ei) * Geometry.Comp(a.half, ei), eb = b.Axis(ej) * Geometry.Comp(b.half, ej);
        Geometry.ClosestSegmentSegment(pa - ea, pa + ea, pb - eb, pb + eb, out _, out _, out Vec3 c1, out Vec3 c2);
        float sep = Vec3.Dot(c2 - c1, n);
        if (sep <= margin)
            m.Add((c1 + c2) * 0.5f, n, sep);
    }

    /// <summary>
    /// Clips the facing side of one box against the side planes of the other's reference face and
    /// keeps the corners close enough to that face. If clipping leaves nothing, no contact is
    /// added.
    /// </summary>
    private static void FaceContact(in ColliderShape a, in ColliderShape b, int face, Vec3 n, float margin, ref Manifold m)
    {
        bool refIsA = face < 3;
        ref readonly ColliderShape rf = ref refIsA ? ref a : ref b;
        ref readonly ColliderShape inc = ref refIsA ? ref b : ref a;
        int ri = face % 3;
        // Points out of the reference box towards the other. Gaps are measured along it, but
        // contacts are stored with n, which keeps the a-to-b direction.
        Vec3 nRef = refIsA ? n : -n;

        // Incident face: the other box's face most against the reference normal.
        int ki = 0;
        float best = -1f;
        for (int k = 0; k < 3; k++)
        {
            float dk = MathF.Abs(Vec3.Dot(inc.Axis(k), nRef));
            if (dk > best)
            {
                best = dk;
                ki = k;
            }
        }
        Vec3 incN = inc.Axis(ki) * (Vec3.Dot(inc.Axis(ki), nRef) > 0f ? -1f : 1f);
        Vec3 fc = inc.center + incN * Geometry.Comp(inc.half, ki);
        int k1 = (ki + 1) % 3, k2 = (ki + 2) % 3;
        Vec3 u = inc.Axis(k1) * Geometry.Comp(inc.half, k1), v = inc.Axis(k2) * Geometry.Comp(inc.half, k2);

        Span<Vec3> poly = stackalloc Vec3[16];
        Span<Vec3> tmp = stackalloc Vec3[16];
        // The corners go round the face in order, as Clip joins each one to the one before it.
        poly[0] = fc + u + v;
        poly[1] = fc - u + v;
        poly[2] = fc - u - v;
        poly[3] = fc + u - v;
        int count = 4;

        int r1 = (ri + 1) % 3, r2 = (ri + 2) % 3;
        Vec3 s1 = rf.Axis(r1), s2 = rf.Axis(r2);
        float c1 = Vec3.Dot(rf.center, s1), c2 = Vec3.Dot(rf.center, s2);
        float h1 = Geometry.Comp(rf.half, r1), h2 = Geometry.Comp(rf.half, r2);
        // Each cut can add at most one corner to a convex polygon, so four become at most eight
        // and the buffers of 16 suffice. The buffers swap roles at each cut, and the even number
        // of cuts leaves the result in poly, where the loop below reads it.
        count = Clip(poly, count, tmp, s1, c1 + h1);
        count = Clip(tmp, count, poly, -s1, -c1 + h1);
        count = Clip(poly, count, tmp, s2, c2 + h2);
        count = Clip(tmp, count, poly, -s2, -c2 + h2);

        Vec3 refFace = rf.center + nRef * Geometry.Comp(rf.half, ri);
        Span<Vec3> pts = stackalloc Vec3[16];
        Span<float> seps = stackalloc float[16];
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            float sep = Vec3.Dot(poly[i] - refFace, nRef);
            if (sep > margin)
                continue;
            pts[kept] = poly[i] - nRef * (0.5f * sep);
            seps[kept] = sep;
            kept++;
        }
        // Add alone would keep the four deepest, which may be bunched on one side; Reduce spreads
        // them over the patch instead.
        if (kept <= Manifold.Capacity)
        {
            for (int i = 0; i < kept; i++)
                m.Add(pts[i], n, seps[i]);
            return;
        }
        Reduce(pts[..kept], seps[..kept], n, ref m);
    }

    /// <summary>Keeps the part of a polygon where dot(p, plane) ≤ offset.</summary>
    private static int Clip(Span<Vec3> input, int count, Span<Vec3> output, Vec3 plane, float offset)
    {
        int n = 0;
        if (count == 0)
            return 0;
        // Starting from the last corner closes the loop, so the edge from last to first is cut
        // too. Input and output must be different buffers, since corners are written while others
        // are still to be read.
        Vec3 prev = input[count - 1];
        float dPrev = Vec3.Dot(prev, plane) - offset;
        for (int i = 0; i < count; i++)
        {
            Vec3 cur = input[i];
            float dCur = Vec3.Dot(cur, plane) - offset;
            // The edge crosses the plane, so one distance is above zero and the other is not, and
            // the divisor cannot be zero. Distances of -1 and 3 put the new corner at -1 / -4 =
            // 0.25 of the way.
            if ((dPrev <= 0f) != (dCur <= 0f) && n < output.Length)
                output[n++] = prev + (cur - prev) * (dPrev / (dPrev - dCur));
            if (dCur <= 0f && n < output.Length)
                output[n++] = cur;
            prev = cur;
            dPrev = dCur;
        }
        return n;
    }

    /// <summary>Four of many points: the deepest, the one farthest from it, then the two that widen the patch most.</summary>
    private static void Reduce(Span<Vec3> pts, Span<float> seps, Vec3 n, ref Manifold m)
    {
        // Needs at least two points, because i1 is used as an index without a check; FaceContact
        // calls this only with five or more.
        int i0 = 0;
        for (int i = 1; i < pts.Length; i++)
        {
            if (seps[i] < seps[i0])
                i0 = i;
        }
        int i1 = -1;
        float bestD = -1f;
        for (int i = 0; i < pts.Length; i++)
        {
            float d = (pts[i] - pts[i0]).SqrMagnitude;
            if (i != i0 && d > bestD)
            {
                bestD = d;
                i1 = i;
            }
        }
        int i2 = -1;
        float bestA = -1f;
        for (int i = 0; i < pts.Length; i++)
        {
            if (i == i0 || i == i1)
                continue;
            // The squared length ranks the triangles in the same order as their areas, so no
            // square root is needed.
            float area = Vec3.Cross(pts[i1] - pts[i0], pts[i] - pts[i0]).SqrMagnitude;
            if (area > bestA)
            {
                bestA = area;
                i2 = i;
            }
        }
        int i3 = -1;
        bestA = -1f;
        for (int i = 0; i < pts.Length; i++)
        {
            if (i == i0 || i == i1 || i == i2)
                continue;
            // Sums the doubled areas of the triangles a candidate forms with each side of the
            // chosen one. Inside that triangle the sum stays constant; outside it grows. With
            // three corners of a 4 by 4 square chosen, an inner point scores 16 and the fourth
            // corner 48.
            float area = Vec3.Cross(pts[i1] - pts[i0], pts[i] - pts[i0]).Magnitude
                + Vec3.Cross(pts[i2] - pts[i1], pts[i] - pts[i1]).Magnitude
                + Vec3.Cross(pts[i0] - pts[i2], pts[i] - pts[i2]).Magnitude;
            if (area > bestA)
            {
                bestA = area;
                i3 = i;
            }
        }
        m.Add(pts[i0], n, seps[i0]);
        m.Add(pts[i1], n, seps[i1]);
        if (i2 >= 0)
            m.Add(pts[i2], n, seps[i2]);
        if (i3 >= 0)
            m.Add(pts[i3], n, seps[i3]);
    }
}
