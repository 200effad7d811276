/*
 * Drives the options screen opened from the main menu: the timed window mode change, key capture
 * with its swap, section switching by key, and the notice about shared keys. Open gives each test
 * a fresh host with the screen already showing. The tests act through buttons, keys or the
 * screen's own methods, then read the player options and the labels to see what took effect.
 */
using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Scenes;

[Collection(GameStatics.Name)]
public sealed class OptionsScreenTests
{
    private static (HeadlessHost Host, OptionsScreen Screen) Open()
    {
        var host = new HeadlessHost(new EngineOptions { Log = new DebugLog(new MemoryLogSink()), RethrowExceptions = true });
        GameScenes.Register(host.Engine);
        Assert.True(host.Engine.LoadSceneNow(MainMenuScreen.Name));
        host.Run(2);
        Assert.True(host.Engine.Ui.ClickButton("Options"));
        host.Step();
        return (host, host.Engine.FindComponent<OptionsScreen>()!);
    }

    [Fact]
    public void A_new_window_mode_goes_back_unless_kept_within_fifteen_seconds()
    {
        var (host, screen) = Open();
        var o = host.Engine.PlayerOptions;
        screen.Step("window_mode", 1);
        Assert.Equal("borderless", o.Get("window_mode"));
        // 14 seconds are 840 frames, just inside the limit. The 90 frames that follow bring the
        // total to 930, or 15.5 seconds, by which time the old mode must be back.
        host.Run((int)(14f * 60f));
        Assert.Equal("borderless", o.Get("window_mode"));
        host.Run(90);
        Assert.Equal("windowed", o.Get("window_mode"));

        screen.Step("window_mode", 1);
        Assert.True(host.Engine.Ui.ClickButton("Keep"));
        // Twenty seconds go well past the limit, so a countdown still running after Keep would
        // show.
        host.Run(20 * 60);
        Assert.Equal("borderless", o.Get("window_mode"));
    }

    [Fact]
    public void A_key_in_use_waits_for_confirmation_and_then_swaps_and_a_reserved_key_is_refused()
    {
        var (host, screen) = Open();
        var o = host.Engine.PlayerOptions;
        Assert.True(host.Engine.Ui.ClickButton("Bind Jump"));
        Assert.True(screen.IsCapturing);
        var status = host.Engine.Find("Status")!.GetComponent<TextLabel>()!;

        screen.Offer(BoundInput.Of(Key.Escape));
        Assert.Contains("kept for pause", status.text, StringComparison.Ordinal);
        // The refused Escape leaves the capture open, so a second key can be offered without
        // clicking the row again.
        screen.Offer(BoundInput.Of(Key.G));
        Assert.Contains("G is used by Grenade", status.text, StringComparison.Ordinal);
        Assert.Null(o.Binding("Jump")); // nothing changes before the player agrees

        screen.ConfirmSwap();
        Assert.False(screen.IsCapturing);
        // Only the keyboard halves change places: Jump takes G and Grenade takes Space, while each
        // action keeps its own pad button.
        Assert.Equal("G, Pad.South", o.Binding("Jump"));
        Assert.Equal("Space, Pad.RightShoulder", o.Binding("Grenade"));
        Assert.Contains("G", host.Engine.Find("Bind Jump")!.Pose.Find("Value")!.Object.GetComponent<TextLabel>()!.text, StringComparison.Ordinal);

        Assert.True(host.Engine.Ui.ClickButton("Defaults"));
        // Bindings holds only what differs from the defaults, so restoring them empties it. An
        // untouched action likewise reads as null, as Jump did before the swap.
        Assert.Empty(o.Bindings);
    }

    [Fact]
    public void Switching_sections_by_key_puts_the_focus_on_the_shown_sections_tab()
    {
        var (host, screen) = Open();
        var held = Ridgeline.Tests.Kit.HeldInput.On(host.Engine);
        var nav = host.Engine.Ui.Navigation;
        host.Run(2);
        // The focus starts on a row of the Controls section, which is no longer shown after the
        // switch, so it has to move somewhere valid.
        nav.Focus(host.Engine.Find("Bind Jump")!.GetComponent<Button>());
        foreach (string want in new[] { "Video", "Audio" })
        {
            held.Keys.Add(Key.PageDown);
            host.Run(1);
            held.Keys.Clear();
            host.Run(2);
            Assert.Equal(want, screen.Section);
            Assert.Equal("Tab " + want, nav.Focused?.Object.Name);
        }
    }

    [Fact]
    public void A_key_that_drives_two_actions_is_named_on_the_controls_section()
    {
        var (host, screen) = Open();
        var shared = host.Engine.Find("Shared")!.GetComponent<TextLabel>()!;
        Assert.DoesNotContain("H (", shared.text, StringComparison.Ordinal);
        // SetBinding writes the key without looking for conflicts, so H now drives both this
        // action and the one that already had it.
        host.Engine.PlayerOptions.SetBinding("health", "H"); // set by hand in the file, with no swap
        screen.ShowSection("Controls");
        host.Run(2);
        // The label is looked up again after the section is shown anew, so the check does not rely
        // on the earlier one still being in use.
        shared = host.Engine.Find("Shared")!.GetComponent<TextLabel>()!;
        Assert.Contains("H (Order allies, Health)", shared.text, StringComparison.Ordinal);
    }
}
