/*
 * Plays whole games with a bot that uses only the gamepad, from the main menu through a level and
 * back, and checks the edges around that: a run that gets stuck, the command line switches, and a
 * pad unplugged in mid-level. InputWatch listens to each sampled frame and records what kind of
 * input came and which scenes were passed, while the bot's menu driver reports when it is done,
 * how the level ended and why it failed. Time is counted in engine steps, 60 to the second.
 */
using Ridgeline.Bot;
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Gameplay;
using Ridgeline.Kit;
using Ridgeline.Missions;
using Ridgeline.Packages;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Scenes;

/// <summary>A whole game played with a gamepad alone: the menus, the briefing, the level, the results, and back.</summary>
[Collection(GameStatics.Name)]
public sealed class PadRunTests
{
    /// <summary>Watches every frame's input as the game sees it: anything from the keyboard or the mouse is counted.</summary>
    private sealed class InputWatch
    {
        public int KeyboardOrMouseFrames;
        public int PadFrames;
        public readonly List<string> Scenes = [];

        public InputWatch(Engine engine)
        {
            // Keyboard and mouse are read from the unfiltered input and the pad from the sample
            // itself. A frame adds at most one to each counter, however many keys or buttons are
            // down.
            engine.InputModule.Sampled += s =>
            {
                var raw = s.Unfiltered;
                bool keyOrMouse = Enum.GetValues<Key>().Any(k => raw.GetKey(k) || raw.GetKeyDown(k))
                    || Enum.GetValues<MouseButton>().Any(b => raw.GetMouseButton(b) || raw.GetMouseButtonDown(b))
                    || raw.PointerDelta != Vec2.Zero || raw.ScrollDelta != 0f || raw.TypedText.Length > 0;
                if (keyOrMouse)
                    KeyboardOrMouseFrames++;
                if (Enum.GetValues<GamepadButton>().Any(s.GetGamepadButton)
                    || Enum.GetValues<GamepadAxis>().Any(a => s.GetGamepadAxis(a) != 0f))
                    PadFrames++;
                // A scene is noted when it differs from the last one noted, so a long stay gives
                // one entry while a return gives another: menu, menu, selection, menu becomes
                // three entries.
                if (Scenes.Count == 0 || Scenes[^1] != engine.SceneName)
                    Scenes.Add(engine.SceneName);
            };
        }
    }

