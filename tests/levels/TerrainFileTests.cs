/*
 * Feeds short TOML levels to LevelReader and checks the ground, the placed soldiers and the errors
 * that come out. A test passes one terrain text to Read, which sets it between a fixed head and a
 * fixed tail of soldiers, then probes heights, normals, materials or colours at chosen points.
 * Those points are worked out by hand from the distances and heights in the text, so a changed
 * number in a shared constant moves the expected values of the tests that use it. Relief is 0 in
 * the shape tests, which leaves the listed features as the only source of height. The ground
 * command is tested apart from the reader, on a stub ground.
 */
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

    /// <summary>
    /// The blank first line matters: the terrain constants end without a line break, and without it
    /// the route's header would run on from their last value. One soldier is given as x, z and the
    /// other as x, y, z, to cover both ways of placing.
    /// </summary>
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

    /// <summary>
    /// The path is only a name here, since the text is passed in directly; it comes back as the
    /// File of a LevelFileException.
    /// </summary>
    private static LevelData Read(string terrain) => LevelReader.Read(Head + terrain + Soldiers, "levels/hill.toml");

    /// <summary>
    /// The patroller and the route's second point, 10 m from the hill's centre, must both be lifted
    /// to the ground under them. The lookout's own height of 7 is kept, whatever the ground is
    /// there.
    /// </summary>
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
        // The spawn is placed 1.05 m above the ground, not on it, so the expected height adds that
        // to the terrain's.
        Assert.Equal(g.HeightAt(0f, -12f) + 1.05f, d.spawnAt.Y, 3);
    }

    /// <summary>
    /// Without a [terrain] table d.terrain stays null, but Ground still answers. A size of 120 is
    /// the full width, so HalfSize is 60, and the spawn keeps its 1.05 m above the zero level.
    /// </summary>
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

    /// <summary>
    /// Each row is a point where one rule has to win. At x -70 the ground is level but 30 m up,
    /// over the snow line of 20, so height decides; at x -40 the cliff climbs 30 m within a few
    /// metres, so slope decides.
    /// </summary>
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

    /// <summary>
    /// The cliff's line runs towards +z and its high side lies to the left, at lower x: 10 m east
    /// of the line is still 0 and 20 m west is the full 30.
    /// </summary>
    [Fact]
    public void Shapes_come_out_where_the_features_put_them()
    {
        var g = Read(Shaped).Ground;
        Assert.Equal(0f, g.HeightAt(-30f, 0f), 2); // below the cliff
        Assert.Equal(30f, g.HeightAt(-60f, 0f), 2); // above it
        // A normal with Y under 0.5 leans more than 60 degrees from upright, so the face has to be
        // steep and not a ramp.
        Assert.True(g.NormalAt(-40f, 0f).Y < 0.5f, $"the face leans {g.NormalAt(-40f, 0f)}");
        // A river's height is a depth, cut downwards: 2 in the file gives -2 in the bed.
        Assert.Equal(-2f, g.HeightAt(60f, 0f), 2); // the river's bed
        Assert.Equal(0f, g.HeightAt(20f, -60f), 2); // the road, on flat ground
        Assert.Equal(Vec3.Up.Y, g.NormalAt(20f, -60f).Y, 3);
    }

    /// <summary>
    /// Heights and colours are compared exactly, with no tolerance, because the same text must
    /// rebuild the same ground to the last bit. For the other seed a single differing height is
    /// enough.
    /// </summary>
    [Fact]
    public void The_same_file_gives_the_same_ground_and_another_seed_another()
    {
        const string Noisy = "[terrain]\nsize = 200\ncell = 2\nseed = 5\nrelief = 8\n";
        var a = Read(Noisy).terrain!;
        var b = Read(Noisy).terrain!;
        // The replaced text must match the constant to the letter, or c would be built from the
        // same seed as a and nothing would differ.
        var c = Read(Noisy.Replace("seed = 5", "seed = 6")).terrain!;
        bool same = true, differs = false;
        // Every seventh sample each way is enough to notice a difference and keeps the loop short.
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

    // 200 m, no noise, one metre a sample: a shelf with a ramp, a dune, a field of dunes and a cliff in ledges.
    private const string Landforms = """
        [terrain]
        size = 200
        cell = 1
        seed = 3
        relief = 0

        [[terrain.feature]]
        kind = "plateau"
        points = [[-70, 0, -90], [-70, 6, -50], [-70, 6, 10]]
        radius = 4
        blend = 4

        [[terrain.feature]]
        kind = "dune"
        points = [[60, -90], [60, 10]]
        radius = 24
        height = 8
        lee = 0.35

        [[terrain.feature]]
        kind = "dunes"
        at = [-50, 60]
        radius = 40
        height = 5
        spacing = 20
        wind = 90

        [[terrain.feature]]
        kind = "cliff"
        points = [[30, 100], [30, 40]]
        height = 20
        blend = 24
        radius = 10
        ledges = 2
        """;

    /// <summary>
    /// The middle number of each plateau point is the height of the top there. At z -70, halfway
    /// from 0 at -90 to 6 at -50, the top is 3. Across the line, x -67 is 3 m out, within the
    /// radius of 4, while x -61 is 9 m out, past radius plus blend, 8, and so back on the plain.
    /// </summary>
    [Fact]
    public void A_long_plateau_keeps_its_top_at_each_points_height_and_ramps_between()
    {
        var g = Read(Landforms).Ground;
        Assert.Equal(3f, g.HeightAt(-70f, -70f), 1); // halfway up the ramp
        Assert.Equal(6f, g.HeightAt(-70f, -20f), 2);
        Assert.Equal(6f, g.HeightAt(-67f, 0f), 2); // within its half-width
        Assert.Equal(0f, g.HeightAt(-61f, -20f), 2); // past its blend
    }

    /// <summary>
    /// The line runs towards +z at x 60, with the steep lee on its left, at lower x, and the long
    /// windward side on its right. The crest is searched for and not taken to be at 60, and its
    /// height may lie between 4.8 and 10.8 for a height of 8.
    /// </summary>
    [Fact]
    public void A_dune_has_a_rounded_crest_a_long_windward_side_and_a_steep_lee()
    {
        var g = Read(Landforms).Ground;
        const float Z = -40f;
        int crest = 0;
        float top = 0f;
        for (int x = 30; x <= 95; x++)
        {
            if (g.HeightAt(x, Z) > top)
                (top, crest) = (g.HeightAt(x, Z), x);
        }
        Assert.InRange(top, 8f * 0.6f, 8f * 1.35f);
        Assert.Equal(0f, g.HeightAt(92f, Z), 2); // past the windward side, to the right of the line
        Assert.Equal(0f, g.HeightAt(44f, Z), 2); // past the short lee, to its left
        // Steepest metre on each side: walking up the lee from x 40 to the crest, then down the
        // windward side to 92. The differences are taken so that both come out positive, and the
        // lee must be more than twice as steep.
        float lee = 0f, windward = 0f;
        for (int x = 40; x < crest; x++)
            lee = MathF.Max(lee, g.HeightAt(x + 1, Z) - g.HeightAt(x, Z));
        for (int x = crest; x < 92; x++)
            windward = MathF.Max(windward, g.HeightAt(x, Z) - g.HeightAt(x + 1, Z));
        Assert.True(lee > 2f * windward, $"lee {lee:0.00} m a metre against windward {windward:0.00}");
        // Rounded: no kink at the crest.
        Assert.True(MathF.Abs(g.HeightAt(crest - 1, Z) - g.HeightAt(crest + 1, Z)) < lee, "the crest is a ridge line, not rounded");
    }

    /// <summary>
    /// Both edge points lie 41 m from the centre, 1 m past the radius, one along the wind and one
    /// across it.
    /// </summary>
    [Fact]
    public void A_field_of_dunes_rises_in_crests_along_the_wind_and_stops_at_its_edge()
    {
        var g = Read(Landforms).Ground;
        Assert.Equal(0f, g.HeightAt(-50f + 41f, 60f), 2);
        Assert.Equal(0f, g.HeightAt(-50f, 60f - 41f), 2);
        int crests = 0;
        float highest = 0f;
        for (int x = -70; x <= -30; x++)
        {
            float h = g.HeightAt(x, 60f);
            highest = MathF.Max(highest, h);
            // A crest is higher than the sample before it and no lower than the one after, so a
            // top two samples wide counts once. The 0.5 m floor keeps ripples in the troughs out
            // of the count.
            if (h > 0.5f && h > g.HeightAt(x - 1, 60f) && h >= g.HeightAt(x + 1, 60f))
                crests++;
        }
        Assert.InRange(crests, 2, 4); // 20 m apart across 40 m
        Assert.InRange(highest, 1f, 5.01f);
    }

    /// <summary>
    /// The row with 2 leaves the text as it is; the row with 0 checks that a plain face isn't taken
    /// for shelves by the same count.
    /// </summary>
    [Theory]
    [InlineData("ledges = 2", 2)]
    [InlineData("ledges = 0", 0)]
    public void A_cliff_in_ledges_steps_back_on_flat_shelves_between_its_foot_and_top(string ledges, int expected)
    {
        var g = Read(Landforms.Replace("ledges = 2", ledges)).Ground;
        const float Z = 70f;
        int shelves = 0;
        bool onShelf = false;
        // Walks from the foot at x 14 to the top at 46 across the cliff's line at x 30. Steps of
        // 0.5 are exact in floating point, so the loop ends on 46 itself.
        for (float x = 14f; x <= 46f; x += 0.5f)
        {
            float h = g.HeightAt(x, Z), next = g.HeightAt(x + 0.5f, Z);
            Assert.True(next >= h - 0.01f, $"the face falls back at x {x}");
            // Flat means rising less than 0.2 m a metre: from 10 to 10.05 over half a metre is 0.1
            // and counts. The bounds of 2 and 18 m leave out the level ground at the foot and on
            // the 20 m top.
            bool flat = (next - h) / 0.5f < 0.2f && h > 2f && h < 18f;
            if (flat && !onShelf)
                shelves++;
            // Counting only the step onto a flat stretch makes a shelf several samples long count
            // once.
            onShelf = flat;
        }
        Assert.Equal(expected, shelves);
        Assert.Equal(20f, g.HeightAt(46f, Z), 1);
    }

    /// <summary>
    /// Both grounds are read along the cliff's own line at x 30. A straight cliff shows the same
    /// height all the way; a rough one shifts its edge sideways, so the fixed x falls now lower,
    /// now higher on the face.
    /// </summary>
    [Fact]
    public void A_rough_cliff_edge_wanders_along_its_line()
    {
        var plain = Read(Landforms.Replace("ledges = 2", "ledges = 0")).Ground;
        var rough = Read(Landforms.Replace("ledges = 2", "rough = 5")).Ground;
        float plainLow = float.MaxValue, plainHigh = float.MinValue, low = float.MaxValue, high = float.MinValue;
        for (float z = 45f; z <= 95f; z += 1f)
        {
            plainLow = MathF.Min(plainLow, plain.HeightAt(30f, z));
            plainHigh = MathF.Max(plainHigh, plain.HeightAt(30f, z));
            low = MathF.Min(low, rough.HeightAt(30f, z));
            high = MathF.Max(high, rough.HeightAt(30f, z));
        }
        Assert.True(plainHigh - plainLow < 0.05f, $"a plain cliff's middle ranges {plainLow:0.0} to {plainHigh:0.0}");
        Assert.True(high - low > 3f, $"a rough one's only {low:0.0} to {high:0.0}");
    }

    [Fact]
    public void Crags_break_a_cliffs_face_but_keep_its_foot_its_top_and_flat_ground()
    {
        var smooth = Read(Landforms.Replace("ledges = 2", "ledges = 0")).Ground;
        // The crags key is added straight after relief so that it lands in the [terrain] table;
        // after the first feature's header it would belong to that feature.
        var cragged = Read(Landforms.Replace("ledges = 2", "ledges = 0").Replace("relief = 0", "relief = 0\ncrags = 1.2")).Ground;
        float most = 0f;
        for (float z = 45f; z <= 95f; z += 1f)
        {
            // The foot, the top and the plain beyond are untouched.
            foreach (float x in (ReadOnlySpan<float>)[0f, 14f, 46f, 60f])
                Assert.Equal(smooth.HeightAt(x, z), cragged.HeightAt(x, z), 3);
            float d = cragged.HeightAt(30f, z) - smooth.HeightAt(30f, z);
            // The crags reach 1.2 m either way, with 0.01 m over for rounding.
            Assert.InRange(d, -1.21f, 1.21f);
            most = MathF.Max(most, MathF.Abs(d));
        }
        // The face itself moves, by a good share of the crags' reach somewhere along it.
        Assert.True(most > 0.4f, $"the face moved at most {most:0.00} m");
        // The plateau far from any slope keeps its height to the millimetre.
        Assert.Equal(smooth.HeightAt(-70f, -20f), cragged.HeightAt(-70f, -20f), 3);
    }

    // A river bending through flat ground past a pit: water stands in its bed and nowhere else.
    private const string Wet = """
        [terrain]
        size = 200
        cell = 1
        seed = 3
        relief = 0

        [[terrain.feature]]
        kind = "river"
        points = [[-60, -90], [-45, -60], [-60, -30], [-50, 0], [-65, 40]]
        radius = 5
        height = 1
        water = 0.5

        [[terrain.feature]]
        kind = "hill"
        at = [-40, -30]
        radius = 5
        height = -2
        """;

    /// <summary>
    /// The ground is level at 0, so a bed 1 m deep holding 0.5 m of water has its surface at -1 +
    /// 0.5 = -0.5. The pit goes 2 m down, below that level, about 18 m from the river's line, so a
    /// sheet reaching too far would show there.
    /// </summary>
    [Fact]
    public void A_rivers_water_fills_its_bed_to_its_depth_and_stands_nowhere_outside_its_banks()
    {
        var t = Read(Wet).terrain!;
        var river = t.Design.features[0];
        var sheets = t.RiverWater();
        Assert.NotEmpty(sheets);
        foreach (var (centre, _, _) in sheets)
            Assert.Equal(-0.5f, centre.Y, 2);
        foreach (var (centre, size, yaw) in sheets)
        {
            // Sheets are turned rectangles and may pass under the banks, where the ground hides
            // them. The grid covers each sheet in steps of a twentieth of its sides, and a point
            // counts as visible water only where the ground is lower than the sheet; there it must
            // be within the river's radius.
            var q = Quat.Euler(0f, yaw, 0f);
            for (float u = -0.5f; u <= 0.5f; u += 0.05f)
            {
                for (float v = -0.5f; v <= 0.5f; v += 0.05f)
                {
                    Vec3 p = centre + q * new Vec3(u * size.X, 0f, v * size.Y);
                    if (t.HeightAt(p.X, p.Z) < centre.Y)
                        Assert.True(Terrain.LineDistance(river.points, p.X, p.Z, out _, out _, out _) < river.radius, $"water shows at {p.X:0.0}, {p.Z:0.0}, off the river");
                }
            }
        }
        // The bed is under water all along.
        for (float along = 0f; along <= 1f; along += 0.02f)
        {
            // Picks a point of the river's line by cutting the fraction down to an index: with
            // five points, 0.3 gives 1.2 and so point 1. Neighbouring steps often test the same
            // point again.
            var at = river.points[(int)(along * (river.points.Count - 1))];
            Assert.Contains(sheets, s => Covers(s, at));
        }

        static bool Covers((Vec3 Centre, Vec2 Size, float Yaw) s, Vec3 p)
        {
            // Turning the offset by the opposite yaw brings it into the sheet's own axes, where a
            // plain half-size test will do. Size.Y is the extent along Z, and height is left out.
            var local = Quat.Euler(0f, -s.Yaw, 0f) * (p - s.Centre);
            return MathF.Abs(local.X) <= s.Size.X * 0.5f && MathF.Abs(local.Z) <= s.Size.Y * 0.5f;
        }
    }

    [Theory]
    [InlineData("[terrain]\ncell = 0.1\n", 8, "terrain.cell", "out of range")]
    [InlineData("[terrain]\nsize = 4000\ncell = 1\n", 9, "terrain.cell", "samples a side")]
    [InlineData("[terrain]\nclimate = \"swamp\"\n", 8, "terrain.climate", "is not one of")]
    [InlineData("[terrain]\nheigth = 3\n", 8, "terrain.heigth", "unknown field")]
    [InlineData("[terrain]\ncrags = 7\n", 8, "terrain.crags", "out of range")]
    [InlineData("[terrain]\n[[terrain.feature]]\nkind = \"hill\"\nheight = 4\n", 8, "terrain.feature[1].at", "missing field")]
    [InlineData("[terrain]\n[[terrain.feature]]\nkind = \"ridge\"\nat = [0, 0]\nheight = 4\n", 10, "terrain.feature[1].at", "runs along a line")]
    [InlineData("[terrain]\n[[terrain.feature]]\nat = [0, 0]\n", 8, "terrain.feature[1].kind", "missing field")]
    [InlineData("[terrain]\n[[terrain.feature]]\nkind = \"plateau\"\nat = [0, 0]\n", 8, "terrain.feature[1].height", "needs the height")]
    [InlineData("[terrain]\n[[terrain.road]]\npoints = [[0, 0]]\n", 9, "terrain.road[1].points", "at least two")]
    [InlineData("[terrain]\n[[terrain.road]]\npoints = [[0, 0], [0, 9]]\nsurface = \"cobbles\"\n", 10, "terrain.road[1].surface", "is not one of")]
    [InlineData("[terrain]\n[[terrain.road]]\npoints = [[0, 0], [0, 9]]\nbend = -2\n", 10, "terrain.road[1].bend", "out of range")]
    [InlineData("[terrain]\n[[terrain.paint]]\nat = [0, 0]\n", 8, "terrain.paint[1].material", "missing field")]
    [InlineData("[terrain]\n[[terrain.paint]]\nmaterial = \"lava\"\nat = [0, 0]\n", 9, "terrain.paint[1].material", "is not one of")]
    [InlineData("[terrain]\n[[terrain.feature]]\nkind = \"hill\"\nat = [0, 0]\nheight = 4\nledges = 2\n", 12, "terrain.feature[1].ledges", "unknown field")]
    [InlineData("[terrain]\n[[terrain.feature]]\nkind = \"dunes\"\npoints = [[0, 0], [5, 5]]\nheight = 4\n", 10, "terrain.feature[1].points", "stands at one place")]
    [InlineData("[terrain]\n[[terrain.feature]]\nkind = \"dune\"\npoints = [[0, 0], [5, 5]]\nheight = 4\nlee = 3\n", 12, "terrain.feature[1].lee", "out of range")]
    [InlineData("[terrain]\n[[terrain.feature]]\nkind = \"river\"\npoints = [[0, 0], [5, 5]]\nheight = 1\nwater = 2\n", 12, "terrain.feature[1].water", "over the banks")]
    public void A_damaged_terrain_key_is_refused_with_its_file_line_and_key(string terrain, int line, string field, string problem)
    {
        var e = Assert.Throws<LevelFileException>(() => Read(terrain));
        Assert.Equal("levels/hill.toml", e.File);
        Assert.Equal(line, e.Line);
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Problem);
    }

    /// <summary>
    /// Gives the same height and material everywhere within 100 m, so the command's wording can be
    /// tested without building a terrain.
    /// </summary>
    private sealed class Fixed(float height, GroundMaterial material) : IGroundShape
    {
        public float HalfSize => 100f;
        public float HeightAt(float x, float z) => height;
        public Vec3 NormalAt(float x, float z) => Vec3.Up;
        public GroundMaterial MaterialAt(float x, float z) => material;
    }

    /// <summary>
    /// The height of -0.001 must print as 0.00 without a minus sign. The point -99, 99 is still on
    /// the ground, while 120 is past the half size and gets the other message, with no height or
    /// material.
    /// </summary>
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
        // Averages 25 samples, two cells or 4 m to each side of the middle, well inside the
        // patch's radius of 20.
        for (int j = mid - 2; j <= mid + 2; j++)
        {
            for (int i = mid - 2; i <= mid + 2; i++)
            {
                uint c = t.ColourAt(i, j);
                // Colours are packed with red in the lowest byte, then green, then blue. The luma
                // weights sum to 1, so the result stays within 0 to 1.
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

    /// <summary>
    /// The mound climbs 8 m over a blend of 20, about 22 degrees on average, and rockSlope is 80,
    /// so its sides stay snow and any darkening comes from the slope.
    /// </summary>
    [Fact]
    public void Plain_ground_is_mottled_and_darker_where_it_slopes()
    {
        // A snowfield with one broad mound, too gentle for rock.
        var t = Read("[terrain]\nsize = 120\ncell = 2\nrelief = 0\nclimate = \"snow\"\nrockSlope = 80\n[[terrain.feature]]\nkind = \"plateau\"\npoints = [[0, 8, -5], [0, 8, 5]]\nradius = 6\nblend = 20\n").terrain!;
        float Luma(int i, int j)
        {
            uint c = t.ColourAt(i, j);
            return 0.2126f * (c & 0xFF) / 255f + 0.7152f * ((c >> 8) & 0xFF) / 255f + 0.0722f * ((c >> 16) & 0xFF) / 255f;
        }
        float flatSum = 0f, slopeSum = 0f;
        int flat = 0, sloped = 0;
        var flatLuma = new List<float>();
        for (int j = 2; j < t.Samples - 2; j++)
        {
            for (int i = 2; i < t.Samples - 2; i++)
            {
                // The two neighbours are two cells of 2 m apart, hence the division by 4; another
                // cell size would need another divisor. The loops stop short of the border, so
                // both neighbours exist.
                float gx = (t.SampleHeight(i + 1, j) - t.SampleHeight(i - 1, j)) / 4f, gz = (t.SampleHeight(i, j + 1) - t.SampleHeight(i, j - 1)) / 4f;
                float slope = MathF.Atan(MathF.Sqrt(gx * gx + gz * gz)) * Maths.Rad2Deg;
                // Samples between 1 and 15 degrees go into neither group, which keeps the mound's
                // rounded edges from blurring the comparison.
                if (slope < 1f)
                {
                    flatSum += Luma(i, j);
                    flat++;
                    flatLuma.Add(Luma(i, j));
                }
                else if (slope > 15f)
                {
                    slopeSum += Luma(i, j);
                    sloped++;
                }
            }
        }
        Assert.True(flat > 500 && sloped > 50, $"{flat} flat samples, {sloped} sloped");
        Assert.True(slopeSum / sloped < 0.95f * flatSum / flat, $"sloped snow {slopeSum / sloped:0.###}, flat {flatSum / flat:0.###}");
        // The flat snow is not one tone, nor blotched: its samples spread a few percent either way.
        float mean = flatSum / flat, spread = MathF.Sqrt(flatLuma.Sum(l => (l - mean) * (l - mean)) / flat) / mean;
        Assert.InRange(spread, 0.03f, 0.12f);
    }
}
