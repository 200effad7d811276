/*
 * Runs the game manager in a small stand-alone scene and checks how a level ends, pauses and leads
 * to other scenes. Build fills a settings store, registers the scenes, loads GamePlay and takes
 * one step; each test then calls the manager as a button or the game would and steps the host.
 * Results are read from three places: which panels are active, what the store holds, and the
 * engine's time scale, audio and scene name.
 */
using Ridgeline.Core;
using Ridgeline.Flow;

namespace Ridgeline.Tests.Flow;

/// <summary>
/// GameManager.instance is static, so these tests must not overlap with others that set it; xUnit
/// runs the classes of one collection one after another.
/// </summary>
[Collection(GameStatics.Name)]
public class GameManagerTests
{
    /// <summary>
    /// Each step is a tenth of a second, so ten steps make one second in the waits below.
    /// </summary>
    private const float Dt = 0.1f;

    private sealed class Fixture
    {
        public required HeadlessHost Host;
        public required GameManager Gm;
        public required MemoryLogSink Log;
        public required MemorySettingsStore Store;
        public Engine E => Host.Engine;
        /// <summary>
        /// Works as a visibility check because Find passes over inactive objects: a hidden panel
        /// comes back as null.
        /// </summary>
        public bool Shown(string name) => E.Find(name) != null;
    }

    /// <summary>A gameplay scene of three levels with the result panels as plain objects.</summary>
    private static Fixture Build(int level, int unlocked)
    {
        var log = new MemoryLogSink();
        var store = new MemorySettingsStore();
        // Stored before the scene is loaded, so that its objects find the values from their first
        // frame.
        store.SetInt("level", level);
        store.SetInt("levelUnlock", unlocked);
        var host = new HeadlessHost(new EngineOptions { Store = store, Log = new DebugLog(log) }, Dt);
        GameManager? gm = null;
        // Runs again whenever GamePlay is loaded and makes a new manager each time; the fixture
        // keeps the one from the first load.
        host.Engine.RegisterScene("GamePlay", e =>
        {
            SceneObject Panel(string name, bool on)
            {
                var o = e.CreateObject(name);
                o.SetActive(on);
                return o;
            }
            var lm = e.CreateObject("LevelManager").AddComponent<LevelManager>();
            lm.Levels = [Panel("L1", false), Panel("L2", false), Panel("L3", false)];
            gm = e.CreateObject("GameManager").AddComponent<GameManager>();
            gm.pnGamePlay = Panel("pnGamePlay", true);
            gm.pnPause = Panel("pnPause", false);
            gm.pnGameOver = Panel("pnGameOver", false);
            gm.pnLevelComplete = Panel("pnLevelComplete", false);
            // Next and the level caption start on and the game caption off, so finishing the last
            // level has to flip all three.
            gm.nextButton = Panel("Next", true);
            gm.mylevelcom = Panel("LevelCaption", true);
            gm.mygamecom = Panel("GameCaption", false);
        });
        // The scenes only need to exist, since the tests look at the scene name and not at what is
        // inside.
        foreach (var name in new[] { "LevelSelection", "LoadingScene", "MainMenu" })
            host.Engine.RegisterScene(name, e => e.CreateObject(name + "Marker"));
        host.Engine.LoadSceneNow("GamePlay");
        host.Step();
        return new Fixture { Host = host, Gm = gm!, Log = log, Store = store };
    }

    [Theory]
    [InlineData(2, 2, 3)] // the highest unlocked level raises the unlock
    [InlineData(1, 2, 2)] // an earlier level leaves it
    [InlineData(3, 3, 3)] // the last level never goes past N
    public void Completing_a_level_applies_the_unlock_rule(int level, int unlocked, int expected)
    {
        var f = Build(level, unlocked);
        f.Gm.LevelComplete();
        Assert.Equal(expected, f.Store.GetInt("levelUnlock"));
        Assert.True(f.Shown("pnLevelComplete"));
        Assert.False(f.Shown("pnGamePlay"));
        // With three levels, finishing the third ends the game: the game caption takes the place
        // of the level caption, and there is no Next.
        bool last = level == 3;
        Assert.Equal(last, f.Shown("GameCaption"));
        Assert.Equal(!last, f.Shown("LevelCaption"));
        Assert.Equal(!last, f.Shown("Next"));
        Assert.Equal(1f, f.E.Time.TimeScale); // the world keeps running behind the panel
    }

