using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// Houses, huts, tents, ruins and bunkers as one mesh each, in the building's own frame (its
/// middle on the ground, +z its front): bevelled walls on a darker footing, windows with frames
/// and sills, a door, and a gable roof with eaves or a flat one with a parapet. A variety seed
/// changes proportions, pitch, windows and colours a little, so no two houses match.
/// </summary>
public static class BuildingKit
{
    public readonly record struct Plan(BuildingStyle Style, float Width, float Depth, float Height, Color Wall, Color Roof, Color Window, int Variety);

    private static Color Mul(Color c, float s) => new(c.R * s, c.G * s, c.B * s);

    public static MeshData Build(Plan s)
    {
        var b = new MeshBuilder();
        var r = new GameRandom(s.Variety);
        var wall = Mul(s.Wall, r.Range(0.93f, 1.06f));
        var roof = Mul(s.Roof, r.Range(0.9f, 1.08f));
        float w = s.Width, d = s.Depth, h = s.Height;
        switch (s.Style)
        {
            case BuildingStyle.Tent:
                Tent(b, w, d, h, wall, roof);
                break;
            case BuildingStyle.Ruin:
                Ruin(b, r, w, d, h, wall);
                break;
            case BuildingStyle.Bunker:
                b.Box(new Vec3(0f, h * 0.5f, 0f), new Vec3(w, h, d), Quat.Identity, wall, 0.35f, Mul(wall, 1.08f));
                b.Box(new Vec3(0f, h + 0.12f, 0f), new Vec3(w + 0.4f, 0.25f, d + 0.4f), Quat.Identity, Mul(wall, 0.92f), 0.3f);
                // The firing slit along the front.
                Face(b, new Vec3(0f, h * 0.62f, d * 0.5f + 0.02f), new Vec2(w * 0.6f, 0.22f), 0, Color.Hex(0x14161A));
                break;
            default:
                House(b, r, s with { Wall = wall, Roof = roof });
                break;
        }
        return b.Build($"{s.Style} {w:0.#}x{d:0.#}");
    }

    /// <summary>A wooden crate of the given edge: bevelled, with darker slats across each side, on the ground.</summary>
    public static MeshData Crate(float edge, Color wood)
    {
        var b = new MeshBuilder();
        b.Box(new Vec3(0f, edge * 0.5f, 0f), Vec3.One * edge, Quat.Identity, wood, edge * 0.06f, Mul(wood, 1.1f));
        var slat = Mul(wood, 0.7f);
        float t = edge * 0.08f;
        // A frame round the top and bottom edges, standing proud of the boards.
        foreach (float y in (ReadOnlySpan<float>)[t * 0.5f, edge - t * 0.5f])
        {
            b.Box(new Vec3(0f, y, edge * 0.5f), new Vec3(edge + 0.02f, t, 0.03f), Quat.Identity, slat);
            b.Box(new Vec3(0f, y, -edge * 0.5f), new Vec3(edge + 0.02f, t, 0.03f), Quat.Identity, slat);
            b.Box(new Vec3(edge * 0.5f, y, 0f), new Vec3(0.03f, t, edge + 0.02f), Quat.Identity, slat);
            b.Box(new Vec3(-edge * 0.5f, y, 0f), new Vec3(0.03f, t, edge + 0.02f), Quat.Identity, slat);
        }
        return b.Build("crate");
    }

    /// <summary>A steel drum: a ten-sided body with two raised hoops and a lid.</summary>
    public static MeshData Barrel(float width, Color paint)
    {
        var b = new MeshBuilder();
        float r = width * 0.5f, h = width * 1.45f;
        b.Prism(Vec3.Zero, new Vec3(0f, h, 0f), r, r, 10, Mul(paint, 0.75f), paint);
        foreach (float y in (ReadOnlySpan<float>)[h * 0.3f, h * 0.7f])
            b.Prism(new Vec3(0f, y - 0.03f, 0f), new Vec3(0f, y + 0.03f, 0f), r + 0.02f, r + 0.02f, 10, Mul(paint, 0.6f), Mul(paint, 0.6f));
        b.Prism(new Vec3(0f, h, 0f), new Vec3(0f, h + 0.005f, 0f), r * 0.98f, 0f, 10, Mul(paint, 1.1f), Mul(paint, 1.15f));
        return b.Build("barrel");
    }

