using Ridgeline.CameraRig;
using Ridgeline.Core;

namespace Ridgeline.Tests.CameraRig;

public class WorldPropsTests
{
    [Theory]
    [InlineData(true, false, true, 1f)]
    [InlineData(true, false, true, -1f)]
    [InlineData(false, true, false, 0.5f)]
    [InlineData(true, true, true, 0f)]
    public void A_wheel_turns_by_its_angle_every_frame_about_its_axes_in_order(bool x, bool y, bool z, float direction)
    {
        var e = new Engine(new EngineOptions { RethrowExceptions = true });
        WheelMover w;
        using (e.BeginBuild())
        {
            w = e.CreateObject("Wheel").AddComponent<WheelMover>();
            w.X = x;
            w.Y = y;
            w.Z = z;
            w.direction = direction;
        }
        // Built up separately from the wheel's own code. Multiplying on the right makes each turn
        // act about axes already tilted by the earlier ones, so in the rows with both x and z a
        // wheel that applied z first would end in a different pose.
        var expected = Quat.Identity;
        float a = w.turnSpeed * direction;
        for (int frame = 0; frame < 3; frame++)
        {
            // Frame length does not matter: the angle is per frame.
            e.Step(frame == 1 ? 0.1f : 0.01f);
            if (x)
                expected *= Quat.Euler(a, 0f, 0f);
            if (y)
                expected *= Quat.Euler(0f, a, 0f);
            if (z)
                expected *= Quat.Euler(0f, 0f, a);
        }
        Assert.True(Quat.Angle(expected, w.Pose.Rotation) < 0.01f, $"{expected} vs {w.Pose.Rotation}");
    }

    /// <summary>
    /// The ground's top face lies at y = 0 (centre -0.5 plus half its thickness of 1), and the
    /// dog's pose starts at 1, half its mover's height. The target is a bare pose without a
    /// collider, so tests can put it anywhere and nothing blocks the walk.
    /// </summary>
    private static (Engine E, PlayerFollower F, SceneObject Target, ClipAnimationPlayer Clips) Follower(Vec3 targetAt)
    {
        var e = new Engine(new EngineOptions { RethrowExceptions = true });
        PlayerFollower f;
        SceneObject target;
        ClipAnimationPlayer clips;
        using (e.BeginBuild())
        {
            var ground = e.CreateObject("Ground");
            var g = ground.AddComponent<BoxCollider>();
            g.size = new Vec3(400f, 1f, 400f);
            g.center = new Vec3(0f, -0.5f, 0f);
            target = e.CreateObject("Player");
            target.Pose.Position = targetAt;
            var dog = e.CreateObject("Dog");
            dog.Pose.Position = new Vec3(0f, 1.0f, 0f);
            var mover = dog.AddComponent<CharacterMover>();
            mover.height = 2f;
            mover.radius = 0.4f;
            clips = dog.AddComponent<ClipAnimationPlayer>();
            f = dog.AddComponent<PlayerFollower>();
            f.targetPlayer = target.Pose;
            f.Idle = new AnimClip("Idle", 1f);
            f.Walk = new AnimClip("Walk", 0.5f);
        }
        return (e, f, target, clips);
    }

    [Fact]
    public void The_follower_waits_out_of_range_walks_at_ten_times_its_factor_and_latches_idle_when_close()
    {
        var (e, f, target, clips) = Follower(new Vec3(0f, 1f, 25f));
        for (int i = 0; i < 30; i++)
            e.Step(0.02f);
        Assert.Equal(new Vec3(0f, 1f, 0f), f.Pose.Position); // not even gravity
        Assert.Equal("Idle", clips.CurrentClip!.Name);

        // Within range: it walks straight at the target, 60 units a second with the default factor.
        target.Pose.Position = new Vec3(0f, 1f, 40f);
        // The 25 units above were out of the default range; 60 takes in the new distance of 40.
        f.followRange = 60;
        for (int i = 0; i < 10; i++)
            e.Step(0.02f);
        Assert.Equal("Walk", clips.CurrentClip!.Name);
        // Only the ground speed is compared, as the vertical part of the direction is not part of
        // the walk.
        Assert.InRange((f.MoveDirection with { Y = 0f }).Magnitude, 59.9f, 60.1f);
        // Ten steps of 0.02 s at 60 units a second cover 12 units at most; the lower bound leaves
        // room for two steps without movement.
        Assert.InRange(f.Pose.Position.Z, 9f, 12.5f);

        // At 1.2 units a step, 40 steps could cover 48 units, more than the whole way, so the loop
        // runs out only if the follower fails to arrive.
        for (int i = 0; i < 40 && !f.IsNear; i++)
            e.Step(0.02f);
        Assert.True(f.IsNear);
        Assert.Equal("Idle", clips.CurrentClip!.Name);
        var at = f.Pose.Position;
        // 15 units is well inside followRange, so only the latched IsNear keeps the follower from
        // setting off again.
        target.Pose.Position = at + new Vec3(0f, 0f, 15f); // it stays for good
        for (int i = 0; i < 20; i++)
            e.Step(0.02f);
        Assert.Equal(at, f.Pose.Position);
    }

