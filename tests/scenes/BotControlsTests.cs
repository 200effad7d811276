using Ridgeline.Bot;
using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Scenes;

/// <summary>The bot's two writers give the player's controls what the bot decided, each with its own device only.</summary>
public class BotControlsTests
{
    private const float Dt = 1f / 60f;

    private sealed class Writer(IBotControls controls, BotIntent intent) : IInputSource
    {
        public PlayerInput? Input;
        public LookController? Look;

        public bool FollowsWindowFocus => false;

        public void Sample(InputFrame frame)
        {
            controls.Present(frame);
            if (Input != null)
                controls.Play(frame, intent, Input, Look!, Dt);
        }
    }

    private static (Engine Engine, PlayerInput Input, LookController Look, Writer Writer) Rig(bool pad, BotIntent intent)
    {
        var e = new Engine(new EngineOptions { RethrowExceptions = true });
        var writer = new Writer(pad ? new GamepadControls() : new KeyboardMouseControls(), intent);
        e.InputModule.AddSource(writer);
        PlayerInput input;
        LookController look;
        using (e.BeginBuild())
        {
            var player = e.CreateObject("Player");
            input = player.AddComponent<PlayerInput>();
            look = player.AddComponent<LookController>();
        }
        writer.Input = input;
        writer.Look = look;
        return (e, input, look, writer);
    }

    [Theory]
    // device, turn right and up (degrees this frame), pad dead zone, look speed scale, inverted, zoomed sensitivity
    [InlineData(false, 1.5f, -0.7f, 0.2f, 1f, false, 1f)]
    [InlineData(false, -12f, 3f, 0.2f, 1f, true, 0.4f)]
    [InlineData(true, 1.5f, -0.7f, 0.2f, 1f, false, 1f)]
    [InlineData(true, -0.05f, 0.02f, 0.5f, 1f, true, 1f)] // far inside a wide dead zone, still felt
    [InlineData(true, 1.2f, 0.3f, 0f, 2f, false, 0.4f)]
    [InlineData(true, 30f, 0f, 0.2f, 1f, false, 1f)] // more than the stick can give: full right, no more
    public void The_view_turns_by_what_the_bot_wants_with_either_device(bool pad, float yaw, float pitch, float deadZone, float speed, bool invert, float zoom)
    {
        var intent = new BotIntent { yaw = yaw, pitch = pitch };
        var (e, input, look, _) = Rig(pad, intent);
        e.Input.DeadZone = deadZone;
        input.padLookSpeed *= speed;
        input.invertY = input.invertPadY = invert;
        look.sensitivityScale = zoom;
        e.Step(Dt);

        float full = input.padLookSpeed * Dt * zoom;
        var want = new Vec2(yaw, pitch);
        if (pad && want.Magnitude > full)
            want = want / want.Magnitude * full;
        Assert.Equal(want.X, input.lookX * zoom, 3);
        Assert.Equal(want.Y, input.lookY * zoom, 3);
        Assert.Equal(pad, e.Input.GamepadConnected);
        if (pad)
            Assert.Equal(Vec2.Zero, e.Input.PointerDelta);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Walking_holding_pressing_and_a_weapon_change_reach_the_players_actions(bool pad)
    {
        var intent = new BotIntent { walking = true, forward = 1f, aim = true, fire = true, sprint = true, weaponSlot = 2, weaponSteps = 1 };
        var (e, input, _, _) = Rig(pad, intent);
        intent.taps.Add(input.reload);
        e.Step(Dt);

        Assert.True(input.moveY > 0.99f && MathF.Abs(input.moveX) < 0.01f);
        Assert.True(input.aimHold && input.fireHold && input.firePress && input.sprintHold && input.reloadPress);
        // A pad has no number keys: it steps to the next weapon instead.
        Assert.Equal(pad ? -1 : 2, input.selectWeapon);
        Assert.Equal(pad, input.selectNextPress);
        bool anyKey = Enum.GetValues<Key>().Any(e.Input.GetKey) || Enum.GetValues<MouseButton>().Any(e.Input.GetMouseButton);
        bool anyPad = Enum.GetValues<GamepadButton>().Any(e.Input.GetGamepadButton) || e.Input.GetGamepadAxis(GamepadAxis.RightTrigger) > 0f;
        Assert.Equal(!pad, anyKey);
        Assert.Equal(pad, anyPad);

        // A press is one frame down: the button is up again after it, ready for the next one.
        intent.taps.Clear();
        e.Step(Dt);
        Assert.False(input.reload.held);
        intent.taps.Add(input.reload);
        e.Step(Dt);
        Assert.True(input.reloadPress);
    }
}
