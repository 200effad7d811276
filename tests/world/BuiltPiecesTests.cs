using Ridgeline.Core;
using Ridgeline.Scenes;
using Ridgeline.World;

namespace Ridgeline.Tests.World;

/// <summary>The gun nest, the dam and the telegraph line, placed as a level places them: solid where they are drawn.</summary>
[Collection(GameStatics.Name)]
public class BuiltPiecesTests
{
    private static LayoutKit Kit()
    {
        var e = new Engine(new EngineOptions { RethrowExceptions = true });
        return new LayoutKit { E = e, Root = e.CreateObject("Level"), Level = 1 };
    }

    private static float? Hit(LayoutKit k, Vec3 from, Vec3 dir, float reach)
    {
        k.E.Physics.SyncTransforms();
        return k.E.Physics.Raycast(from, dir, out RayHit h, reach) ? h.Distance : null;
    }

    [Fact]
    public void The_gun_nest_walls_its_gunner_in_but_for_its_open_back_and_he_fires_over_it()
    {
        var k = Kit();
        var foot = new Vec3(10f, 2f, 5f);
        // Turned about, as on the saddle: its gun looks toward -z.
        var nest = k.Kit("Nest", Fortifications.MachineGunNest(3), foot, 180f, SurfaceKind.Sand);
        Assert.True(nest.GetComponent<MeshRenderer>()!.mesh!.TriangleCount > 200);
        var waist = foot + new Vec3(0f, 0.5f, 0f);
        for (float a = -100f; a <= 100f; a += 20f)
        {
            var dir = Quat.Euler(0f, 180f + a, 0f) * Vec3.Forward;
            float? d = Hit(k, waist, dir, 4f);
            Assert.True(d is > 1.5f and < 2.6f, $"at {a}° from its front the wall is {d?.ToString("0.00") ?? "missing"}");
        }
        Assert.Null(Hit(k, waist, Vec3.Forward, 4f)); // the open back, toward +z
        Assert.Null(Hit(k, foot + new Vec3(0f, 1.3f, 0f), Vec3.Back, 4f)); // over the front wall
        // The parapet stands over the front at chest height, but for the muzzle's slot.
        var chest = foot + new Vec3(0f, 1.05f, 0f);
        Assert.Null(Hit(k, chest, Vec3.Back, 4f));
        foreach (float a in (ReadOnlySpan<float>)[-50f, -25f, 25f, 50f])
            Assert.True(Hit(k, chest, Quat.Euler(0f, 180f + a, 0f) * Vec3.Forward, 4f) is > 1.5f and < 2.6f, $"no parapet at {a}°");
        Assert.Null(Hit(k, chest, Quat.Euler(0f, 180f + 90f, 0f) * Vec3.Forward, 4f)); // the flanks stay low
    }

    [Fact]
    public void The_dam_carries_its_crest_road_holds_its_faces_and_opens_on_its_spillway()
    {
        var k = Kit();
        var plan = new DamKit.Plan(60f, 12f, 3f, 7f, 8f, 1);
        k.Kit("Dam", DamKit.Build(plan), new Vec3(0f, 0f, 35f), 0f, SurfaceKind.Concrete);
        // Where the crest's watcher stands: the road, 12 m up.
        Assert.Equal(20f - 12f, Hit(k, new Vec3(7f, 20f, 35f), Vec3.Down, 30f) ?? -1f, 0);
        // The spillway in front of its bridge is open down to its floor.
        Assert.Equal(20f - 0.25f, Hit(k, new Vec3(0f, 20f, 32f), Vec3.Down, 30f) ?? -1f, 1);
        // The battered face meets a man walking up to it a metre above the foot, the reservoir's face is sheer.
        float toe = 35f + 1.5f - 7f;
        float? face = Hit(k, new Vec3(12f, 1f, 20f), Vec3.Forward, 30f);
        Assert.InRange(20f + (face ?? 0f), toe - 0.2f, toe + 0.8f);
        Assert.Equal(60f - 36.5f, Hit(k, new Vec3(12f, 6f, 60f), Vec3.Back, 40f) ?? -1f, 1);
        // The sluice holds the water back in the spillway's channel.
        Assert.Equal(60f - 36.5f, Hit(k, new Vec3(0f, 6f, 60f), Vec3.Back, 40f) ?? -1f, 0);
        // A counterfort on the joint stands out past the toe; beside it the face is only stepped.
        foreach (float x in (ReadOnlySpan<float>)[-10.5f, 10.5f])
            Assert.InRange(20f + (Hit(k, new Vec3(x, 1f, 20f), Vec3.Forward, 30f) ?? 99f), toe - 2.8f, toe - 1.5f);
        // The training walls hold the channel below the toe, and the way up it to the sluice stays open.
        Assert.Equal(4.1f, Hit(k, new Vec3(0f, 1f, toe - 2f), Vec3.Right, 10f) ?? -1f, 1);
        Assert.Equal(4.1f, Hit(k, new Vec3(0f, 1f, toe - 2f), Vec3.Left, 10f) ?? -1f, 1);
        Assert.Equal(36.1f - 20f, Hit(k, new Vec3(0f, 1f, 20f), Vec3.Forward, 30f) ?? -1f, 1);
    }

