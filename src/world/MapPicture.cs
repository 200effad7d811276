using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// The level seen from straight above, painted once when it loads, for the mini-map and the
/// larger map: the ground's materials lit from the north-west so hills and cliffs show, then
/// roads, water, trees, walls and buildings over it. North (+z) is the picture's top row.
/// </summary>
public static class MapPicture
{
    public const int DefaultSize = 256;

    public static readonly Color WaterColor = Color.Hex(0x3A6E96);
    public static readonly Color RoadColor = Color.Hex(0x6A6458);
    public static readonly Color TreeColor = Color.Hex(0x2E4A2C);
    public static readonly Color CliffColor = Color.Hex(0x4A4440);

    /// <summary>The map's colour of a ground material, before shading.</summary>
    public static Color Of(GroundMaterial m) => m switch
    {
        GroundMaterial.Grass => Color.Hex(0x6F8F3E),
        GroundMaterial.DryGrass => Color.Hex(0x9A9A4A),
        GroundMaterial.Dirt => Color.Hex(0x8B6B4A),
        GroundMaterial.Rock => Color.Hex(0x857E76),
        GroundMaterial.Sand => Color.Hex(0xD9B77E),
        GroundMaterial.Snow => Color.Hex(0xE8ECF0),
        GroundMaterial.Mud => Color.Hex(0x5E5240),
        _ => RoadColor,
    };

    /// <summary>Where a world point falls on a picture of <paramref name="size"/> pixels over the ground (x right, y down).</summary>
    public static (int X, int Y) Pixel(IGroundShape ground, int size, float x, float z)
    {
        float half = ground.HalfSize;
        int px = (int)MathF.Floor((x + half) / (2f * half) * size);
        int py = (int)MathF.Floor((half - z) / (2f * half) * size);
        return (Math.Clamp(px, 0, size - 1), Math.Clamp(py, 0, size - 1));
    }

    public static TextureData Paint(IGroundShape ground, IReadOnlyList<MapShape> shapes, int size = DefaultSize, Color? groundTint = null, MapLight? light = null)
    {
        var lit = light ?? MapLight.Day;
        var t = new TextureData(size, size, "map picture") { Repeat = false };
        float half = ground.HalfSize, metres = 2f * half / size;
        var sun = new Vec3(-0.5f, 0.75f, 0.45f).Normalized;
        for (int y = 0; y < size; y++)
        {
            float z = half - (y + 0.5f) * metres;
            for (int x = 0; x < size; x++)
            {
                float wx = -half + (x + 0.5f) * metres;
                var n = ground.NormalAt(wx, z);
                var m = ground.MaterialAt(wx, z);
                Color c = groundTint is Color g && m == GroundMaterial.Grass ? g : Of(m);
                // Faces steeper than the walkable limit read as cliffs.
                if (n.Y < 0.7f)
                    c = Color.Lerp(c, CliffColor, 0.6f);
                float shade = 0.78f + 0.3f * (Vec3.Dot(n, sun) - Vec3.Dot(Vec3.Up, sun));
                t.SetPixel(x, y, lit.OnGround(Shade(c, Maths.Clamp(shade, 0.45f, 1.2f))));
            }
        }
        // Ground cover first, then what stands on it, so buildings are never hidden under trees.
        foreach (var kind in (ReadOnlySpan<MapShapeKind>)[MapShapeKind.Road, MapShapeKind.Water, MapShapeKind.Tree, MapShapeKind.Wall, MapShapeKind.Building])
        {
            foreach (var s in shapes)
            {
                if (s.Kind == kind)
                    Fill(t, ground, s, lit);
            }
        }
        t.MarkChanged();
        return t;
    }

    private static Color Shade(Color c, float s) => new(c.R * s, c.G * s, c.B * s);

    private static void Fill(TextureData t, IGroundShape ground, MapShape s, MapLight lit)
    {
        int size = t.Width;
        float half = ground.HalfSize, metres = 2f * half / size;
        // At least a pixel, so thin walls and single trees still show.
        var sz = new Vec2(MathF.Max(s.Size.X, metres), MathF.Max(s.Size.Y, metres));
        float r = MathF.Sqrt(sz.X * sz.X + sz.Y * sz.Y) * 0.5f;
        var (x0, y1) = Pixel(ground, size, s.Centre.X - r, s.Centre.Y - r);
        var (x1, y0) = Pixel(ground, size, s.Centre.X + r, s.Centre.Y + r);
        float yaw = s.Yaw * Maths.Deg2Rad, cos = MathF.Cos(yaw), sin = MathF.Sin(yaw);
        Color fill = s.Kind switch
        {
            MapShapeKind.Road => RoadColor,
            MapShapeKind.Water => WaterColor,
            MapShapeKind.Tree => TreeColor,
            _ => s.Color,
        };
        Color edge = lit.OnFeature(Shade(fill, 0.55f));
        fill = lit.OnFeature(fill);
        for (int py = y0; py <= y1; py++)
        {
            float z = half - (py + 0.5f) * metres;
            for (int px = x0; px <= x1; px++)
            {
                float x = -half + (px + 0.5f) * metres;
                float dx = x - s.Centre.X, dz = z - s.Centre.Y;
                float lx = MathF.Abs(dx * cos - dz * sin), lz = MathF.Abs(dx * sin + dz * cos);
                float hx = sz.X * 0.5f, hz = sz.Y * 0.5f;
                if (s.Kind == MapShapeKind.Tree ? lx * lx / (hx * hx) + lz * lz / (hz * hz) > 1f : lx > hx || lz > hz)
                    continue;
                // Buildings get a dark rim, so neighbours stay apart on the map.
                bool rim = s.Kind == MapShapeKind.Building && (lx > hx - metres || lz > hz - metres);
                t.SetPixel(px, py, rim ? edge : fill);
            }
        }
    }
}

/// <summary>
/// The level's light over its map, so the picture sits with the scene: a night darkens and cools
/// it, a low sun warms it a little. Roads, water and buildings are dimmed less than the ground
/// under them, so they still read in the dark.
/// </summary>
public readonly record struct MapLight(Color Ground, Color Features, float Saturation)
{
    public static readonly MapLight Day = new(Color.White, Color.White, 1f);

    // Moonlit: a little over half the daylight on what stands out, less on the ground, blue-grey.
    public static readonly MapLight Night = new(new Color(0.42f, 0.48f, 0.66f), new Color(0.66f, 0.70f, 0.84f), 0.6f);

    /// <summary>The light for a level by its sky: night, or a sun of this colour this high (degrees).</summary>
    public static MapLight For(bool night, Color sun, float elevation)
    {
        if (night)
            return Night;
        // Only a low sun colours the map, and never by much: it stays a map.
        float low = 1f - Terrain.Smooth(15f, 40f, elevation);
        float top = MathF.Max(MathF.Max(sun.R, sun.G), MathF.Max(sun.B, 1e-3f));
        var warm = Color.Lerp(Color.White, new Color(sun.R / top, sun.G / top, sun.B / top), 0.25f * low);
        return new MapLight(warm, warm, 1f);
    }

    public Color OnGround(Color c) => Apply(c, Ground);

    public Color OnFeature(Color c) => Apply(c, Features);

    private Color Apply(Color c, Color tint)
    {
        float l = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        return new Color((l + (c.R - l) * Saturation) * tint.R, (l + (c.G - l) * Saturation) * tint.G, (l + (c.B - l) * Saturation) * tint.B, c.A);
    }
}
