using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// The scatter's meshes, a few variants of each kind, built once and shared by every copy:
/// each copy is turned, scaled and tinted by its renderer. Shading from dark roots to lit tops
/// is in the vertex colours, so foliage reads as a mass, not a flat colour. Kept to a few dozen
/// triangles each, because under software OpenGL hundreds of trees are paid every frame.
/// </summary>
public static class ScatterMeshes
{
    /// <summary>Shapes of each kind; five, so the scatter can give any cell a shape none of its eight neighbours has.</summary>
    public const int Variants = 5;

    private static readonly Dictionary<(ScatterKind, int, uint, bool), MeshData> s_cache = [];
    private static readonly Lock s_lock = new();

    public static readonly Color Bark = Color.Hex(0x5A4030);
    public static readonly Color DeadBark = Color.Hex(0x7A6A5A);

    /// <summary>The colour of a kind's leaves or stone when the rule names none.</summary>
    public static Color DefaultTint(ScatterKind kind) => kind switch
    {
        ScatterKind.Pine => Color.Hex(0x2F4A3A),
        ScatterKind.Broadleaf => Color.Hex(0x4A6E32),
        ScatterKind.DeadTree => DeadBark,
        ScatterKind.Olive => Color.Hex(0x6B7A3A),
        ScatterKind.Bush => Color.Hex(0x4F6A34),
        ScatterKind.Grass => Color.Hex(0x7C9446),
        ScatterKind.Reeds => Color.Hex(0x8C8F4A),
        ScatterKind.Boulder => Color.Hex(0x8A857C),
        _ => Color.Hex(0x8C877E),
    };

    /// <summary>Trees and boulders stop a walker; bushes, grass, reeds and small rocks do not.</summary>
    public static bool IsSolid(ScatterKind kind) => kind is ScatterKind.Pine or ScatterKind.Broadleaf or ScatterKind.DeadTree or ScatterKind.Olive or ScatterKind.Boulder;

    /// <summary>The solid part at scale 1 (a trunk, the boulder's body), centre and size in the mesh's frame.</summary>
    public static (Vec3 Centre, Vec3 Size) SolidBox(ScatterKind kind) => kind switch
    {
        ScatterKind.Boulder => (new Vec3(0f, 0.55f, 0f), new Vec3(2.4f, 1.6f, 2.4f)),
        ScatterKind.Olive => (new Vec3(0f, 1f, 0f), new Vec3(0.5f, 2f, 0.5f)),
        _ => (new Vec3(0f, 1.5f, 0f), new Vec3(0.45f, 3f, 0.45f)),
    };

    /// <param name="coarse">A cheaper cut of the same tree (fewer sides and tiers), for trees no one comes near.</param>
    public static MeshData Get(ScatterKind kind, int variant, Color tint, bool coarse = false)
    {
        variant = (int)((uint)variant % Variants);
        var key = (kind, variant, tint.ToRgba32(), coarse);
        lock (s_lock)
        {
            if (!s_cache.TryGetValue(key, out var mesh))
            {
                mesh = Make(kind, variant, tint, coarse);
                s_cache[key] = mesh;
            }
            return mesh;
        }
    }

    private static Color Mul(Color c, float s) => new(c.R * s, c.G * s, c.B * s);

    private static MeshData Make(ScatterKind kind, int variant, Color tint, bool coarse)
    {
        var b = new MeshBuilder();
        var r = new GameRandom(variant * 31 + (int)kind * 977 + 5);
        switch (kind)
        {
            case ScatterKind.Pine:
                Pine(b, r, variant, tint, coarse);
                break;
            case ScatterKind.Broadleaf:
                Broadleaf(b, r, variant, tint, coarse);
                break;
            case ScatterKind.DeadTree:
                DeadTree(b, r, tint, coarse);
                break;
            case ScatterKind.Olive:
                DryTree(b, r, variant, tint, coarse);
                break;
            case ScatterKind.Bush:
                b.Blob(new Vec3(0f, 0.35f, 0f), new Vec3(0.9f, 0.65f, 0.85f), 0.25f, variant, Mul(tint, 0.55f), Mul(tint, 1.2f));
                break;
            case ScatterKind.Grass:
            case ScatterKind.Reeds:
                Blades(b, r, kind == ScatterKind.Reeds, tint);
                break;
            case ScatterKind.Boulder:
                // About the solid box's size whatever the shape: cover stays the cover it was.
                Stone(b, r, variant, new Vec3(1.35f, 1.45f, 1.25f), tint, boulder: true, bands: coarse ? 1 : 2);
                break;
            default:
                Stone(b, r, variant, new Vec3(0.5f, 0.42f, 0.42f), tint);
                break;
        }
        return b.Build(coarse ? $"{kind} {variant} coarse" : $"{kind} {variant}");
    }

