/*
 * Checks the world's ray and line queries: which colliders they report, in what order, how far
 * away, and how soon changes to the scene show in the answers. Many tests share Row, a line of
 * five shapes whose near faces lie at known distances; the rest build a small scene of their own.
 * Results go into a buffer the caller supplies, and the returned count says how many entries are
 * valid, so most checks slice it with [..n]. The later tests alter, move, disable or destroy
 * colliders, and there it matters whether a step or a sync comes before the next query.
 */
using Ridgeline.Core;
using static Ridgeline.Tests.Core.Physics.PhysicsScene;

namespace Ridgeline.Tests.Core.Physics;

public class RaycastTests
{
    /// <summary>A row of shapes along +x, made out of order: box at 9, sphere at 12, box at 3, capsule at 15, box at 6.</summary>
    private static Engine Row()
    {
        // The order of creation differs from the order along x, so a list in creation order would
        // fail the sorting checks. Each shape reaches 0.5 towards the origin, so near faces lie at
        // 2.5, 5.5, 8.5, 11.5 and 14.5. The separate layers let the mask test pick out single
        // shapes.
        var e = NewEngine();
        Box(e, "box9", new Vec3(9, 0, 0), Vec3.One, layer: 10);
        Sphere(e, "sphere12", new Vec3(12, 0, 0), 0.5f, layer: 11);
        Box(e, "box3", new Vec3(3, 0, 0), Vec3.One, layer: 0);
        Capsule(e, "capsule15", new Vec3(15, 0, 0), 0.5f, 2f, layer: 13);
        Box(e, "box6", new Vec3(6, 0, 0), Vec3.One, layer: 20);
        return e;
    }

    [Fact]
    public void A_ray_returns_every_hit_nearest_first_with_point_normal_and_object()
    {
        var e = Row();
        var hits = new RayHit[16];
        int n = e.Physics.RaycastAll(Vec3.Zero, Vec3.Right, hits, 100f);

        Assert.Equal(["box3", "box6", "box9", "sphere12", "capsule15"], hits[..n].Select(h => h.Object.Name));
        float[] expected = [2.5f, 5.5f, 8.5f, 11.5f, 14.5f];
        for (int i = 0; i < n; i++)
        {
            // The ray starts at the origin and runs along +x, so a hit's distance and its point's
            // x are the same number. The normal faces back along the ray.
            Assert.Equal(expected[i], hits[i].Distance, 3);
            Assert.Equal(expected[i], hits[i].Point.X, 3);
            Assert.Equal(-1f, hits[i].Normal.X, 3);
            Assert.Same(hits[i].Collider.Object, hits[i].Object);
            Assert.Same(hits[i].Object.Pose, hits[i].Pose);
        }
    }

    [Theory]
    [InlineData(100f, 5)]
    [InlineData(9f, 3)]
    [InlineData(8.5f, 3)]   // a hit exactly at the limit counts
    [InlineData(2f, 0)]
    public void The_distance_limits_the_hits(float maxDistance, int expected)
    {
        // Near faces at 2.5, 5.5 and 8.5 lie within 9, and the next, at 11.5, does not, hence 3.
        var e = Row();
        var hits = new RayHit[16];
        Assert.Equal(expected, e.Physics.RaycastAll(Vec3.Zero, Vec3.Right, hits, maxDistance));
    }

    [Fact]
    public void Every_hit_says_what_its_collider_is_made_of()
    {
        var e = Row();
        // The surfaces are changed after the colliders exist but before the first query, which
        // must already report them. Shapes left alone report Default.
        e.Find("box6")!.GetComponent<BoxCollider>()!.surface = SurfaceKind.Metal;
        e.Find("sphere12")!.GetComponent<SphereCollider>()!.surface = SurfaceKind.Wood;
        var hits = new RayHit[16];
        int n = e.Physics.RaycastAll(Vec3.Zero, Vec3.Right, hits, 100f);
        Assert.Equal([SurfaceKind.Default, SurfaceKind.Metal, SurfaceKind.Default, SurfaceKind.Wood, SurfaceKind.Default], hits[..n].Select(h => h.Surface));
        // A single-hit query from above must carry the surface too, not just the list query.
        Assert.True(e.Physics.Raycast(new Vec3(6, 5, 0), Vec3.Down, out var top, 10f));
        Assert.Equal(SurfaceKind.Metal, top.Surface);
    }

