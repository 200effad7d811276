/*
 * Plays the kit range scene from end to end without a window. Range loads the scene with a
 * HeldInput attached, and the tests then drive it by gamepad, keyboard, console command or by
 * placing the player directly, step some frames, and read the result from the scene's own
 * components.
 */
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Kit;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Kit;

[Collection(GameStatics.Name)]
public class KitRangeTests
{
    /// <summary>
    /// The input source is added before the scene loads, and 30 frames pass so that the player is
    /// standing on the ground when a test takes its first reading.
    /// </summary>
    private static (HeadlessHost Host, HeldInput Held) Range()
    {
        var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true });
        GameScenes.Register(host.Engine);
        var held = HeldInput.On(host.Engine);
        Assert.True(host.Engine.LoadSceneNow(KitRangeScene.Name));
        host.Run(30);
        return (host, held);
    }

    [Fact]
    public void With_a_gamepad_the_player_walks_turns_and_shoots_a_dummy_down()
    {
        var (host, held) = Range();
        var e = host.Engine;
        var player = e.Find("Player")!;
        var state = player.GetComponent<PlayerState>()!;
        var motor = player.GetComponent<PlayerMotor>()!;
        Assert.True(motor.grounded);

        held.Axes[GamepadAxis.LeftY] = -1f; // stick up
        float z0 = player.Pose.Position.Z;
        host.Run(60);
        Assert.True(player.Pose.Position.Z > z0 + 3f);
        held.Axes.Clear();
        // Lets the player come to rest, because the aim below is worked out once from where the
        // camera is now.
        host.Run(20);

        // Aim at the nearest dummy and fire with the right trigger until it goes down.
        var dummy = e.Find("Dummy 2")!.GetComponent<CharacterHealth>()!;
        var look = e.Find("Look Pivot")!.GetComponent<LookController>()!;
        var eye = e.Find("Main Camera")!.Pose.Position;
        var chest = dummy.Pose.Position + Vec3.Up * 0.2f;
        var to = chest - eye;
        // Yaw 0 looks along +Z and grows towards +X, hence X before Z: an offset of (3, 0, 3)
        // gives 45 degrees. Pitch sets the height against the horizontal distance, so (0, 1, 1)
        // also gives 45 degrees, upwards.
        look.yaw = MathF.Atan2(to.X, to.Z) * Maths.Rad2Deg;
        look.pitch = MathF.Atan2(to.Y, new Vec3(to.X, 0f, to.Z).Magnitude) * Maths.Rad2Deg;
        // Y takes the next weapon: from the last (the silenced pistol) round to the first.
        var inv = state.inventory!;
        Assert.Equal(10, inv.currentWeapon);
        // Held for a single frame, the button counts as one step, and one step from slot 10 wraps
        // to slot 0.
        held.Pad.Add(GamepadButton.North);
        host.Run(1);
        held.Pad.Clear();
        Assert.Equal(0, inv.currentWeapon);
        inv.Equip(4, instant: true); // the assault rifle
        // Without hip spread the shots follow the look direction set above. This must come after
        // Equip, since currentWeaponHandler belongs to the weapon in hand.
        inv.currentWeaponHandler!.hipSpread = 0f;
        host.Run(2);
        held.Axes[GamepadAxis.RightTrigger] = 1f;
        bool down = host.RunUntil(() => dummy.Dead, 120);
        held.Axes.Clear();
        Assert.True(down);
        // The body is not hidden at the moment of death, so the test waits before it looks.
        host.Run(90);
        Assert.False(dummy.Object.Pose.Find("Model/Body")!.Object.ActiveSelf);
    }

    [Fact]
    public void The_hp_command_kills_the_player_into_the_game_over_panel()
    {
        var (host, _) = Range();
        var e = host.Engine;
        var gm = GameManager.instance!;
        Assert.False(gm.pnGameOver!.ActiveSelf);
        e.Console.Execute("hp 0");
        // The command only changes the hit points; the game over state is read after the game has
        // had frames to react to them.
        host.Run(2);
        Assert.True(gm.isOver);
        Assert.True(gm.pnGameOver.ActiveSelf);
        Assert.False(gm.pnGamePlay!.ActiveSelf);
        Assert.Equal(0f, e.Time.TimeScale);
        Assert.False(e.InputModule.WantsCursorCaptured); // the panel's button can be clicked
        Assert.True(e.Ui.ClickButton("Replay"));
        // Frames still step while the time scale is 0, which is how Replay can take effect. The
        // player is then looked up afresh, not kept from before the click.
        host.Run(2);
        Assert.Equal(1f, e.Time.TimeScale);
        Assert.Equal(100f, e.Find("Player")!.GetComponent<PlayerState>()!.hitPoints);
    }

    [Fact]
    public void Give_switches_to_the_weapon_and_bad_numbers_change_nothing()
    {
        var (host, _) = Range();
        var e = host.Engine;
        var inv = e.Find("Player")!.GetComponent<PlayerState>()!.inventory!;
        e.Console.Execute("give 7");
        Assert.Equal(7, inv.currentWeapon);
        Assert.Equal("Sniper Rifle", inv.currentWeaponHandler!.weaponName);
        // One number is out of range and the other is no number at all; both must leave slot 7 in
        // hand without throwing.
        e.Console.Execute("give 42");
        e.Console.Execute("give x");
        Assert.Equal(7, inv.currentWeapon);
    }

    [Fact]
    public void The_pool_makes_the_player_swim_with_the_view_under_water_and_the_pad_teleports()
    {
        var (host, held) = Range();
        var e = host.Engine;
        var player = e.Find("Player")!;
        var motor = player.GetComponent<PlayerMotor>()!;
        var cam = e.Find("Main Camera")!.GetComponent<SimpleViewCamera>()!;

        player.Pose.Position = new Vec3(20f, 1.05f, -12f);
        host.Run(10);
        Assert.True(motor.swimming);
        Assert.True(cam.viewUnderwater);
        held.Keys.Add(Key.Space); // swim up
        host.Run(90);
        held.Keys.Clear();
        // Either sign of rising is enough: the camera has climbed above 2.2, or the view has
        // already left the water.
        Assert.True(cam.camPos.Y > 2.2f || !cam.viewUnderwater);

        player.Pose.Position = new Vec3(0f, 1.05f, -10f);
        host.Run(20);
        Assert.False(motor.swimming);
        Assert.False(cam.viewUnderwater);

        // Onto the teleporter: moved to the arrival point, and the camera told.
        player.Pose.Position = new Vec3(8f, 1.05f, -22f);
        host.Run(2);
        // The tolerance leaves room for the motor to move the player a little after arrival.
        // movingTime is a moment on the same clock as Time.Now, so a small difference means that
        // the camera was told just now.
        Assert.True(Vec3.Distance(player.Pose.Position, new Vec3(0f, 1.05f, 8f)) < 0.5f);
        Assert.True(e.Time.Now - cam.movingTime < 0.1f);
    }
}