    // Bases start below the ground, so nothing floats where the ground slopes.
    private const float Sink = -0.35f;

    /// <summary>
    /// Tiers of uneven size and reach, each ring jagged and drooping at its tips, a bare foot of
    /// trunk under them. Only the lowest tier is closed underneath: the others' undersides hide in the tier below.
    /// </summary>
    private static void Pine(MeshBuilder b, GameRandom r, int variant, Color tint, bool coarse)
    {
        float h = r.Range(7f, 9.5f);
        b.Prism(new Vec3(0f, Sink, 0f), new Vec3(0f, h * 0.4f, 0f), 0.22f, 0.1f, coarse ? 3 : 4, Mul(Bark, 0.65f), Bark);
        int tiers = coarse ? 2 : 4;
        float y = h * r.Range(0.14f, 0.22f), radius = h * r.Range(0.26f, 0.31f);
        var lean = new Vec3(r.Range(-0.12f, 0.12f), 0f, r.Range(-0.12f, 0.12f));
        for (int tier = 0; tier < tiers; tier++)
        {
            float left = h - y;
            // The last tier reaches the top; the others overlap the next by an uneven share.
            float th = tier == tiers - 1 ? left : left * (coarse ? 0.62f : r.Range(0.42f, 0.55f));
            var foot = new Vec3(lean.X * tier, y, lean.Z * tier);
            var tip = foot + new Vec3(r.Range(-0.15f, 0.15f), th, r.Range(-0.15f, 0.15f));
            float dark = 0.55f + tier * 0.06f;
            Cone(b, r, foot, tip, radius, coarse ? 5 : 6, coarse ? 0f : 0.22f, tier * 0.9f + variant, Mul(tint, dark), Mul(tint, 1.25f), under: !coarse && tier == 0);
            y += th * (coarse ? 0.5f : r.Range(0.5f, 0.62f));
            radius *= coarse ? 0.62f : r.Range(0.66f, 0.8f);
        }
    }

    /// <summary>A trunk forking into limbs, each holding a lobe of the crown: an uneven outline with the wood showing under it.</summary>
    private static void Broadleaf(MeshBuilder b, GameRandom r, int variant, Color tint, bool coarse)
    {
        float fork = r.Range(1.9f, 2.5f);
        var forkAt = new Vec3(r.Range(-0.2f, 0.2f), fork, r.Range(-0.2f, 0.2f));
        b.Prism(new Vec3(0f, Sink, 0f), forkAt, 0.27f, 0.18f, coarse ? 3 : 4, Mul(Bark, 0.65f), Bark);
        int lobes = coarse ? 2 : 3;
        float turn = r.Range(0f, MathF.PI * 2f);
        var crown = forkAt + new Vec3(0f, 2.3f, 0f);
        for (int i = 0; i < lobes; i++)
        {
            float a = turn + i * MathF.PI * 2f / lobes + r.Range(-0.5f, 0.5f);
            float reach = coarse ? 0.7f : r.Range(0.9f, 1.5f);
            var at = crown + new Vec3(MathF.Cos(a) * reach, r.Range(-0.7f, 0.6f), MathF.Sin(a) * reach);
            float size = coarse ? 1.7f : r.Range(1.1f, 1.6f);
            if (!coarse && i < 2)
                b.Prism(forkAt, at - new Vec3(0f, size * 0.4f, 0f), 0.12f, 0f, 3, Mul(Bark, 0.7f), Mul(Bark, 1.1f));
            Lobe(b, r, at, new Vec3(size, size * r.Range(0.75f, 0.9f), size * r.Range(0.85f, 1.05f)), Mul(tint, 0.56f + 0.04f * i), Mul(tint, 1.24f));
        }
        if (!coarse)
        {
            // A crest lobe over the middle, off centre, so the top is not a dome.
            var top = crown + new Vec3(r.Range(-0.5f, 0.5f), r.Range(1f, 1.4f), r.Range(-0.5f, 0.5f));
            Lobe(b, r, top, new Vec3(1.1f, 0.9f, 1.05f), Mul(tint, 0.8f), Mul(tint, 1.3f));
        }
    }