    [Theory]
    [InlineData(60f, 12f, 3f, 2f, 8f)] // a base narrower than the crest
    [InlineData(10f, 12f, 3f, 7f, 9f)] // a spillway wider than the dam
    [InlineData(60f, 1f, 3f, 7f, 8f)]
    public void A_dam_that_cannot_stand_is_refused(float length, float height, float crest, float width, float spillway) =>
        Assert.Throws<ArgumentException>(() => DamKit.Build(new DamKit.Plan(length, height, crest, width, spillway, 1)));

    [Fact]
    public void Each_telegraph_pole_is_solid_and_the_wires_hang_between_them()
    {
        var k = Kit();
        Vec3[] feet = [new(0f, 0f, 0f), new(0f, 1f, 17f), new(2f, 0f, 34f)];
        var line = PoleLine.Build(feet, 6f);
        k.Kit("Line", line, Vec3.Zero, 0f, SurfaceKind.Wood);
        Assert.Equal(feet.Length, line.Solids.Count);
        foreach (var f in feet)
            Assert.NotNull(Hit(k, f + new Vec3(-3f, 2f, 0f), Vec3.Right, 4f));
        // Two wires between each pair: the mesh reaches the mid-spans, sagging below the insulators.
        var b = line.Mesh.Bounds();
        Assert.True(b.Max.Y < 7.5f && b.Max.Y > 6f, $"the line tops out at {b.Max.Y}");
    }

    private sealed class Incline(float rise) : IGroundShape
    {
        public float HalfSize => 100f;

        public float HeightAt(float x, float z) => rise * x;

        public Vec3 NormalAt(float x, float z) => new Vec3(-rise, 1f, 0f).Normalized;

        public GroundMaterial MaterialAt(float x, float z) => GroundMaterial.Grass;
    }

    // A long wall on a slope stood its whole length on the lowest ground under it: metres too
    // tall at its upper end. It steps with the ground instead, each length solid where it is drawn.
    [Theory]
    [InlineData("adobe", 0f, 1)]
    [InlineData("adobe", 0.15f, 5)]
    [InlineData("stone", -0.1f, 5)]
    [InlineData("fence", 0.15f, 5)]
    public void A_long_wall_steps_with_the_ground_under_it(string style, float rise, int lengths)
    {
        var k = Kit();
        k.Ground = new Incline(rise);
        var wall = k.MudWall("Long Wall", 20f, 10f, new Vec3(30f, 3f, 1f), 0f, Color.Hex(0xC28E5C), style);
        var colliders = new List<BoxCollider>();
        wall.GetComponentsInChildren(colliders);
        Assert.Equal(lengths, colliders.Count);
        k.E.Physics.SyncTransforms();
        float covered = 0f;
        foreach (var c in colliders)
        {
            var o = c.Object;
            var mesh = o.GetComponent<MeshRenderer>()!.mesh!;
            var (min, max) = mesh.Bounds();
            float x = o.Pose.Position.X, foot = o.Pose.Position.Y;
            float half = c.size.X * 0.5f;
            // Its foot is at the lowest ground under it, its top 3 m over the ground at its middle.
            Assert.InRange(foot, MathF.Min(rise * (x - half), rise * (x + half)) - 0.01f, MathF.Min(rise * (x - half), rise * (x + half)) + 0.01f);
            Assert.InRange(foot + c.size.Y, rise * x + 3f - 0.01f, rise * x + 3f + 0.01f);
            // Drawn no higher than its box, and along the line no further than a leaning post's top.
            Assert.True(max.Y <= c.size.Y + 0.01f && max.X - min.X <= c.size.X + 0.25f, $"{style} length at {x:0.0} drawn past its box");
            covered += c.size.X;
        }
        Assert.InRange(covered, 30f, 30.2f);
        // A shot along the wall's line a metre over the ground meets it wherever it is aimed.
        for (float x = 6f; x < 34f; x += 1.3f)
        {
            var from = new Vec3(x, rise * x + 1f, 14f);
            Assert.True(Hit(k, from, Vec3.Back, 6f) is > 3f and < 4.6f, $"no wall at x {x:0.0}");
        }
    }
}
