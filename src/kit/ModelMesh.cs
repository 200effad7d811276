using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// Builds one flat-shaded mesh out of simple solids (boxes with chamfered long edges, beams
/// from one point to another, round bars): the held weapon and the hands are a handful of
/// these, one a material, so they cost a few draws however many parts they have.
/// </summary>
public sealed class ModelMesh
{
    private readonly List<Vec3> _p = [];
    private readonly List<Vec3> _n = [];
    private readonly List<Vec2> _uv = [];
    private readonly List<int> _i = [];

    public int TriangleCount => _i.Count / 3;
    public bool IsEmpty => _i.Count == 0;

    /// <summary>A flat face, its corners in order round its edge; the normal comes from the shape's centre.</summary>
    private void Face(ReadOnlySpan<Vec3> corners, Vec3 inside)
    {
        Vec3 c = Vec3.Zero;
        foreach (var v in corners)
            c += v;
        c /= corners.Length;
        // Edges made unit first: a sight's faces are a few square millimetres, below what Normalized keeps.
        Vec3 n = Vec3.Cross((corners[1] - corners[0]) * 1000f, (corners[2] - corners[0]) * 1000f).Normalized;
        if (Vec3.Dot(n, c - inside) < 0f)
            n = -n;
        int b = _p.Count;
        for (int k = 0; k < corners.Length; k++)
        {
            _p.Add(corners[k]);
            _n.Add(n);
            _uv.Add(new Vec2(k == 1 || k == 2 ? 1f : 0f, k >= 2 ? 1f : 0f));
        }
        for (int k = 1; k + 1 < corners.Length; k++)
        {
            _i.Add(b);
            _i.Add(b + k);
            _i.Add(b + k + 1);
        }
    }

    /// <summary>A card seen from both sides (flash stars): two faces back to back.</summary>
    public ModelMesh Card(Vec3 a, Vec3 b, Vec3 c, Vec3 d)
    {
        Vec3 n = Vec3.Cross(b - a, c - a).Normalized;
        Vec3 mid = (a + b + c + d) * 0.25f;
        Face([a, b, c, d], mid - n);
        Face([d, c, b, a], mid + n);
        return this;
    }

    /// <summary>
    /// A solid running along z from <paramref name="z0"/> to <paramref name="z1"/>, its cross
    /// section a rectangle centred on (x, y) with its corners cut by <paramref name="chamfer"/>.
    /// </summary>
    public ModelMesh Bar(float x, float y, float width, float height, float z0, float z1, float chamfer = 0f)
    {
        float hw = width * 0.5f, hh = height * 0.5f;
        chamfer = MathF.Min(chamfer, MathF.Min(hw, hh) * 0.9f);
        Span<Vec2> ring = stackalloc Vec2[8];
        int n;
        if (chamfer <= 0f)
        {
            ring[0] = new(-hw, -hh); ring[1] = new(-hw, hh); ring[2] = new(hw, hh); ring[3] = new(hw, -hh);
            n = 4;
        }
        else
        {
            float c = chamfer;
            ring[0] = new(-hw, -hh + c); ring[1] = new(-hw, hh - c); ring[2] = new(-hw + c, hh); ring[3] = new(hw - c, hh);
            ring[4] = new(hw, hh - c); ring[5] = new(hw, -hh + c); ring[6] = new(hw - c, -hh); ring[7] = new(-hw + c, -hh);
            n = 8;
        }
        Prism(ring[..n], x, y, z0, z1, 1f);
        return this;
    }