    /// <summary>
    /// One lobe of a crown in twelve faces: a ring of six, alternately raised and lowered, between
    /// two offset points. Cheaper than a ball, and its facets catch the light unevenly.
    /// </summary>
    private static void Lobe(MeshBuilder b, GameRandom r, Vec3 centre, Vec3 size, Color low, Color high)
    {
        Span<Vec3> ring = stackalloc Vec3[6];
        float turn = r.Range(0f, 1f);
        for (int s = 0; s < 6; s++)
        {
            float a = turn + (s + r.Range(-0.15f, 0.15f)) * MathF.PI / 3f, k = r.Range(0.85f, 1.1f);
            ring[s] = centre + new Vec3(MathF.Cos(a) * size.X * k, (s % 2 == 0 ? 0.22f : -0.18f) * size.Y, MathF.Sin(a) * size.Z * k);
        }
        var top = centre + new Vec3(r.Range(-0.2f, 0.2f) * size.X, size.Y, r.Range(-0.2f, 0.2f) * size.Z);
        var bottom = centre + new Vec3(r.Range(-0.15f, 0.15f) * size.X, -size.Y * 0.7f, r.Range(-0.15f, 0.15f) * size.Z);
        Color mid = Color.Lerp(low, high, 0.55f);
        for (int s = 0; s < 6; s++)
        {
            Vec3 p = ring[s], q = ring[(s + 1) % 6];
            b.Tri(p, q, top, centre, mid, mid, high);
            b.Tri(p, q, bottom, centre, mid, mid, low);
        }
    }

    /// <summary>A bare trunk, a little crooked, with limbs that fork once.</summary>
    private static void DeadTree(MeshBuilder b, GameRandom r, Color tint, bool coarse)
    {
        float h = r.Range(4.5f, 6f);
        var mid = new Vec3(r.Range(-0.25f, 0.25f), h * 0.55f, r.Range(-0.25f, 0.25f));
        var top = mid + new Vec3(r.Range(-0.4f, 0.4f), h * 0.45f, r.Range(-0.4f, 0.4f));
        b.Prism(new Vec3(0f, Sink, 0f), mid, 0.26f, 0.15f, coarse ? 3 : 5, Mul(tint, 0.55f), Mul(tint, 0.85f));
        b.Prism(mid, top, 0.15f, 0f, coarse ? 3 : 4, Mul(tint, 0.85f), tint);
        int limbs = coarse ? 2 : 4;
        float turn = r.Range(0f, MathF.PI * 2f);
        for (int i = 0; i < limbs; i++)
        {
            float t = r.Range(0.3f, 0.85f), a = turn + i * 2.4f + r.Range(-0.4f, 0.4f), len = r.Range(1.1f, 2.1f);
            var from = t < 0.55f ? mid * (t / 0.55f) + new Vec3(0f, Sink * (1f - t / 0.55f), 0f) : Vec3.Lerp(mid, top, (t - 0.55f) / 0.45f);
            var to = from + new Vec3(MathF.Cos(a) * len, len * r.Range(0.4f, 0.9f), MathF.Sin(a) * len);
            b.Prism(from, to, 0.09f, 0f, 3, Mul(tint, 0.75f), tint);
            if (coarse)
                continue;
            // A twig off the limb's outer half, bent further up.
            var knee = Vec3.Lerp(from, to, 0.6f);
            float a2 = a + r.Range(0.6f, 1.1f) * (i % 2 == 0 ? 1f : -1f);
            b.Prism(knee, knee + new Vec3(MathF.Cos(a2) * len * 0.5f, len * 0.55f, MathF.Sin(a2) * len * 0.5f), 0.05f, 0f, 3, Mul(tint, 0.8f), tint);
        }
    }