    [Fact]
    public void A_layer_mask_picks_the_layers_it_names()
    {
        var e = Row();
        var hits = new RayHit[16];
        // Names the five layers Row uses, so this mask loses nothing; the next two show a mixed
        // pick and a layer that holds no shape.
        int sight = LayerMask.GetMask(0, 10, 11, 13, 20);
        Assert.Equal(5, e.Physics.RaycastAll(Vec3.Zero, Vec3.Right, hits, 100f, sight));

        int n = e.Physics.RaycastAll(Vec3.Zero, Vec3.Right, hits, 100f, LayerMask.GetMask(10, 13));
        Assert.Equal(["box9", "capsule15"], hits[..n].Select(h => h.Object.Name));

        Assert.Equal(0, e.Physics.RaycastAll(Vec3.Zero, Vec3.Right, hits, 100f, LayerMask.GetMask(5)));
        Assert.False(e.Physics.Raycast(Vec3.Zero, Vec3.Right, out _, 100f, LayerMask.Nothing));
    }

    [Fact]
    public void A_ray_that_hits_nothing_reports_nothing()
    {
        var e = Row();
        var hits = new RayHit[4];
        Assert.Equal(0, e.Physics.RaycastAll(Vec3.Zero, Vec3.Left, hits, 100f));
        Assert.False(e.Physics.Raycast(Vec3.Zero, Vec3.Up, out var hit));
        // On a miss the out value is left empty, so callers should test the returned bool before
        // they read the hit.
        Assert.Null(hit.Collider);
        // At height 5 the line runs over the whole row, whose tallest shape reaches 1.
        Assert.False(e.Physics.Linecast(new Vec3(0, 5, 0), new Vec3(20, 5, 0)));
        // Degenerate queries are empty, not errors.
        Assert.Equal(0, e.Physics.RaycastAll(Vec3.Zero, Vec3.Zero, hits));
        Assert.Equal(0, e.Physics.RaycastAll(new Vec3(float.NaN, 0, 0), Vec3.Right, hits));
        Assert.Equal(0, e.Physics.RaycastAll(Vec3.Zero, Vec3.Right, hits, -1f));
        Assert.Equal(0, e.Physics.RaycastAll(Vec3.Zero, Vec3.Right, Span<RayHit>.Empty));
        // A world with no colliders must also answer 0.
        Assert.Equal(0, new Engine().Physics.RaycastAll(Vec3.Zero, Vec3.Right, hits));
    }

    [Fact]
    public void A_small_buffer_keeps_the_nearest_hits()
    {
        var e = Row();
        // Two places for five hits: the buffer limits how many are returned, but never which ones,
        // so the two kept must be the nearest.
        var hits = new RayHit[2];
        Assert.Equal(2, e.Physics.RaycastAll(Vec3.Zero, Vec3.Right, hits, 100f));
        Assert.Equal(["box3", "box6"], hits.Select(h => h.Object.Name));
        // Also from the far end, where the nearest are found last.
        Assert.Equal(2, e.Physics.RaycastAll(new Vec3(30, 0, 0), Vec3.Left, hits, 100f));
        Assert.Equal(["capsule15", "sphere12"], hits.Select(h => h.Object.Name));
    }

    [Fact]
    public void The_closest_hit_and_the_line_test_agree_with_the_full_list()
    {
        var e = Row();
        Assert.True(e.Physics.Raycast(new Vec3(30, 0, 0), Vec3.Left, out var hit, 100f));
        Assert.Equal("capsule15", hit.Object.Name);
        // From x = 30 the first surface is the far side of the capsule, at 15.5, so the distance
        // is 14.5 and the normal points to +x.
        Assert.Equal(14.5f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.X, 3);

        Assert.True(e.Physics.Linecast(Vec3.Zero, new Vec3(4, 0, 0)));
        Assert.False(e.Physics.Linecast(Vec3.Zero, new Vec3(2, 0, 0)));
        // The line starts at 7.2, beyond the box at 6, which ends at 6.5, so the first thing in
        // its way is the box whose near face is at 8.5.
        Assert.True(e.Physics.Linecast(new Vec3(7.2f, 0, 0), new Vec3(10, 0, 0), out hit));
        Assert.Equal("box9", hit.Object.Name);
        Assert.True(e.Physics.Raycast(Vec3.Zero, Vec3.Right, 100f));
    }

