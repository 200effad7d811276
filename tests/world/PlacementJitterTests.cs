/*
 * Checks that PlacementJitter moves and turns a building by seed, within its bounds and clear of
 * the ways round it. The first tests call Apply and Gap on bare footprints; the last reads a whole
 * level through LevelReader and measures the building it placed with the same Gap.
 */
using Ridgeline.Core;
using Ridgeline.Levels;
using Ridgeline.World;

namespace Ridgeline.Tests.World;

public class PlacementJitterTests
{
    /// <summary>
    /// Centred on the origin and unturned, so its east and west walls stand at x = 3 and x = -3,
    /// and a moved centre's magnitude is the distance moved.
    /// </summary>
    private static readonly PlacementJitter.Footprint House = new(new Vec2(0f, 0f), new Vec2(6f, 5f), 0f);

    [Fact]
    public void The_same_seed_gives_the_same_place_and_other_seeds_move_it_within_its_bounds()
    {
        var a = PlacementJitter.Apply(House, 2f, 20f, 11, [], 1.5f);
        Assert.Equal(a, PlacementJitter.Apply(House, 2f, 20f, 11, [], 1.5f));
        var places = new HashSet<PlacementJitter.Footprint>();
        for (int seed = 0; seed < 20; seed++)
        {
            var f = PlacementJitter.Apply(House, 2f, 20f, seed, [], 1.5f);
            Assert.InRange(f.Centre.Magnitude, 0f, 2f + 1e-4f);
            Assert.InRange(f.Yaw, -20f, 20f);
            Assert.Equal(House.Size, f.Size);
            places.Add(f);
        }
        // The set compares footprints by value; up to two repeats among the 20 seeds are let
        // through.
        Assert.True(places.Count >= 18, $"only {places.Count} different places from 20 seeds");
        Assert.Equal(House, PlacementJitter.Apply(House, 0f, 0f, 3, [], 1.5f));
    }

    // A patrol's way 1 m past the house's east wall, and one 4 m past its west wall: a moved house
    // never comes nearer the first than it stood, nor within the clearance of the second.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_moved_footprint_keeps_clear_of_the_ways_round_it(int seed)
    {
        // The east way is already nearer than the 1.5 m clearance, so its bound is the 1 m the
        // house began with. The west way gets the full clearance, and it matters: 3 m straight
        // west would leave only 1 m.
        KeepOut[] ways = [KeepOut.Line(new Vec2(4f, -20f), new Vec2(4f, 20f)), KeepOut.Line(new Vec2(-7f, -20f), new Vec2(-7f, 20f))];
        // Each case takes its own 40 seeds, 100 to 139 for the first, so the five together try
        // 200.
        for (int s = seed * 100; s < seed * 100 + 40; s++)
        {
            var f = PlacementJitter.Apply(House, 3f, 30f, s, ways, 1.5f);
            Assert.True(PlacementJitter.Gap(f, ways[0]) >= 1f - 1e-3f, $"seed {s}: {PlacementJitter.Gap(f, ways[0]):0.##} m from the east way");
            Assert.True(PlacementJitter.Gap(f, ways[1]) >= 1.5f - 1e-3f, $"seed {s}: {PlacementJitter.Gap(f, ways[1]):0.##} m from the west way");
        }
    }

    [Fact]
    public void The_gap_sees_a_point_inside_a_large_footprint()
    {
        // The point tested first lies over 4 m from the nearest wall, so a gap measured to the
        // walls alone would fail the 0.6 m limit.
        var hall = new PlacementJitter.Footprint(new Vec2(10f, 10f), new Vec2(20f, 12f), 30f);
        Assert.True(PlacementJitter.Gap(hall, KeepOut.Point(new Vec2(12f, 11f))) <= 0.6f);
        Assert.True(PlacementJitter.Gap(hall, KeepOut.Point(new Vec2(40f, 40f))) > 15f);
    }

    // The marksman cannot move: a house asked to stand askew between the post and a marked man
    // never moves into the line between them.
    [Fact]
    public void A_level_that_cannot_leave_its_post_keeps_every_enemy_in_sight()
    {
        // The house's west wall starts at x = 2, beside a line of fire along x = 0, so a jitter of
        // 6 could carry it right across.
        const string Post = """
            name = "Post"
            briefing = "Shoot the marked men."
            mission = "Mission3"

            [spawn]
            at = [0, -12]

            [[soldier]]
            role = "marked"
            at = [0, 30]

            [[building]]
            name = "Between"
            at = [5, 10]
            size = [6, 5]
            jitter = [6, 40]
            """;
        var line = KeepOut.Line(new Vec2(0f, -12f), new Vec2(0f, 30f));
        for (int i = 0; i < 12; i++)
        {
            // Each name seeds its own jitter.
            var d = LevelReader.Read(Post.Replace("Between", $"Between {i}"), "post.toml");
            var p = d.pieces.Single(x => x.kind == LevelData.PieceKind.Building);
            var f = new PlacementJitter.Footprint(new Vec2(p.at.X, p.at.Z), new Vec2(p.size.X, p.size.Z), p.yaw);
            // Unmoved, the house stands 2 m from the line, so the full 1.5 m clearance applies
            // here.
            Assert.True(PlacementJitter.Gap(f, line) >= 1.5f - 1e-3f, $"{p.name} at ({p.at.X:0.#}, {p.at.Z:0.#}) turned {p.yaw:0} stands in the line of fire");
        }
    }
}
