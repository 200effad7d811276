/*
 * Drives the menus, in-level panels and ad overlay in a headless engine by feeding key taps
 * through an input source. Game builds a host on an in-memory store and loads a scene; Tap queues
 * a key and steps the engine; AssertReachable compares the buttons the navigation offers with an
 * expected list, then walks them by Tab and by arrows. The tests open one panel after another and
 * run that walk on each, so the steps in a test depend on the state left by those before. They
 * read statics such as GameManager.instance and AdMediation.Instance, hence the shared xUnit
 * collection.
 */
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Packages;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Scenes;

/// <summary>Every button of every menu and panel can be reached and pressed with keys alone.</summary>
[Collection(GameStatics.Name)]
public sealed class MenuNavigationTests
{
    /// <summary>
    /// Holds input queued by a test until the engine next samples it. Whatever is queued goes into
    /// a single frame and is then dropped, so a key must be added again for each press.
    /// </summary>
    private sealed class Taps : IInputSource
    {
        public readonly List<Key> Keys = [];
        public readonly List<GamepadButton> Pad = [];

        public void Sample(InputFrame frame)
        {
            foreach (var k in Keys)
                frame.TapKey(k);
            foreach (var b in Pad)
                frame.HoldGamepad(b);
            // Without clearing, the same key would be tapped again at every later sample, and one
            // Tab would run on through several buttons.
            Keys.Clear();
            Pad.Clear();
        }
    }