    [Fact]
    public void Sight_rays_from_inside_a_body_see_its_other_colliders_but_not_the_one_they_start_in()
    {
        var e = NewEngine();
        var agent = e.CreateObject("agent");
        Capsule(e, "body", new Vec3(0, 1, 0), 0.35f, 1.8f, parent: agent.Pose);
        Sphere(e, "head", new Vec3(0, 1.6f, 0), 0.2f, parent: agent.Pose);
        var gunHand = Box(e, "hand", new Vec3(0, 1.6f, 0.5f), new Vec3(0.2f, 0.2f, 0.2f), parent: agent.Pose);
        var target = Capsule(e, "target", new Vec3(0, 1, 10), 0.4f, 2f);
        Box(e, "wall", new Vec3(0, 1, 14), new Vec3(4, 4, 0.2f));

        // The eye is the centre of the head sphere and also lies within the body capsule, so
        // neither may appear in the hits although both are on the ray.
        Vec3 eye = new(0, 1.6f, 0);
        var hits = new RayHit[8];
        // The limit of 10 takes in the target, whose face is at 10 - 0.4 = 9.6, and stops before
        // the wall at 13.9. The agent's own hand is still listed, so code that looks for a target
        // has to skip it itself, for instance with IsChildOf.
        int n = e.Physics.RaycastAll(eye, Vec3.Forward, hits, 10f);

        Assert.Equal(["hand", "target"], hits[..n].Select(h => h.Object.Name));
        Assert.True(hits[0].Pose.IsChildOf(agent.Pose));
        Assert.Same(target, hits[1].Collider);
        Assert.Equal(9.6f, hits[1].Distance, 3);
        Assert.Same(gunHand, hits[0].Collider);
    }

    [Fact]
    public void Triggers_are_passed_through_unless_asked_for()
    {
        var e = NewEngine();
        Box(e, "zone", new Vec3(3, 0, 0), new Vec3(2, 2, 2)).isTrigger = true;
        Box(e, "wall", new Vec3(6, 0, 0), Vec3.One);
        var hits = new RayHit[4];

        int n = e.Physics.RaycastAll(Vec3.Zero, Vec3.Right, hits, 20f);
        Assert.Equal(["wall"], hits[..n].Select(h => h.Object.Name));
        n = e.Physics.RaycastAll(Vec3.Zero, Vec3.Right, hits, 20f, triggers: TriggerQuery.Collide);
        Assert.Equal(["zone", "wall"], hits[..n].Select(h => h.Object.Name));
        // The line ends at 4, inside reach of the zone but short of the wall at 5.5. It is clear
        // because line tests pass through triggers by default as well.
        Assert.False(e.Physics.Linecast(Vec3.Zero, new Vec3(4, 0, 0)));
    }

    [Fact]
    public void The_default_mask_skips_the_ignore_raycast_layer()
    {
        var e = NewEngine();
        Box(e, "hidden", new Vec3(3, 0, 0), Vec3.One, layer: LayerMask.IgnoreRaycastLayer);
        Assert.False(e.Physics.Raycast(Vec3.Zero, Vec3.Right, out _));
        Assert.True(e.Physics.Raycast(Vec3.Zero, Vec3.Right, out _, layerMask: LayerMask.Everything));
    }

    /// <summary>
    /// The box is 2 x 1 x 4, so its top is at 0.5 when level and the ray from 10 travels 9.5.
    /// Pitched by 90° the 4 m side is upright, the top is at 2 and the distance is 8. Yaw does not
    /// change the height.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 9.5f)]     // straight down onto the top face
    [InlineData(0f, 45f, 9.5f)]    // yawed: still the top face
    [InlineData(90f, 0f, 8f)]      // pitched onto its end: the 4 m side stands up
    [InlineData(0f, 0f, 9.5f, 0.7f)] // off-centre, still on the face
    public void A_rotated_box_is_hit_on_the_face_that_faces_the_ray(float pitch, float yaw, float distance, float offset = 0.2f)
    {
        var e = NewEngine();
        Box(e, "crate", Vec3.Zero, new Vec3(2, 1, 4), Quat.Euler(pitch, yaw, 0));
        Assert.True(e.Physics.Raycast(new Vec3(offset, 10, offset), Vec3.Down, out var hit));
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
        Assert.Equal(10f - distance, hit.Point.Y, 3);
    }

