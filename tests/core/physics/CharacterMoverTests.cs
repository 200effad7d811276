/*
 * Checks how a CharacterMover moves through solid geometry: slopes, steps, walls, ledges, roofs,
 * rigid bodies and a random clutter of shapes. Each test builds its own engine, so no state passes
 * between tests, and places obstacles and a mover with the PhysicsScene helpers. Motion then comes
 * either from a Walker component while the engine steps, or from direct calls to Move when a
 * single displacement is under test. The asserts read the resulting pose, foot height, grounded
 * state, collision flags and hits.
 */
using Ridgeline.Core;
using static Ridgeline.Tests.Core.Physics.PhysicsScene;

namespace Ridgeline.Tests.Core.Physics;

/// <summary>
/// Expected stopping places come from the geometry: a box's near face is its centre less half its
/// size, and the capsule's centre line stays its radius, 0.5, short of that. Pose.Position is not
/// the foot point, so heights are read through FeetY.
/// </summary>
public class CharacterMoverTests
{
    /// <summary>
    /// Returns the component so that a test can change the velocity in mid-run or read the flags it
    /// has gathered.
    /// </summary>
    private static Walker Walk(CharacterMover m, Vec3 velocity)
    {
        var w = m.Object.AddComponent<Walker>();
        w.walk = velocity;
        return w;
    }

    /// <summary>
    /// The cases bracket the slope limit between 44 and 50 degrees without pinning the exact value.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(30f, true)]
    [InlineData(44f, true)]
    [InlineData(50f, false)]
    [InlineData(60f, false)]
    [InlineData(75f, false)]
    public void It_walks_up_slopes_up_to_the_limit_and_not_steeper(float degrees, bool climbs)
    {
        var e = NewEngine();
        Ground(e);
        Ramp(e, degrees, footX: 2f);
        var m = Mover(e, new Vec3(0, 0, 0));
        Walk(m, new Vec3(4, 0, 0));
        // On the flat, 4 units a second for 3 seconds covers 12 units. The 20° ramp reaches height
        // 1.5 at about x 6.1 (2 + 1.5 / tan 20°), so even the gentlest slope has room to pass.
        Run(e, 3f);

        float feet = FeetY(m);
        if (climbs)
        {
            Assert.True(feet > 1.5f, $"feet at {feet} on a {degrees}° slope");
            Assert.True(m.IsGrounded);
        }
        else
        {
            Assert.True(feet < 0.35f, $"feet at {feet} on a {degrees}° slope");
            Assert.True(m.Pose.Position.X < 2f, $"got to x {m.Pose.Position.X}");
        }
    }

    [Fact]
    public void It_slides_down_a_slope_too_steep_to_stand_on()
    {
        var e = NewEngine();
        Ground(e);
        Ramp(e, 60f, footX: 0f);
        // Dropped onto the steep face from just above it.
        var m = Mover(e, new Vec3(1.5f, 3.2f, 0));
        // With no walking velocity, any sideways travel back to the foot of the ramp comes from
        // the slope itself.
        Walk(m, Vec3.Zero);
        Run(e, 3f);
        Assert.True(FeetY(m) < 0.1f, $"feet at {FeetY(m)}");
        Assert.True(m.Pose.Position.X < 0.2f);
        Assert.True(m.IsGrounded);
    }

    /// <summary>
    /// Here the step limit is bracketed between 0.29 and 0.35.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.35f, false)]
    [InlineData(0.5f, false)]
    public void It_climbs_steps_up_to_the_step_offset(float stepHeight, bool climbs)
    {
        var e = NewEngine();
        Ground(e);
        // Centre 5 and width 6 put the lip at x 2, and half the height as centre puts the base on
        // the floor and the top at stepHeight.
        Box(e, "step", new Vec3(5, stepHeight * 0.5f, 0), new Vec3(6, stepHeight, 6));
        var m = Mover(e, Vec3.Zero);
        Walk(m, new Vec3(3, 0, 0));
        Run(e, 2f);

        if (climbs)
        {
            Assert.Equal(stepHeight, FeetY(m), 2);
            Assert.True(m.Pose.Position.X > 3f);
        }
        else
        {
            Assert.True(FeetY(m) < 0.02f, $"feet at {FeetY(m)}");
            // Against the lip its round bottom stands a little nearer than against a wall.
            Assert.True(m.Pose.Position.X < 2f - 0.45f, $"got to x {m.Pose.Position.X}");
        }
        Assert.True(m.IsGrounded);
    }

