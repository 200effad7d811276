using Ridgeline.Core;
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
}