    [Fact]
    public void Colliders_follow_their_object_and_its_parents_and_scale()
    {
        var e = NewEngine();
        var root = e.CreateObject("root");
        var crate = Box(e, "crate", new Vec3(0, 0, 5), Vec3.One, parent: root.Pose);
        var hits = new RayHit[4];
        // Half the 1 m depth in front of z = 5 gives 4.5. The later values build on one another,
        // so the steps below cannot be reordered without new numbers.
        Assert.Equal(4.5f, Hit(e, hits), 3);

        // Changes to a pose, on the object or its parent, are expected in the very next query,
        // without a step; the crate is now at z = 8.
        root.Pose.Position = new Vec3(0, 0, 3);      // the parent moves
        Assert.Equal(7.5f, Hit(e, hits), 3);

        crate.Object.Pose.LocalScale = new Vec3(1, 1, 3); // the box is 3 deep now
        Assert.Equal(6.5f, Hit(e, hits), 3);

        crate.size = new Vec3(1, 1, 5);              // a changed setting shows after the next physics step
        e.Step(0.02f);
        // The size of 5 is multiplied by the scale of 3, so the box is 15 deep around z = 8 and
        // its near face is at 8 - 7.5 = 0.5.
        Assert.Equal(0.5f, Hit(e, hits), 3);

        root.Pose.Rotation = Quat.Euler(0, 90, 0);   // swung round: the long box now lies across the ray, at z 3
        // The crate swings about the parent at z = 3 to 5 m off to one side. Its 15 m length now
        // lies along x and reaches 7.5 each way, so it still crosses the ray, with its face at 3 -
        // 0.5 = 2.5.
        Assert.Equal(2.5f, Hit(e, hits), 3);
        root.Pose.Position = new Vec3(0, 5, 0);      // and lifted out of the way
        Assert.Equal(-1f, Hit(e, hits));

        // Gives -1 for a miss, which no real distance can equal.
        static float Hit(Engine e, RayHit[] hits) =>
            e.Physics.RaycastAll(Vec3.Zero, Vec3.Forward, hits, 50f) > 0 ? hits[0].Distance : -1f;
    }

    [Fact]
    public void Settings_given_right_after_adding_a_collider_are_used_by_the_next_query()
    {
        var e = NewEngine();
        var o = e.CreateObject("wall");
        o.Pose.Position = new Vec3(0, 0, 10);
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vec3(1, 1, 4);
        box.center = new Vec3(0, 0, -1);
        Assert.True(e.Physics.Raycast(Vec3.Zero, Vec3.Forward, out var hit));
        // The centre offset puts the box at z = 9 and half its depth is 2, so the near face is at
        // 7. Using the default size and centre would give 9.5.
        Assert.Equal(7f, hit.Distance, 3);
    }

    [Fact]
    public void Scenery_placed_after_its_collider_was_added_stays_static_and_a_later_move_is_followed()
    {
        var e = NewEngine();
        var posts = new List<CapsuleCollider>();
        for (int i = 0; i < 20; i++)
        {
            var o = e.CreateObject("post" + i);
            var c = o.AddComponent<CapsuleCollider>();
            o.Pose.Position = new Vec3(i * 3, 1, 10); // placed after the component, as set-up code often does
            posts.Add(c);
        }
        e.Step(0.02f);
        // Moving an object between adding its collider and the first step counts as placing it, so
        // none of the posts is treated as a moving one.
        Assert.Equal(20, e.Physics.StaticColliderCount);

        posts[4].Object.Pose.Position = new Vec3(0, 1, 5); // something moves it in play
        e.Step(0.02f);
        // A move after that first step takes this one post out of the static count; the others
        // stay in it.
        Assert.Equal(19, e.Physics.StaticColliderCount);
        Assert.True(e.Physics.Raycast(new Vec3(0, 1, 0), Vec3.Forward, out var hit, 20f));
        Assert.Same(posts[4], hit.Collider);
        // The moved post now stands in front of post 0, which is on the same ray at z = 10, so a
        // stale position would return the wrong collider.
        Assert.Equal(4.5f, hit.Distance, 3);
        e.Physics.ValidateTrees();
    }

    [Fact]
    public void Changed_settings_of_static_scenery_show_within_a_few_steps_or_at_once_on_request()
    {
        var e = NewEngine();
        var walls = new List<BoxCollider>();
        // The walls are 4 m apart along x, so the ray along z can meet wall 0 and no other. The
        // large number makes the spreading of checks over several steps matter.
        for (int i = 0; i < 300; i++)
            walls.Add(Box(e, "wall" + i, new Vec3(i * 4, 0, 10), Vec3.One));
        e.Step(0.02f);
        Assert.True(e.Physics.Raycast(Vec3.Zero, Vec3.Forward, out var hit, 20f));
        Assert.Equal(9.5f, hit.Distance, 3);

        walls[0].size = new Vec3(1, 1, 5);
        // Brings the changed size in at once: half of 5 in front of z = 10 gives 7.5.
        e.Physics.SyncTransforms();
        Assert.True(e.Physics.Raycast(Vec3.Zero, Vec3.Forward, out hit, 20f));
        Assert.Equal(7.5f, hit.Distance, 3);

        walls[0].isTrigger = true;
        walls[0].Object.Layer = 3;
        // Static settings are looked at a limited number per step, so it can take this many steps
        // to reach them all. The + 1 makes up for the division rounding down: at 64 a step, 300 /
        // 64 is 4, which would cover just 256 walls, while 5 steps cover 320.
        int steps = 300 / PhysicsWorld.StaticSettingsPerStep + 1;
        for (int i = 0; i < steps; i++)
            e.Step(0.02f);
        Assert.False(e.Physics.Raycast(Vec3.Zero, Vec3.Forward, out _, 20f));
        // Needs both the new layer in the mask and triggers asked for, so a hit here shows that
        // both changes arrived.
        Assert.True(e.Physics.Raycast(Vec3.Zero, Vec3.Forward, out hit, 20f, LayerMask.GetMask(3), TriggerQuery.Collide));
        Assert.Same(walls[0], hit.Collider);
    }