    /// <summary>The dry land's tree: a short trunk forking low into spreading limbs under a flat, wide crown.</summary>
    private static void DryTree(MeshBuilder b, GameRandom r, int variant, Color tint, bool coarse)
    {
        float fork = r.Range(1.1f, 1.6f);
        var forkAt = new Vec3(r.Range(-0.3f, 0.3f), fork, r.Range(-0.3f, 0.3f));
        b.Prism(new Vec3(0f, Sink, 0f), forkAt, 0.28f, 0.18f, coarse ? 3 : 4, Mul(Bark, 0.6f), Mul(Bark, 0.9f));
        float crownY = fork + r.Range(1.4f, 1.8f);
        int limbs = coarse ? 1 : 3;
        float turn = r.Range(0f, MathF.PI * 2f);
        for (int i = 0; i < limbs; i++)
        {
            float a = turn + i * MathF.PI * 2f / 3f + r.Range(-0.4f, 0.4f), reach = coarse ? 0f : r.Range(1f, 1.6f);
            var at = new Vec3(forkAt.X + MathF.Cos(a) * reach, crownY + r.Range(-0.15f, 0.2f), forkAt.Z + MathF.Sin(a) * reach);
            if (!coarse)
                b.Prism(forkAt, at, 0.12f, 0.05f, 3, Mul(Bark, 0.7f), Bark);
            // Flat pads: far wider than deep, their undersides dark.
            float w = coarse ? 2.6f : r.Range(1.4f, 1.9f);
            var pad = new Vec3(w, r.Range(0.42f, 0.55f), w * r.Range(0.8f, 1f));
            if (coarse)
                b.Blob(at + new Vec3(0f, 0.25f, 0f), pad, 0.2f, variant * 3 + i, Mul(tint, 0.5f), Mul(tint, 1.22f));
            else
                Lobe(b, r, at + new Vec3(0f, 0.25f, 0f), pad, Mul(tint, 0.5f), Mul(tint, 1.22f));
        }
    }

    private static void Blades(MeshBuilder b, GameRandom r, bool reeds, Color tint)
    {
        int blades = reeds ? 7 : 5;
        for (int i = 0; i < blades; i++)
        {
            float a = i * MathF.PI * 2f / blades + r.Range(-0.3f, 0.3f), d = r.Range(0.05f, reeds ? 0.35f : 0.25f);
            float h = reeds ? r.Range(1.3f, 1.9f) : r.Range(0.35f, 0.6f), w = reeds ? 0.06f : 0.08f;
            var foot = new Vec3(MathF.Cos(a) * d, -0.05f, MathF.Sin(a) * d);
            var side = new Vec3(-MathF.Sin(a) * w, 0f, MathF.Cos(a) * w);
            var tip = foot + new Vec3(MathF.Cos(a) * h * 0.3f, h, MathF.Sin(a) * h * 0.3f);
            // Both faces, so a blade seen from behind is not a hole.
            var outside = foot + new Vec3(MathF.Cos(a), 0f, MathF.Sin(a));
            b.Tri(foot - side, foot + side, tip, outside, Mul(tint, 0.55f), Mul(tint, 0.55f), Mul(tint, 1.25f));
            b.Tri(foot - side, foot + side, tip, foot * 2f - outside, Mul(tint, 0.55f), Mul(tint, 0.55f), Mul(tint, 1.25f));
        }
    }

    /// <summary>
    /// A cone whose base ring is jagged (each tip's reach and droop its own), with an underside
    /// so a tier seen from below is not hollow.
    /// </summary>
    private static void Cone(MeshBuilder b, GameRandom r, Vec3 foot, Vec3 tip, float radius, int sides, float jag, float turn, Color low, Color high, bool under)
    {
        Span<Vec3> ring = stackalloc Vec3[8];
        for (int s = 0; s < sides; s++)
        {
            float a = turn + (s + r.Range(-0.2f, 0.2f)) * MathF.PI * 2f / sides;
            float reach = radius * (1f + r.Range(-jag, jag));
            ring[s] = foot + new Vec3(MathF.Cos(a) * reach, -reach * r.Range(0.05f, 0.2f), MathF.Sin(a) * reach);
        }
        var inside = Vec3.Lerp(foot, tip, 0.3f);
        var hub = foot + new Vec3(0f, radius * 0.15f, 0f);
        for (int s = 0; s < sides; s++)
        {
            Vec3 p = ring[s], q = ring[(s + 1) % sides];
            // Every other facet a shade darker, so the tier reads as cut, not smooth.
            Color facet = s % 2 == 0 ? low : Mul(low, 0.88f);
            b.Tri(p, q, tip, inside, facet, facet, high);
            if (under)
                b.Tri(p, q, hub, hub + (tip - foot), Mul(low, 0.75f));
        }
    }

