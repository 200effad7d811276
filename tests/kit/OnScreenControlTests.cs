/*
 * Presses the kit player's on-screen controls as a person with a mouse would. FreePointer makes a
 * world whose controls are shown and whose cursor is free, CentreOf and Pixel turn a control's
 * place on the canvas into screen pixels, and the tests put the held pointer there, press the left
 * button and read PlayerInput and the inventory.
 */
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

/// <summary>The kit player's own on-screen controls, pressed with the free pointer.</summary>
[Collection(GameStatics.Name)]
public class OnScreenControlTests
{
    private static KitWorld FreePointer()
    {
        var w = new KitWorld();
        // Hidden by default on a desktop; these press them with the pointer.
        w.Engine.PlayerOptions.TrySet("touch_controls", "true", out _);
        // Tab frees the cursor on its press. The second frame runs with the key up, so no key is
        // left held when the test starts.
        w.Held.Keys.Add(Key.Tab);
        w.Run(1);
        w.Held.Keys.Clear();
        w.Run(1);
        Assert.False(w.Engine.InputModule.CursorCaptured);
        return w;
    }

    // Where a point of the HUD canvas is on the screen, in pixels from the top left.
    private static Vec2 Pixel(KitWorld w, Vec2 canvasPoint)
    {
        float s = w.Kit.HudCanvas.GetComponent<Canvas>()!.ScaleFactor;
        // Canvas y runs up from the bottom and screen y down from the top, so y is flipped after
        // scaling: at scale 1 on a screen 720 high, canvas (1180, 100) is pixel (1180, 620).
        return new Vec2(canvasPoint.X * s, w.Engine.Screen.Height - canvasPoint.Y * s);
    }

    private static Vec2 CentreOf(KitWorld w, string control) => Pixel(w, RectTransform.RectOf(w.Engine.Find(control)!).Center);

    [Theory]
    [InlineData("btnWeapon", "Fire")]
    [InlineData("btnGrenade", "Grenade")]
    [InlineData("btnMelee", "Melee")]
    [InlineData("btnAim", "Aim")]
    [InlineData("btnJump", "Jump")]
    [InlineData("btnCrouch", "Crouch")]
    [InlineData("btnReload", "Reload")]
    [InlineData("btnUse", "Use")]
    [InlineData("btnSprint", "Sprint")]
    [InlineData("btnLeanLeft", "Lean left")]
    [InlineData("btnLeanRight", "Lean right")]
    [InlineData("btnCamera", "Camera")]
    public void A_press_on_a_control_is_its_own_action_once_and_no_other(string control, string action)
    {
        var w = FreePointer();
        w.Held.Pointer = CentreOf(w, control);
        w.Held.Mouse.Add(MouseButton.Left);
        w.Run(1);
        // Gathers the name of every binding that is pressed or held, so a second action set off by
        // the same press shows up as an extra name.
        var pressed = w.Kit.Input.Bindings.Where(b => b.pressed || b.held).Select(b => b.name).ToArray();
        Assert.Equal([action], pressed);
        Assert.Equal(0f, w.Kit.Input.lookX); // the look area behind the buttons stays still
    }