    // 1: the tutorial's nine steps; 4: a pass held by soldiers, fought through; 8: the last,
    // whose results have no Next, so the way back is by the main menu; 2 after a minute on the
    // splash, when the full-window ads are due and stand in the way.
    [Theory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(8, false)]
    [InlineData(2, true)]
    public void A_level_is_picked_played_and_left_with_the_pad_alone(int level, bool adsDue)
    {
        var progress = new MemorySettingsStore();
        progress.SetInt(GameSession.LevelKey, level);
        var log = new MemoryLogSink();
        // The overlay lies between the game and progress, so that what the run saves stays out of
        // the store below. Whatever the test wants the game to find is written to progress
        // directly.
        var host = new HeadlessHost(new EngineOptions { Seed = 1, Store = new OverlaySettingsStore(progress), Log = new DebugLog(log), RethrowExceptions = true });
        GameScenes.Register(host.Engine);
        if (adsDue)
        {
            // Past a first level, so full-window ads are welcome.
            progress.SetInt(LevelResults.CompletedKey, 1);
            progress.SetInt("levelUnlock", Preferences.LevelCount);
            host.Engine.LoadSceneNow(GameScenes.First);
            // A minute of play, not of the main menu's idle demo, which counts for nothing.
            host.Run(4 * 60);
            host.Engine.LoadSceneNow(LevelSelectionScreen.Name);
            // With the 4 seconds on the first scene this makes 62, just past the minute that ads
            // wait for.
            host.Run(58 * 60);
        }
        // Taken after the preparations above, so that only changes made by the run itself could
        // show in the comparison at the end.
        var before = progress.Snapshot();
        // The watch is attached before the menu is loaded and no step runs between, so its scene
        // list starts with the main menu.
        var watch = new InputWatch(host.Engine);
        var run = BotRun.Attach(host.Engine, 1, pad: true, fromMenu: true);
        host.Engine.LoadSceneNow(MainMenuScreen.Name);
        var menus = run.Menus!;

        string[]? tutorialTexts = null;
        int stepsDone = 0;
        // The condition also serves as a probe. The guidance exists only during the level and is
        // gone when the run ends, so its texts are copied once and its step count is refreshed on
        // each check, leaving the last value seen. The limit is 12,000 steps, or 200 seconds.
        Assert.True(host.RunUntil(() =>
        {
            if (level == 1 && host.Engine.SceneName == GamePlayScene.Name && host.Engine.FindComponent<GuidanceKeys>() is { input: not null } g)
            {
                tutorialTexts ??= [.. Enumerable.Range(0, Tutorial.StepCount).Select(g.MessageText)];
                stepsDone = g.tutorial!.Count;
            }
            return menus.Done;
        }, 60 * 200));

        Assert.Null(menus.Failure);
        if (adsDue)
        {
            Assert.True(AdMediation.Instance.FullWindowAdsShown > 0);
            Assert.Null(AdMediation.Instance.Showing);
        }
        Assert.Equal(BotOutcome.LevelComplete, menus.Outcome);
        Assert.Equal(CommandLine.ExitOk, run.Report(TextWriter.Null));
        // Level 8 returns through the main menu, which adds a scene to the expected way back.
        string[] back = level == 8 ? [MainMenuScreen.Name, LevelSelectionScreen.Name] : [LevelSelectionScreen.Name];
        Assert.Equal([MainMenuScreen.Name, LevelSelectionScreen.Name, LoadingScreen.Name, GamePlayScene.Name, .. back], watch.Scenes);
        Assert.Equal(0, watch.KeyboardOrMouseFrames);
        // Zero keyboard frames would also hold for a run with no input at all; this shows that the
        // pad really was used.
        Assert.True(watch.PadFrames > 100);
        // The run's progress was held aside: the player's own store is as it was.
        Assert.Equal(before, progress.Snapshot());

        if (level == 1)
        {
            // Every step was done, and its message told a pad player which button does it.
            Assert.Equal(Tutorial.StepCount, stepsDone);
            var defaults = new PlayerInput();
            Assert.All(tutorialTexts!, t => Assert.Contains("gamepad", t, StringComparison.OrdinalIgnoreCase));
            // The numbers are positions in the tutorial's list of messages. The expected button
            // name is taken from the default bindings, so changing a default changes the expected
            // text with it.
            foreach (var (step, action) in new[] { (3, "Aim"), (4, "Fire"), (2, "Sprint") })
                Assert.Contains("gamepad " + KeyNames.PadPart(defaults.Binding(action)!), tutorialTexts![step], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_run_that_cannot_get_on_gives_up_and_says_where()
    {
        var host = new HeadlessHost(new EngineOptions { Seed = 1, Store = new OverlaySettingsStore(new MemorySettingsStore()), RethrowExceptions = true });
        GameScenes.Register(host.Engine);
        var run = BotRun.Attach(host.Engine, 1, pad: true, fromMenu: true);
        host.Engine.LoadSceneNow(PlaceholderScene.Name);
        // Allows one second more than the driver's own limit, so that the driver gives up before
        // the loop does. The run must end by asking the engine to quit.
        Assert.True(host.RunUntil(() => host.Engine.QuitRequested, (int)(MenuDriver.StuckSeconds + 1) * 60));

        Assert.Equal($"stuck on {PlaceholderScene.Name}: nothing there leads on to the level", run.Menus!.Failure);
        var output = new StringWriter();
        // Giving up has to show in the exit code as well as in the text, so that a script calling
        // the bot can tell.
        Assert.Equal(CommandLine.ExitFailure, run.Report(output));
        Assert.EndsWith($"; stuck on {PlaceholderScene.Name}: nothing there leads on to the level{Environment.NewLine}", output.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--bot --pad", true, true, false, null)]
    [InlineData("--headless --bot --pad --level 4 --from-menu", true, true, true, null)]
    [InlineData("--pad", false, false, false, "--pad tells the bot how to play; use it with --bot")]
    [InlineData("--from-menu --level 2", false, false, false, "--from-menu tells the bot how to play; use it with --bot")]
    [InlineData("--bot --pad=yes", false, false, false, "--pad takes no value")]
    public void The_command_line_takes_the_pad_and_menu_switches_with_the_bot_only(string line, bool ok, bool pad, bool fromMenu, string? error)
    {
        var r = CommandLine.Parse(line.Split(' '), 8);
        Assert.Equal(ok, r.Ok);
        Assert.Equal(error, r.Error);
        // Options are read only for an accepted line; a refused one is judged by its error alone.
        if (ok)
        {
            Assert.Equal(pad, r.Options!.Pad);
            Assert.Equal(fromMenu, r.Options.FromMenu);
        }
    }

    [Fact]
    public void A_pad_pulled_out_mid_level_pauses_the_keyboard_plays_on_and_the_pad_plugged_back_is_taken_up()
    {
        var store = new MemorySettingsStore();
        store.SetInt(GameSession.LevelKey, 2);
        var log = new MemoryLogSink();
        var host = new HeadlessHost(new EngineOptions { Seed = 1, Store = store, Log = new DebugLog(log), RethrowExceptions = true });
        GameScenes.Register(host.Engine);
        // The times are seconds and the last number of a stick or hold line is its length: W is
        // held from 3.5 to 4.5. The first stick push would last until 4, but the pad goes at 2.
        host.Engine.AddModule(new ScriptRunner(Script.Parse("""
            0.5 key PadA            # closes the briefing
            1   stick left 0 -1 3   # walks on
            2   pad disconnect
            3   key Escape          # the keyboard resumes
            3.5 hold W 1            # and walks
            5   pad connect
            5.5 stick left 0 -1 1
            """)) { ClickHandler = host.Engine.Ui.ClickButton });
        host.Engine.LoadSceneNow(GamePlayScene.Name);
        var gm = GameManager.instance!;
        var player = host.Engine.FindComponent<PlayerState>()!;

        // Runs up to the first time, then returns the ground covered until the second, leaving
        // height out. The times are absolute, so the calls must go forward through the script.
        float Walked(double from, double to)
        {
            host.Run((int)Math.Round((from * 60) - host.Engine.Time.FrameCount));
            var at = player.Pose.Position;
            // Rounding matters: 1.9 - 1.1 comes out a hair under 0.8, and cutting 47.99 down would
            // lose a step from the 48 meant.
            host.Run((int)Math.Round((to - from) * 60));
            var d = player.Pose.Position - at;
            return new Vec3(d.X, 0f, d.Z).Magnitude;
        }

        Assert.True(Walked(1.1, 1.9) > 1f);
        // Moves from 1.9 to about 2.07 seconds, just past the unplugging.
        host.Run(10);
        Assert.True(gm.pnPause!.ActiveSelf);
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        Assert.Contains("Notice: Gamepad disconnected: the game is paused", log.Lines);
        // Exactly zero, because the time scale is 0 while the game is paused.
        Assert.Equal(0f, Walked(2.3, 2.9));
        Assert.True(Walked(3.6, 4.4) > 1f);
        Assert.False(gm.pnPause.ActiveSelf);
        // W was let go at 4.5 and the stick is not pushed until 5.5. The pad returns at 5 within
        // this stretch and must not move the player by itself; two decimals leave room for a trace
        // of motion.
        Assert.Equal(0f, Walked(4.6, 5.4), 2);
        Assert.True(Walked(5.6, 6.4) > 1f);
        Assert.True(host.Engine.Input.GamepadConnected);
        Assert.False(gm.pnPause.ActiveSelf);
    }
}