    /// <summary>
    /// A faceted stone about <paramref name="size"/> across (half-widths and height), half sunk and
    /// tilted as it came to rest: five shapes (rounded, slab, tall, wedge, table) from the variant,
    /// each facet a little lighter or darker than the next. A boulder (cover) tops out at the height asked.
    /// </summary>
    private static void Stone(MeshBuilder b, GameRandom r, int variant, Vec3 size, Color tint, bool boulder = false, int bands = 1)
    {
        // Per shape: sides, ring heights and reaches (share of size), the top's offset and the tilt.
        int shape = variant % Variants;
        (int sides, float midY, float midR, float topY, float topR, float capY, float shift, float tilt) = shape switch
        {
            0 => (7, 0.45f, 1.0f, 0.85f, 0.6f, 1.0f, 0.1f, 6f), // rounded
            1 => (6, 0.3f, 1.05f, 0.55f, 0.75f, 0.62f, 0.15f, 4f), // slab
            2 => (5, 0.5f, 0.8f, 0.95f, 0.45f, 1.2f, 0.2f, 8f), // tall, angular
            3 => (6, 0.4f, 0.95f, 0.8f, 0.35f, 0.95f, 0.45f, 14f), // wedge, leaning
            _ => (7, 0.45f, 1.0f, 0.8f, 0.85f, 0.86f, 0.05f, 5f), // table: flat, broad top
        };
        float stretch = r.Range(0.85f, 1.2f);
        var scale = new Vec3(size.X * stretch, size.Y, size.Z / stretch);
        // A boulder is cover: every shape tops out where its solid box does.
        if (boulder)
            scale.Y = size.Y / capY;
        float tiltA = r.Range(0f, MathF.PI * 2f);
        var tiltAxis = new Vec3(MathF.Cos(tiltA), 0f, MathF.Sin(tiltA));
        var turn = Quat.AngleAxis(tilt, tiltAxis);
        var shiftDir = new Vec3(MathF.Cos(tiltA + 1.3f), 0f, MathF.Sin(tiltA + 1.3f)) * shift;
        Span<Vec3> low = stackalloc Vec3[8], mid = stackalloc Vec3[8], top = stackalloc Vec3[8];
        float twist = r.Range(0f, 1f);
        for (int s = 0; s < sides; s++)
        {
            float a = (s + r.Range(-0.25f, 0.25f)) * MathF.PI * 2f / sides;
            var o = new Vec3(MathF.Cos(a), 0f, MathF.Sin(a));
            var o2 = new Vec3(MathF.Cos(a + twist * 0.4f), 0f, MathF.Sin(a + twist * 0.4f));
            low[s] = P(o * (0.92f * r.Range(0.9f, 1.08f)), -0.3f);
            mid[s] = P(o2 * (midR * r.Range(0.82f, 1.12f)), midY + r.Range(-0.08f, 0.08f));
            top[s] = P(o * (topR * r.Range(0.7f, 1.15f)) + shiftDir, topY + r.Range(-0.08f, 0.06f));
        }
        var cap = P(shiftDir * 1.3f + new Vec3(r.Range(-0.1f, 0.1f), 0f, r.Range(-0.1f, 0.1f)), capY);
        if (boulder)
        {
            // The tilt lowers the top: lift the whole stone back so its highest point is where asked.
            float high = cap.Y;
            for (int s = 0; s < sides; s++)
                high = MathF.Max(high, top[s].Y);
            float k = size.Y / high;
            for (int s = 0; s < sides; s++)
            {
                low[s].Y *= k;
                mid[s].Y *= k;
                top[s].Y *= k;
            }
            cap.Y *= k;
        }
        var centre = P(Vec3.Zero, midY * 0.8f);
        Color dark = Mul(tint, 0.62f), lit = Mul(tint, 1.12f);
        for (int s = 0; s < sides; s++)
        {
            int n = (s + 1) % sides;
            float f = r.Range(0.88f, 1.06f);
            Color ring0 = Mul(dark, f), ring1 = Mul(Color.Lerp(dark, lit, 0.55f), f), ring2 = Mul(lit, f * 0.96f);
            if (bands > 1)
            {
                b.Quad(low[s], low[n], mid[n], mid[s], centre, ring0, ring0, ring1, ring1);
                b.Quad(mid[s], mid[n], top[n], top[s], centre, ring1, ring1, ring2, ring2);
            }
            else
            {
                // A small or far stone: one band from its buried foot to its top is enough.
                b.Quad(low[s], low[n], top[n], top[s], centre, ring0, ring0, ring2, ring2);
            }
            b.Tri(top[s], top[n], cap, centre, ring2, ring2, Mul(lit, f));
        }

        Vec3 P(Vec3 flat, float y) => turn * Vec3.Scale(new Vec3(flat.X, y, flat.Z), scale);
    }
}