    /// <summary>
    /// Starts a game at the given scene with the store filled beforehand, since the level and
    /// unlock values have to be there when the scene loads. With adsDue, all levels are unlocked
    /// and a first one counts as completed; the minute of play that ads also wait for is left to
    /// the caller.
    /// </summary>
    private static (HeadlessHost Host, Taps Taps) Game(string scene, int level = 1, bool adsDue = false)
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", level);
        store.SetInt("levelUnlock", adsDue ? Preferences.LevelCount : level);
        // A player past their first level: full-window ads are welcome.
        if (adsDue)
            store.SetInt(LevelResults.CompletedKey, 1);
        var host = new HeadlessHost(new EngineOptions { Store = store, Log = new DebugLog(new MemoryLogSink()), RethrowExceptions = true });
        GameScenes.Register(host.Engine);
        var taps = new Taps();
        host.Engine.InputModule.AddSource(taps);
        Assert.True(host.Engine.LoadSceneNow(scene));
        // A few steps let the loaded scene settle before a test looks for buttons or focus.
        host.Run(3);
        return (host, taps);
    }

    private static string Name(Button? b) => b?.Object.Name ?? "(none)";

    /// <summary>
    /// Presses a key and lets its effect show. The source empties itself when sampled, so the
    /// second step runs without the key and gives the interface a frame to react.
    /// </summary>
    private static void Tap(HeadlessHost host, Taps taps, Key key)
    {
        taps.Keys.Add(key);
        host.Step();
        host.Step();
    }

    /// <summary>Checks that Tab visits every expected button once round, and that the arrows alone reach them all too.</summary>
    private static void AssertReachable(HeadlessHost host, Taps taps, ICollection<string> expected)
    {
        // The expected names must be distinct and at least one: the arrow walk collects names in a
        // set, so a repeated name would make the last comparison fail, and byTab[0] needs an
        // entry.
        var nav = host.Engine.Ui.Navigation;
        // Both sides are sorted because only the membership matters, not the order in which
        // buttons are listed. A button too many fails as surely as one missing.
        Assert.Equal(expected.OrderBy(n => n), nav.Reachable.Select(Name).OrderBy(n => n));
        var byTab = new List<string>();
        // The name is noted before each Tab, so the starting button counts. With three buttons A,
        // B, C this notes A, B, C, and the third Tab must land on A again.
        for (int i = 0; i < expected.Count; i++)
        {
            byTab.Add(Name(nav.Focused));
            Tap(host, taps, Key.Tab);
        }
        Assert.Equal(expected.OrderBy(n => n), byTab.OrderBy(n => n));
        Assert.Equal(byTab[0], Name(nav.Focused)); // round again

        // Arrows: every button is reached from the first by some path of presses.
        var seen = new HashSet<string> { Name(nav.Focused) };
        // A breadth-first search: each newly found button is queued once, and all four arrows are
        // tried from it.
        var todo = new Queue<Button>([nav.Focused!]);
        while (todo.Count > 0)
        {
            var from = todo.Dequeue();
            foreach (var key in new[] { Key.Up, Key.Down, Key.Left, Key.Right })
            {
                // Buttons with onStep use Left and Right to change their value, so those keys
                // cannot lead elsewhere. The pattern reads as "Left or Right" together, so Up and
                // Down are still tried on such rows.
                if (from.onStep != null && key is Key.Left or Key.Right)
                    continue;
                // The previous press may have moved the focus, so it is put back before each arrow
                // is tried.
                nav.Focus(from);
                Tap(host, taps, key);
                if (nav.Focused is { } to && seen.Add(Name(to)))
                    todo.Enqueue(to);
            }
        }
        Assert.Equal(expected.OrderBy(n => n), seen.OrderBy(n => n));
    }

    [Fact]
    public void The_main_menu_and_the_level_selection_are_walked_and_pressed_with_keys()
    {
        var (host, taps) = Game(MainMenuScreen.Name);
        AssertReachable(host, taps, ["Play", "MoreGames", "RateUs", "Options", "About", "Quit"]);
        // The About page lies over every button until Escape (or its Close) takes it away.
        Assert.True(host.Engine.Ui.ClickButton("About"));
        host.Run(2);
        // With the page open, Back is the one button left to reach; the menu's buttons beneath it
        // must have dropped out.
        Assert.Equal(["Back"], host.Engine.Ui.Navigation.Reachable.Select(Name));
        Assert.Contains(GameVersion.Text, host.Engine.Find("About Page")!.Pose.Find("Card")!.Find("Caption")!.Object.GetComponent<TextLabel>()!.text, StringComparison.Ordinal);
        Tap(host, taps, Key.Escape);
        Assert.Null(host.Engine.Find("About Page"));
        // The focus is set by hand so that Enter is known to press Play, wherever closing the page
        // left it.
        host.Engine.Ui.Navigation.Focus(host.Engine.Find("Play")!.GetComponent<Button>());
        Tap(host, taps, Key.Enter);
        host.Run(3);
        Assert.Equal(LevelSelectionScreen.Name, host.Engine.SceneName);
        // The tiles depend on what is unlocked, so the expected names are gathered from the
        // buttons that are interactable in the scene.
        var buttons = host.Engine.FindComponents<Button>().Where(b => b.interactable).Select(b => b.Object.Name).ToList();
        Assert.Contains("Level 1", buttons);
        AssertReachable(host, taps, buttons);
    }

    [Fact]
    public void Each_section_of_the_options_screen_is_walked_with_keys_and_Escape_saves_and_closes_it()
    {
        var (host, taps) = Game(MainMenuScreen.Name);
        Assert.True(host.Engine.Ui.ClickButton("Options"));
        host.Step();
        var screen = host.Engine.FindComponent<OptionsScreen>()!;
        foreach (string section in GameOptions.Sections)
        {
            screen.ShowSection(section);
            host.Run(2);
            // The tabs, Defaults and Back stand in every section; the rows between them are named
            // after the keys of the options in that section. Controls adds one "Bind" button for
            // each default binding.
            var expected = GameOptions.Sections.Select(s => "Tab " + s).Concat(["Defaults", "Back"])
                .Concat(GameOptions.All.Where(d => d.Section == section).Select(d => d.Key)).ToList();
            if (section == "Controls")
                expected.AddRange(Ridgeline.Kit.PlayerInput.DefaultBindings.Select(b => "Bind " + b.name));
            AssertReachable(host, taps, expected);
        }

        // Left on a row steps its value instead of moving on.
        screen.ShowSection("Audio");
        host.Run(2);
        var nav = host.Engine.Ui.Navigation;
        nav.Focus(host.Engine.Find("master_volume")!.GetComponent<Button>());
        Tap(host, taps, Key.Left);
        // The option is kept as text in hundredths, so "95" must reach the audio as 0.95. Checking
        // both shows that the step is applied at once, before the screen is closed.
        Assert.Equal("95", host.Engine.PlayerOptions.Get("master_volume"));
        Assert.Equal("master_volume", Name(nav.Focused));
        Assert.Equal(0.95f, host.Engine.Audio.MasterVolume, 3);

        Tap(host, taps, Key.Escape);
        Assert.Null(host.Engine.FindComponent<OptionsScreen>());
        // Closing the screen must hand the focus back to the menu beneath, or the keys would have
        // nothing to act on.
        Assert.Equal("Play", Name(nav.Focused));
    }

    [Fact]
    public void The_briefing_the_pause_the_options_over_it_and_the_results_are_walked_with_keys()
    {
        var (host, taps) = Game(GamePlayScene.Name, level: 2);
        host.Run(5);
        var e = host.Engine;
        Assert.True(e.IsHeld); // the opening briefing
        AssertReachable(host, taps, ["btnCloseBriefing"]);
        Tap(host, taps, Key.Enter);
        host.Run(3);
        Assert.False(e.IsHeld);

        var gm = GameManager.instance!;
        Tap(host, taps, Key.Escape);
        Assert.True(gm.pnPause!.ActiveSelf);
        AssertReachable(host, taps, ["Resume", "Options", "Main Menu"]);
        // Looked up inside the pause panel's own card, so that no other object called Options can
        // be picked by mistake.
        e.Ui.Navigation.Focus(gm.pnPause.Pose.Find("Card")!.Find("Options")!.Object.GetComponent<Button>());
        Tap(host, taps, Key.Enter);
        Assert.NotNull(e.FindComponent<OptionsScreen>());
        // The pause panel steps aside while the options are open, and the Escape that closes them
        // must bring it back rather than resume the level.
        Assert.False(gm.pnPause.ActiveSelf);
        Tap(host, taps, Key.Escape); // closes the options, and only them
        Assert.Null(e.FindComponent<OptionsScreen>());
        Assert.True(gm.pnPause.ActiveSelf);
        Tap(host, taps, Key.Escape);
        Assert.False(gm.pnPause.ActiveSelf);

        gm.GameOver();
        host.Run(2);
        AssertReachable(host, taps, ["Replay", "Main Menu"]);
    }

    [Fact]
    public void The_ad_overlay_is_reached_with_keys()
    {
        var (host, taps) = Game(GameScenes.First, adsDue: true);
        // 61 seconds at 60 steps each, just over the minute in which no full-window ad shows.
        host.Run(61 * 60);
        AdMediation.Instance.ShowInterstitial();
        host.Run(6 * 60); // past the ad's countdown
        Assert.NotNull(AdMediation.Instance.Showing);
        // The list is read from the overlay as it stands, and AdClose is the one button it must
        // contain.
        var names = host.Engine.Ui.Navigation.Reachable.Select(Name).ToList();
        Assert.Contains("AdClose", names);
        AssertReachable(host, taps, names);
        host.Engine.Ui.Navigation.Focus(host.Engine.Find("AdClose")!.GetComponent<Button>());
        Tap(host, taps, Key.Enter);
        Assert.Null(AdMediation.Instance.Showing);
    }

    [Fact]
    public void An_ad_over_the_spinner_of_a_level_on_its_way_closes_with_a_key()
    {
        var (host, taps) = Game(GameScenes.First, adsDue: true);
        host.Run(61 * 60); // no full-window ad in the first minute
        Assert.True(host.Engine.LoadSceneNow(LevelSelectionScreen.Name));
        host.Step();
        Assert.True(host.Engine.Ui.ClickButton("Level 1")); // the tile starts it: the spinner turns, and the interstitial shows
        // Six seconds later the spinner must still turn: the level waits behind the ad, and the
        // loading screen follows within three seconds of closing it.
        host.Run(6 * 60);
        Assert.True(host.Engine.FindComponent<ActivitySpinner>()!.IsSpinning);
        Assert.NotNull(AdMediation.Instance.Showing);
        // Nothing in the test sets the focus here, so the overlay has to take it for itself for
        // Enter to close the ad.
        Assert.Equal("AdClose", Name(host.Engine.Ui.Navigation.Focused));
        Tap(host, taps, Key.Enter);
        Assert.Null(AdMediation.Instance.Showing);
        Assert.True(host.RunUntil(() => host.Engine.SceneName == LoadingScreen.Name, 3 * 60));
    }
}