    /// <summary>A round bar along z (a barrel, a scope tube), <paramref name="sides"/> flat sides.</summary>
    public ModelMesh Tube(float x, float y, float radius, float z0, float z1, int sides = 8, float endScale = 1f)
    {
        Span<Vec2> ring = stackalloc Vec2[Math.Clamp(sides, 3, 24)];
        for (int k = 0; k < ring.Length; k++)
        {
            float a = (k + 0.5f) / ring.Length * MathF.Tau;
            ring[k] = new Vec2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        Prism(ring, x, y, z0, z1, endScale);
        return this;
    }

    private void Prism(ReadOnlySpan<Vec2> ring, float x, float y, float z0, float z1, float endScale)
    {
        int n = ring.Length;
        Vec3 inside = new(x, y, (z0 + z1) * 0.5f);
        Span<Vec3> a = stackalloc Vec3[n];
        Span<Vec3> b = stackalloc Vec3[n];
        for (int k = 0; k < n; k++)
        {
            a[k] = new Vec3(x + ring[k].X, y + ring[k].Y, z0);
            b[k] = new Vec3(x + ring[k].X * endScale, y + ring[k].Y * endScale, z1);
        }
        for (int k = 0; k < n; k++)
        {
            int j = (k + 1) % n;
            Face([a[k], a[j], b[j], b[k]], inside);
        }
        Face(a, inside);
        Face(b, inside);
    }

    /// <summary>
    /// A four-sided beam from <paramref name="from"/> to <paramref name="to"/> (a grip, a stock,
    /// a forearm), its ends <paramref name="sizeFrom"/> and <paramref name="sizeTo"/> across
    /// (x sideways, y along <paramref name="up"/>).
    /// </summary>
    public ModelMesh Beam(Vec3 from, Vec3 to, Vec2 sizeFrom, Vec2 sizeTo, Vec3 up)
    {
        Vec3 along = (to - from).Normalized;
        Vec3 side = Vec3.Cross(up, along).Normalized;
        if (side.SqrMagnitude < 1e-8f)
            side = Vec3.Right;
        Vec3 u = Vec3.Cross(along, side).Normalized;
        Span<Vec3> a = stackalloc Vec3[4];
        Span<Vec3> b = stackalloc Vec3[4];
        for (int k = 0; k < 4; k++)
        {
            float sx = k is 0 or 1 ? -0.5f : 0.5f, sy = k is 1 or 2 ? 0.5f : -0.5f;
            a[k] = from + side * (sx * sizeFrom.X) + u * (sy * sizeFrom.Y);
            b[k] = to + side * (sx * sizeTo.X) + u * (sy * sizeTo.Y);
        }
        Vec3 inside = (from + to) * 0.5f;
        for (int k = 0; k < 4; k++)
        {
            int j = (k + 1) % 4;
            Face([a[k], a[j], b[j], b[k]], inside);
        }
        Face(a, inside);
        Face(b, inside);
        return this;
    }

    /// <summary>
    /// An open tube along z (a sight housing, a scope): outer and inner walls and the rims, so
    /// the eye sees through it. <paramref name="endScale"/> widens or narrows its far end.
    /// </summary>
    public ModelMesh Ring(float x, float y, float outer, float inner, float z0, float z1, int sides = 12, float endScale = 1f)
    {
        int n = Math.Clamp(sides, 3, 32);
        Vec3 axis0 = new(x, y, z0), axis1 = new(x, y, z1);
        for (int k = 0; k < n; k++)
        {
            float a = k / (float)n * MathF.Tau, b = (k + 1) / (float)n * MathF.Tau;
            Vec3 ra = new(MathF.Cos(a), MathF.Sin(a), 0f), rb = new(MathF.Cos(b), MathF.Sin(b), 0f);
            Vec3 o0a = axis0 + ra * outer, o0b = axis0 + rb * outer, o1a = axis1 + ra * outer * endScale, o1b = axis1 + rb * outer * endScale;
            Vec3 i0a = axis0 + ra * inner, i0b = axis0 + rb * inner, i1a = axis1 + ra * inner * endScale, i1b = axis1 + rb * inner * endScale;
            Vec3 mid = (axis0 + axis1) * 0.5f;
            Face([o0a, o0b, o1b, o1a], mid);
            // The inner wall faces the axis: judged from a point beyond it.
            Vec3 c = (i0a + i0b + i1a + i1b) * 0.25f;
            Face([i0a, i0b, i1b, i1a], c + (c - new Vec3(x, y, c.Z)));
            Face([o0a, o0b, i0b, i0a], mid + new Vec3(0f, 0f, (z1 - z0) * 2f));
            Face([o1a, o1b, i1b, i1a], mid - new Vec3(0f, 0f, (z1 - z0) * 2f));
        }
        return this;
    }

    /// <summary>A box between two corners.</summary>
    public ModelMesh Box(Vec3 min, Vec3 max, float chamfer = 0f) =>
        Bar((min.X + max.X) * 0.5f, (min.Y + max.Y) * 0.5f, max.X - min.X, max.Y - min.Y, min.Z, max.Z, chamfer);

    /// <summary>
    /// The mesh. A <paramref name="glowing"/> one (a red dot, a flash, a tracer) has every normal
    /// turned up to the sky, so the lit shader gives it full light from whichever side it is seen.
    /// </summary>
    public MeshData Build(string name, bool glowing = false)
    {
        var m = new MeshData([.. _p], [.. _n], [.. _uv], [.. _i], name);
        m.OrientToNormals();
        if (glowing)
        {
            Array.Fill(m.Normals, Vec3.Up);
            m.MarkChanged();
        }
        return m;
    }
}
