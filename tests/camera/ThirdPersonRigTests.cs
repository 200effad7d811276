using Ridgeline.CameraRig;
using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Tests.Kit;

namespace Ridgeline.Tests.CameraRig;

[Collection(GameStatics.Name)]
public class ThirdPersonRigTests
{
    // Without a sideways offset the camera stands straight back along the orbit, which makes distances easy to read.
    private static RigWorld Plain(Action<Engine>? buildMore = null, Action<KitPlayer>? configure = null, params int[] weapons) =>
        new(buildMore, k =>
        {
            k.ViewCamera.offset = Vec2.Zero;
            configure?.Invoke(k);
        }, 60, weapons);

    private static float CameraDistance(RigWorld w) => Vec3.Distance(w.Camera.Position, w.Rig.camPos);

    [Fact]
    public void A_press_in_first_person_enters_third_person_on_the_press_and_its_release_changes_nothing()
    {
        var w = Plain();
        w.Held.Keys.Add(Key.T);
        w.Run(1);
        Assert.True(w.Rig.thirdPersonActive);
        Assert.Equal(w.Now, w.Rig.tpPressTime);
        w.Held.Keys.Remove(Key.T);
        w.Run(60);
        Assert.True(w.Rig.thirdPersonActive);
        Assert.False(w.Rig.rotating);
        Assert.True(w.Kit.Look.thirdPerson);
    }

    [Theory]
    [InlineData(3, true, false)]   // a tap switches back to first person
    [InlineData(3, false, true)]   // ...unless first person is not allowed
    [InlineData(60, true, true)]   // a long hold orbits and its release leaves the view as it was
    public void In_third_person_a_tap_goes_back_to_first_person_and_a_long_hold_does_not(int holdFrames, bool allowFirstPerson, bool stillThird)
    {
        var w = Plain(configure: k => ((CameraControl)k.ViewCamera).allowFirstPerson = allowFirstPerson);
        w.EnterThirdPerson();
        bool orbited = false;
        w.Probe.afterRig = () => orbited |= w.Rig.rotating;
        w.Toggle(holdFrames);
        Assert.Equal(holdFrames > 12, orbited); // more than 0.2 s held
        Assert.False(w.Rig.rotating);
        w.Run(90);
        Assert.Equal(stillThird, w.Rig.thirdPersonActive);
        if (stillThird)
            return;

        // Back in first person: the look runs the pivot again, the sway is on, the eye is on the player.
        Assert.False(w.Kit.Look.thirdPerson);
        Assert.True(w.Kit.Sway.Enabled);
        Assert.True(Vec3.Distance(w.Pivot.Position, w.Rig.camPos) < 1e-4f);
        Assert.True(Vec3.Distance(w.Camera.Position, w.Rig.camPos) < 1e-4f);
        Assert.Equal(0f, w.Rig.zoomDistance);
        Assert.Equal(0f, w.Rig.currentDistance);
        Assert.True(w.Kit.Body.firstPersonSwitchTime > 0f);
    }

    [Fact]
    public void Switching_back_closes_in_on_the_head_and_hands_the_orbit_angles_to_the_look()
    {
        var w = Plain();
        w.EnterThirdPerson();
        w.Kit.Look.yaw = 40f;
        w.Kit.Look.pitch = -10f; // looking down, so the camera rises clear of the ground
        w.Run(60);
        Assert.Equal(6.5f, CameraDistance(w), 1);
        var distances = new List<float>();
        w.Probe.afterRig = () =>
        {
            // Along the ground: the height eases up to the head at the same time.
            if (w.Rig.thirdPersonActive)
                distances.Add(RigWorld.Horizontal(w.Camera.Position, w.Rig.camPos));
        };
        w.Toggle(2);
        w.Run(60);
        Assert.False(w.Rig.thirdPersonActive);
        for (int i = 1; i < distances.Count; i++)
            Assert.True(distances[i] <= distances[i - 1] + 1e-3f);
        Assert.True(distances[^1] < 1f);
        Assert.Equal(40f, w.Kit.Look.yaw, 1);
        Assert.Equal(-10f, w.Kit.Look.pitch, 1);
        var e = w.Pivot.EulerAngles;
        Assert.Equal(40f, e.Y, 1);
        Assert.Equal(10f, Maths.DeltaAngle(0f, e.X), 1);
    }