    [Fact]
    public void The_fire_button_fires_a_shot_and_throws_no_grenade_and_withdrawn_it_silences_fire_grenade_and_knife()
    {
        var w = FreePointer();
        var inv = w.Kit.Inventory;
        int shots = inv.currentWeaponHandler!.shotsFired;
        int grenades = inv.grenades;
        w.Held.Pointer = CentreOf(w, "btnWeapon");
        w.Held.Mouse.Add(MouseButton.Left);
        // The press is short, and the 30 frames after its release give a wrongly started grenade
        // throw time to show.
        w.Run(2);
        w.Held.Mouse.Clear();
        w.Run(30);
        // Asks for at least one shot, not an exact number, as the trigger is held for two frames.
        Assert.True(inv.currentWeaponHandler!.shotsFired > shots);
        Assert.Equal(grenades, inv.grenades);
        Assert.False(inv.offhandThrowActive);

        w.Kit.BtnWeapon.SetActive(false);
        foreach (var own in new[] { "btnGrenade", "btnMelee" })
        {
            w.Held.Pointer = CentreOf(w, own);
            w.Held.Mouse.Add(MouseButton.Left);
            // The on-screen control is pressed together with the grenade and knife keys, so the
            // check below fails if either way in still works while the fire button is withdrawn.
            w.Held.Keys.UnionWith([Key.G, Key.V]);
            w.Run(1);
            Assert.False(w.Kit.Input.grenadeHold || w.Kit.Input.grenadePress || w.Kit.Input.meleePress, own);
            w.Held.Mouse.Clear();
            w.Held.Keys.Clear();
            // A frame with everything released makes the next round start with a new press.
            w.Run(1);
        }
        Assert.Equal(grenades, inv.grenades);
        // The rest of the controls still work.
        w.Held.Pointer = CentreOf(w, "btnReload");
        w.Held.Mouse.Add(MouseButton.Left);
        w.Run(1);
        Assert.True(w.Kit.Input.reloadPress);
    }

    [Fact]
    public void Dragging_the_right_half_of_the_screen_turns_the_view_and_a_drag_begun_on_a_button_does_not()
    {
        var w = FreePointer();
        float yaw = w.Kit.Look.yaw;
        var start = Pixel(w, new Vec2(900f, 500f));
        w.Held.Pointer = start;
        w.Held.Mouse.Add(MouseButton.Left);
        // The press gets a frame of its own, so the drag has a fixed starting point and only the
        // later movement counts.
        w.Run(1);
        float dragged = 0f;
        for (int i = 1; i <= 10; i++)
        {
            w.Held.Pointer = start + new Vec2(8f * i, 0f);
            w.Run(1);
            // lookX holds one frame's turn, so the whole drag is the sum over the frames.
            dragged += w.Kit.Input.lookX;
        }
        w.Held.Mouse.Clear();
        w.Run(10);
        float s = w.Kit.HudCanvas.GetComponent<Canvas>()!.ScaleFactor;
        // Ten steps of 8 pixels make 80 pixels, and dividing by the canvas scale gives canvas
        // units: at scale 2 that is 40. A drag over the same part of the screen therefore turns
        // the view equally at any resolution.
        Assert.Equal(80f / s * w.Kit.Input.lookAreaSensitivity, dragged, 3);
        Assert.True(Maths.DeltaAngle(yaw, w.Kit.Look.yaw) > 1f); // dragged right, turned right

        // The same drag from the fire button is the fire button's.
        yaw = w.Kit.Look.yaw;
        start = CentreOf(w, "btnWeapon");
        w.Held.Pointer = start;
        w.Held.Mouse.Add(MouseButton.Left);
        w.Run(1);
        for (int i = 1; i <= 10; i++)
        {
            w.Held.Pointer = start - new Vec2(8f * i, 0f);
            w.Run(1);
            Assert.Equal(0f, w.Kit.Input.lookX);
        }
        // After the pointer has moved 80 pixels from where it went down, the press still belongs
        // to the fire button: a control keeps its press until the release.
        Assert.True(w.Kit.Input.fireHold);

        // Left of the middle is the stick's side: no look there.
        w.Held.Mouse.Clear();
        // This frame ends the fire button's hold; without it the next press would be a
        // continuation of the old one.
        w.Run(1);
        w.Held.Pointer = Pixel(w, new Vec2(500f, 600f));
        w.Held.Mouse.Add(MouseButton.Left);
        w.Run(1);
        w.Held.Pointer = Pixel(w, new Vec2(540f, 600f));
        w.Run(1);
        Assert.Equal(0f, w.Kit.Input.lookX);
    }
}
