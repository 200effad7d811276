/*
 * Exercises scene switching, object and component lookup, copying, and the link between local and
 * world poses. Each test builds its own Engine and calls Step where a change takes effect only as
 * a frame runs, such as a queued scene switch or a destroyed object. Marker is the probe
 * component: its public fields, private state and creation counter show what a copy takes over and
 * what it starts afresh. That static counter is the one thing the tests share, so it is compared
 * before and after a copy, not against a fixed total.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core;

public class SceneTests
{
    private sealed class Marker : Component
    {
        public static int Created;
        public SceneObject? Target;
        public Marker? Peer;
        public SceneObject[] Targets = [];
        public List<Pose> Poses = [];
        public float Speed = 1f;
        /// <summary>
        /// Private on purpose: the copy test sets it to 99 on the template and expects this initial
        /// 5 on the copy.
        /// </summary>
        private int _hidden = 5;

        public int Hidden => _hidden;
        public void SetHidden(int v) => _hidden = v;
        protected override void OnCreate() => Created++;
    }

    [Fact]
    public void A_switch_happens_at_the_end_of_the_frame_and_only_survivors_carry_over()
    {
        var e = new Engine();
        e.RegisterScene("A", en =>
        {
            en.CreateObject("a-only");
            var keep = en.CreateObject("keeper");
            // Marked before the child exists, yet the child survives too, so keeping an object
            // covers what is parented to it later.
            en.KeepAcrossScenes(keep);
            en.CreateObject("keeper-child", keep.Pose);
        });
        e.RegisterScene("B", en => en.CreateObject("b-only"));
        Assert.True(e.LoadSceneNow("A"));
        Assert.Equal("A", e.SceneName);

        Assert.True(e.LoadScene("B"));
        Assert.NotNull(e.Find("a-only")); // still there until the frame ends
        e.Step(0.02f);
        Assert.Equal("B", e.SceneName);
        Assert.Null(e.Find("a-only"));
        Assert.NotNull(e.Find("keeper"));
        Assert.NotNull(e.Find("keeper-child"));
        Assert.NotNull(e.Find("b-only"));
        // The helper runs one more frame, the first in B, and that frame must still read zero: the
        // switch restarts the level clock, and the earlier 0.02 s does not count.
        Assert.Equal(0f, e.TimeSinceLoadAfterOneFrame());
    }

    [Fact]
    public void An_unknown_scene_is_logged_once_and_the_current_scene_stays()
    {
        var sink = new MemoryLogSink();
        var e = new Engine(new EngineOptions { Log = new DebugLog(sink) });
        e.RegisterScene("A", en => en.CreateObject("a"));
        e.LoadSceneNow("A");
        Assert.False(e.LoadScene("Nowhere"));
        // A frame has to pass here, or a switch wrongly queued for its end would go unnoticed; it
        // also shows that the failure is not logged again.
        e.Step(0.02f);
        Assert.Equal("A", e.SceneName);
        Assert.NotNull(e.Find("a"));
        Assert.Single(sink.Lines);
        Assert.Contains("Nowhere", sink.Lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Tag_searches_follow_retagging_copies_and_destruction_in_creation_order()
    {
        var e = new Engine();
        var objects = Enumerable.Range(0, 6).Select(i => e.CreateObject($"O{i}")).ToArray();
        // Tagged in the order 4, 1, 3, so that results sorted by time of tagging would differ from
        // the expected creation order.
        objects[4].Tag = "Flesh";
        objects[1].Tag = "Flesh";
        objects[3].Tag = "Flesh";
        Assert.Equal(["O1", "O3", "O4"], e.FindAllWithTag("Flesh").Select(o => o.Name));
        objects[3].Tag = "Dead";
        Assert.Equal(["O1", "O4"], e.FindAllWithTag("Flesh").Select(o => o.Name));
        Assert.Same(objects[3], e.FindWithTag("Dead"));
        var copy = e.Instantiate(objects[1]);
        Assert.Equal("Flesh", copy.Tag);
        Assert.Equal(3, e.FindAllWithTag("Flesh").Count);
        e.Destroy(objects[1]);
        e.Step(1f / 60f);
        // O1 is gone after the step and O3 is now tagged Dead; the copy comes last because it was
        // created last.
        Assert.Equal([objects[4], copy], e.FindAllWithTag("Flesh"));
        Assert.Empty(e.FindAllWithTag("Nobody"));
        Assert.Null(e.FindWithTag("Nobody"));
    }

    [Fact]
    public void Find_sees_active_objects_only()
    {
        var e = new Engine();
        var a = e.CreateObject("Target");
        a.Tag = "Soldier";
        var b = e.CreateObject("Target");
        b.Tag = "Soldier";
        // Switches off the older of two equal matches, so a search that ignored activity would
        // return it first.
        a.SetActive(false);
        Assert.Same(b, e.Find("Target"));
        Assert.Same(b, e.FindWithTag("Soldier"));
        Assert.Equal([b], e.FindAllWithTag("Soldier"));
        b.SetActive(false);
        Assert.Null(e.Find("Target"));
        Assert.Empty(e.FindAllWithTag("Soldier"));
    }

    [Fact]
    public void Components_are_found_in_the_scene_on_objects_and_in_children()
    {
        var e = new Engine();
        var root = e.CreateObject("root");
        var mid = e.CreateObject("mid", root.Pose);
        var leaf = e.CreateObject("leaf", mid.Pose);
        var m = leaf.AddComponent<Marker>();
        Assert.Same(m, root.GetComponentInChildren<Marker>());
        Assert.Same(m, e.FindComponent<Marker>());
        Assert.Null(root.GetComponent<Marker>());
        Assert.Same(m, leaf.GetComponentInParent<Marker>());
        // Only the middle object is switched off. The leaf's own setting is untouched, but an
        // inactive ancestor hides its components from searches unless includeInactive is given.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(m, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Null(e.FindComponent<Marker>());
    }

    [Fact]
    public void A_copy_takes_public_settings_points_inner_references_at_itself_and_leaves_outer_ones()
    {
        var e = new Engine();
        var outside = e.CreateObject("outside");
        var template = e.CreateStored("soldier");
        var gun = e.CreateStored("gun", template.Pose);
        gun.Pose.LocalPosition = new Vec3(0.3f, 1.2f, 0.5f);
        var m = template.AddComponent<Marker>();
        var gm = gun.AddComponent<Marker>();
        m.Target = gun;
        m.Peer = gm;
        m.Targets = [gun, outside];
        m.Poses = [gun.Pose];
        m.Speed = 4f;
        m.SetHidden(99);
        Assert.Null(e.Find("soldier")); // stored objects are never found

        // Read after the template is built, so the difference counts just the copy's two markers,
        // one on the soldier and one on the gun.
        int createdBefore = Marker.Created;
        var copy = e.Instantiate(template, new Vec3(10, 0, 5), Quat.Euler(0, 90, 0));
        Assert.Equal(createdBefore + 2, Marker.Created);
        var cm = copy.GetComponent<Marker>()!;
        var cgun = copy.Pose.Find("gun")!.Object;
        Assert.Same(cgun, cm.Target);
        Assert.Same(cgun.GetComponent<Marker>(), cm.Peer);
        // The array mixes both kinds of reference: the gun inside the template becomes the copy's
        // gun, while the outside object stays the same one.
        Assert.Equal([cgun, outside], cm.Targets);
        // The copy needs an array of its own, or changing one soldier's targets would change the
        // other's.
        Assert.NotSame(m.Targets, cm.Targets);
        Assert.Same(cgun.Pose, cm.Poses[0]);
        Assert.Equal(4f, cm.Speed);
        Assert.Equal(5, cm.Hidden); // run-time state starts fresh
        // The gun keeps its local offset under the turned copy: (0.3, 1.2, 0.5) yawed 90°.
        var p = cgun.Pose.Position;
        // A 90° yaw takes (x, y, z) to (z, y, -x), so the offset becomes (0.5, 1.2, -0.3); adding
        // the copy's position (10, 0, 5) gives (10.5, 1.2, 4.7).
        Assert.Equal(10.5f, p.X, 4);
        Assert.Equal(1.2f, p.Y, 4);
        Assert.Equal(4.7f, p.Z, 4);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void World_and_local_poses_agree_through_a_parent_chain()
    {
        var e = new Engine();
        var parent = e.CreateObject("p");
        parent.Pose.Position = new Vec3(1, 2, 3);
        parent.Pose.Rotation = Quat.Euler(0, 90, 0);
        parent.Pose.LocalScale = new Vec3(2, 2, 2);
        var child = e.CreateObject("c", parent.Pose);
        child.Pose.LocalPosition = new Vec3(0, 0, 1);
        // Scale, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), yaws to (2, 0, 0),
        // and lands at (3, 2, 3).
        AssertClose(new Vec3(3, 2, 3), child.Pose.Position);
        AssertClose(Vec3.Right, child.Pose.Forward);

        child.Pose.Position = new Vec3(1, 2, 7);
        // The same steps undone: the world offset (0, 0, 4) turns back to (-4, 0, 0) and halves to
        // (-2, 0, 0).
        AssertClose(new Vec3(-2, 0, 0), child.Pose.LocalPosition);

        parent.Pose.Position = Vec3.Zero;
        // Moving the parent leaves the child's local position alone, so the child follows with its
        // world offset of (0, 0, 4).
        AssertClose(new Vec3(0, 0, 4), child.Pose.Position);

        var world = child.Pose.Position;
        child.Pose.SetParent(null);
        AssertClose(world, child.Pose.Position);
        Assert.True(child.Pose.IsChildOf(child.Pose));
        Assert.False(child.Pose.IsChildOf(parent.Pose));
        // A pose counts as its own child in IsChildOf, yet it cannot be made its own parent, which
        // would close a loop in the chain.
        Assert.Throws<InvalidOperationException>(() => parent.Pose.SetParent(parent.Pose));
    }

    /// <summary>
    /// Compares by distance because sines and cosines of a 90° turn leave small rounding errors
    /// that exact equality would reject.
    /// </summary>
    private static void AssertClose(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

internal static class SceneTestExtensions
{
    /// <summary>
    /// Not a plain read: it advances the engine by one frame, so calling it twice gives different
    /// situations.
    /// </summary>
    public static float TimeSinceLoadAfterOneFrame(this Engine e)
    {
        e.Step(0.02f);
        return e.Time.TimeSinceLevelLoad;
    }
}
