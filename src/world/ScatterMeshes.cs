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
    public const int Variants = 3;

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
        // Bases start below the ground, so nothing floats where the ground slopes.
        const float Sink = -0.35f;
        switch (kind)
        {
            case ScatterKind.Pine:
                {
                    float h = r.Range(7f, 9.5f);
                    b.Prism(new Vec3(0f, Sink, 0f), new Vec3(0f, h * 0.35f, 0f), 0.2f, 0.12f, coarse ? 3 : 5, Mul(Bark, 0.7f), Bark);
                    float y = h * 0.18f, radius = h * 0.27f;
                    int tiers = coarse ? 2 : 3;
                    for (int tier = 0; tier < tiers; tier++)
                    {
                        float th = h * (coarse ? 0.55f - tier * 0.1f : 0.42f - tier * 0.05f);
                        b.Prism(new Vec3(0f, y, 0f), new Vec3(r.Range(-0.1f, 0.1f), y + th, r.Range(-0.1f, 0.1f)), radius, 0f, coarse ? 5 : 7,
                            Mul(tint, 0.62f), Mul(tint, 1.25f), closeBase: !coarse, turn: tier * 0.45f + variant);
                        y += th * (coarse ? 0.45f : 0.55f);
                        radius *= coarse ? 0.65f : 0.72f;
                    }
                    break;
                }
            case ScatterKind.Broadleaf:
                {
                    float h = r.Range(3.2f, 4f);
                    b.Prism(new Vec3(0f, Sink, 0f), new Vec3(r.Range(-0.2f, 0.2f), h, r.Range(-0.2f, 0.2f)), 0.26f, 0.16f, coarse ? 3 : 5, Mul(Bark, 0.7f), Bark);
                    b.Blob(new Vec3(0f, h + 1.2f, 0f), new Vec3(2.5f, 2f, 2.4f), 0.18f, variant, Mul(tint, 0.6f), Mul(tint, 1.2f));
                    if (!coarse)
                        b.Blob(new Vec3(r.Range(-1f, 1f), h + 2.4f, r.Range(-1f, 1f)), new Vec3(1.6f, 1.3f, 1.6f), 0.2f, variant + 5, Mul(tint, 0.8f), Mul(tint, 1.3f));
                    break;
                }
            case ScatterKind.DeadTree:
                {
                    float h = r.Range(4.5f, 6f);
                    var top = new Vec3(r.Range(-0.3f, 0.3f), h, r.Range(-0.3f, 0.3f));
                    b.Prism(new Vec3(0f, Sink, 0f), top, 0.24f, 0.06f, 5, Mul(tint, 0.6f), tint);
                    for (int i = 0; i < 3; i++)
                    {
                        float y = h * r.Range(0.4f, 0.8f), a = r.Range(0f, MathF.PI * 2f), len = r.Range(1.2f, 2.2f);
                        var from = new Vec3(top.X * y / h, y, top.Z * y / h);
                        var to = from + new Vec3(MathF.Cos(a) * len, len * 0.7f, MathF.Sin(a) * len);
                        b.Prism(from, to, 0.09f, 0f, 4, Mul(tint, 0.75f), tint);
                    }
                    break;
                }
            case ScatterKind.Olive:
                {
                    var lean = new Vec3(r.Range(-0.5f, 0.5f), 1.6f, r.Range(-0.5f, 0.5f));
                    b.Prism(new Vec3(0f, Sink, 0f), lean, 0.3f, 0.2f, coarse ? 3 : 5, Mul(Bark, 0.6f), Mul(Bark, 0.9f));
                    b.Blob(lean + new Vec3(0f, 0.9f, 0f), new Vec3(2.3f, 1.2f, 2.1f), 0.22f, variant, Mul(tint, 0.6f), Mul(tint, 1.2f));
                    if (!coarse)
                        b.Blob(lean + new Vec3(r.Range(-0.9f, 0.9f), 1.6f, r.Range(-0.9f, 0.9f)), new Vec3(1.3f, 0.8f, 1.3f), 0.2f, variant + 3, Mul(tint, 0.8f), Mul(tint, 1.25f));
                    break;
                }
            case ScatterKind.Bush:
                b.Blob(new Vec3(0f, 0.35f, 0f), new Vec3(0.9f, 0.65f, 0.85f), 0.25f, variant, Mul(tint, 0.55f), Mul(tint, 1.2f));
                break;
            case ScatterKind.Grass:
            case ScatterKind.Reeds:
                {
                    bool reeds = kind == ScatterKind.Reeds;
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
                    break;
                }
            case ScatterKind.Boulder:
                b.Blob(new Vec3(0f, 0.5f, 0f), new Vec3(1.5f, 1.05f, 1.35f), 0.22f, variant, Mul(tint, 0.7f), Mul(tint, 1.1f));
                break;
            default:
                b.Blob(new Vec3(0f, 0.12f, 0f), new Vec3(0.55f, 0.35f, 0.45f), 0.25f, variant, Mul(tint, 0.75f), Mul(tint, 1.08f));
                break;
        }
        return b.Build(coarse ? $"{kind} {variant} coarse" : $"{kind} {variant}");
    }
}
