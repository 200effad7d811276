/*
 * Runs bodies through the whole engine and checks where they end up, how fast they move and
 * whether they sleep. Make and RestHeight belong together: one builds a shape by name, the other
 * gives the height of its centre when it lies on a floor at y = 0. Most scenes come from the
 * PhysicsScene helpers and advance with Run; tests that depend on a single physics step call Step
 * with 0.02 instead. Resting heights are compared to one decimal, since contacts settle with a
 * small error.
 */
using Ridgeline.Core;
using static Ridgeline.Tests.Core.Physics.PhysicsScene;

namespace Ridgeline.Tests.Core.Physics;

public class RigidBodyTests
{
    public static TheoryData<string> Shapes => ["box", "sphere", "capsule standing", "capsule lying"];

    /// <summary>
    /// An unknown name also ends in the last arm and gives a lying capsule, so a new entry in
    /// Shapes needs its own arm here and a height in RestHeight.
    /// </summary>
    private static Collider Make(Engine e, string shape, Vec3 at) => shape switch
    {
        "box" => Box(e, shape, at, Vec3.One),
        "sphere" => Sphere(e, shape, at, 0.5f),
        "capsule standing" => Capsule(e, shape, at, 0.3f, 1.6f),
        _ => Capsule(e, shape, at, 0.3f, 1.6f, CapsuleAxis.X),
    };

