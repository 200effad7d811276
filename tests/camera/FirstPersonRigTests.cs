using Ridgeline.CameraRig;
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.CameraRig;

[Collection(GameStatics.Name)]
public class FirstPersonRigTests
{
    [Theory]
    [InlineData(370f, -25f, 85f, 10f)]
    [InlineData(-370f, -25f, 85f, -10f)]
    [InlineData(350f, -25f, 85f, 85f)] // not read as -10
    [InlineData(-30f, -25f, 85f, -25f)]
    [InlineData(40f, -25f, 85f, 40f)]
    [InlineData(725f, -360f, 360f, 5f)]
    [InlineData(-725f, -360f, 360f, -5f)]
    public void ClampAngle_wraps_by_the_signed_remainder_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, CameraControl.ClampAngle(angle, min, max), 4);

    [Theory]
    [InlineData(true)]  // the very first frame: game time 0
    [InlineData(false)] // later, with the time scale at 0
    public void A_frame_without_game_time_moves_no_camera_but_still_hands_on_the_weapon_dip_and_the_first_view_starts_at_the_eye(bool firstFrame)
    {
        var w = new RigWorld(settle: firstFrame ? 0 : 60);
        if (!firstFrame)
            w.Engine.Time.TimeScale = 0f;
        var pivotAt = new Vec3(5f, 6f, 7f);
        var tilt = Quat.Euler(0f, 0f, 10f);
        w.Pivot.Position = pivotAt;
        w.Camera.LocalRotation = tilt;
        w.Kit.Player.Pose.Position += new Vec3(3f, 0f, 0f);
        w.Kit.Aim.jumpAmount = 99f;
        var cameraAt = w.Camera.LocalPosition;

        w.Run(1);

        if (firstFrame)
        {
            // Nothing has been drawn yet: the view starts at the eye of the player where the level put it.
            var eye = w.PlayerPosition + Vec3.Up * w.Kit.Motor.eyeHeight;
            Assert.True(Vec3.Distance(eye, w.Pivot.Position) < 1e-4f);
            Assert.True(Vec3.Distance(eye, w.Camera.Position) < 1e-4f);
        }
        else
        {
            Assert.Equal(pivotAt, w.Pivot.Position);
            Assert.Equal(cameraAt, w.Camera.LocalPosition);
        }
        Assert.True(Quat.Angle(tilt, w.Camera.LocalRotation) < 1e-3f);
        Assert.NotEqual(99f, w.Kit.Aim.jumpAmount);

        // With time running again the camera goes back to the player's eye.
        w.Engine.Time.TimeScale = 1f;
        w.Run(30);
        Assert.True(RigWorld.Horizontal(w.Pivot.Position, w.PlayerPosition) < 0.05f);
        Assert.True(Vec3.Distance(w.Rig.camPos, w.Camera.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(30, false, 32f)] // the first second of the level
    [InlineData(90, false, 4f)]  // the aim controller's roll return speed
    [InlineData(90, true, 2f)]   // its swim roll return speed
    public void The_view_eases_back_to_level_at_the_return_speed_of_the_moment(int settle, bool underwater, float rate)
    {
        var w = new RigWorld(settle: settle);
        w.Rig.viewUnderwater = underwater;
        w.Camera.LocalRotation = Quat.Euler(0f, 0f, 10f);
        w.Run(1);
        float roll = Maths.DeltaAngle(0f, w.Camera.LocalEulerAngles.Z);
        Assert.Equal(10f * (1f - w.Dt * rate), roll, 2);
    }

    [Theory]
    [InlineData(0.4f, 0f, 0f, 0f, 0f, 0f, -0.5f, 0f)]   // the animation's x turns the yaw...
    [InlineData(0f, 0.4f, 0f, 0f, 0f, -0.5f, 0f, 0f)]   // ...and its y the pitch
    [InlineData(0f, 0f, 0.4f, 0f, 0f, 0f, 0f, -0.5f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f, -0.2f)]     // full lean: 3 × dt × 4
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f, 0f, -0.08f)]    // strafing right: walk strafe roll 1.2 × dt × 4
    public void First_person_angles_take_the_bob_the_lean_and_the_strafe_each_frame(
        float animX, float animY, float animZ, float lean, float side, float pitch, float yaw, float roll)
    {
        var w = new RigWorld(settle: 90);
        w.Probe.beforeRig = () =>
        {
            w.Kit.ViewAnimations.cameraAngleAnim = new Vec3(animX, animY, animZ);
            w.Kit.Motor.leanAmount = lean;
            w.Kit.Motor.sideMove = side;
            w.Kit.Aim.side = 0f;
        };
        w.Camera.LocalRotation = Quat.Identity;
        w.Run(1);
        Vec3 e = w.Camera.LocalEulerAngles;
        Assert.Equal(pitch, Maths.DeltaAngle(0f, e.X), 3);
        Assert.Equal(yaw, Maths.DeltaAngle(0f, e.Y), 3);
        Assert.Equal(roll, Maths.DeltaAngle(0f, e.Z), 3);
    }

    [Fact]
    public void A_landing_dips_the_weapon_down_for_half_the_window_then_back_up_then_not_at_all()
    {
        // The level starts with the player standing: a window opens at once.
        var w = new RigWorld(configure: k => k.ViewCamera.movingTime = -16f, settle: 0);
        var samples = new List<(float Now, float Dip)>();
        w.Probe.afterRig = () => samples.Add((w.Now, w.Kit.Aim.jumpAmount));
        w.Run(40);
        AssertDipShape(samples, 0f, 0.35f);

        // A jump opens the next window when the player is down again.
        samples.Clear();
        w.Held.Keys.Add(Key.Space);
        w.Run(1);
        w.Held.Keys.Remove(Key.Space);
        float landed = -1f;
        w.Probe.afterRig = () =>
        {
            if (landed < 0f && !w.Kit.Motor.jumping && w.Kit.Motor.grounded)
                landed = w.Now;
            samples.Add((w.Now, w.Kit.Aim.jumpAmount));
        };
        w.Run(120);
        Assert.True(landed > 0f);
        samples.RemoveAll(s => s.Now < landed);
        AssertDipShape(samples, landed, 0.35f);
    }

    private static void AssertDipShape(List<(float Now, float Dip)> samples, float start, float window)
    {
        // Not aiming: the weapon takes 0.3 of the dip value, which moves by dt a frame.
        float min = 0f;
        for (int i = 1; i < samples.Count; i++)
        {
            var (now, dip) = samples[i];
            float change = dip - samples[i - 1].Dip;
            if (now <= start + window * 0.5f)
                Assert.True(change < 0f, $"still going down at {now}");
            else if (now < start + window)
                Assert.True(change > 0f, $"coming back up at {now}");
            else
                Assert.Equal(0f, dip);
            if (now < start + window)
                Assert.InRange(MathF.Abs(change), 0.3f / 60f - 1e-4f, 0.3f / 60f + 1e-4f);
            min = MathF.Min(min, dip);
        }
        float frame = 1f / 60f;
        Assert.InRange(min, -0.3f * (window * 0.5f + frame), -0.3f * (window * 0.5f - frame));
    }

    [Theory]
    [InlineData(true)]  // by the kit's scripted mover, which stamps movingTime
    [InlineData(false)] // by hand: the camera eases after the player as usual
    public void For_three_quarters_of_a_second_after_a_scripted_move_the_camera_keeps_up_without_lag_and_no_dip(bool scripted)
    {
        ScriptedPlayerMover? mover = null;
        var w = new RigWorld(configure: k =>
        {
            mover = k.Player.Engine.CreateObject("Mover").AddComponent<ScriptedPlayerMover>();
            mover.player = k.Player;
            mover.triggerRadius = 0f;
        });
        Assert.Equal(w.Rig.camSmoothSpeed, w.Rig.lerpSpeedAmt);

        // Up in the air, so the landing opens a dip window inside the 0.75 s.
        var to = new Vec3(12f, 3.05f, 4f);
        if (scripted)
            mover!.MovePlayer(to, Quat.Identity);
        else
            w.Kit.Player.Pose.Position = to;
        float movedAt = w.Now;

        float worstLag = 0f, strongestDip = 0f;
        var lerps = new List<float>();
        w.Probe.afterRig = () =>
        {
            if (w.Now < movedAt + 0.75f)
            {
                worstLag = MathF.Max(worstLag, RigWorld.Horizontal(w.Pivot.Position, w.PlayerPosition));
                strongestDip = MathF.Max(strongestDip, MathF.Abs(w.Kit.Aim.jumpAmount));
                if (scripted)
                    Assert.Equal(0f, w.Rig.lerpSpeedAmt);
            }
            else
            {
                lerps.Add(w.Rig.lerpSpeedAmt);
            }
        };
        w.Run(90);

        if (scripted)
        {
            Assert.Equal(movedAt, w.Rig.movingTime);
            Assert.True(worstLag < 1e-3f, $"lagged {worstLag}");
            Assert.Equal(0f, strongestDip);
            // Then the smoothing time climbs back by at most dt a frame.
            Assert.True(lerps[0] <= w.Dt + 1e-6f);
            for (int i = 1; i < lerps.Count; i++)
                Assert.InRange(lerps[i] - lerps[i - 1], 0f, w.Dt + 1e-6f);
            Assert.Equal(w.Rig.camSmoothSpeed, lerps[^1]);
        }
        else
        {
            Assert.True(worstLag > 1f, $"lagged only {worstLag}");
            Assert.True(strongestDip > 0.01f);
        }
    }

    [Theory]
    [InlineData(true)]  // the rig found the shifter at its set-up
    [InlineData(false)] // a shifter it does not know about
    public void Right_after_a_world_recentring_the_camera_jumps_to_the_player_instead_of_sweeping(bool known)
    {
        var w = new RigWorld(configure: k =>
        {
            k.Player.Pose.Position = new Vec3(28f, 1.05f, 0f);
            if (known)
                k.Player.AddComponent<WorldOriginShifter>().threshold = 30f;
        });
        var shifter = w.Kit.Player.GetComponent<WorldOriginShifter>() ?? w.Kit.Player.AddComponent<WorldOriginShifter>();
        shifter.threshold = 30f;

        // Walk right across the threshold; the rig sees the moved world on the frame after.
        w.Held.Keys.Add(Key.D);
        Assert.True(w.Host.RunUntil(() => shifter.shiftCount == 1, 120));
        float walkingLag = RigWorld.Horizontal(w.Pivot.Position, w.PlayerPosition); // both moved with the world
        w.Run(1);
        float lag = RigWorld.Horizontal(w.Pivot.Position, w.PlayerPosition);
        if (known)
            Assert.True(lag < 0.5f && walkingLag < 0.5f, $"lagged {lag} after, {walkingLag} before");
        else
            Assert.True(lag > 20f, $"lagged only {lag}");
    }

    [Fact]
    public void A_player_carried_by_something_other_than_its_usual_parent_is_followed_tightly()
    {
        SceneObject? lift = null;
        var w = new RigWorld(buildMore: e => lift = e.CreateObject("Lift"));
        Assert.Equal(0.075f, w.Rig.lerpSpeedAmt);
        w.Kit.Player.Pose.SetParent(lift!.Pose);
        w.Run(30);
        Assert.Equal(0.01f, w.Rig.lerpSpeedAmt, 5);
        w.Kit.Player.Pose.SetParent(null);
        w.Run(30);
        Assert.Equal(0.075f, w.Rig.lerpSpeedAmt, 5);
    }

    [Fact]
    public void The_extra_camera_angles_are_cleared_when_the_camera_animation_has_played_out()
    {
        AnimStateMachine? anim = null;
        var w = new RigWorld(configure: k =>
        {
            var controller = new AnimController("Camera");
            controller.AddState("Idle", 1f);
            controller.AddState("Kick", 0.5f, loop: false);
            anim = k.Camera.GetComponent<AnimStateMachine>();
            anim!.controller = controller;
        });
        anim!.Play("Kick");
        var kick = new Vec3(-0.5f, 0.2f, 0.1f);
        w.Rig.CameraAnglesAnim = kick;
        bool clearedEarly = false;
        w.Probe.afterRig = () => clearedEarly |= anim.GetCurrentStateInfo(0).NormalizedTime <= 0.99f && w.Rig.CameraAnglesAnim != kick;
        w.Run(25);
        Assert.Equal(kick, w.Rig.CameraAnglesAnim);
        w.Run(10);
        Assert.False(clearedEarly);
        Assert.Equal(Vec3.Zero, w.Rig.CameraAnglesAnim);
    }

    [Theory]
    [InlineData(0.4f, 0f, 0f, 0.4f, 0f)]   // leaning right moves the eye right
    [InlineData(-0.3f, 0f, 0f, -0.3f, 0f)]
    [InlineData(0f, 0.1f, 0.2f, 0.25f, 0.6f)] // the view bob: the animation times the bob amount (2.5, 3)
    [InlineData(0.2f, -0.1f, -0.1f, -0.05f, -0.3f)]
    public void The_first_person_eye_goes_with_the_lean_and_the_view_bob(float lean, float animX, float animY, float right, float up)
    {
        var w = new RigWorld(settle: 30);
        w.Probe.beforeRig = () =>
        {
            w.Kit.Motor.leanPosition = lean;
            w.Kit.ViewAnimations.cameraPositionAnim = new Vec3(animX, animY, 0f);
            w.Kit.Aim.cameraPositionBobAmount = new Vec2(2.5f, 3f);
        };
        w.Run(60);
        Vec3 eye = w.Camera.Position - w.PlayerPosition;
        Assert.Equal(right, Vec3.Dot(eye, w.Kit.Player.Pose.Right), 3);
        Assert.Equal(w.Kit.Motor.eyeHeight + up, eye.Y, 3);
        Assert.Equal(w.Rig.camPos, w.Pivot.Position);
    }

    [Theory]
    [InlineData(false, false, 1f, 1f, 0f, -0.08f)]    // walking and strafing right: walk strafe roll 1.2 × dt × 4
    [InlineData(true, false, 1f, 1f, 0f, -0.1667f)]   // sprinting: sprint strafe roll 2.5
    [InlineData(false, false, 1f, 0f, 1f, 0.08f)]     // the weapon swung right: look roll −100 × 0.012
    [InlineData(false, false, 0.5f, 0f, 1f, 0.025f)]  // slow motion: (1 − 0.5) × −500 × 0.003, at half the frame time
    [InlineData(true, false, 0.5f, 0f, 1f, 0.05f)]    // sprinting in slow motion: (1 − 0.5) × −1000 × 0.003
    [InlineData(false, true, 1f, 0f, 1f, 0.0667f)]    // under water: −100 × 0.02, easing back at 2
    public void First_person_roll_takes_the_strafe_and_look_roll_of_the_moment(bool sprinting, bool underwater, float timeScale, float side, float aimSide, float roll)
    {
        var w = new RigWorld(settle: 90);
        w.Rig.viewUnderwater = underwater;
        w.Engine.Time.TimeScale = timeScale;
        w.Probe.beforeRig = () =>
        {
            w.Kit.ViewAnimations.cameraAngleAnim = Vec3.Zero;
            w.Kit.Motor.sprinting = sprinting;
            w.Kit.Motor.leanAmount = 0f;
            w.Kit.Motor.sideMove = side;
            w.Kit.Aim.side = aimSide;
        };
        w.Camera.LocalRotation = Quat.Identity;
        w.Run(1);
        Assert.Equal(roll, Maths.DeltaAngle(0f, w.Camera.LocalEulerAngles.Z), 3);
    }
}