    [Fact]
    public void Switched_off_and_destroyed_colliders_leave_the_queries()
    {
        var e = NewEngine();
        var wall = Box(e, "wall", new Vec3(0, 0, 5), Vec3.One);
        Assert.True(e.Physics.Linecast(Vec3.Zero, new Vec3(0, 0, 10)));
        wall.Enabled = false;
        // Switching a collider or its object off or on is expected to show in the next query, with
        // no step between.
        Assert.False(e.Physics.Linecast(Vec3.Zero, new Vec3(0, 0, 10)));
        wall.Enabled = true;
        Assert.True(e.Physics.Linecast(Vec3.Zero, new Vec3(0, 0, 10)));
        wall.Object.SetActive(false);
        Assert.False(e.Physics.Linecast(Vec3.Zero, new Vec3(0, 0, 10)));
        // Made active again before it is destroyed, so that the final miss comes from the
        // destruction and not from the object being off. The step after Destroy lets the removal
        // take effect before the check.
        wall.Object.SetActive(true);
        e.Destroy(wall.Object);
        e.Step(Frame);
        Assert.False(e.Physics.Linecast(Vec3.Zero, new Vec3(0, 0, 10)));
        Assert.Equal(0, e.Physics.ColliderCount);
    }

    [Fact]
    public void Copies_of_a_stored_template_collide_as_the_template_says_and_the_template_does_not()
    {
        var e = NewEngine();
        Ground(e);
        var template = e.CreateStored("crate");
        var box = template.AddComponent<BoxCollider>();
        box.size = new Vec3(2, 2, 2);
        template.AddComponent<RigidBody>().drag = 1f;
        // Components on a stored template hold settings for its copies but do not join the world,
        // so the count stays at the ground alone.
        Assert.Equal(1, e.Physics.ColliderCount); // the ground only

        var copy = e.Instantiate(template, new Vec3(0, 5, 10), Quat.Identity);
        Assert.Equal(2, e.Physics.ColliderCount);
        Assert.Equal(new Vec3(2, 2, 2), copy.GetComponent<BoxCollider>()!.size);
        Assert.Equal(1f, copy.GetComponent<RigidBody>()!.drag);
        Run(e, 3f);
        // A 2 m cube at rest on the ground has its centre at 1. Its near face is then at 10 - 1 =
        // 9 for the ray below, with one decimal of tolerance for settling.
        Assert.Equal(1f, copy.Pose.Position.Y, 1);
        Assert.True(e.Physics.Raycast(new Vec3(0, 1, 0), Vec3.Forward, out var hit, 20f));
        Assert.Equal(9f, hit.Distance, 1);
    }

    [Fact]
    public void All_colliders_of_an_object_and_its_children()
    {
        var e = NewEngine();
        var agent = e.CreateObject("agent");
        var body = agent.AddComponent<CapsuleCollider>();
        var head = Sphere(e, "head", new Vec3(0, 1.6f, 0), 0.2f, parent: agent.Pose);
        var arm = Box(e, "arm", new Vec3(0.4f, 1.2f, 0), new Vec3(0.1f, 0.6f, 0.1f), parent: head.Pose);
        var hidden = Box(e, "holster", Vec3.Zero, Vec3.One, parent: agent.Pose);
        hidden.Object.SetActive(false);
        Box(e, "elsewhere", Vec3.Zero, Vec3.One);

        // The object's own collider comes first, then each child followed by its own children, so
        // the arm under the head is found too. The inactive holster is left out unless asked for,
        // and the box outside the agent is in neither result.
        Assert.Equal([body, head, arm], PhysicsWorld.GetColliders(agent));
        Assert.Equal(4, PhysicsWorld.GetColliders(agent, includeInactive: true).Length);
    }
}
