/*
 * Plays the first level from the splash screen to the level selection, driven by a timed script,
 * and checks that the progress survives a restart. Start builds a headless host over a progress
 * file in a temporary folder. A second call to it stands for the restart, since the two hosts have
 * only that file, and the process's static state, in common.
 */
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Scenes;

[Collection(GameStatics.Name)]
public sealed class FlowEndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ridgeline-flow-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private HeadlessHost Start(MemoryLogSink log, string? script = null)
    {
        var store = new FileSettingsStore(Path.Combine(_dir, "progress.txt"), new DebugLog(log));
        var host = new HeadlessHost(new EngineOptions { Store = store, Log = new DebugLog(log) });
        GameScenes.Register(host.Engine);
        if (script != null)
        {
            // The runner is added twice: as a module, and as an input source so that the input it
            // produces reaches the game. Clicks go straight to the UI by button name.
            var runner = new ScriptRunner(Script.Parse(script)) { ClickHandler = host.Engine.Ui.ClickButton };
            host.Engine.AddModule(runner);
            host.Engine.InputModule.AddSource(runner);
        }
        Assert.True(host.Engine.LoadSceneNow(GameScenes.First));
        return host;
    }

    [Fact]
    public void A_new_player_reaches_level_one_completes_it_and_finds_level_two_unlocked_after_a_restart()
    {
        var log = new MemoryLogSink();
        var host = Start(log, """
            # splash for 3 s, then the main menu
            4    click Play
            5    click Level 1
            5.5  click PlayLevel
            # 2 s wait, the loading screen, then the level
            9    cmd complete
            10   click Next
            """);
        // The limit is nine seconds of frames, because the script completes the level at second 9
        // and the level must be loaded by then.
        host.RunUntil(() => host.Engine.SceneName == GamePlayScene.Name, 60 * 9);
        Assert.Equal(GamePlayScene.Name, host.Engine.SceneName);
        Assert.Equal(5, host.Engine.Store.GetInt("myweapon")); // level 1 starts with weapon 5
        host.RunUntil(() => host.Engine.SceneName == LevelSelectionScreen.Name, 60 * 3);
        Assert.Equal(LevelSelectionScreen.Name, host.Engine.SceneName);
        host.Run(2);
        Assert.Contains("level 1", log.Lines);
        Assert.Contains("Level Complete", log.Lines);
        // This host does not rethrow exceptions, so the log is searched for them.
        Assert.DoesNotContain(log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));

        AssertUnlocked(host.Engine, 2);
        host.Engine.Store.Flush(); // what the desktop host does on exit

        // A restart: a fresh engine over the same progress file.
        var again = Start(new MemoryLogSink());
        // Going straight to the level selection skips the menus; what is unlocked there has to
        // come from the file.
        again.Engine.LoadSceneNow(LevelSelectionScreen.Name);
        again.Run(2);
        AssertUnlocked(again.Engine, 2);
        Assert.Equal(2, Preferences.Instance.Level);
    }

    private static void AssertUnlocked(Engine engine, int highest)
    {
        var screen = engine.FindComponent<LevelSelection>()!;
        for (int i = 0; i < screen.levels.Length; i++)
        {
            // Levels count from 1 and the array from 0: with highest = 2, indexes 0 and 1 are open
            // and index 2 is the first locked one.
            bool open = i < highest;
            Assert.Equal(open, screen.levels[i].interactable);
            Assert.Equal(!open, screen.levels[i].Pose.Find("lock")!.Object.ActiveSelf);
        }
        Assert.Equal(highest, Preferences.Instance.LevelUnlock);
    }
}
