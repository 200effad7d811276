using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Levels;
using Ridgeline.Packages;
using Ridgeline.Scenes;
using Ridgeline.World;

namespace Ridgeline.Tests.World;

public class MapPictureTests
{
    private static bool Near(Color a, Color b, float tolerance = 0.03f) =>
        MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;

    // A 100 m square level: grass west, a rock ramp east; a road running north, a pond, a house with a red roof.
    private static readonly MapShape[] Shapes =
    [
        new(MapShapeKind.Road, new Vec2(-30f, 0f), new Vec2(4f, 100f), 0f, Color.White),
        new(MapShapeKind.Water, new Vec2(-15f, 30f), new Vec2(10f, 10f), 0f, Color.White),
        new(MapShapeKind.Building, new Vec2(-15f, -25f), new Vec2(10f, 6f), 0f, Color.Hex(0xB5523B)),
        new(MapShapeKind.Tree, new Vec2(-40f, 40f), new Vec2(4f, 4f), 0f, Color.White),
    ];

    [Theory]
    [InlineData(-15f, 30f, "water")]
    [InlineData(-30f, -45f, "road")]
    [InlineData(-30f, 45f, "road")]
    [InlineData(-15f, -25f, "roof")]
    [InlineData(-40f, 40f, "tree")]
    [InlineData(-5f, 10f, "grass")]
    [InlineData(20f, 10f, "rock")]
    public void A_known_level_gives_known_colours_at_known_points(float x, float z, string what)
    {
        var ground = new BumpyGround(50f);
        var t = MapPicture.Paint(ground, Shapes, 100);
        var (px, py) = MapPicture.Pixel(ground, 100, x, z);
        var c = t.GetPixel(px, py);
        switch (what)
        {
            case "water":
                Assert.True(Near(c, MapPicture.WaterColor), $"{c}");
                break;
            case "road":
                Assert.True(Near(c, MapPicture.RoadColor), $"{c}");
                break;
            case "roof":
                Assert.True(Near(c, Color.Hex(0xB5523B)), $"{c}");
                break;
            case "tree":
                Assert.True(Near(c, MapPicture.TreeColor), $"{c}");
                break;
            case "grass":
                // Flat ground is painted in its material's own colour at the flat shade.
                Assert.True(Near(c, MapPicture.Of(GroundMaterial.Grass) * 0.78f, 0.01f), $"{c}");
                break;
            default:
                // The ramp rising east faces west, into the north-western light: rock, lit brighter than flat ground.
                var rock = MapPicture.Of(GroundMaterial.Rock);
                Assert.True(Near(c, rock * 0.82f, 0.015f), $"{c}");
                break;
        }
    }

    [Fact]
    public void North_is_the_top_row_and_east_the_right_hand_column()
    {
        var ground = new FlatGround(50f);
        Assert.Equal((0, 0), MapPicture.Pixel(ground, 100, -49.9f, 49.9f));
        Assert.Equal((99, 99), MapPicture.Pixel(ground, 100, 49.9f, -49.9f));
        Assert.Equal((75, 25), MapPicture.Pixel(ground, 100, 25.1f, 24.9f));
        // Off the ground is held at its edge.
        Assert.Equal((99, 0), MapPicture.Pixel(ground, 100, 300f, 300f));
    }

    [Fact]
    public void A_building_keeps_a_dark_rim_so_neighbours_stay_apart()
    {
        var ground = new FlatGround(50f);
        var roof = Color.Hex(0xB5523B);
        var t = MapPicture.Paint(ground, [new(MapShapeKind.Building, Vec2.Zero, new Vec2(20f, 20f), 0f, roof)], 100);
        var (cx, cy) = MapPicture.Pixel(ground, 100, 0f, 0f);
        var (ex, ey) = MapPicture.Pixel(ground, 100, 9.7f, 0f);
        Assert.True(Near(t.GetPixel(cx, cy), roof));
        Assert.True(t.GetPixel(ex, ey).R < roof.R * 0.7f);
    }