    private static void House(MeshBuilder b, GameRandom r, Plan s)
    {
        float w = s.Width, d = s.Depth, h = s.Height;
        b.Box(new Vec3(0f, 0.2f, 0f), new Vec3(w + 0.12f, 0.45f, d + 0.12f), Quat.Identity, Mul(s.Wall, 0.72f), 0.12f);
        b.Box(new Vec3(0f, h * 0.5f, 0f), new Vec3(w, h, d), Quat.Identity, s.Wall, 0.14f);

        // Windows on every side, a door on the front; how many and where varies by house.
        var frame = Mul(s.Wall, 1.12f);
        for (int side = 0; side < 4; side++)
        {
            float span = side % 2 == 0 ? w : d;
            int n = Math.Max(0, (int)((span - 0.6f) / r.Range(2.2f, 3.2f)));
            bool front = side == 0;
            int door = front ? r.Range(0, Math.Max(n, 1)) : -1;
            for (int i = 0; i < Math.Max(n, front ? 1 : 0); i++)
            {
                float along = (i + 0.5f) / Math.Max(n, 1) * span - span * 0.5f;
                if (i == door)
                {
                    Opening(b, side, w, d, along, 1.05f, new Vec2(1.0f, 2.05f), frame, Color.Hex(0x3A2A1E));
                    continue;
                }
                for (int storey = 0; storey + 1.2f < h / 2.9f; storey++)
                {
                    float y = 1.55f + storey * 2.9f;
                    Opening(b, side, w, d, along, y, new Vec2(0.85f, 1.0f), frame, s.Window);
                    Sill(b, side, w, d, along, y - 0.58f, frame);
                }
            }
        }

        if (s.Style == BuildingStyle.Flat)
        {
            b.Box(new Vec3(0f, h + 0.08f, 0f), new Vec3(w + 0.1f, 0.16f, d + 0.1f), Quat.Identity, Mul(s.Roof, 0.9f));
            float p = 0.45f, t = 0.22f;
            b.Box(new Vec3(0f, h + p * 0.5f, d * 0.5f - t * 0.5f), new Vec3(w, p, t), Quat.Identity, s.Wall, 0.05f);
            b.Box(new Vec3(0f, h + p * 0.5f, -d * 0.5f + t * 0.5f), new Vec3(w, p, t), Quat.Identity, s.Wall, 0.05f);
            b.Box(new Vec3(w * 0.5f - t * 0.5f, h + p * 0.5f, 0f), new Vec3(t, p, d - 2f * t), Quat.Identity, s.Wall, 0.05f);
            b.Box(new Vec3(-w * 0.5f + t * 0.5f, h + p * 0.5f, 0f), new Vec3(t, p, d - 2f * t), Quat.Identity, s.Wall, 0.05f);
            return;
        }

        // Gable: the ridge runs along the longer side, eaves overhang every wall.
        bool alongX = w >= d;
        float span2 = (alongX ? d : w) * 0.5f, length = (alongX ? w : d) + 0.6f;
        float pitch = r.Range(24f, 36f);
        float rise = span2 * MathF.Tan(pitch * Maths.Deg2Rad);
        float eave = 0.45f, slab = 0.16f;
        float slopeLen = (span2 + eave) / MathF.Cos(pitch * Maths.Deg2Rad);
        for (int side = -1; side <= 1; side += 2)
        {
            // Centre of each roof slab, halfway down from the ridge to the eave.
            float across = side * (span2 + eave) * 0.5f;
            float y = h + rise - (span2 + eave) * 0.5f * MathF.Tan(pitch * Maths.Deg2Rad) + slab * 0.5f;
            Quat q = alongX ? Quat.Euler(side * pitch, 0f, 0f) : Quat.Euler(0f, 0f, -side * pitch);
            var c = alongX ? new Vec3(0f, y, across) : new Vec3(across, y, 0f);
            var size = alongX ? new Vec3(length, slab, slopeLen) : new Vec3(slopeLen, slab, length);
            b.Box(c, size, q, Mul(s.Roof, 0.85f), 0f, s.Roof);
        }
        // The gable ends, in the walls' colour.
        for (int end = -1; end <= 1; end += 2)
        {
            float e = end * ((alongX ? w : d) * 0.5f - 0.01f);
            Vec3 a = alongX ? new Vec3(e, h, -span2) : new Vec3(-span2, h, e);
            Vec3 c = alongX ? new Vec3(e, h, span2) : new Vec3(span2, h, e);
            Vec3 top = alongX ? new Vec3(e, h + rise, 0f) : new Vec3(0f, h + rise, e);
            b.Tri(a, c, top, new Vec3(0f, h, 0f), s.Wall, s.Wall, Mul(s.Wall, 1.05f));
        }
        // A chimney on some.
        if (r.Value < 0.5f)
        {
            float cx = r.Range(-0.3f, 0.3f) * (alongX ? w : span2), cz = r.Range(-0.3f, 0.3f) * (alongX ? span2 : d);
            b.Box(new Vec3(cx, h + rise * 0.75f, cz), new Vec3(0.55f, rise * 0.9f + 0.6f, 0.55f), Quat.Identity, Mul(s.Wall, 0.85f), 0.05f);
        }
    }

