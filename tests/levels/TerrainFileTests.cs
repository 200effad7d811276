using Ridgeline.Core;
using Ridgeline.Levels;
using Ridgeline.Scenes;
using Ridgeline.World;

namespace Ridgeline.Tests.Levels;

public class TerrainFileTests
{
    private const string Head = """
        name = "Hill"
        briefing = "Take the hill."
        mission = "Mission6"

        [spawn]
        at = [0, -12]

        """;

    private const string Soldiers = """

        [[route]]
        name = "crest"
        points = [[0, 20], [10, 20]]

        [[soldier]]
        role = "patroller"
        at = [0, 20]
        route = "crest"

        [[soldier]]
        name = "Lookout"
        at = [5, 7, 30]
        """;

    // 200 m, no noise: a hill on the route, a cliff to the west, a river, a road, snow up high.
    private const string Shaped = """
        [terrain]
        size = 200
        cell = 2
        seed = 9
        relief = 0
        climate = "green"
        snowLine = 20

        [[terrain.feature]]
        kind = "hill"
        at = [0, 20]
        radius = 30
        height = 10

        [[terrain.feature]]
        kind = "cliff"
        points = [[-40, -100], [-40, 100]]
        height = 30
        blend = 4
        radius = 20

        [[terrain.feature]]
        kind = "river"
        points = [[60, -100], [60, 100]]
        radius = 8
        height = 2

        [[terrain.road]]
        points = [[20, -100], [20, -20]]
        width = 6

        [[terrain.paint]]
        material = "sand"
        at = [-20, -60]
        radius = 8
        """;

    private static LevelData Read(string terrain) => LevelReader.Read(Head + terrain + Soldiers, "levels/hill.toml");

    [Fact]
    public void Places_given_as_x_z_stand_on_the_terrain_and_x_y_z_stay_put()
    {
        var d = Read(Shaped);
        var g = d.Ground;
        Assert.IsType<Terrain>(g);
        Assert.Equal(10f, g.HeightAt(0f, 20f), 1);
        var patroller = d.soldiers[0];
        Assert.Equal(g.HeightAt(0f, 20f), patroller.at.Y, 3);
        Assert.Equal(g.HeightAt(10f, 20f), d.routes["crest"].points[1].Y, 3);
        Assert.Equal(7f, d.soldiers[1].at.Y);
        Assert.Equal(g.HeightAt(0f, -12f) + 1.05f, d.spawnAt.Y, 3);
    }

    [Fact]
    public void A_file_without_a_terrain_stands_on_flat_ground()
    {
        var d = Read("[ground]\nsize = 120\n");
        Assert.Null(d.terrain);
        Assert.IsType<FlatGround>(d.Ground);
        Assert.Equal(60f, d.Ground.HalfSize);
        Assert.Equal(0f, d.soldiers[0].at.Y);
        Assert.Equal(1.05f, d.spawnAt.Y);
    }

    [Theory]
    [InlineData(0f, 20f, GroundMaterial.Grass)] // the hill's gentle top
    [InlineData(-40f, 0f, GroundMaterial.Rock)] // the cliff's face
    [InlineData(-70f, 0f, GroundMaterial.Snow)] // its top, 30 m up, over the snow line
    [InlineData(60f, 0f, GroundMaterial.Mud)] // the river's bed
    [InlineData(20f, -60f, GroundMaterial.Road)]
    [InlineData(-20f, -60f, GroundMaterial.Sand)] // painted
    public void Materials_follow_slope_height_rivers_roads_and_paint(float x, float z, GroundMaterial expected)
    {
        var g = Read(Shaped).Ground;
        var m = g.MaterialAt(x, z);
        // The green climate's flat ground is grass with patches of dry grass and dirt.
        if (expected == GroundMaterial.Grass)
            Assert.Contains(m, new[] { GroundMaterial.Grass, GroundMaterial.DryGrass, GroundMaterial.Dirt });
        else
            Assert.Equal(expected, m);
    }

    [Fact]
    public void Shapes_come_out_where_the_features_put_them()
    {
        var g = Read(Shaped).Ground;
        Assert.Equal(0f, g.HeightAt(-30f, 0f), 2); // below the cliff
        Assert.Equal(30f, g.HeightAt(-60f, 0f), 2); // above it
        Assert.True(g.NormalAt(-40f, 0f).Y < 0.5f, $"the face leans {g.NormalAt(-40f, 0f)}");
        Assert.Equal(-2f, g.HeightAt(60f, 0f), 2); // the river's bed
        Assert.Equal(0f, g.HeightAt(20f, -60f), 2); // the road, on flat ground
        Assert.Equal(Vec3.Up.Y, g.NormalAt(20f, -60f).Y, 3);
    }