    /// <summary>Every physics step logs the distance to the target as it is then, whether or not anything moved.</summary>
    [Fact]
    public void The_follower_logs_the_distance_every_step_as_it_changes()
    {
        var (e, _, target, _) = Follower(new Vec3(0f, 1f, 25f));
        var log = new MemoryLogSink();
        e.Log.AddSink(log);
        e.Step(0.02f);
        e.Step(0.02f);
        target.Pose.Position = new Vec3(0f, 1f, 30f);
        e.Step(0.02f);
        target.Pose.Position = new Vec3(0f, 1f, 25f);
        e.Step(0.02f);
        // Follower and target share the same height and x, so the distance is simply the target's
        // z. Reading 30 and then 25 again also shows that the follower itself stood still.
        Assert.Equal(["Distance: 25", "Distance: 25", "Distance: 30", "Distance: 25"], log.Lines.Where(l => l.StartsWith("Distance: ", StringComparison.Ordinal)));
    }

    // d measured from the follower's centre: it follows while 3 < d <= its range, and latches
    // near on a step that does not follow with d <= 5.
    [Theory]
    [InlineData(20f, 20, "Walk", false)]
    [InlineData(20.5f, 20, "Idle", false)]
    [InlineData(3.2f, 20, "Walk", false)]
    [InlineData(2.9f, 20, "Idle", true)]
    [InlineData(4.8f, 4, "Idle", true)] // past a short range but within 5: near at once
    [InlineData(5.2f, 4, "Idle", false)]
    public void The_follower_follows_and_latches_at_its_thresholds(float distance, int range, string clip, bool near)
    {
        var (e, f, _, clips) = Follower(new Vec3(0f, 1f, distance));
        f.followRange = range;
        // The first following step finds the mover not yet grounded: it only falls onto the ground.
        e.Step(0.02f);
        e.Step(0.02f);
        Assert.Equal(clip, clips.CurrentClip!.Name);
        Assert.Equal(clip == "Walk" ? ClipWrapMode.Once : near ? ClipWrapMode.Once : ClipWrapMode.Loop, clips.wrapMode);
        Assert.Equal(near, f.IsNear);
        Assert.Equal(clip == "Walk", f.Pose.Position.Z > 0.5f);
    }

    [Fact]
    public void The_follower_turns_a_tenth_a_step_per_step_length_and_falls_under_its_gravity_in_the_air()
    {
        // The target straight to the right: each 0.02 s step turns 0.2 of the rest of the way there.
        var (e, f, target, _) = Follower(new Vec3(10f, 1f, 0f));
        var log = new MemoryLogSink();
        e.Log.AddSink(log);
        e.Step(0.02f);
        Assert.Equal(0.2f * 90f, f.Pose.EulerAngles.Y, 1);
        Assert.Equal(["Distance: 10", "InSide Outer IF"], log.Lines); // not grounded yet
        log.Lines.Clear();
        e.Step(0.02f);
        Assert.Equal((1f - 0.8f * 0.8f) * 90f, f.Pose.EulerAngles.Y, 1);
        Assert.Equal(3, log.Lines.Count);
        Assert.Equal(["InSide Outer IF", "Inside Inner IF"], log.Lines.Skip(1));

        // Off a ledge: horizontal speed kept, downward speed growing by gravity every second.
        f.Pose.Position = new Vec3(0f, 30f, 0f);
        target.Pose.Position = new Vec3(0f, 30f, 12f);
        e.Step(0.02f);
        float vy = f.MoveDirection.Y;
        log.Lines.Clear();
        e.Step(0.02f);
        Assert.DoesNotContain("Inside Inner IF", log.Lines);
        Assert.Contains("InSide Outer IF", log.Lines);
        Assert.Equal(vy - f.gravity * 0.02f, f.MoveDirection.Y, 3);
    }
}
