/*
 * Tests PlayerInput on its own: how keys, mouse, gamepad and on-screen controls become actions,
 * with no motor, weapons or ground. NewRig builds an engine with a HUD holding one button and one
 * stick, and ties a bare PlayerInput to them. Each test then sets the held input, steps the engine
 * a frame at a time and reads the action fields, whose press values last one frame while hold
 * values stay.
 */
using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Packages;

namespace Ridgeline.Tests.Kit;

public class PlayerInputTests
{
    private const float Dt = 1 / 60f;

    /// <summary>
    /// Everything a test touches: it feeds Held, steps Engine, reads Input, and withdraws either
    /// control by deactivating its object.
    /// </summary>
    private sealed record Rig(Engine Engine, HeldInput Held, PlayerInput Input, SceneObject BtnWeapon, SceneObject MoveJoystick);

    private static Rig NewRig()
    {
        var e = new Engine(new EngineOptions { RethrowExceptions = true });
        var held = HeldInput.On(e);
        PlayerInput input;
        SceneObject btnWeapon, joystick;
        using (e.BeginBuild())
        {
            // A 1280 x 720 canvas at scale 1: canvas units are pixels, with y up.
            var hud = UiFactory.CreateCanvas(e, "HUD").Object;
            hud.AddComponent<TouchControlLayer>();
            // Fire button: centre (1180, 100) in canvas units, radius 50; pixel (1180, 620).
            btnWeapon = TouchControlLayer.Create(hud, "btnWeapon", "FIRE", TouchControlKind.Button, new Vec2(0, 0), new Vec2(1180, 100), 100f).Object;
            // Stick: centre (150, 150), radius 100; pixel (150, 570).
            joystick = TouchControlLayer.Create(hud, "moveJoystick", "", TouchControlKind.Stick, new Vec2(0, 0), new Vec2(150, 150), 200f).Object;

            input = e.CreateObject("Player").AddComponent<PlayerInput>();
            // An onScreen control presses its action and also silences it when withdrawn.
            // withdrawnWith gives only the silencing, so grenade and melee fall quiet with the
            // fire button though pressing it sets off neither.
            input.fire.onScreen = btnWeapon;
            input.grenade.withdrawnWith = btnWeapon;
            input.melee.withdrawnWith = btnWeapon;
            input.moveStick = joystick;
            foreach (var b in new[] { input.moveForward, input.moveBack, input.moveLeft, input.moveRight })
                b.withdrawnWith = joystick;
        }
        return new Rig(e, held, input, btnWeapon, joystick);
    }

    [Fact]
    public void A_withdrawn_weapon_button_silences_the_mouse_trigger_and_keys_bound_to_it()
    {
        var r = NewRig();
        r.Held.Mouse.Add(MouseButton.Left);
        // Fire is held by mouse and trigger at once, so the later silence has to cover both
        // devices.
        r.Held.Axes[GamepadAxis.RightTrigger] = 1f;
        r.Held.Keys.Add(Key.G);
        r.Engine.Step(Dt);
        Assert.True(r.Input.fireHold);
        Assert.True(r.Input.grenadeHold);

        r.BtnWeapon.SetActive(false);
        // Nothing is released before this step; the only change is the button's object going
        // inactive.
        r.Engine.Step(Dt);
        Assert.False(r.Input.fireHold);
        Assert.False(r.Input.firePress);
        Assert.False(r.Input.grenadeHold);
        // Actions not bound to the button keep working.
        r.Held.Keys.Add(Key.R);
        r.Engine.Step(Dt);
        Assert.True(r.Input.reloadPress);

        r.BtnWeapon.SetActive(true);
        // The mouse and trigger were held all along, yet fire goes from off to on in this frame,
        // and that change is what makes a press.
        r.Engine.Step(Dt);
        Assert.True(r.Input.fireHold);
        Assert.True(r.Input.firePress); // coming back counts as a fresh press
    }

    [Fact]
    public void A_withdrawn_movement_stick_stops_the_move_keys_and_the_left_stick()
    {
        var r = NewRig();
        r.Held.Keys.Add(Key.W);
        r.Held.Keys.Add(Key.D);
        r.Engine.Step(Dt);
        // Diagonal is normalised, not 1.41 fast.
        Assert.Equal(MathF.Sqrt(0.5f), r.Input.moveX, 3);
        Assert.Equal(MathF.Sqrt(0.5f), r.Input.moveY, 3);

        r.MoveJoystick.SetActive(false);
        // W and D are still down as the stick is pushed left, so two zeros mean that neither
        // device gets through.
        r.Held.Axes[GamepadAxis.LeftX] = -1f;
        r.Engine.Step(Dt);
        Assert.Equal(0f, r.Input.moveX);
        Assert.Equal(0f, r.Input.moveY);
    }