    [Fact]
    public void The_first_outcome_wins_and_repeated_calls_log_once()
    {
        var f = Build(1, 1);
        f.Gm.GameOver();
        for (int i = 0; i < 5; i++)
        {
            f.Gm.GameOver(); // the kit calls it every frame once the player is dead
            f.Host.Step();
        }
        // Comes after death, so it must change nothing: no panel, no log line and no unlock,
        // though level 1 of 1 unlocked would otherwise raise it to 2.
        f.Gm.LevelComplete();
        Assert.Equal(1, f.Log.Count("Game Over Fun"));
        Assert.True(f.Shown("pnGameOver"));
        Assert.False(f.Shown("pnLevelComplete"));
        Assert.Equal(1, f.Store.GetInt("levelUnlock")); // a success after death unlocks nothing
        Assert.Equal(0f, f.E.Time.TimeScale);
        Assert.DoesNotContain("Level Complete", f.Log.Lines);
    }

    [Fact]
    public void Dying_after_the_level_is_complete_shows_no_game_over()
    {
        var f = Build(1, 1);
        f.Gm.LevelComplete();
        f.Gm.GameOver();
        // The flag is true although no game-over panel is up, so it cannot be read as a sign that
        // the player lost.
        Assert.True(f.Gm.isOver);
        Assert.False(f.Shown("pnGameOver"));
        Assert.Equal(1f, f.E.Time.TimeScale);
    }

    [Fact]
    public void Audio_pauses_two_seconds_after_completion_and_the_wait_holds_at_time_scale_zero()
    {
        var f = Build(1, 1);
        f.Gm.LevelComplete();
        f.Host.Run(10); // 1 s
        // Frozen frames must not count: 1 s has passed before them, nine more steps bring it to
        // 1.9 s and the audio still plays, and two more reach 2.1 s, past the limit.
        f.E.Time.TimeScale = 0f;
        f.Host.Run(100);
        Assert.False(f.E.Audio.Paused);
        f.E.Time.TimeScale = 1f;
        f.Host.Run(9);
        Assert.False(f.E.Audio.Paused);
        f.Host.Run(2);
        Assert.True(f.E.Audio.Paused);
    }

    [Fact]
    public void Pause_and_resume_swap_panels_and_time()
    {
        var f = Build(1, 1);
        f.Gm.btn_pause();
        Assert.Equal(0f, f.E.Time.TimeScale);
        Assert.True(f.Shown("pnPause"));
        Assert.False(f.Shown("pnGamePlay"));
        f.Gm.btn_resume();
        Assert.Equal(1f, f.E.Time.TimeScale);
        Assert.False(f.Shown("pnPause"));
        Assert.True(f.Shown("pnGamePlay"));
    }

    [Fact]
    public void Main_menu_from_a_frozen_game_still_leaves_after_half_a_second()
    {
        var f = Build(1, 1);
        f.Gm.GameOver();
        f.Host.Step();
        // The game over left the time scale at 0, where a wait in game time would never end, so
        // the button has to set it back to 1 at once.
        f.Gm.btn_MainMenu();
        Assert.Equal(1f, f.E.Time.TimeScale);
        f.Host.Run(4); // 0.4 s
        Assert.Equal("GamePlay", f.E.SceneName);
        // The fifth step completes the half second.
        f.Host.Step();
        Assert.Equal("MainMenu", f.E.SceneName);
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(3, 3)] // Next at the last level keeps it
    public void Next_raises_the_level_below_the_last_and_opens_level_selection(int level, int expected)
    {
        var f = Build(level, 3);
        // Level 2 becomes 3, but 3 is the last and stays, so the stored level never points past
        // the list.
        f.Gm.btn_Next();
        f.Host.Step();
        Assert.Equal(expected, f.Store.GetInt("level"));
        Assert.Equal("LevelSelection", f.E.SceneName);
    }

    [Fact]
    public void Replay_goes_through_the_loading_screen_with_the_same_level()
    {
        var f = Build(2, 3);
        f.Gm.btn_Replay();
        f.Host.Step();
        Assert.Equal("LoadingScene", f.E.SceneName);
        Assert.Equal(2, f.Store.GetInt("level"));
    }

    [Fact]
    public void The_scene_start_sets_time_running_and_audio_on_and_publishes_the_controller()
    {
        var f = Build(1, 1);
        Assert.Same(f.Gm, GameManager.instance);
        // Spoils both settings first, so that the checks below can pass only if the new scene puts
        // them right.
        f.E.Time.TimeScale = 0f;
        f.E.Audio.Paused = true;
        f.E.LoadScene("GamePlay");
        // The load is only requested above; the steps let the scene change and the new manager
        // start.
        f.Host.Step();
        f.Host.Step();
        // The fixture still holds the manager of the first load, so the static must now point to
        // another.
        Assert.NotSame(f.Gm, GameManager.instance);
        Assert.Equal(1f, f.E.Time.TimeScale);
        Assert.False(f.E.Audio.Paused);
    }
}
