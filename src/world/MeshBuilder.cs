using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// Builds flat-shaded meshes with a colour per vertex, a face at a time: what the world's
/// trees, rocks and houses are made of. Faces may be given in either winding; they are turned
/// to face away from the point the caller names as the inside.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vec3> _positions = [];
    private readonly List<Vec3> _normals = [];
    private readonly List<Vec2> _uvs = [];
    private readonly List<uint> _colors = [];
    private readonly List<int> _indices = [];
    private readonly List<float> _glow = [];
    private bool _glows;

    public int TriangleCount => _indices.Count / 3;

    /// <summary>The light of their own that faces added from now on give off (0: none), as lit glass does.</summary>
    public float Glow { get; set; }

    /// <summary>A triangle facing away from <paramref name="inside"/>.</summary>
    public void Tri(Vec3 a, Vec3 b, Vec3 c, Vec3 inside, Color ca, Color cb, Color cc)
    {
        Vec3 n = Vec3.Cross(b - a, c - a);
        if (n.SqrMagnitude < 1e-12f)
            return;
        n = n.Normalized;
        Vec3 centroid = (a + b + c) * (1f / 3f);
        if (Vec3.Dot(n, centroid - inside) < 0f)
            n = -n;
        // Clockwise seen from outside: the right-handed cross product points inwards.
        if (Vec3.Dot(Vec3.Cross(b - a, c - a), n) > 0f)
            (b, c, cb, cc) = (c, b, cc, cb);
        int i = _positions.Count;
        Add(a, n, ca);
        Add(b, n, cb);
        Add(c, n, cc);
        _indices.Add(i);
        _indices.Add(i + 1);
        _indices.Add(i + 2);
    }

    public void Tri(Vec3 a, Vec3 b, Vec3 c, Vec3 inside, Color color) => Tri(a, b, c, inside, color, color, color);

    /// <summary>A four-cornered face (corners in order round it) facing away from <paramref name="inside"/>.</summary>
    public void Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Vec3 inside, Color ca, Color cb, Color cc, Color cd)
    {
        Tri(a, b, c, inside, ca, cb, cc);
        Tri(a, c, d, inside, ca, cc, cd);
    }

    public void Quad(Vec3 a, Vec3 b, Vec3 c, Vec3 d, Vec3 inside, Color color) => Quad(a, b, c, d, inside, color, color, color, color);

    /// <summary>
    /// A standing prism or cone: <paramref name="sides"/> faces from a ring at the base to a
    /// ring (or a point) at the top, with its base closed when asked.
    /// </summary>
    public void Prism(Vec3 baseCentre, Vec3 top, float baseRadius, float topRadius, int sides, Color low, Color high, bool closeBase = false, float turn = 0f)
    {
        Vec3 inside = (baseCentre + top) * 0.5f;
        for (int s = 0; s < sides; s++)
        {
            float a0 = turn + s * MathF.PI * 2f / sides, a1 = turn + (s + 1) * MathF.PI * 2f / sides;
            var o0 = new Vec3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var o1 = new Vec3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            Vec3 b0 = baseCentre + o0 * baseRadius, b1 = baseCentre + o1 * baseRadius;
            if (topRadius <= 0f)
            {
                Tri(b0, b1, top, inside, low, low, high);
            }
            else
            {
                Vec3 t0 = top + o0 * topRadius, t1 = top + o1 * topRadius;
                Quad(b0, b1, t1, t0, inside, low, low, high, high);
            }
            if (closeBase)
                Tri(b0, b1, baseCentre, baseCentre + (top - baseCentre) * 0.5f, low);
        }
    }

    /// <summary>
    /// A lumpy ball (a jittered icosahedron) squashed by <paramref name="scale"/>: crowns,
    /// bushes and rocks. The same <paramref name="variant"/> gives the same lumps.
    /// </summary>
    public void Blob(Vec3 centre, Vec3 scale, float lumpiness, int variant, Color low, Color high)
    {
        float t = (1f + MathF.Sqrt(5f)) * 0.5f;
        Span<Vec3> v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        var r = new GameRandom(variant * 7919 + 13);
        float len = MathF.Sqrt(1f + t * t);
        for (int i = 0; i < v.Length; i++)
        {
            float k = 1f + r.Range(-lumpiness, lumpiness);
            v[i] = Vec3.Scale(v[i] * (k / len), scale) + centre;
        }
        ReadOnlySpan<int> f =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        float bottom = centre.Y - scale.Y, height = MathF.Max(scale.Y * 2f, 1e-3f);
        for (int i = 0; i < f.Length; i += 3)
        {
            Vec3 a = v[f[i]], b = v[f[i + 1]], c = v[f[i + 2]];
            Tri(a, b, c, centre, Shade(a), Shade(b), Shade(c));
        }

        Color Shade(Vec3 p) => Color.Lerp(low, high, (p.Y - bottom) / height);
    }

    /// <summary>
    /// A box turned by <paramref name="rotation"/> whose four edges along its local y are cut
    /// by <paramref name="bevel"/> metres: one extra ring of faces, so walls and crates catch
    /// the light along their corners instead of reading as cardboard. With <paramref name="bottom"/>
    /// the sides fade from it at their foot to <paramref name="color"/> at their top.
    /// </summary>
    public void Box(Vec3 centre, Vec3 size, Quat rotation, Color color, float bevel = 0f, Color? top = null, Color? bottom = null)
    {
        Vec3 h = size * 0.5f;
        float b = MathF.Min(bevel, MathF.Min(h.X, h.Z) * 0.9f);
        Span<Vec2> ring = stackalloc Vec2[8];
        int n;
        if (b > 1e-4f)
        {
            ring[0] = new(-h.X + b, -h.Z);
            ring[1] = new(h.X - b, -h.Z);
            ring[2] = new(h.X, -h.Z + b);
            ring[3] = new(h.X, h.Z - b);
            ring[4] = new(h.X - b, h.Z);
            ring[5] = new(-h.X + b, h.Z);
            ring[6] = new(-h.X, h.Z - b);
            ring[7] = new(-h.X, -h.Z + b);
            n = 8;
        }
        else
        {
            ring[0] = new(-h.X, -h.Z);
            ring[1] = new(h.X, -h.Z);
            ring[2] = new(h.X, h.Z);
            ring[3] = new(-h.X, h.Z);
            n = 4;
        }
        Color up = top ?? color, foot = bottom ?? color;
        Vec3 P(Vec2 p, float y) => centre + rotation * new Vec3(p.X, y, p.Y);
        Vec3 topMid = P(default, h.Y), bottomMid = P(default, -h.Y);
        for (int i = 0; i < n; i++)
        {
            Vec2 p0 = ring[i], p1 = ring[(i + 1) % n];
            Quad(P(p0, -h.Y), P(p1, -h.Y), P(p1, h.Y), P(p0, h.Y), centre, foot, foot, color, color);
            Tri(P(p0, h.Y), P(p1, h.Y), topMid, centre, up);
            Tri(P(p0, -h.Y), P(p1, -h.Y), bottomMid, centre, foot);
        }
    }

    public MeshData Build(string name)
    {
        var mesh = new MeshData([.. _positions], [.. _normals], [.. _uvs], [.. _indices], name) { Colors = [.. _colors] };
        if (_glows)
            mesh.Glow = [.. _glow];
        return mesh;
    }

    private void Add(Vec3 p, Vec3 n, Color c)
    {
        _positions.Add(p);
        _normals.Add(n);
        // World-ish coordinates, so a texture laid over a built mesh keeps square texels.
        _uvs.Add(new Vec2(p.X + p.Z, p.Y));
        _colors.Add(c.ToRgba32());
        _glow.Add(Glow);
        _glows |= Glow > 0f;
    }
}