    [Fact]
    public void With_the_cursor_free_the_mouse_presses_on_screen_controls_and_not_the_world()
    {
        var r = NewRig();
        // One press of Tab switches to pointer mode, which then lasts after the key is let go.
        r.Held.Keys.Add(Key.Tab);
        r.Engine.Step(Dt);
        r.Held.Keys.Clear();
        Assert.True(r.Input.pointerMode);
        Assert.False(r.Engine.InputModule.WantsCursorCaptured);

        // A click away from every control fires nothing: the mouse is not looking.
        r.Held.Pointer = new Vec2(640, 100);
        r.Held.Mouse.Add(MouseButton.Left);
        r.Engine.Step(Dt);
        Assert.False(r.Input.fireHold);
        r.Held.Mouse.Clear();
        // Steps a frame with the button up, so that the next click is a new press and can be taken
        // by a control.
        r.Engine.Step(Dt);

        // A press on the fire button.
        r.Held.Pointer = new Vec2(1190, 640);
        r.Held.Mouse.Add(MouseButton.Left);
        r.Engine.Step(Dt);
        Assert.True(r.Input.firePress);
        Assert.True(r.Input.fireHold);
        r.Held.Mouse.Clear();
        r.Engine.Step(Dt);
        Assert.False(r.Input.fireHold);

        // Dragging the stick up and to the right of its centre walks that way.
        r.Held.Pointer = new Vec2(150, 570);
        r.Held.Mouse.Add(MouseButton.Left);
        r.Engine.Step(Dt);
        // The pointer moves 20 pixels right and 60 up from the stick's centre; over the radius of
        // 100 that makes 0.2 and 0.6.
        r.Held.Pointer = new Vec2(170, 510);
        r.Engine.Step(Dt);
        Assert.Equal(0.2f, r.Input.moveX, 3);
        Assert.Equal(0.6f, r.Input.moveY, 3);

        // Withdrawn mid-drag: the stick lets go at once.
        r.MoveJoystick.SetActive(false);
        // The mouse button is still down, so the stick must drop its drag because it was
        // withdrawn, not because of a release.
        r.Engine.Step(Dt);
        Assert.Equal(0f, r.Input.moveY);
    }

    [Fact]
    public void A_control_given_to_two_actions_presses_only_the_first_but_withdrawn_silences_both()
    {
        var r = NewRig();
        // Fire already has this button, and the two actions now compete for a single press.
        r.Input.grenade.onScreen = r.BtnWeapon;
        r.Held.Keys.Add(Key.Tab);
        r.Engine.Step(Dt);
        r.Held.Keys.Clear();
        r.Held.Pointer = new Vec2(1190, 640);
        r.Held.Mouse.Add(MouseButton.Left);
        r.Engine.Step(Dt);
        Assert.True(r.Input.firePress);
        Assert.False(r.Input.grenadePress || r.Input.grenadeHold);

        r.Held.Mouse.Clear();
        // The grenade is now tried by its key, which shows that withdrawal reaches the second
        // action too, although the button never pressed it.
        r.Held.Keys.Add(Key.G);
        r.BtnWeapon.SetActive(false);
        r.Engine.Step(Dt);
        Assert.False(r.Input.grenadeHold);
    }

    [Theory]
    [InlineData(Key.Alpha1, 0)]
    [InlineData(Key.Alpha6, 5)]
    [InlineData(Key.Alpha7, -1)] // the time-scale keys pick no weapon
    [InlineData(Key.Alpha0, -1)]
    public void Number_keys_pick_weapon_slots_and_leave_the_time_scale_keys_alone(Key key, int slot)
    {
        var r = NewRig();
        // A step with no key down comes first, so the key is seen to go down in the next one.
        // Slots count from 0: digit 1 gives 0, digit 6 gives 5, and -1 stands for no choice.
        r.Engine.Step(Dt);
        r.Held.Keys.Add(key);
        r.Engine.Step(Dt);
        Assert.Equal(slot, r.Input.selectWeapon);
        r.Engine.Step(Dt);
        Assert.Equal(-1, r.Input.selectWeapon); // a press, not a hold
    }
}