    [Fact]
    public void Walking_into_a_wall_at_an_angle_slides_along_it()
    {
        var e = NewEngine();
        Ground(e);
        Box(e, "wall", new Vec3(2, 1, 0), new Vec3(0.2f, 2, 30));
        var m = Mover(e, Vec3.Zero);
        var w = Walk(m, new Vec3(2, 0, 2));
        Run(e, 2f);

        // The wall's near face is at 1.9, so the centre should rest near 1.4. The rounded
        // comparison alone would also accept a slight overlap, which the strict bound after it
        // rules out.
        Assert.Equal(2f - 0.1f - 0.5f, m.Pose.Position.X, 1);
        Assert.True(m.Pose.Position.X < 1.4f);
        // Unhindered, z would reach 4 in two seconds, so 3.5 shows that the wall takes little of
        // the motion along it.
        Assert.True(m.Pose.Position.Z > 3.5f, $"slid to z {m.Pose.Position.Z}");
        Assert.True(w.allFlags.HasFlag(CollisionFlags.Sides));
        Assert.Contains(m.Hits.ToArray(), h => h.Collider.Name == "wall");
    }

    [Fact]
    public void A_big_move_stops_at_a_thin_wall_instead_of_passing_it()
    {
        var e = NewEngine();
        Ground(e);
        Box(e, "sheet", new Vec3(3, 1, 0), new Vec3(0.05f, 2, 4));
        var m = Mover(e, Vec3.Zero);
        // One call covers 20 units, far more than the sheet's 0.05 thickness, so testing only the
        // end position would miss the sheet.
        var flags = m.Move(new Vec3(20, 0, 0));
        Assert.True(flags.HasFlag(CollisionFlags.Sides));
        Assert.True(m.Pose.Position.X < 3f - 0.025f - 0.49f);
        Assert.True(m.Pose.Position.X > 2.4f);
    }

    [Fact]
    public void Grounded_on_the_floor_not_while_falling_and_again_on_landing()
    {
        var e = NewEngine();
        Ground(e);
        Box(e, "ledge", new Vec3(0, 1.5f, 0), new Vec3(4, 3, 4));
        var m = Mover(e, new Vec3(0, 3, 0));
        var w = Walk(m, Vec3.Zero);
        Run(e, 0.2f);
        Assert.True(m.IsGrounded);
        Assert.Equal(3f, FeetY(m), 2);

        w.walk = new Vec3(4, 0, 0);
        // Landing counts only after a frame in the air above 0.5. Otherwise the loop would stop at
        // once, while the mover is still grounded on the ledge.
        bool sawAir = false;
        for (int i = 0; i < 90 && !(sawAir && m.IsGrounded); i++)
        {
            e.Step(Frame);
            sawAir |= !m.IsGrounded && FeetY(m) > 0.5f;
        }
        Assert.True(sawAir);
        // Ground within the skin width counts as under its feet; a few steps later it stands on it.
        Assert.True(FeetY(m) <= m.skinWidth + 1e-3f);
        Run(e, 0.2f);
        Assert.True(m.IsGrounded);
        Assert.Equal(0f, FeetY(m), 2);
        // Landing must not eat the walking speed of 4.
        Assert.True(m.Velocity.X > 3f);
    }

