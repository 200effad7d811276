/*
 * Checks the wording a player reads for a key: PlayerInput's default names by action, then the HUD
 * label, the range's controls hint and the ads' {Camera} placeholder. The second test rebinds keys
 * on the live PlayerInput and expects each text to follow. It then moves from the kit world to a
 * headless host with the game scenes registered, where the ad text is read through the static
 * AdMediation.Instance.
 */
using Ridgeline.Core;
using Ridgeline.Gameplay;
using Ridgeline.Kit;
using Ridgeline.Packages;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Kit;

[Collection(GameStatics.Name)]
public class KeyNameTests
{
    [Theory]
    [InlineData("Camera", "T")]
    [InlineData("sprint", "Shift")]       // any case
    [InlineData("Crouch", "C")]           // the first of its keys
    [InlineData("Fire", "Left mouse")]    // no key: its mouse button
    [InlineData("Next weapon", "")]       // the gamepad only
    [InlineData("Fly", null)]             // no such action
    public void An_action_is_named_by_its_first_key_or_mouse_button(string action, string? name) =>
        Assert.Equal(name, PlayerInput.DefaultKeyNameFor(action));

    [Fact]
    public void The_hud_the_range_hint_and_the_ads_name_the_keys_as_bound_in_the_scene()
    {
        var w = new KitWorld();
        var label = w.Engine.Find("Weapon")!.GetComponent<TextLabel>()!;
        Assert.EndsWith("G ×3", label.text, StringComparison.Ordinal);
        Assert.Equal("C / Ctrl", w.Kit.Input.crouch.KeyNames);
        Assert.Contains("WASD move · Shift sprint", KitRangeScene.ControlsHint(w.Kit.Input), StringComparison.Ordinal);

        w.Kit.Input.grenade.keys = [Key.H];
        w.Kit.Input.toggleCamera.keys = [Key.Y];
        // The label is read after a frame has run, whereas the hint is built from the input passed
        // to it.
        w.Run(1);
        Assert.EndsWith("H ×3", label.text, StringComparison.Ordinal);
        Assert.Contains("Y camera", KitRangeScene.ControlsHint(w.Kit.Input), StringComparison.Ordinal);

        // In the gameplay scene the ads name its player's keys; once it is left, a new player's.
        var host = new HeadlessHost();
        GameScenes.Register(host.Engine);
        host.Engine.LoadSceneNow(GamePlayScene.Name);
        host.Step();
        host.Engine.FindComponent<PlayerInput>()!.toggleCamera.keys = [Key.Y];
        Assert.Equal("Press Y", AdMediation.Instance.Filled("Press {Camera}"));
        // Y was set only on that scene's PlayerInput, so leaving it brings the default T back.
        host.Engine.LoadSceneNow(MainMenuScreen.Name);
        host.Step();
        Assert.Equal("Press T", AdMediation.Instance.Filled("Press {Camera}"));
    }
}