    [Theory]
    [InlineData(false, 0.45f)]
    [InlineData(true, 0.3f)] // sprinting
    public void Entry_starts_close_to_the_player_and_widens_toward_two_thirds_of_the_farthest_zoom(bool sprinting, float start)
    {
        var w = Plain();
        w.Probe.beforeRig = () => w.Kit.Motor.sprinting = sprinting;
        w.Held.Keys.Add(Key.T);
        w.Run(1);
        Assert.Equal(6.5f, w.Rig.zoomDistance, 4);
        float sdt = w.Engine.Time.SmoothDeltaTime;
        Assert.Equal(Maths.Lerp(start, 6.5f, sdt * 9f), CameraDistance(w), 3);

        float last = CameraDistance(w);
        for (int i = 0; i < 90; i++)
        {
            w.Run(1);
            float d = CameraDistance(w);
            Assert.True(d >= last - 1e-4f && d <= 6.5f + 1e-3f);
            last = d;
        }
        Assert.Equal(6.5f, last, 1);
    }

    [Theory]
    [InlineData("crouch walk", 0.5f)]
    [InlineData("prone", -0.7f)]
    [InlineData("swim aiming", -0.3f)]
    [InlineData("crouch still", 0f)]
    [InlineData("swim", 0f)]
    public void Stances_raise_or_lower_the_third_person_eye_by_a_share_of_the_height_offset(string stance, float share)
    {
        var w = new RigWorld(configure: k => k.ViewCamera.offset = new Vec2(0f, 1f));
        w.EnterThirdPerson(10);
        w.Probe.beforeRig = () =>
        {
            var m = w.Kit.Motor;
            m.crouched = stance.StartsWith("crouch", StringComparison.Ordinal);
            m.moving = stance == "crouch walk";
            m.prone = stance == "prone";
            m.swimming = stance.StartsWith("swim", StringComparison.Ordinal);
            w.Kit.State.zoomed = stance == "swim aiming";
        };
        w.Run(180);
        Vec3 raise = w.Rig.camPos - w.Rig.tempLerpPos;
        Assert.Equal(share, raise.Y, 2);
        Assert.Equal(0f, new Vec3(raise.X, 0f, raise.Z).Magnitude, 3);

        // Standing up again brings the eye back.
        stance = "stand";
        w.Run(180);
        Assert.Equal(0f, (w.Rig.camPos - w.Rig.tempLerpPos).Y, 2);
    }

    [Fact]
    public void While_orbiting_by_hand_the_scroll_wheel_zooms_within_the_limits_and_switches_no_weapon()
    {
        var w = Plain();
        w.EnterThirdPerson();
        int weapon = w.Kit.Inventory.currentWeapon;

        // Not orbiting: the wheel leaves the distance alone.
        w.Held.Scroll = 2f;
        w.Run(1);
        w.Held.Scroll = 0f;
        Assert.Equal(6.5f, w.Rig.zoomDistance, 4);
        w.Kit.Inventory.Equip(weapon, instant: true);

        w.Held.Keys.Add(Key.T);
        w.Run(20);
        Assert.True(w.Rig.rotating);
        w.Held.Scroll = 1f; // one notch a frame: 0.1 on the axis, half a metre nearer
        w.Run(1);
        Assert.Equal(6f, w.Rig.zoomDistance, 4);
        w.Run(20);
        Assert.Equal(1.45f, w.Rig.zoomDistance, 4);
        w.Held.Scroll = -3f;
        w.Run(20);
        Assert.Equal(10f, w.Rig.zoomDistance, 4);
        w.Held.Scroll = 0f;
        Assert.Equal(weapon, w.Kit.Inventory.currentWeapon);
        w.Run(120);
        Assert.Equal(10f, CameraDistance(w), 1);
    }

