using Ridgeline.Core;
using Ridgeline.Levels;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Scenes;

public class BoulderCoverTests
{
    // A slope rising 10 m over 40 m to the west, a boulder on it, one on a bank's top and a plain rock.
    private const string Level = """
        name = "Boulders"
        briefing = "Take cover."
        mission = "Mission6"

        [spawn]
        at = [0, -30]

        [terrain]
        size = 120
        cell = 2
        relief = 0

        [[terrain.feature]]
        kind = "cliff"
        points = [[-10, -60], [-10, 60]]
        height = 10
        blend = 40
        radius = 10

        [[cover]]
        kind = "boulder"
        name = "Slope Boulder"
        at = [-10, 0]
        size = 4

        [[cover]]
        kind = "boulder"
        name = "Bank Boulder"
        at = [20, 3, 10]
        size = 2
        yaw = 30

        [[cover]]
        kind = "rock"
        name = "Old Rock"
        at = [20, -10]
        size = 2

        [[soldier]]
        at = [30, 30]
        """;

    private static (Engine E, LevelData D) Build(string text = Level)
    {
        var d = LevelReader.Read(text, "levels/boulders.toml");
        var e = new Engine(new EngineOptions { RethrowExceptions = true });
        var k = new LayoutKit { E = e, Root = e.CreateObject("Level"), Level = 1, Ground = d.Ground };
        LevelBuilder.Scenery(k, d);
        e.Step(1f / 60f);
        return (e, d);
    }

    [Fact]
    public void A_boulder_sinks_to_the_lowest_ground_under_it_and_stops_rounds_and_men()
    {
        var (e, d) = Build();
        var boulder = e.Find("Slope Boulder")!;
        Assert.NotNull(boulder.GetComponent<MeshRenderer>()!.mesh); // a rock's shape, not the box primitive
        var c = boulder.GetComponent<BoxCollider>()!;
        Assert.Equal(SurfaceKind.Rock, c.surface);
        // Its foot is no higher than the ground on the downhill side of its footprint.
        float downhill = d.Ground.HeightAt(-8f, 0f);
        Assert.True(boulder.Pose.Position.Y <= downhill + 0.01f, $"stands at {boulder.Pose.Position.Y}, the ground below it at {downhill}");
        // Waist high above its foot, from the downhill side, a ray meets it before the slope.
        float y = boulder.Pose.Position.Y + 1.2f;
        Assert.True(e.Physics.Raycast(new Vec3(-4f, y, 0f), Vec3.Left, out var hit, 10f));
        Assert.Same(c, hit.Collider);
    }

    [Fact]
    public void A_boulder_placed_up_on_something_stays_there_and_rocks_are_still_boxes()
    {
        var (e, _) = Build();
        var bank = e.Find("Bank Boulder")!;
        Assert.Equal(3f, bank.Pose.Position.Y, 3);
        Assert.Equal(30f, bank.Pose.EulerAngles.Y, 1);
        Assert.Null(e.Find("Old Rock")!.GetComponent<MeshRenderer>()!.mesh);
    }

    [Fact]
    public void Numbered_boulders_in_a_row_each_take_another_shape_with_loose_stones_at_their_feet()
    {
        // The bank's rocks as a level names them: side by side they must not be one model copied.
        string[] names = ["Bank Rock 0", "Bank Rock 1", "Bank Rock 2", "Bank Rock 3", "Bank Rock 4"];
        var shapes = names.Select((n, i) => LayoutBoulder.Variety(n, new Vec3(i * 6f, 0f, 4f))).ToList();
        for (int i = 1; i < shapes.Count; i++)
            Assert.NotEqual(shapes[i - 1], shapes[i]);
        Assert.Equal(shapes, names.Select((n, i) => LayoutBoulder.Variety(n, new Vec3(i * 6f, 0f, 4f))));
        var (e, d) = Build();
        // On the ground it has stones round it, walked over (no collider) and lying on the ground.
        var stones = Enumerable.Range(1, 4).Select(i => e.Find($"Slope Boulder stone {i}")).OfType<SceneObject>().ToList();
        Assert.InRange(stones.Count, 2, 3);
        Assert.All(stones, s => Assert.Null(s.GetComponent<BoxCollider>()));
        Assert.All(stones, s => Assert.Equal(d.Ground.HeightAt(s.Pose.Position.X, s.Pose.Position.Z), s.Pose.Position.Y, 2));
        // Up on a bank it has none, or they would hang in the air beside it.
        Assert.Null(e.Find("Bank Boulder stone 1"));
    }

    [Fact]
    public void A_boulder_of_no_size_is_refused_with_its_line()
    {
        var e = Assert.Throws<LevelFileException>(() => LevelReader.Read(Level.Replace("size = 4", "size = 0"), "levels/boulders.toml"));
        Assert.StartsWith("levels/boulders.toml, line 24, cover[1].size", e.Message);
    }
}