    private static void Tent(MeshBuilder b, float w, float d, float h, Color canvas, Color roof)
    {
        // A ridge tent: two sloping sides to a ridge along its depth, closed ends, a dark door flap.
        float rh = h * 0.95f;
        var inside = new Vec3(0f, rh * 0.3f, 0f);
        Vec3 fl = new(-w * 0.5f, 0f, d * 0.5f), fr = new(w * 0.5f, 0f, d * 0.5f), bl = new(-w * 0.5f, 0f, -d * 0.5f), br = new(w * 0.5f, 0f, -d * 0.5f);
        Vec3 rf = new(0f, rh, d * 0.52f), rb = new(0f, rh, -d * 0.52f);
        b.Quad(bl, fl, rf, rb, inside, Mul(roof, 0.8f), Mul(roof, 0.8f), roof, roof);
        b.Quad(br, fr, rf, rb, inside, Mul(roof, 0.8f), Mul(roof, 0.8f), roof, roof);
        b.Tri(fl, fr, rf, inside, canvas);
        b.Tri(bl, br, rb, inside, canvas);
        var flap = Color.Hex(0x2A2A20);
        b.Tri(new Vec3(-w * 0.18f, 0f, d * 0.5f + 0.02f), new Vec3(w * 0.18f, 0f, d * 0.5f + 0.02f), new Vec3(0f, rh * 0.7f, d * 0.51f + 0.02f), inside, flap);
        b.Box(new Vec3(0f, rh * 0.5f, d * 0.52f + 0.05f), new Vec3(0.06f, rh, 0.06f), Quat.Identity, Color.Hex(0x5A4A36));
    }

    private static void Ruin(MeshBuilder b, GameRandom r, float w, float d, float h, Color wall)
    {
        // Four walls broken to different heights, each in a few pieces, and rubble at their feet.
        float t = 0.35f;
        for (int side = 0; side < 4; side++)
        {
            float span = side % 2 == 0 ? w : d;
            int pieces = 3;
            for (int i = 0; i < pieces; i++)
            {
                float len = span / pieces;
                float along = (i + 0.5f) * len - span * 0.5f;
                float ph = h * r.Range(0.25f, 1f);
                if (r.Value < 0.2f)
                    continue; // a gap where the wall fell
                Vec3 c = side switch
                {
                    0 => new Vec3(along, ph * 0.5f, d * 0.5f - t * 0.5f),
                    1 => new Vec3(w * 0.5f - t * 0.5f, ph * 0.5f, along),
                    2 => new Vec3(along, ph * 0.5f, -d * 0.5f + t * 0.5f),
                    _ => new Vec3(-w * 0.5f + t * 0.5f, ph * 0.5f, along),
                };
                var size = side % 2 == 0 ? new Vec3(len + 0.02f, ph, t) : new Vec3(t, ph, len + 0.02f);
                b.Box(c, size, Quat.Identity, Mul(wall, r.Range(0.85f, 1.05f)), 0.06f);
            }
        }
        for (int i = 0; i < 5; i++)
        {
            var at = new Vec3(r.Range(-w * 0.6f, w * 0.6f), 0.1f, r.Range(-d * 0.6f, d * 0.6f));
            b.Blob(at, new Vec3(r.Range(0.3f, 0.7f), 0.3f, r.Range(0.3f, 0.6f)), 0.3f, i, Mul(wall, 0.7f), Mul(wall, 0.9f));
        }
    }

    /// <summary>A window or a door on a side (0 front +z, 1 right +x, 2 back, 3 left): a frame and its dark (or lit) pane.</summary>
    private static void Opening(MeshBuilder b, int side, float w, float d, float along, float y, Vec2 size, Color frame, Color pane)
    {
        Face(b, Point(side, w, d, along, y, 0.02f), size + new Vec2(0.22f, 0.22f), side, frame);
        Face(b, Point(side, w, d, along, y, 0.04f), size, side, pane);
    }

    private static void Sill(MeshBuilder b, int side, float w, float d, float along, float y, Color c)
    {
        var at = Point(side, w, d, along, y, 0.08f);
        var size = side % 2 == 0 ? new Vec3(1.15f, 0.1f, 0.16f) : new Vec3(0.16f, 0.1f, 1.15f);
        b.Box(at, size, Quat.Identity, c);
    }

    private static Vec3 Point(int side, float w, float d, float along, float y, float outward) => side switch
    {
        0 => new Vec3(along, y, d * 0.5f + outward),
        1 => new Vec3(w * 0.5f + outward, y, -along),
        2 => new Vec3(-along, y, -d * 0.5f - outward),
        _ => new Vec3(-w * 0.5f - outward, y, along),
    };

    /// <summary>A flat rectangle on a wall, facing out of that side.</summary>
    private static void Face(MeshBuilder b, Vec3 c, Vec2 size, int side, Color color)
    {
        Vec3 right = side % 2 == 0 ? new Vec3(size.X * 0.5f, 0f, 0f) : new Vec3(0f, 0f, size.X * 0.5f);
        Vec3 up = new(0f, size.Y * 0.5f, 0f);
        Vec3 outward = side switch
        {
            0 => new Vec3(0f, 0f, 1f),
            1 => new Vec3(1f, 0f, 0f),
            2 => new Vec3(0f, 0f, -1f),
            _ => new Vec3(-1f, 0f, 0f),
        };
        b.Quad(c - right - up, c + right - up, c + right + up, c - right + up, c - outward, color);
    }
}