    [Fact]
    public void Aiming_in_third_person_brings_the_camera_to_the_closest_zoom_once_no_swing_is_under_way_and_back_after()
    {
        var w = Plain(weapons: [1, 4]);
        w.EnterThirdPerson();
        Assert.Equal(4, w.Kit.Inventory.currentWeapon);
        var handler = w.Kit.Inventory.currentWeaponHandler!;

        // Aim and swing at once: the distance waits for the swing.
        w.Held.Mouse.Add(MouseButton.Right);
        w.Held.Keys.Add(Key.V);
        w.Run(1);
        w.Held.Keys.Remove(Key.V);
        Assert.True(w.Kit.State.zoomed);
        Assert.True(handler.meleeSwingDelay > 0f);
        Assert.Equal(6.5f, w.Rig.zoomDistance, 4);
        Assert.True(w.Host.RunUntil(() => handler.meleeSwingDelay == 0f, 60));
        w.Run(1);
        Assert.Equal(1.45f, w.Rig.zoomDistance, 4);
        w.Run(120);
        Assert.Equal(1.45f, CameraDistance(w), 1);

        w.Held.Mouse.Remove(MouseButton.Right);
        w.Run(1);
        Assert.Equal(6.5f, w.Rig.zoomDistance, 4);
        Assert.True(w.Rig.thirdPersonActive);

        // Done aiming: the wheel zooms again while orbiting, and the zoom stays.
        w.Held.Keys.Add(Key.T);
        w.Run(20);
        w.Held.Scroll = -1f;
        w.Run(4);
        w.Held.Scroll = 0f;
        w.Run(5);
        Assert.Equal(8.5f, w.Rig.zoomDistance, 4);
    }

    [Fact]
    public void Aiming_a_scoped_weapon_drops_to_first_person_once_it_is_ready_and_letting_go_enters_third_person_afresh()
    {
        var w = Plain(weapons: [1, 7]);
        w.EnterThirdPerson();
        var inventory = w.Kit.Inventory;
        Assert.True(inventory.currentWeaponHandler!.aimInFirstPerson);
        inventory.Equip(7); // just taken in hand: not ready for 0.7 s
        float ready = inventory.lastSwitchTime + inventory.currentWeaponHandler.readyDuration;

        w.Held.Mouse.Add(MouseButton.Right);
        float droppedAt = -1f;
        w.Probe.afterRig = () =>
        {
            if (droppedAt < 0f && !w.Rig.thirdPersonActive)
                droppedAt = w.Now;
        };
        w.Run(60);
        Assert.True(droppedAt > ready && droppedAt < ready + 0.05f, $"dropped at {droppedAt}, ready at {ready}");
        // The same frame ran the first-person restore: the eye is back on the player.
        Assert.True(Vec3.Distance(w.Camera.Position, w.Rig.camPos) < 1e-4f);
        Assert.True(w.Kit.Sway.Enabled);

        w.Held.Mouse.Remove(MouseButton.Right);
        w.Run(1);
        Assert.True(w.Rig.thirdPersonActive);
        Assert.Equal(6.5f, w.Rig.zoomDistance, 4);
        Assert.Equal(Maths.Lerp(0.45f, 6.5f, w.Engine.Time.SmoothDeltaTime * 9f), CameraDistance(w), 3);
        Assert.False(w.Kit.Sway.Enabled);

        // Back in third person for good: a tap still goes to first person, and it stays there.
        w.Run(60);
        w.Toggle(2);
        w.Run(90);
        Assert.False(w.Rig.thirdPersonActive);
    }

    [Theory]
    [InlineData(SceneObject.Untagged, 0, -3.5f)]
    [InlineData("Usable", 0, 0f)]
    [InlineData("NoHitMark", 0, 0f)]
    [InlineData(SceneObject.Untagged, 10, -3.5f)] // props block too
    [InlineData(SceneObject.Untagged, 13, 0f)]    // characters are not in the mask
    public void Scenery_behind_the_player_pulls_the_camera_in_at_once_to_half_a_metre_then_eases_the_rest(string tag, int layer, float firstFrame)
    {
        // A wall whose face the cast's 0.3 m sphere meets 3 m behind the eye point.
        var w = Plain(buildMore: e =>
        {
            var wall = KitWorld.Box(e, "Wall", new Vec3(0f, 2f, -3.3f - 0.5f), new Vec3(10f, 4f, 1f), layer);
            wall.Tag = tag;
        });
        float z0 = w.Rig.camPos.Z;
        bool inFront = false;
        w.Probe.afterRig = () => inFront |= w.Camera.Position.Z > w.Rig.camPos.Z + 1e-3f;
        w.Held.Keys.Add(Key.T);
        w.Run(1);
        w.Held.Keys.Remove(Key.T);
        Assert.Equal(firstFrame, w.Rig.currentDistance, 3);
        if (firstFrame == 0f)
            return;

        float last = w.Rig.currentDistance;
        for (int i = 0; i < 120; i++)
        {
            w.Run(1);
            Assert.True(w.Rig.currentDistance <= last + 1e-5f);
            last = w.Rig.currentDistance;
        }
        Assert.Equal(-4f, last, 2);
        // Zoom 6.5 less 4: 2.5 m back, short of the wall's face.
        Assert.Equal(z0 - 2.5f, w.Camera.Position.Z, 1);
        Assert.False(inFront);
    }