    /// <summary>
    /// A standing capsule rests at half its height of 1.6, a lying one at its radius, and the unit
    /// box and the sphere at 0.5. A change of size in Make has to be repeated here.
    /// </summary>
    private static float RestHeight(string shape) => shape switch
    {
        "capsule standing" => 0.8f,
        "capsule lying" => 0.3f,
        _ => 0.5f,
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_body_falls_onto_the_floor_and_comes_to_rest(string shape)
    {
        var e = NewEngine();
        Ground(e);
        var c = Make(e, shape, new Vec3(0, 3, 0));
        var rb = Body(c);
        Run(e, 0.3f);
        // The early check proves that the body really moves; without it, one that simply appeared
        // on the floor would pass.
        Assert.True(c.Object.Pose.Position.Y < 2.7f, "it falls");
        Assert.True(rb.Velocity.Y < -2f);
        Run(e, 4f);

        Vec3 p = c.Object.Pose.Position;
        Assert.Equal(RestHeight(shape), p.Y, 1);
        Assert.True(MathF.Abs(p.X) < 0.05f && MathF.Abs(p.Z) < 0.05f, $"wandered to {p}");
        Assert.True(rb.IsSleeping, "asleep once still");
        // Exactly zero, not nearly: a sleeping body keeps no leftover speed.
        Assert.Equal(Vec3.Zero, rb.Velocity);
    }

    [Fact]
    public void A_box_dropped_tilted_tumbles_onto_a_face()
    {
        var e = NewEngine();
        Ground(e);
        var c = Box(e, "crate", new Vec3(0, 2, 0), new Vec3(1, 1, 1), Quat.Euler(35, 20, 25));
        var rb = Body(c);
        Run(e, 6f);
        Assert.True(rb.IsSleeping);
        Assert.Equal(0.5f, c.Object.Pose.Position.Y, 1);
        Quat r = c.Object.Pose.Rotation;
        // Takes the box axis that is closest to vertical, whichever face ended up below. Flat on a
        // face this is 1, balanced on an edge about 0.71, and 0.99 allows a lean of about 8
        // degrees.
        float upness = MathF.Max(MathF.Abs((r * Vec3.Up).Y), MathF.Max(MathF.Abs((r * Vec3.Right).Y), MathF.Abs((r * Vec3.Forward).Y)));
        Assert.True(upness > 0.99f, $"resting on a face, not an edge ({upness})");
    }

    [Fact]
    public void A_stack_of_boxes_stays_put()
    {
        var e = NewEngine();
        Ground(e);
        var bodies = new List<RigidBody>();
        // The crates start exactly touching, at 0.5, 1.5, 2.5 and 3.5, so any movement comes from
        // the solver and not from a drop.
        for (int i = 0; i < 4; i++)
            bodies.Add(Body(Box(e, "crate" + i, new Vec3(0, 0.5f + i, 0), Vec3.One)));
        Run(e, 6f);
        for (int i = 0; i < 4; i++)
        {
            Vec3 p = bodies[i].Object.Pose.Position;
            Assert.True(Vec3.Distance(p, new Vec3(0, 0.5f + i, 0)) < 0.03f, $"crate {i} moved to {p}");
            Assert.True(bodies[i].IsSleeping, $"crate {i} still awake");
        }
    }

    [Fact]
    public void Bodies_rest_on_each_other_whatever_their_shapes()
    {
        var e = NewEngine();
        Ground(e);
        var bottom = Body(Box(e, "bottom", new Vec3(0, 0.5f, 0), new Vec3(2, 1, 2)), 5f);
        var ball = Body(Sphere(e, "ball", new Vec3(0.3f, 2, 0), 0.4f));
        var log = Body(Capsule(e, "log", new Vec3(-3, 2, 0), 0.3f, 2f, CapsuleAxis.Z));
        var crate = Body(Box(e, "crate", new Vec3(-3, 4, 0), Vec3.One));
        Run(e, 8f);
        Assert.Equal(0.5f, bottom.Object.Pose.Position.Y, 1);
        // On the box, whose top is at 1, the ball's centre is at 1.4; on the floor it is at 0.4.
        // Both are valid, but a ball stuck in between or sunk into the box is not.
        Assert.True(ball.Object.Pose.Position.Y > 1.2f || ball.Object.Pose.Position.Y < 0.5f, "the ball is on the box or rolled off onto the floor");
        Assert.True(log.Object.Pose.Position.Y > 0.2f && log.Object.Pose.Position.Y < 0.45f);
        // The crate may stay on the log or slide off it; even flat on the floor its centre is at
        // 0.5.
        Assert.True(crate.Object.Pose.Position.Y > 0.4f);
        foreach (var rb in new[] { bottom, ball, log, crate })
            Assert.True(rb.Object.Pose.Position.Y > 0f, $"{rb.Name} sank through the floor");
    }

    [Theory]
    [InlineData(20f, "box")]
    [InlineData(40f, "box")]
    [InlineData(40f, "sphere")]
    [InlineData(60f, "capsule lying")]
    public void A_fast_body_does_not_pass_through_a_thin_floor(float speed, string shape)
    {
        var e = NewEngine();
        // The floor is 0.1 thick with its top at 0. At 40 a body covers 0.8 in a step of 0.02, so
        // checking only the positions after each step could miss it altogether.
        Box(e, "floor", new Vec3(0, -0.05f, 0), new Vec3(20, 0.1f, 20));
        var c = Make(e, shape, new Vec3(0, 6, 0));
        var rb = Body(c);
        rb.Velocity = new Vec3(0, -speed, 0);
        Run(e, 2f);
        Assert.True(c.Object.Pose.Position.Y > 0f, $"fell through to {c.Object.Pose.Position.Y}");
        Assert.Equal(RestHeight(shape), c.Object.Pose.Position.Y, 1);
    }

    [Fact]
    public void Drag_slows_a_body_as_the_step_formula_says()
    {
        var e = NewEngine();
        var free = Body(Sphere(e, "free", new Vec3(0, 0, 0), 0.2f));
        var dragged = Body(Sphere(e, "dragged", new Vec3(0, 0, 10), 0.2f));
        // Without gravity, and 10 apart in z, the two bodies differ only in drag.
        free.useGravity = dragged.useGravity = false;
        dragged.drag = 1f;
        free.Velocity = dragged.Velocity = new Vec3(10, 0, 0);
        Run(e, 1f);
        Assert.Equal(10f, free.Velocity.X, 3);
        // 50 steps of 0.02 s, each keeping 1 / (1 + 0.02) of the speed.
        Assert.Equal(10f * MathF.Pow(1f / 1.02f, 50), dragged.Velocity.X, 2);
        // The dragged sphere keeps about 37% of its speed and covers about 6.3 while the free one
        // covers 10, so the lead is about 3.7.
        Assert.True(dragged.Object.Pose.Position.X < free.Object.Pose.Position.X - 3f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N on 2 kg for 0.02 s
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² for 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_by_what_they_say(ForceMode mode, float expected)
    {
        // The mass of 2 separates the modes: Force and Impulse are divided by it, Acceleration and
        // VelocityChange are not.
        var e = NewEngine();
        var rb = Body(Box(e, "crate", Vec3.Zero, Vec3.One), mass: 2f);
        rb.useGravity = false;
        e.Step(0.02f);
        rb.AddForce(new Vec3(10, 0, 0), mode);
        e.Step(0.02f);
        Assert.Equal(expected, rb.Velocity.X, 4);
        e.Step(0.02f);
        Assert.Equal(expected, rb.Velocity.X, 4); // a force lasts one step
    }

    [Fact]
    public void An_explosion_throws_what_is_in_reach_away_and_up_and_leaves_the_rest()
    {
        var e = NewEngine();
        Ground(e);
        var near = Body(Box(e, "near", new Vec3(2, 0.5f, 0), Vec3.One));
        var nearer = Body(Box(e, "nearer", new Vec3(-1, 0.5f, 0), Vec3.One));
        var far = Body(Box(e, "far", new Vec3(12, 0.5f, 0), Vec3.One));
        // The boxes settle and fall asleep first, so the later check on the far one shows that the
        // blast did not wake it.
        Run(e, 1f);
        // The blast is called on each body, including the one at 12, which has to find out for
        // itself that it is beyond the radius of 8.
        foreach (var rb in new[] { near, nearer, far })
            rb.AddExplosionForce(600f, new Vec3(0, 0.2f, 0), 8f, 1f, ForceMode.Impulse);
        e.Step(0.02f);
        Assert.True(near.Velocity.X > 1f && near.Velocity.Y > 0.5f, $"near {near.Velocity}");
        // The box at -1 is closer than the one at 2, so it must be thrown harder and to the other
        // side.
        Assert.True(nearer.Velocity.X < -1f && nearer.Velocity.Magnitude > near.Velocity.Magnitude);
        Assert.Equal(Vec3.Zero, far.Velocity);
        Assert.True(far.IsSleeping);
    }

    [Fact]
    public void A_world_blast_reaches_every_body_in_range_and_no_other()
    {
        var e = NewEngine();
        Ground(e);
        var inRange = new[] { new Vec3(3, 0.5f, 0), new Vec3(0, 0.5f, -4), new Vec3(-2, 0.5f, 2) }
            .Select((p, i) => Body(Box(e, "near" + i, p, Vec3.One))).ToArray();
        var outOfRange = Body(Box(e, "far", new Vec3(20, 0.5f, 0), Vec3.One));
        var pinned = Body(Box(e, "pinned", new Vec3(1, 0.5f, 1), Vec3.One));
        pinned.isKinematic = true;
        Run(e, 1f);
        // The return value counts the bodies pushed. The pinned one is well within the radius but
        // kinematic, so it isn't among the three.
        Assert.Equal(3, e.Physics.AddExplosionForce(300f, Vec3.Zero, 10f, 1f, ForceMode.Impulse));
        e.Step(0.02f);
        foreach (var rb in inRange)
        {
            // Leaves only the horizontal offset from the blast at the origin, so the dot product
            // checks the sideways direction and the lift is checked separately.
            Vec3 away = rb.Object.Pose.Position - new Vec3(0, rb.Object.Pose.Position.Y, 0);
            Assert.True(Vec3.Dot(rb.Velocity, away) > 0f && rb.Velocity.Y > 0f, $"{rb.Name} {rb.Velocity}");
        }
        Assert.True(outOfRange.IsSleeping);
        Assert.Equal(1f, pinned.Object.Pose.Position.X, 4);
        // With a radius of zero no body is in reach, and the count is 0.
        Assert.Equal(0, e.Physics.AddExplosionForce(300f, Vec3.Zero, 0f));
    }

    [Fact]
    public void Blast_debris_added_at_run_time_to_static_scenery_falls_and_settles()
    {
        // As a bomb does: every node of a level's loose objects gets a body with drag 1.
        var e = NewEngine();
        Ground(e);
        var pile = Box(e, "pile", new Vec3(0, 1.5f, 0), new Vec3(1, 1, 1));
        // The plank and barrel positions are local to the pile, so they hang in the air at height
        // 1.5 on either side of it.
        var plank = Box(e, "plank", new Vec3(1.5f, 0, 0), new Vec3(2, 0.2f, 0.5f), parent: pile.Pose);
        var barrel = Capsule(e, "barrel", new Vec3(-1.5f, 0, 0), 0.3f, 1f, parent: pile.Pose);
        Run(e, 0.5f);
        Assert.Equal(1.5f, pile.Object.Pose.Position.Y, 3); // static until then
        Assert.True(pile.IsRegistered && pile.AttachedBody == null);

        var all = new List<SceneObject> { pile.Object, plank.Object, barrel.Object };
        foreach (var o in all)
        {
            var rb = o.GetComponent<RigidBody>() ?? o.AddComponent<RigidBody>();
            rb.drag = 1f;
        }
        // A collider under a parent with a body would normally count as part of that body. Once
        // the child has its own body, the collider must belong to that one, or the three pieces
        // would fall as one.
        foreach (var c in new Collider[] { pile, plank, barrel })
            Assert.Same(c.Object.GetComponent<RigidBody>(), c.AttachedBody);
        Run(e, 8f);
        foreach (var o in all)
        {
            var rb = o.GetComponent<RigidBody>()!;
            // Covers the ways a piece can lie: the pile at 0.5, the plank as low as 0.1, the
            // barrel at 0.3 on its side or 0.5 upright.
            Assert.True(o.Pose.Position.Y > 0.05f && o.Pose.Position.Y < 0.6f, $"{o.Name} at {o.Pose.Position}");
            Assert.True(rb.IsSleeping, $"{o.Name} still moving at {rb.Velocity}");
        }
        // None sank into another.
        var shapes = new[] { pile.Shape, plank.Shape, barrel.Shape };
        for (int i = 0; i < 3; i++)
        {
            for (int j = i + 1; j < 3; j++)
            {
                // Each pair gets a fresh manifold so that no points carry over. A negative
                // separation is overlap, and up to 0.05 is accepted as contact slack.
                var m = new Manifold();
                if (Narrowphase.Collide(shapes[i], shapes[j], 0f, ref m))
                    Assert.True(m.Points[0].Separation > -0.05f);
            }
        }
    }

    [Fact]
    public void A_child_collider_gives_its_body_a_centre_of_mass_off_the_origin()
    {
        var e = NewEngine();
        Ground(e);
        var o = e.CreateObject("hammer");
        o.Pose.Position = new Vec3(0, 0.5f, 0);
        var head = Box(e, "head", new Vec3(1.5f, 0, 0), Vec3.One, parent: o.Pose);
        var rb = o.AddComponent<RigidBody>();
        Assert.Same(rb, head.AttachedBody);
        // The hammer object has no collider of its own, so the centre of mass comes from the child
        // box at 1.5.
        Assert.Equal(1.5f, rb.WorldCenterOfMass.X, 3);
        Run(e, 2f);
        // The head rests on the floor where it was; the empty origin does not fall under it.
        Assert.Equal(1.5f, head.Object.Pose.Position.X, 1);
        Assert.Equal(0.5f, head.Object.Pose.Position.Y, 1);
    }

    [Fact]
    public void Moving_a_body_from_game_code_teleports_it_and_wakes_it()
    {
        var e = NewEngine();
        Ground(e);
        var c = Box(e, "crate", new Vec3(0, 0.5f, 0), Vec3.One);
        var rb = Body(c);
        Run(e, 2f);
        Assert.True(rb.IsSleeping);
        c.Object.Pose.Position = new Vec3(5, 4, 0);
        e.Step(0.02f); // the next physics step sees the move
        // A sleeping body would stay hanging at its new place, so the move has to wake it before
        // it can fall.
        Assert.False(rb.IsSleeping);
        Run(e, 3f);
        Assert.Equal(5f, c.Object.Pose.Position.X, 2);
        Assert.Equal(0.5f, c.Object.Pose.Position.Y, 1);
    }

    [Fact]
    public void Removing_the_floor_wakes_what_slept_on_it()
    {
        var e = NewEngine();
        Ground(e);
        var shelf = Box(e, "shelf", new Vec3(0, 1.9f, 0), new Vec3(2, 0.2f, 2));
        // The shelf's top is at 2, so the crate starts in contact and goes to sleep there.
        var rb = Body(Box(e, "crate", new Vec3(0, 2.5f, 0), Vec3.One));
        Run(e, 2f);
        Assert.True(rb.IsSleeping);
        e.Destroy(shelf.Object);
        Run(e, 2f);
        // If the crate were not woken it would stay at 2.5 with nothing beneath it; reaching 0.5
        // means it fell to the ground.
        Assert.Equal(0.5f, rb.Object.Pose.Position.Y, 1);
    }

    [Fact]
    public void A_kinematic_body_pushes_and_is_not_pushed()
    {
        var e = NewEngine();
        Ground(e);
        var pusherBox = Box(e, "pusher", new Vec3(-2, 0.5f, 0), new Vec3(1, 1, 2));
        var pusher = Body(pusherBox);
        pusher.isKinematic = true;
        var crate = Body(Box(e, "crate", new Vec3(0, 0.5f, 0), Vec3.One));
        for (int i = 0; i < 120; i++)
        {
            pusherBox.Object.Pose.Position += new Vec3(0.03f, 0, 0);
            e.Step(Frame);
        }
        // 120 moves of 0.03 add up to 3.6. An exact match means neither the crate nor gravity
        // shifted the pusher.
        Assert.Equal(-2f + 3.6f, pusherBox.Object.Pose.Position.X, 3);
        Assert.Equal(0.5f, pusherBox.Object.Pose.Position.Y, 3);
        // The pusher's front ends at 1.6 + 0.5 = 2.1, so a crate pushed ahead has its centre at
        // about 2.6 or beyond; 2 leaves a margin.
        Assert.True(crate.Object.Pose.Position.X > 2f, $"crate at {crate.Object.Pose.Position}");
    }

    [Fact]
    public void Switching_a_body_off_leaves_its_colliders_as_static_scenery_where_they_are()
    {
        var e = NewEngine();
        Ground(e);
        var c = Box(e, "crate", new Vec3(0, 3, 0), Vec3.One);
        var rb = Body(c);
        Run(e, 0.3f);
        // The height is taken in mid-fall, so holding it for a further second shows that the
        // simulation let go of the object.
        float y = c.Object.Pose.Position.Y;
        rb.Enabled = false;
        Run(e, 1f);
        Assert.Equal(y, c.Object.Pose.Position.Y, 4);
        Assert.Null(c.AttachedBody);
        // The collider has lost its body but must still be found by queries, and as the highest
        // thing under the ray it is hit before the ground.
        Assert.True(e.Physics.Raycast(new Vec3(0, 10, 0), Vec3.Down, out var hit));
        Assert.Same(c, hit.Collider);
    }
}