    private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Theory]
    // night, sun colour, elevation: how much darker the ground gets (luma ratio, low..high) and whether it turns blue or warm.
    [InlineData(true, "9FB6FF", 25f, 0.3f, 0.6f, "cool")]
    [InlineData(true, "FFFFFF", 60f, 0.3f, 0.6f, "cool")] // a night is a night whatever the moon's colour or height
    [InlineData(false, "FFEBCC", 40f, 1f, 1f, "same")] // a high afternoon sun leaves the map as painted
    [InlineData(false, "FFFFFF", 15f, 1f, 1f, "same")] // a white low sun has nothing to tint with
    [InlineData(false, "FFC89A", 26f, 0.9f, 1f, "warm")] // dawn: a slight warmth, barely darker
    [InlineData(false, "FF9A66", 10f, 0.85f, 1f, "warm")] // dusk, lowest: still only a tint
    public void The_levels_light_darkens_and_tints_the_ground_within_bounds(bool night, string sun, float elevation, float lowest, float highest, string cast)
    {
        var light = MapLight.For(night, Color.Hex(Convert.ToUInt32(sun, 16)), elevation);
        var grass = MapPicture.Of(GroundMaterial.Grass) * 0.78f;
        var lit = light.OnGround(grass);
        float ratio = Luma(lit) / Luma(grass);
        Assert.InRange(ratio, lowest - 1e-4f, highest + 1e-4f);
        float blueShift = lit.B / lit.R - grass.B / grass.R;
        switch (cast)
        {
            case "cool":
                Assert.True(blueShift > 0.2f, $"{lit}");
                break;
            case "warm":
                Assert.True(blueShift < -0.02f && blueShift > -0.2f, $"{lit}");
                break;
            default:
                Assert.True(Near(lit, grass, 1e-4f), $"{lit}");
                break;
        }
    }

    [Fact]
    public void At_night_roads_water_and_roofs_still_stand_out_from_the_ground_under_them()
    {
        var ground = new BumpyGround(50f);
        var day = MapPicture.Paint(ground, Shapes, 100);
        var night = MapPicture.Paint(ground, Shapes, 100, light: MapLight.Night);
        Color At(TextureData t, float x, float z)
        {
            var (px, py) = MapPicture.Pixel(ground, 100, x, z);
            return t.GetPixel(px, py);
        }
        var grassDay = At(day, -5f, 10f);
        var grassNight = At(night, -5f, 10f);
        Assert.True(Luma(grassNight) < 0.6f * Luma(grassDay), $"{grassNight} against {grassDay}");
        foreach (var (x, z) in new[] { (-30f, 0f), (-15f, 30f), (-15f, -25f) })
        {
            // Dimmed less than the grass, so each keeps at least the contrast with it that it had by day, relatively.
            var d = At(day, x, z);
            var n = At(night, x, z);
            Assert.True(Luma(n) / Luma(grassNight) > Luma(d) / Luma(grassDay), $"({x}, {z}): {n} on {grassNight}");
        }
    }
}

[Collection(GameStatics.Name)]
public class LevelMapLightTests
{
    private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Fact]
    public void The_night_levels_map_is_darker_and_bluer_than_its_ground_by_day()
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", 3);
        var host = new HeadlessHost(new EngineOptions { Store = store });
        GameScenes.Register(host.Engine);
        host.Engine.LoadSceneNow(GamePlayScene.Name);
        host.Step();
        var picture = host.Engine.FindComponent<MiniMap>()!.picture!;
        var terrain = LevelFiles.Load(3).terrain!;
        var day = MapPicture.Paint(terrain, [], picture.Width);
        int grass = 0, darker = 0;
        for (int y = 0; y < picture.Height; y += 4)
        {
            for (int x = 0; x < picture.Width; x += 4)
            {
                float half = terrain.HalfSize, m = 2f * half / picture.Width;
                if (terrain.MaterialAt(-half + (x + 0.5f) * m, half - (y + 0.5f) * m) != GroundMaterial.Grass)
                    continue;
                grass++;
                Color n = picture.GetPixel(x, y), d = day.GetPixel(x, y);
                if (Luma(n) < 0.6f * Luma(d) && n.B / MathF.Max(n.G, 1e-3f) > d.B / MathF.Max(d.G, 1e-3f))
                    darker++;
            }
        }
        Assert.True(grass > 100, $"only {grass} grass points");
        // Everything the map shows is dimmed; trees and houses over the grass are dimmed too.
        Assert.True(darker > grass * 0.95f, $"{darker} of {grass} grass points darker and bluer");
    }
}