    [Theory]
    [InlineData(true, 30f, 10f, 5f, 15f)]     // standing still: the camera orbits by itself; the recoil adds to the pitch
    [InlineData(false, 30f, 10f, 5f, 15f)]    // walking: the camera rides on the look pivot
    [InlineData(true, -60f, 70f, 30f, 85f)]   // held at the highest pitch
    [InlineData(false, 120f, -30f, 0f, -25f)] // and at the lowest
    public void The_third_person_camera_looks_along_the_look_angles_from_behind_the_player(bool still, float yaw, float pitch, float recoil, float seenPitch)
    {
        var w = Plain();
        w.EnterThirdPerson(10);
        w.Probe.beforeRig = () =>
        {
            w.Kit.Look.yaw = yaw;
            w.Kit.Look.pitch = pitch;
            w.Kit.Look.verticalRecoil = recoil;
            if (!still)
                w.Kit.Input.moveY = 1f; // for the rig only: the motor has already moved this frame
        };
        w.Run(120);
        Assert.Equal(still, w.Kit.Look.idleOrbit);
        var view = Quat.Euler(-seenPitch, yaw, 0f);
        Assert.True(Quat.Angle(view, w.Camera.Rotation) < 0.5f, $"camera turned {w.Camera.EulerAngles}");
        Vec3 back = w.Camera.Position - w.Rig.camPos;
        if (back.Magnitude > 0.2f) // looking up from low, the ground pulls the camera right in
            Assert.True(Vec3.Angle(back, view * -Vec3.Forward) < 1f, $"camera stands off the view line by {Vec3.Angle(back, view * -Vec3.Forward)} degrees");
    }

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("move sideways", false)]
    [InlineData("move forward", false)]
    [InlineData("fire", false)]
    [InlineData("grenade", false)]
    [InlineData("melee", false)]
    [InlineData("just released the trigger", false)]
    [InlineData("released the trigger a while ago", true)]
    [InlineData("throwing", false)]
    [InlineData("constant looking", false)]
    [InlineData("aiming", false)]
    public void The_camera_orbits_by_itself_only_while_the_player_does_nothing(string doing, bool orbits)
    {
        var w = Plain();
        w.EnterThirdPerson(10);
        w.Probe.beforeRig = () =>
        {
            var input = w.Kit.Input;
            var handler = w.Kit.Inventory.currentWeaponHandler!;
            switch (doing)
            {
                case "move sideways": input.moveX = -0.3f; break;
                case "move forward": input.moveY = 0.3f; break;
                case "fire": input.fireHold = true; break;
                case "grenade": input.grenadeHold = true; break;
                case "melee": input.meleePress = true; break;
                case "just released the trigger": handler.releaseTimer = w.Now - 0.05f; break;
                case "released the trigger a while ago": handler.releaseTimer = w.Now - 0.15f; break;
                case "throwing": w.Kit.Inventory.offhandThrowActive = true; break;
                case "constant looking": w.Rig.constantLooking = true; break;
                case "aiming": w.Kit.State.zoomed = true; break;
            }
        };
        w.Run(5);
        Assert.Equal(orbits, w.Kit.Look.idleOrbit);
        Assert.False(w.Rig.rotating);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a wall pulls the camera in from 6.5 to about 2.5 m
    public void The_shoulder_offset_shrinks_with_the_distance_when_scenery_pulls_the_camera_in(bool wall)
    {
        var w = new RigWorld(buildMore: e =>
        {
            if (wall)
                KitWorld.Box(e, "Wall", new Vec3(0f, 2f, -3.8f), new Vec3(10f, 4f, 1f));
        });
        w.EnterThirdPerson(240);
        float full = w.Rig.zoomDistance;
        float near = full + w.Rig.currentDistance;
        Assert.Equal(wall, near < full - 3f);
        Vec3 placed = w.Camera.Position - w.Rig.camPos;
        // Over the right shoulder by 0.55 m at the full distance, by the same share of it nearer in.
        Assert.Equal(0.55f * near / full, Vec3.Dot(placed, w.Camera.Right), 2);
        Assert.Equal(0.55f, Vec3.Dot(placed, Vec3.Up), 2);
    }

    [Theory]
    [InlineData(1.9f, false)] // below the sight line, which starts 1.25 × the height offset above the player
    [InlineData(2.5f, true)]
    public void The_line_of_sight_is_tested_from_above_the_player_by_a_share_of_the_height_offset(float wallTop, bool pulledIn)
    {
        var w = new RigWorld(
            buildMore: e => KitWorld.Box(e, "Wall", new Vec3(0f, wallTop * 0.5f, -3.8f), new Vec3(10f, wallTop, 1f)),
            configure: k => k.ViewCamera.offset = new Vec2(0f, 1f));
        w.EnterThirdPerson(120);
        Assert.Equal(pulledIn, w.Rig.currentDistance < -1f);
    }

    [Theory]
    [InlineData(false, false, false, 1, false, false)] // third person not allowed: a press in first person does nothing
    [InlineData(false, false, false, 60, false, false)] // nor does a hold
    [InlineData(false, false, true, 3, true, false)]   // and in third person a tap does not switch back
    [InlineData(true, true, true, 60, true, false)]    // aiming, a long hold does not orbit
    [InlineData(true, false, true, 60, true, true)]    // not aiming, it does
    public void The_camera_toggle_is_ignored_unless_third_person_is_allowed_and_a_hold_orbits_only_when_not_aiming(
        bool allowThirdPerson, bool aiming, bool inThirdPerson, int holdFrames, bool endsInThirdPerson, bool orbits)
    {
        var w = Plain();
        if (inThirdPerson)
            w.EnterThirdPerson(30);
        w.Rig.allowThirdPerson = allowThirdPerson;
        if (aiming)
            w.Held.Mouse.Add(MouseButton.Right);
        w.Run(5);
        float pressedAt = w.Rig.tpPressTime;
        bool orbited = false;
        w.Probe.afterRig = () => orbited |= w.Rig.rotating;
        w.Toggle(holdFrames);
        w.Run(90);
        Assert.Equal(endsInThirdPerson, w.Rig.thirdPersonActive);
        Assert.Equal(orbits, orbited);
        if (!allowThirdPerson)
            Assert.Equal(pressedAt, w.Rig.tpPressTime);
    }

    [Theory]
    [InlineData(-10f, 0f, 0f)]
    [InlineData(-40f, 0f, 0f)] // below the third-person limit: first person carries on from -25
    [InlineData(10f, 6f, 0f)]  // recoil in third person is taken into the pitch, not added twice
    [InlineData(5f, 0f, 60f)]  // the look turned during an idle orbit, which the pivot did not follow
    public void Back_in_first_person_the_view_carries_on_from_where_the_third_person_camera_looked(float pitch, float recoil, float turn)
    {
        var w = Plain();
        w.EnterThirdPerson(10);
        w.Kit.Look.yaw = 20f;
        w.Kit.Look.pitch = pitch;
        w.Probe.beforeRig = () =>
        {
            if (w.Rig.thirdPersonActive)
            {
                w.Kit.Look.verticalRecoil = recoil;
                w.Kit.Sway.localSide = 0.3f;
                w.Kit.Sway.localRaise = 0.2f;
            }
        };
        w.Run(60);
        Assert.True(w.Kit.Look.idleOrbit);
        w.Kit.Look.yaw += turn;
        w.Run(60);
        float seenPitch = CameraControl.ClampAngle(pitch + recoil, -25f, 85f);
        var view = Quat.Euler(-seenPitch, 20f + turn, 0f);
        Assert.True(Quat.Angle(view, w.Camera.Rotation) < 0.5f);

        var turnedBy = new List<float>();
        var sway = new List<float>();
        w.Probe.afterRig = () =>
        {
            if (w.Rig.thirdPersonActive)
                return;
            turnedBy.Add(Quat.Angle(view, w.Camera.Rotation));
            sway.Add(MathF.Abs(w.Kit.Sway.localSide) + MathF.Abs(w.Kit.Sway.localRaise));
        };
        w.Toggle(2);
        w.Run(60);
        Assert.False(w.Rig.thirdPersonActive);
        Assert.True(turnedBy.Max() < 0.5f, $"the view jumped by {turnedBy.Max()} degrees");
        Assert.Equal(seenPitch, w.Kit.Look.pitch, 3);
        Assert.Equal(0f, w.Kit.Look.verticalRecoil);
        // The frame after the switch ends is the first in first person: the weapon starts from rest.
        Assert.Equal(0f, sway[1]);
        Assert.True(w.Kit.Sway.Enabled);
    }

    [Fact]
    public void Entering_third_person_keeps_facing_where_the_player_looked_and_leaving_it_closes_in_on_the_head()
    {
        var w = new RigWorld(); // over the right shoulder, 0.55 m up
        w.Kit.Look.yaw = 90f;
        w.Run(5);
        var view = Quat.Euler(0f, 90f, 0f);
        var turnedBy = new List<float>();
        w.Probe.afterRig = () => turnedBy.Add(Quat.Angle(view, w.Camera.Rotation));
        w.EnterThirdPerson(120);
        Assert.True(turnedBy.Max() < 0.5f, $"the camera swung by {turnedBy.Max()} degrees on entry");

        // The switch back narrows the shoulder offset and rises toward the head as the camera closes in.
        var side = new List<float>();
        var height = new List<float>();
        w.Probe.afterRig = () =>
        {
            if (!w.Rig.thirdPersonActive)
                return;
            Vec3 placed = w.Camera.Position - w.Rig.camPos;
            side.Add(Vec3.Dot(placed, w.Camera.Right));
            height.Add(placed.Y);
        };
        w.Toggle(2);
        w.Run(60);
        Assert.False(w.Rig.thirdPersonActive);
        Assert.InRange(side[0], 0.5f, 0.6f);
        Assert.True(side[^1] < 0.3f, $"still {side[^1]} m to the side");
        Assert.True(height[^1] > height[0] + 0.1f, $"rose only from {height[0]} to {height[^1]} m");

        // In again: it stays, and the camera goes back over the shoulder.
        w.Probe.afterRig = null;
        w.EnterThirdPerson(180);
        Assert.True(w.Rig.thirdPersonActive);
        Vec3 back = w.Camera.Position - w.Rig.camPos;
        Assert.Equal(0.55f, Vec3.Dot(back, w.Camera.Right), 2);
        Assert.Equal(0.55f, back.Y, 2);
    }

    [Fact]
    public void After_orbiting_by_hand_while_walking_letting_go_puts_the_camera_back_on_the_look_pivot_behind_the_player()
    {
        var w = Plain();
        w.EnterThirdPerson(30);
        w.Held.Keys.Add(Key.W);
        w.Held.Keys.Add(Key.T);
        w.Held.PointerDelta = new Vec2(20f, 0f); // turning the orbit as well
        // Where the camera looked as the orbit began: the pivot keeps that while the camera goes round.
        float walkingYaw = float.NaN, lastYaw = 0f;
        w.Probe.afterRig = () =>
        {
            if (w.Rig.rotating && float.IsNaN(walkingYaw))
                walkingYaw = lastYaw;
            lastYaw = w.Camera.EulerAngles.Y;
        };
        w.Run(40);
        Assert.True(w.Rig.rotating);
        Assert.True(MathF.Abs(Maths.DeltaAngle(walkingYaw, w.Kit.Look.yaw)) > 30f);
        Assert.True(w.Camera.LocalPosition.Magnitude > 0.5f); // orbiting by itself, off the pivot
        w.Held.Keys.Remove(Key.T);
        w.Held.PointerDelta = Vec2.Zero;
        w.Run(60);
        Assert.False(w.Kit.Look.idleOrbit);
        // Riding on the pivot again, which turned to where the orbit looked, and standing back along it.
        Assert.True(w.Camera.LocalPosition.Magnitude < 1e-3f);
        Assert.True(Quat.Angle(Quat.Identity, w.Camera.LocalRotation) < 0.1f);
        Assert.Equal(0f, Maths.DeltaAngle(w.Kit.Look.yaw, w.Pivot.EulerAngles.Y), 0);
        Assert.Equal(6.5f, CameraDistance(w), 0);
        // The player moved during the orbit, so the view comes back to where the orbit began.
        Assert.True(MathF.Abs(Maths.DeltaAngle(walkingYaw, w.Kit.Look.yaw)) < 3f, $"look at {w.Kit.Look.yaw}, orbit began at {walkingYaw}");
        Assert.True(MathF.Abs(Maths.DeltaAngle(walkingYaw, w.Kit.Player.Pose.EulerAngles.Y)) < 3f);
    }
}
