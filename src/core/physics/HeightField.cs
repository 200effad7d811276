using System.Runtime.CompilerServices;

namespace Ridgeline.Core;

/// <summary>
/// A grid of heights in world space: (cellsX + 1) x (cellsZ + 1) samples, a cell apart,
/// from (originX, originZ). Each cell is two triangles split from its low corner to its high
/// one, and every query (heights, normals, rays, casts, contacts) uses those very triangles,
/// so what is drawn, walked on and shot at agree. Each sample names what the ground is made of
/// there; a point takes its nearest sample's.
/// Outside the grid the edge heights carry on.
/// </summary>
public sealed class HeightField
{
    private readonly float[] _h;
    private readonly byte[] _surface;

    public HeightField(int cellsX, int cellsZ, float cellSize, float originX, float originZ, float[] heights, SurfaceKind[]? surfaces = null)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (cellsX < 1 || cellsZ < 1)
            throw new ArgumentOutOfRangeException(nameof(cellsX), "a height field needs at least one cell each way");
        if (!(cellSize > 0f) || !float.IsFinite(cellSize))
            throw new ArgumentOutOfRangeException(nameof(cellSize), "the cell size must be above 0");
        if (heights.Length != (cellsX + 1) * (cellsZ + 1))
            throw new ArgumentException($"expected {(cellsX + 1) * (cellsZ + 1)} heights, found {heights.Length}", nameof(heights));
        if (surfaces != null && surfaces.Length != heights.Length)
            throw new ArgumentException($"expected {heights.Length} surfaces, one a sample, found {surfaces.Length}", nameof(surfaces));
        CellsX = cellsX;
        CellsZ = cellsZ;
        CellSize = cellSize;
        OriginX = originX;
        OriginZ = originZ;
        _h = heights;
        _surface = new byte[heights.Length];
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        foreach (float h in heights)
        {
            if (!float.IsFinite(h))
                throw new ArgumentException("every height must be a finite number", nameof(heights));
            lo = MathF.Min(lo, h);
            hi = MathF.Max(hi, h);
        }
        MinHeight = lo;
        MaxHeight = hi;
        if (surfaces != null)
        {
            for (int i = 0; i < surfaces.Length; i++)
                _surface[i] = (byte)surfaces[i];
        }
    }

    public int CellsX { get; }
    public int CellsZ { get; }
    public float CellSize { get; }
    public float OriginX { get; }
    public float OriginZ { get; }
    public float MinHeight { get; }
    public float MaxHeight { get; }
    public float EndX => OriginX + CellsX * CellSize;
    public float EndZ => OriginZ + CellsZ * CellSize;

    /// <summary>Every sample, row by row along x (what a cache of a bake over the field keys on).</summary>
    internal ReadOnlySpan<float> Heights => _h;

    public float Sample(int i, int j) => _h[Math.Clamp(j, 0, CellsZ) * (CellsX + 1) + Math.Clamp(i, 0, CellsX)];

    public SurfaceKind SampleSurface(int i, int j) => (SurfaceKind)_surface[Math.Clamp(j, 0, CellsZ) * (CellsX + 1) + Math.Clamp(i, 0, CellsX)];

    public Aabb Bounds => new(new Vec3(OriginX, MinHeight - 1f, OriginZ), new Vec3(EndX, MaxHeight, EndZ));

    /// <summary>The cell holding (x, z), clamped to the grid, and where in it (0 to 1 each way).</summary>
    private void Locate(float x, float z, out int i, out int j, out float fx, out float fz)
    {
        float u = (x - OriginX) / CellSize, v = (z - OriginZ) / CellSize;
        u = float.IsFinite(u) ? Math.Clamp(u, 0f, CellsX) : 0f;
        v = float.IsFinite(v) ? Math.Clamp(v, 0f, CellsZ) : 0f;
        i = Math.Min((int)u, CellsX - 1);
        j = Math.Min((int)v, CellsZ - 1);
        fx = u - i;
        fz = v - j;
    }

    public float HeightAt(float x, float z)
    {
        Locate(x, z, out int i, out int j, out float fx, out float fz);
        int w = CellsX + 1, k = j * w + i;
        float h00 = _h[k], h10 = _h[k + 1], h01 = _h[k + w], h11 = _h[k + w + 1];
        return fx >= fz ? h00 + (h10 - h00) * fx + (h11 - h10) * fz : h00 + (h11 - h01) * fx + (h01 - h00) * fz;
    }

    /// <summary>The upward normal of the triangle under (x, z).</summary>
    public Vec3 NormalAt(float x, float z)
    {
        Locate(x, z, out int i, out int j, out float fx, out float fz);
        return TriangleNormal(i, j, fx >= fz ? 0 : 1);
    }

    public SurfaceKind SurfaceAt(float x, float z)
    {
        Locate(x, z, out int i, out int j, out float fx, out float fz);
        return SampleSurface(i + (fx >= 0.5f ? 1 : 0), j + (fz >= 0.5f ? 1 : 0));
    }

    /// <summary>The sample nearest (x, z), clamped to the grid.</summary>
    public void NearestSample(float x, float z, out int i, out int j)
    {
        Locate(x, z, out i, out j, out float fx, out float fz);
        i += fx >= 0.5f ? 1 : 0;
        j += fz >= 0.5f ? 1 : 0;
    }

    // Compiled fully at once: a level's light bake casts a million rays as it loads, long before the runtime would warm these up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal Vec3 TriangleNormal(int i, int j, int which)
    {
        int w = CellsX + 1, k = j * w + i;
        float h00 = _h[k], h10 = _h[k + 1], h01 = _h[k + w], h11 = _h[k + w + 1];
        float sx = which == 0 ? h10 - h00 : h11 - h01;
        float sz = which == 0 ? h11 - h10 : h01 - h00;
        return new Vec3(-sx, CellSize, -sz).Normalized;
    }

    /// <summary>Triangle 0 is (low corner, +x corner, far corner); 1 is (low, far, +z).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Triangle(int i, int j, int which, out Vec3 a, out Vec3 b, out Vec3 c)
    {
        int w = CellsX + 1, k = j * w + i;
        float x0 = OriginX + i * CellSize, z0 = OriginZ + j * CellSize, x1 = x0 + CellSize, z1 = z0 + CellSize;
        a = new Vec3(x0, _h[k], z0);
        b = which == 0 ? new Vec3(x1, _h[k + 1], z0) : new Vec3(x1, _h[k + w + 1], z1);
        c = which == 0 ? new Vec3(x1, _h[k + w + 1], z1) : new Vec3(x0, _h[k + w], z1);
    }

    private void CellRange(float x0, float z0, float x1, float z1, out int i0, out int j0, out int i1, out int j1)
    {
        i0 = Math.Clamp((int)MathF.Floor((x0 - OriginX) / CellSize), 0, CellsX - 1);
        j0 = Math.Clamp((int)MathF.Floor((z0 - OriginZ) / CellSize), 0, CellsZ - 1);
        i1 = Math.Clamp((int)MathF.Floor((x1 - OriginX) / CellSize), 0, CellsX - 1);
        j1 = Math.Clamp((int)MathF.Floor((z1 - OriginZ) / CellSize), 0, CellsZ - 1);
    }

    private bool Outside(float x0, float z0, float x1, float z1) => x1 < OriginX || z1 < OriginZ || x0 > EndX || z0 > EndZ;

    // ---------------------------------------------------------------- rays

    /// <summary>
    /// The first triangle a ray meets from above (the field is solid below its surface, so a ray
    /// that starts under it, or meets a face from behind, passes). Walks the cells the ray crosses.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Raycast(Vec3 o, Vec3 d, float maxT, out float t, out Vec3 normal)
    {
        t = 0f;
        normal = Vec3.Up;
        float t0 = 0f, t1 = maxT;
        if (!Clip(o.X, d.X, OriginX, EndX, ref t0, ref t1) || !Clip(o.Z, d.Z, OriginZ, EndZ, ref t0, ref t1)
            || !Clip(o.Y, d.Y, float.NegativeInfinity, MaxHeight + 1e-3f, ref t0, ref t1))
            return false;
        if (d.Y < 0f)
            t1 = MathF.Min(t1, (MinHeight - 1e-3f - o.Y) / d.Y);
        if (!(t1 >= t0) || !float.IsFinite(t1))
            return false;

        Vec3 p = o + d * t0;
        int i = Math.Clamp((int)MathF.Floor((p.X - OriginX) / CellSize), 0, CellsX - 1);
        int j = Math.Clamp((int)MathF.Floor((p.Z - OriginZ) / CellSize), 0, CellsZ - 1);
        int stepI = d.X > 0f ? 1 : -1, stepJ = d.Z > 0f ? 1 : -1;
        float nextX = OriginX + (i + (stepI > 0 ? 1 : 0)) * CellSize;
        float nextZ = OriginZ + (j + (stepJ > 0 ? 1 : 0)) * CellSize;
        float tMaxX = MathF.Abs(d.X) > 1e-9f ? (nextX - o.X) / d.X : float.PositiveInfinity;
        float tMaxZ = MathF.Abs(d.Z) > 1e-9f ? (nextZ - o.Z) / d.Z : float.PositiveInfinity;
        float tDeltaX = MathF.Abs(d.X) > 1e-9f ? CellSize / MathF.Abs(d.X) : float.PositiveInfinity;
        float tDeltaZ = MathF.Abs(d.Z) > 1e-9f ? CellSize / MathF.Abs(d.Z) : float.PositiveInfinity;
        float enter = t0;
        int guard = CellsX + CellsZ + 4;
        while (guard-- > 0)
        {
            float leave = MathF.Min(MathF.Min(tMaxX, tMaxZ), t1);
            if (CellRay(i, j, o, d, enter, leave, out t, out normal))
                return true;
            if (leave >= t1)
                return false;
            if (tMaxX < tMaxZ)
            {
                i += stepI;
                enter = tMaxX;
                tMaxX += tDeltaX;
                if (i < 0 || i >= CellsX)
                    return false;
            }
            else
            {
                j += stepJ;
                enter = tMaxZ;
                tMaxZ += tDeltaZ;
                if (j < 0 || j >= CellsZ)
                    return false;
            }
        }
        return false;
    }

    private static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f)
            return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b)
            (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool CellRay(int i, int j, Vec3 o, Vec3 d, float enter, float leave, out float t, out Vec3 normal)
    {
        t = 0f;
        normal = Vec3.Up;
        int w = CellsX + 1, k = j * w + i;
        float h00 = _h[k], h10 = _h[k + 1], h01 = _h[k + w], h11 = _h[k + w + 1];
        float top = MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11));
        float yLow = MathF.Min(o.Y + d.Y * enter, o.Y + d.Y * leave);
        if (yLow > top + 1e-3f)
            return false;
        bool found = false;
        for (int which = 0; which < 2; which++)
        {
            Triangle(i, j, which, out Vec3 a, out _, out _);
            Vec3 n = TriangleNormal(i, j, which);
            float denom = Vec3.Dot(d, n);
            if (denom >= -1e-9f)
                continue; // from behind or along it
            float tt = Vec3.Dot(a - o, n) / denom;
            if (tt < 0f || tt < enter - 1e-4f || tt > leave + 1e-4f || (found && tt >= t))
                continue;
            Vec3 p = o + d * tt;
            float fx = (p.X - a.X) / CellSize, fz = (p.Z - a.Z) / CellSize;
            const float E = 1e-4f;
            if (fx < -E || fx > 1f + E || fz < -E || fz > 1f + E)
                continue;
            if (which == 0 ? fx < fz - E : fz < fx - E)
                continue;
            t = tt;
            normal = n;
            found = true;
        }
        return found;
    }

    // ---------------------------------------------------------------- sweeps

    /// <summary>
    /// A capsule (segment a–b, radius r; a sphere when a == b) moved along unit dir: the first
    /// triangle it comes within gap of, with the distance, the normal (towards the capsule) and
    /// the point on the surface. Each triangle is convex, so each is advanced on by itself; the
    /// sweep is walked in pieces a few cells long and stops at the first piece with a touch.
    /// With startTouches (a mover) a triangle already within the gap is a touch when moving
    /// further in; without (a query's cast) a capsule that starts in the ground meets none of it.
    /// </summary>
    public bool Sweep(Vec3 a, Vec3 b, float r, Vec3 dir, float maxT, float gap, bool startTouches,
        out float t, out Vec3 normal, out Vec3 point)
    {
        t = 0f;
        normal = Vec3.Up;
        point = a;
        if (!(maxT >= 0f))
            return false;
        // A cast that starts in the ground passes through all of it, as it would any shape it starts in.
        if (!startTouches && CapsuleDistance(a, b, r, r, out _, out _) < 0f)
            return false;
        float reach = r + gap + 1e-3f;
        float piece = MathF.Max(2f * CellSize, r);
        float travelled = 0f;
        float limit = float.IsFinite(maxT) ? maxT : 1e4f;
        int pieces = 0;
        while (travelled <= limit && pieces++ < 4096)
        {
            float end = MathF.Min(limit, travelled + piece);
            Vec3 s0 = dir * travelled, s1 = dir * end;
            Vec3 lo = Vec3.Min(Vec3.Min(a + s0, b + s0), Vec3.Min(a + s1, b + s1));
            Vec3 hi = Vec3.Max(Vec3.Max(a + s0, b + s0), Vec3.Max(a + s1, b + s1));
            if (lo.Y - reach > MaxHeight && dir.Y >= 0f)
                return false;
            if (lo.Y - reach <= MaxHeight && !Outside(lo.X - reach, lo.Z - reach, hi.X + reach, hi.Z + reach))
            {
                CellRange(lo.X - reach, lo.Z - reach, hi.X + reach, hi.Z + reach, out int i0, out int j0, out int i1, out int j1);
                bool found = false;
                float best = end;
                for (int j = j0; j <= j1; j++)
                {
                    for (int i = i0; i <= i1; i++)
                    {
                        for (int which = 0; which < 2; which++)
                        {
                            Triangle(i, j, which, out Vec3 ta, out Vec3 tb, out Vec3 tc);
                            if (SweepTriangle(a, b, r, dir, best, gap, startTouches, ta, tb, tc, out float ti, out Vec3 ni, out Vec3 pi)
                                && (!found || ti < t))
                            {
                                found = true;
                                t = ti;
                                best = ti;
                                normal = ni;
                                point = pi;
                            }
                        }
                    }
                }
                if (found)
                    return true;
            }
            if (end >= limit)
                break;
            travelled = end;
        }
        return false;
    }

    private static bool SweepTriangle(Vec3 a, Vec3 b, float r, Vec3 dir, float maxT, float gap, bool startTouches,
        Vec3 ta, Vec3 tb, Vec3 tc, out float t, out Vec3 n, out Vec3 p)
    {
        t = 0f;
        n = Vec3.Up;
        p = a;
        Vec3 face = Vec3.Cross(tb - ta, tc - ta).Normalized;
        if (face.Y < 0f)
            face = -face;
        // The field is one surface: a mover sliding along it must not catch on the edge of the
        // next triangle over. For it a touch counts only when moving into the triangle's face,
        // and the face's own normal is what it slides along.
        bool intoFace = -Vec3.Dot(dir, face) > 1e-3f;
        for (int iter = 0; iter < 32; iter++)
        {
            Vec3 off = dir * t;
            float d = SegmentTriangle(a + off, b + off, ta, tb, tc, out Vec3 onSeg, out p) - r;
            Vec3 diff = onSeg - p;
            float len = diff.Magnitude;
            n = len > 1e-6f ? diff / len : face;
            float closing = -Vec3.Dot(dir, n);
            if (d <= gap + 1e-4f)
            {
                if (startTouches)
                {
                    n = face;
                    return intoFace;
                }
                return iter > 0;
            }
            if (closing <= 1e-6f)
                return false;
            t += (d - gap) / closing;
            if (t > maxT)
                return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- contacts

    /// <summary>
    /// Signed distance from a capsule (a–b, radius r) to the surface, looking no farther than
    /// reach: negative when its core dips under the surface or it cuts into a face. The normal
    /// points from the field towards the capsule; the point is on the surface. Nothing within
    /// reach gives reach and an upward normal.
    /// </summary>
    public float CapsuleDistance(Vec3 a, Vec3 b, float r, float reach, out Vec3 normal, out Vec3 point)
    {
        normal = Vec3.Up;
        point = a;
        // The core under the surface: out along the ground's normal by how deep it is.
        float worst = float.PositiveInfinity;
        Vec3 deep = a;
        for (int k = 0; k <= 4; k++)
        {
            Vec3 s = Vec3.Lerp(a, b, k * 0.25f);
            if (s.X < OriginX || s.X > EndX || s.Z < OriginZ || s.Z > EndZ)
                continue;
            float c = s.Y - HeightAt(s.X, s.Z);
            if (c < worst)
            {
                worst = c;
                deep = s;
            }
            if (a == b)
                break;
        }
        if (worst < 0f)
        {
            normal = NormalAt(deep.X, deep.Z);
            point = new Vec3(deep.X, HeightAt(deep.X, deep.Z), deep.Z);
            return worst * normal.Y - r;
        }
        float far = MathF.Max(reach, r);
        Vec3 lo = Vec3.Min(a, b), hi = Vec3.Max(a, b);
        if (lo.Y - far > MaxHeight || Outside(lo.X - far, lo.Z - far, hi.X + far, hi.Z + far))
            return reach;
        CellRange(lo.X - far, lo.Z - far, hi.X + far, hi.Z + far, out int i0, out int j0, out int i1, out int j1);
        float best = far + r;
        bool found = false;
        for (int j = j0; j <= j1; j++)
        {
            for (int i = i0; i <= i1; i++)
            {
                for (int which = 0; which < 2; which++)
                {
                    Triangle(i, j, which, out Vec3 ta, out Vec3 tb, out Vec3 tc);
                    float dist = SegmentTriangle(a, b, ta, tb, tc, out Vec3 onSeg, out Vec3 onTri);
                    if (dist < best)
                    {
                        best = dist;
                        point = onTri;
                        normal = dist > 1e-6f ? (onSeg - onTri) / dist : TriangleNormal(i, j, which);
                        found = true;
                    }
                }
            }
        }
        return found ? best - r : reach;
    }

    /// <summary>Closest points of a segment and a triangle; returns their distance.</summary>
    internal static float SegmentTriangle(Vec3 a, Vec3 b, Vec3 t0, Vec3 t1, Vec3 t2, out Vec3 onSeg, out Vec3 onTri)
    {
        Vec3 n = Vec3.Cross(t1 - t0, t2 - t0);
        float nn = n.SqrMagnitude;
        if (a != b && nn > 1e-12f)
        {
            // Crossing the triangle's plane inside it: they meet.
            float da = Vec3.Dot(a - t0, n), db = Vec3.Dot(b - t0, n);
            if ((da <= 0f && db >= 0f) || (da >= 0f && db <= 0f))
            {
                float den = da - db;
                float s = MathF.Abs(den) > 1e-12f ? da / den : 0f;
                Vec3 x = a + (b - a) * s;
                if (InTriangle(x, t0, t1, t2, n))
                {
                    onSeg = onTri = x;
                    return 0f;
                }
            }
        }
        onTri = ClosestOnTriangle(a, t0, t1, t2);
        onSeg = a;
        float best = (a - onTri).SqrMagnitude;
        if (a != b)
        {
            Vec3 q = ClosestOnTriangle(b, t0, t1, t2);
            float d2 = (b - q).SqrMagnitude;
            if (d2 < best)
            {
                best = d2;
                onSeg = b;
                onTri = q;
            }
            Edge(a, b, t0, t1, ref best, ref onSeg, ref onTri);
            Edge(a, b, t1, t2, ref best, ref onSeg, ref onTri);
            Edge(a, b, t2, t0, ref best, ref onSeg, ref onTri);
        }
        return MathF.Sqrt(best);
    }

    private static void Edge(Vec3 a, Vec3 b, Vec3 e0, Vec3 e1, ref float best, ref Vec3 onSeg, ref Vec3 onTri)
    {
        float d2 = Geometry.ClosestSegmentSegment(a, b, e0, e1, out _, out _, out Vec3 c1, out Vec3 c2);
        if (d2 < best)
        {
            best = d2;
            onSeg = c1;
            onTri = c2;
        }
    }

    private static bool InTriangle(Vec3 p, Vec3 a, Vec3 b, Vec3 c, Vec3 n) =>
        Vec3.Dot(Vec3.Cross(b - a, p - a), n) >= 0f && Vec3.Dot(Vec3.Cross(c - b, p - b), n) >= 0f && Vec3.Dot(Vec3.Cross(a - c, p - c), n) >= 0f;

    /// <summary>The point of a triangle nearest p (by its regions: corners, edges, face).</summary>
    internal static Vec3 ClosestOnTriangle(Vec3 p, Vec3 a, Vec3 b, Vec3 c)
    {
        Vec3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vec3.Dot(ab, ap), d2 = Vec3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
            return a;
        Vec3 bp = p - b;
        float d3 = Vec3.Dot(ab, bp), d4 = Vec3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
            return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
            return a + ab * (d1 / (d1 - d3));
        Vec3 cp = p - c;
        float d5 = Vec3.Dot(ab, cp), d6 = Vec3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
            return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
            return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