    [Fact]
    public void The_same_file_gives_the_same_ground_and_another_seed_another()
    {
        const string Noisy = "[terrain]\nsize = 200\ncell = 2\nseed = 5\nrelief = 8\n";
        var a = Read(Noisy).terrain!;
        var b = Read(Noisy).terrain!;
        var c = Read(Noisy.Replace("seed = 5", "seed = 6")).terrain!;
        bool same = true, differs = false;
        for (int j = 0; j < a.Samples; j += 7)
        {
            for (int i = 0; i < a.Samples; i += 7)
            {
                same &= a.SampleHeight(i, j) == b.SampleHeight(i, j) && a.ColourAt(i, j) == b.ColourAt(i, j);
                differs |= a.SampleHeight(i, j) != c.SampleHeight(i, j);
            }
        }
        Assert.True(same);
        Assert.True(differs);
    }

    [Theory]
    [InlineData("[terrain]\ncell = 0.1\n", 8, "terrain.cell", "out of range")]
    [InlineData("[terrain]\nsize = 4000\ncell = 1\n", 9, "terrain.cell", "samples a side")]
    [InlineData("[terrain]\nclimate = \"swamp\"\n", 8, "terrain.climate", "is not one of")]
    [InlineData("[terrain]\nheigth = 3\n", 8, "terrain.heigth", "unknown field")]
    [InlineData("[terrain]\n[[terrain.feature]]\nkind = \"hill\"\nheight = 4\n", 8, "terrain.feature[1].at", "missing field")]
    [InlineData("[terrain]\n[[terrain.feature]]\nkind = \"ridge\"\nat = [0, 0]\nheight = 4\n", 10, "terrain.feature[1].at", "runs along a line")]
    [InlineData("[terrain]\n[[terrain.feature]]\nat = [0, 0]\n", 8, "terrain.feature[1].kind", "missing field")]
    [InlineData("[terrain]\n[[terrain.feature]]\nkind = \"plateau\"\nat = [0, 0]\n", 8, "terrain.feature[1].height", "needs the height")]
    [InlineData("[terrain]\n[[terrain.road]]\npoints = [[0, 0]]\n", 9, "terrain.road[1].points", "at least two")]
    [InlineData("[terrain]\n[[terrain.paint]]\nat = [0, 0]\n", 8, "terrain.paint[1].material", "missing field")]
    [InlineData("[terrain]\n[[terrain.paint]]\nmaterial = \"lava\"\nat = [0, 0]\n", 9, "terrain.paint[1].material", "is not one of")]
    public void A_damaged_terrain_key_is_refused_with_its_file_line_and_key(string terrain, int line, string field, string problem)
    {
        var e = Assert.Throws<LevelFileException>(() => Read(terrain));
        Assert.Equal("levels/hill.toml", e.File);
        Assert.Equal(line, e.Line);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem);
    }

    private sealed class Fixed(float height, GroundMaterial material) : IGroundShape
    {
        public float HalfSize => 100f;
        public float HeightAt(float x, float z) => height;
        public Vec3 NormalAt(float x, float z) => Vec3.Up;
        public GroundMaterial MaterialAt(float x, float z) => material;
    }

    [Theory]
    [InlineData(12.35f, GroundMaterial.Rock, 5f, 5f, "height 12.35 m, material rock")]
    [InlineData(-0.001f, GroundMaterial.DryGrass, 0f, 0f, "height 0.00 m, material dry grass")]
    [InlineData(-3.5f, GroundMaterial.Mud, -99f, 99f, "height -3.50 m, material mud")]
    [InlineData(0f, GroundMaterial.Grass, 120f, 0f, "120, 0 is off the ground, which reaches 100 m from the middle each way")]
    public void The_ground_command_says_height_and_material_in_one_line(float h, GroundMaterial m, float x, float z, string expected) =>
        Assert.Equal(expected, GroundCommand.Describe(new Fixed(h, m), x, z));

    [Theory]
    [InlineData("green", 0.30f, 0.45f)]
    [InlineData("desert", 0.45f, 0.62f)] // warmer and lighter on bright sand, never dark as a shadow on it
    public void Painted_dirt_takes_its_climates_tone(string climate, float lowest, float highest)
    {
        var t = Read($"[terrain]\nsize = 100\ncell = 2\nrelief = 0\nclimate = \"{climate}\"\n[[terrain.paint]]\nmaterial = \"dirt\"\nat = [0, 0]\nradius = 20\n").terrain!;
        Assert.Equal(GroundMaterial.Dirt, t.MaterialAt(0f, 0f));
        // The middle of the patch, taken over a few samples to even out the grain and large-scale shade.
        float luma = 0f, red = 0f, blue = 0f;
        int n = 0, mid = t.Samples / 2;
        for (int j = mid - 2; j <= mid + 2; j++)
        {
            for (int i = mid - 2; i <= mid + 2; i++)
            {
                uint c = t.ColourAt(i, j);
                float r = (c & 0xFF) / 255f, g = ((c >> 8) & 0xFF) / 255f, b = ((c >> 16) & 0xFF) / 255f;
                luma += 0.2126f * r + 0.7152f * g + 0.0722f * b;
                red += r;
                blue += b;
                n++;
            }
        }
        Assert.InRange(luma / n, lowest, highest);
        Assert.True(red > 1.6f * blue, "a warm soil, not a grey shade");
    }
}
