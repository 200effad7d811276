using Ridgeline.Core;
using static Ridgeline.Tests.Core.Physics.PhysicsScene;

namespace Ridgeline.Tests.Core.Physics;

/// <summary>
/// A replay plays the game without the bot or anything else that only looks: the world must
/// answer the same whether or not it was asked in between, though each query may sync or rebuild
/// its trees into another shape.
/// </summary>
public class QueryOrderTests
{
    /// <summary>Boxes crowded round the origin, added one by one; <paramref name="looked"/> asks the world after each.</summary>
    private static Engine Crowd(bool looked)
    {
        var e = NewEngine();
        var rng = new Random(7);
        for (int i = 0; i < 67; i++)
        {
            var at = new Vec3(rng.NextSingle() * 6f - 3f, rng.NextSingle() * 2f, rng.NextSingle() * 6f - 3f);
            Box(e, $"box {i}", at, new Vec3(1f + rng.NextSingle() * 3f, 0.5f + rng.NextSingle(), 1f + rng.NextSingle() * 3f));
            if (looked)
                e.Physics.Raycast(new Vec3(0, 10, 0), Vec3.Down, 20f);
            // The level is loaded; a few more come later (a soldier sent in), too few to rebuild for.
            if (i == 59)
                e.Step(Frame);
        }
        e.Step(Frame);
        return e;
    }

    private static string[] Overlapping(Engine e, Vec3 at, float radius)
    {
        var found = new Collider[128];
        int n = e.Physics.OverlapSphere(at, radius, found);
        return [.. found.Take(n).Select(c => c.Name)];
    }

    [Fact]
    public void Overlaps_and_rays_answer_in_the_same_order_whether_or_not_the_world_was_asked_before()
    {
        var quiet = Crowd(looked: false);
        var asked = Crowd(looked: true);
        foreach (var (at, r) in new[] { (Vec3.Zero, 1.5f), (new Vec3(1, 1, -1), 2.5f), (new Vec3(-2, 0.5f, 2), 4f) })
        {
            var expected = Overlapping(quiet, at, r);
            Assert.True(expected.Length > 3, $"only {expected.Length} boxes at {at}");
            Assert.Equal(expected, Overlapping(asked, at, r));
        }
        var a = new RayHit[64];
        var b = new RayHit[64];
        int na = quiet.Physics.RaycastAll(new Vec3(-10, 1, 0.2f), Vec3.Right, a, 30f);
        int nb = asked.Physics.RaycastAll(new Vec3(-10, 1, 0.2f), Vec3.Right, b, 30f);
        Assert.True(na > 3);
        Assert.Equal(a.Take(na).Select(h => h.Collider.Name), b.Take(nb).Select(h => h.Collider.Name));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Equal_hits_go_to_what_joined_the_world_first_not_to_the_trees_walk(bool firstMoves)
    {
        // Two walls whose faces meet the ray at the same distance, among others out of its way;
        // one of them may be on a body (the moving tree, walked after the still one).
        var e = NewEngine();
        for (int i = 0; i < 20; i++)
            Box(e, $"filler {i}", new Vec3(i * 3f - 30f, 0.5f, 20f), Vec3.One);
        var first = Box(e, "first", new Vec3(0, 1, 5), new Vec3(2, 2, 1));
        if (firstMoves)
            Body(first).isKinematic = true;
        e.Step(Frame);
        Box(e, "second", new Vec3(0, 1, 5), new Vec3(3, 1, 1));
        Assert.True(e.Physics.Raycast(new Vec3(0, 1, 0), Vec3.Forward, out var hit, 10f));
        Assert.Equal("first", hit.Collider.Name);
        var all = new RayHit[4];
        int n = e.Physics.RaycastAll(new Vec3(0, 1, 0), Vec3.Forward, all, 10f);
        Assert.Equal(["first", "second"], all.Take(n).Select(h => h.Collider.Name));
        var one = new RayHit[1];
        Assert.Equal(1, e.Physics.RaycastAll(new Vec3(0, 1, 0), Vec3.Forward, one, 10f));
        Assert.Equal("first", one[0].Collider.Name);
    }
}
