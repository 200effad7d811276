using Ridgeline.Core;
using Ridgeline.World;

namespace Ridgeline.Tests.World;

public class ScatterPlannerTests
{
    private static ScatterRule Rule(float density = 2f) => new() { kind = ScatterKind.Pine, seed = 7, density = density, slopeMax = 90f, clear = 0f };

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(8f)]
    public void Density_gives_about_that_many_things_per_hundred_square_metres(float density)
    {
        var items = ScatterPlanner.Plan(Rule(density), new FlatGround(50f), []);
        // 100 m by 100 m is 100 lots of 100 m², one candidate a cell, each inside.
        Assert.InRange(items.Count, density * 100f * 0.9f, density * 100f * 1.1f);
        Assert.All(items, i => Assert.InRange(i.Position.X, -50f, 50f));
        Assert.All(items, i => Assert.InRange(i.Position.Z, -50f, 50f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_things_and_another_seed_others()
    {
        var ground = new BumpyGround();
        var a = ScatterPlanner.Plan(Rule(), ground, []);
        var b = ScatterPlanner.Plan(Rule(), ground, []);
        Assert.Equal(a, b);
        var other = Rule();
        other.seed = 8;
        var c = ScatterPlanner.Plan(other, ground, []);
        Assert.NotEqual(a.Select(i => i.Position), c.Select(i => i.Position));
        // Turn, size and tint vary from one to the next.
        Assert.True(a.Select(i => i.Yaw).Distinct().Count() > a.Count / 2);
        Assert.InRange(a.Min(i => i.Scale), 0.8f, 0.9f);
        Assert.InRange(a.Max(i => i.Scale), 1.15f, 1.25f);
    }

    [Fact]
    public void A_lower_world_detail_keeps_a_subset_of_the_full_scatter()
    {
        var full = ScatterPlanner.Plan(Rule(), new FlatGround(50f), []);
        var low = ScatterPlanner.Plan(Rule(), new FlatGround(50f), [], densityScale: 0.35f);
        Assert.InRange(low.Count, full.Count * 0.25f, full.Count * 0.45f);
        Assert.All(low, i => Assert.Contains(i, full));
    }

    [Theory]
    [InlineData(30f, float.NegativeInfinity, float.PositiveInfinity, -50f, 0f)] // too steep east of 0
    [InlineData(50f, float.NegativeInfinity, float.PositiveInfinity, -50f, 50f)] // 45° is under the limit
    [InlineData(90f, 5f, 20f, 5f, 20f)] // heights 5 to 20 stand between x = 5 and 20
    [InlineData(90f, float.NegativeInfinity, 0f, -50f, 0f)]
    public void Slope_and_height_limits_keep_things_where_the_ground_allows(float slopeMax, float heightMin, float heightMax, float xMin, float xMax)
    {
        var rule = Rule();
        rule.slopeMax = slopeMax;
        rule.heightMin = heightMin;
        rule.heightMax = heightMax;
        var items = ScatterPlanner.Plan(rule, new BumpyGround(), []);
        Assert.NotEmpty(items);
        Assert.All(items, i => Assert.InRange(i.Position.X, xMin, xMax));
        // Both ends of the allowed band are reached, so the limit is what cut it.
        Assert.True(items.Min(i => i.Position.X) < xMin + 3f && items.Max(i => i.Position.X) > xMax - 3f);
        // Each stands on the ground where it is.
        Assert.All(items, i => Assert.Equal(i.Position.X <= 0f ? 0f : i.Position.X, i.Position.Y, 3));
    }

    [Fact]
    public void A_material_list_keeps_things_on_those_materials_only()
    {
        var rule = Rule();
        rule.on = [GroundMaterial.Rock];
        var items = ScatterPlanner.Plan(rule, new BumpyGround(), []);
        Assert.NotEmpty(items);
        Assert.All(items, i => Assert.True(i.Position.X > 0f));
    }

    [Fact]
    public void An_area_bounds_the_scatter_and_is_cut_at_the_ground_edge()
    {
        var rule = Rule();
        rule.areaCentre = new Vec2(45f, 0f);
        rule.areaSize = new Vec2(20f, 10f);
        var items = ScatterPlanner.Plan(rule, new FlatGround(50f), []);
        // Half the area lies past the ground's edge at x = 50: 10 m by 10 m, about 2 things.
        Assert.InRange(items.Count, 1, 4);
        Assert.All(items, i => Assert.InRange(i.Position.X, 35f, 50f));
        Assert.All(items, i => Assert.InRange(i.Position.Z, -5f, 5f));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 2f)]
    public void Keep_outs_leave_the_rule_s_clearance_round_rectangles_lines_and_points(float clear, float margin)
    {
        var rule = Rule(6f);
        rule.clear = clear;
        var house = new KeepOut(new Vec2(-20f, 10f), new Vec2(8f, 6f), 30f, margin);
        var route = KeepOut.Line(new Vec2(0f, -40f), new Vec2(30f, 20f), margin);
        var spawn = KeepOut.Point(new Vec2(20f, -20f), margin + 4f);
        KeepOut[] outs = [house, route, spawn];
        var items = ScatterPlanner.Plan(rule, new FlatGround(50f), outs);
        var without = ScatterPlanner.Plan(rule, new FlatGround(50f), []);
        foreach (var k in outs)
            Assert.All(items, i => Assert.True(k.Distance(new Vec2(i.Position.X, i.Position.Z)) >= clear));
        // What was left out is what stood too near, nothing more.
        int near = without.Count(i => outs.Any(k => k.Distance(new Vec2(i.Position.X, i.Position.Z)) < clear));
        Assert.Equal(without.Count - near, items.Count);
        Assert.True(near > 0);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)] // the centre of the house
    [InlineData(4f, 0f, 0f, 0f)] // on its east wall, unturned
    [InlineData(6f, 0f, 0f, 2f)]
    [InlineData(0f, 5f, 90f, 1f)] // turned a quarter: 4 m half-width now along z
    [InlineData(7f, 7f, 0f, 5f)] // off a corner: 3, 4, 5
    public void A_kept_out_rectangle_measures_from_its_edge(float x, float z, float yaw, float expected)
    {
        var k = new KeepOut(Vec2.Zero, new Vec2(8f, 6f), yaw);
        Assert.Equal(expected, k.Distance(new Vec2(x, z)), 3);
    }

    [Fact]
    public void A_rule_without_density_or_on_no_ground_places_nothing_and_a_huge_one_is_capped()
    {
        Assert.Empty(ScatterPlanner.Plan(Rule(0f), new FlatGround(50f), []));
        var off = Rule();
        off.areaCentre = new Vec2(500f, 500f);
        off.areaSize = new Vec2(10f, 10f);
        Assert.Empty(ScatterPlanner.Plan(off, new FlatGround(50f), []));
        Assert.Equal(ScatterPlanner.MaxPerRule, ScatterPlanner.Plan(Rule(20f), new FlatGround(500f), []).Count);
    }

    // Counts in 10 m squares over a 300 m field (a dozen clumps across): how unevenly a rule strews.
    private static readonly FlatGround Field = new(150f);

    private static (float Mean, float Spread, int Empty) Squares(List<ScatterItem> items)
    {
        var counts = new int[900];
        foreach (var i in items)
            counts[Math.Clamp((int)((i.Position.X + 150f) / 10f), 0, 29) + Math.Clamp((int)((i.Position.Z + 150f) / 10f), 0, 29) * 30]++;
        float mean = (float)counts.Average();
        float sd = MathF.Sqrt((float)counts.Average(c => (c - mean) * (c - mean)));
        return (mean, sd / mean, counts.Count(c => c == 0));
    }

    [Fact]
    public void A_clumping_mask_gathers_things_into_clumps_and_clearings_at_the_same_average()
    {
        var even = Rule(4f);
        var clumped = Rule(4f);
        clumped.clump = 1f;
        clumped.clumpSize = 25f;
        var a = ScatterPlanner.Plan(clumped, Field, []);
        var (evenMean, evenSpread, evenEmpty) = Squares(ScatterPlanner.Plan(even, Field, []));
        var (mean, spread, empty) = Squares(a);
        Assert.InRange(mean, evenMean * 0.85f, evenMean * 1.15f);
        Assert.True(spread > evenSpread * 2f, $"clumped spread {spread:0.00} against even {evenSpread:0.00}");
        // Clearings: many squares hold nothing, where an even strewing leaves few bare.
        Assert.True(empty > 150 && empty > evenEmpty * 3, $"{empty} bare squares against {evenEmpty}");
        // A half-way clump sits between the two.
        clumped.clump = 0.5f;
        float half = Squares(ScatterPlanner.Plan(clumped, Field, [])).Spread;
        Assert.InRange(half, evenSpread * 1.1f, spread * 0.9f);
        clumped.clump = 1f;
        // The same seed gives the same clumps; another seed puts them elsewhere.
        Assert.Equal(a, ScatterPlanner.Plan(clumped, Field, []));
        clumped.seed = 8;
        var b = ScatterPlanner.Plan(clumped, Field, []);
        Assert.True(a.Select(i => i.Position).Intersect(b.Select(i => i.Position)).Count() < a.Count / 10);
    }

    [Fact]
    public void Stones_gather_at_the_foot_of_steep_ground()
    {
        // Flat to x = 0, then a 45° face; the rule may not stand on the face itself.
        var rule = Rule(2f);
        rule.kind = ScatterKind.Rock;
        rule.slopeMax = 30f;
        var plain = ScatterPlanner.Plan(rule, new BumpyGround(), []);
        rule.gather = 3f;
        var gathered = ScatterPlanner.Plan(rule, new BumpyGround(), []);
        static float Share(List<ScatterItem> items) => items.Count(i => i.Position.X > -5f) / (float)items.Count;
        Assert.All(gathered, i => Assert.True(i.Position.X <= 0f));
        // The 5 m band at the foot is a tenth of the flat; gathering more than doubles its share.
        Assert.InRange(Share(plain), 0.05f, 0.16f);
        Assert.True(Share(gathered) > Share(plain) * 2f, $"{Share(gathered):0.00} at the foot against {Share(plain):0.00}");
    }

    [Fact]
    public void No_thing_has_the_same_shape_as_its_neighbour_and_boulders_bring_stones_round_them()
    {
        var rule = Rule(2f);
        rule.kind = ScatterKind.Boulder;
        rule.cluster = 3;
        var items = ScatterPlanner.Plan(rule, new FlatGround(50f), []);
        var boulders = items.Where(i => i.Kind == ScatterKind.Boulder).ToList();
        var stones = items.Where(i => i.Kind == ScatterKind.Rock).ToList();
        Assert.InRange(boulders.Count, 160, 240);
        // About three stones each (fewer where one falls past the edge), each near a boulder.
        Assert.InRange(stones.Count, boulders.Count * 2.5f, boulders.Count * 3f);
        Assert.All(stones, s => Assert.Contains(boulders, b => (b.Position - s.Position).Magnitude < b.Scale * 4f));
        // A cell is 7 m across: two boulders nearer than that stand in neighbouring cells.
        foreach (var a in boulders)
        {
            foreach (var b in boulders)
            {
                if (!a.Equals(b) && (a.Position - b.Position).Magnitude < 7.07f)
                    Assert.NotEqual(a.Variant, b.Variant);
            }
        }
        Assert.Equal(ScatterMeshes.Variants, boulders.Select(i => i.Variant).Distinct().Count());
        // Stones lie tilted as they fell; the boulders less so.
        Assert.True(stones.Max(i => i.Lean) > 10f && boulders.Max(i => i.Lean) <= ScatterPlanner.MaxLean(ScatterKind.Boulder));
    }
}