    [Fact]
    public void Jumping_into_a_ceiling_reports_above_and_stops_under_it()
    {
        var e = NewEngine();
        Ground(e);
        Box(e, "ceiling", new Vec3(0, 3, 0), new Vec3(4, 0.2f, 4));
        var m = Mover(e, Vec3.Zero);
        var flags = m.Move(new Vec3(0, 2, 0));
        Assert.True(flags.HasFlag(CollisionFlags.Above));
        // The underside is at 3 - 0.1 = 2.9, and the top of the capsule is its upper point plus
        // the radius.
        Assert.True(m.Shape.PointB.Y + 0.5f <= 2.9f + 1e-3f);
        Assert.False(m.IsGrounded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Squeezed_under_a_roof_too_low_for_it_it_stays_on_the_floor_not_in_it(bool roofFirst)
    {
        // Which of the two the world met first must not decide which one wins.
        var e = NewEngine();
        // The roof spans 1.55 to 2.05, lower than the standing capsule, so floor and roof cannot
        // both be cleared. The two branches swap only the order of creation.
        if (roofFirst)
            Box(e, "roof", new Vec3(0, 1.8f, 0), new Vec3(4, 0.5f, 4));
        Ground(e);
        if (!roofFirst)
            Box(e, "roof", new Vec3(0, 1.8f, 0), new Vec3(4, 0.5f, 4));
        var m = Mover(e, Vec3.Zero);
        m.Move(new Vec3(0, -0.05f, 0));
        Assert.True(FeetY(m) > -0.01f, $"feet at {FeetY(m)}, under the floor");
    }

    [Fact]
    public void Its_own_colliders_and_ignored_ones_do_not_stop_it()
    {
        var e = NewEngine();
        Ground(e);
        var m = Mover(e, Vec3.Zero);
        // Parented to the mover's pose, this box overlaps the capsule and travels with it, so it
        // would block every step if it counted as an obstacle.
        Box(e, "backpack", new Vec3(0, 0, 0.4f), new Vec3(0.6f, 0.8f, 0.4f), parent: m.Pose);
        var door = Box(e, "door", new Vec3(0, 1, 3), new Vec3(4, 2, 0.2f));
        Walk(m, new Vec3(0, 0, 3));
        e.Physics.IgnoreCollision(m, door);
        Run(e, 2f);
        Assert.True(m.Pose.Position.Z > 5f);

        // By now the mover is beyond the door. Walking back with the pair restored must stop it at
        // the far face, 3.1, plus the radius.
        e.Physics.IgnoreCollision(m, door, ignore: false);
        m.GetComponent<Walker>()!.walk = new Vec3(0, 0, -3);
        Run(e, 2f);
        Assert.True(m.Pose.Position.Z > 3.1f + 0.5f - 0.01f);
    }

    [Fact]
    public void Rigid_bodies_stop_it_and_are_not_pushed()
    {
        var e = NewEngine();
        Ground(e);
        var crate = Box(e, "crate", new Vec3(3, 0.5f, 0), Vec3.One);
        var rb = Body(crate, 20f);
        var m = Mover(e, Vec3.Zero);
        // Added before the run so that it is there to receive the hits.
        var hits = m.Object.AddComponent<HitLog>();
        Walk(m, new Vec3(3, 0, 0));
        Run(e, 2f);
        Assert.True(m.Pose.Position.X < 2.5f - 0.49f);
        // The crate's near face is at 2.5; its own x must still be 3 after two seconds of being
        // walked into.
        Assert.Equal(3f, crate.Object.Pose.Position.X, 2);
        Assert.Contains("crate", hits.Names);
        Assert.NotNull(hits.LastBody);
        Assert.Same(rb, hits.LastBody);
    }

    [Fact]
    public void It_never_ends_inside_anything_however_it_is_moved()
    {
        var e = NewEngine();
        Ground(e);
        // A fixed seed repeats the same clutter and moves on each run, so a failing move number
        // can be reproduced.
        var rng = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            var p = new Vec3(rng.NextSingle() * 16 - 8, rng.NextSingle() * 1.5f, rng.NextSingle() * 16 - 8);
            switch (i % 3)
            {
                case 0:
                    Box(e, "b" + i, p, new Vec3(0.3f + rng.NextSingle() * 2, 0.2f + rng.NextSingle() * 2, 0.3f + rng.NextSingle() * 2),
                        Quat.Euler(rng.NextSingle() * 40 - 20, rng.NextSingle() * 360, rng.NextSingle() * 40 - 20));
                    break;
                case 1:
                    Sphere(e, "s" + i, p, 0.2f + rng.NextSingle());
                    break;
                default:
                    Capsule(e, "c" + i, p, 0.2f + rng.NextSingle() * 0.5f, 1 + rng.NextSingle() * 2, (CapsuleAxis)(i % 3));
                    break;
            }
        }
        var m = Mover(e, new Vec3(0, 6, 0));
        var world = e.Physics;
        for (int i = 0; i < 600; i++)
        {
            // Every fiftieth move is twenty times larger, up to 8 units along x or z, to try long
            // sweeps as well as small steps.
            float size = i % 50 == 0 ? 8f : 0.4f;
            // The vertical part runs from -1.3 to 0.7 before scaling, so the mover tends downwards
            // into the clutter.
            var motion = new Vec3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1.3f, rng.NextSingle() * 2 - 1) * size;
            m.Move(motion);
            var me = m.Shape;
            for (int k = 0; k < world.ColliderCount + 8; k++)
            {
                // Every other collider: the capsule may touch it, never sink into it.
                if (k >= 64 || world.ColliderAt(k) is not { } other || other == m || other.Slot < 0)
                    continue;
                float d = Geometry.CapsuleDistance(me.PointA, me.PointB, me.Radius, world.ShapeAt(k), out _, out _);
                // A negative distance means overlap; up to 0.002 is tolerated. Checking after each
                // move catches a sink that a later move would undo.
                Assert.True(d > -2e-3f, $"move {i}: {d} inside {other.Name}");
            }
        }
    }

    [Fact]
    public void Crouching_shrinks_the_capsule_that_queries_see()
    {
        var e = NewEngine();
        Ground(e);
        var m = Mover(e, Vec3.Zero);
        Assert.True(e.Physics.Raycast(new Vec3(0, 1.8f, -3), Vec3.Forward, out _, 6f));
        m.height = 1f;
        // Halving the height about the centre would lift the feet, so the centre drops by 0.5 and
        // the capsule spans 0 to 1. The ray at 1.8 then misses and the one at 0.5 hits.
        m.center = new Vec3(0, -0.5f, 0);
        m.Move(Vec3.Zero);
        e.Step(0.02f);
        Assert.False(e.Physics.Raycast(new Vec3(0, 1.8f, -3), Vec3.Forward, out _, 6f));
        Assert.True(e.Physics.Raycast(new Vec3(0, 0.5f, -3), Vec3.Forward, out _, 6f));
    }

    private sealed class HitLog : Component, IMoverHitHandler
    {
        public List<string> Names = [];
        public RigidBody? LastBody;

        public void OnMoverHit(in MoverHit hit)
        {
            Names.Add(hit.Collider.Name);
            // Hits without a body leave the last one in place, so touching static geometry later
            // does not erase the crate.
            if (hit.Body != null)
                LastBody = hit.Body;
        }
    }
}
