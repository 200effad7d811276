/*
 * Runs LevelManager and KeyPressPaused in a headless engine with an in-memory store and log, then
 * checks the active layout, the player's pose, the stored level and the log. Build makes the usual
 * scene of three inactive layouts and three spawns. The tests for out-of-range levels and missing
 * layouts assemble their own, since they need a stored 0 or a different layout array. In each
 * scene the manager's fields are filled inside the BeginBuild scope, and its results are read only
 * after the host has stepped.
 */
using Ridgeline.Core;
using Ridgeline.Flow;

namespace Ridgeline.Tests.Flow;

[Collection(GameStatics.Name)]
public class LevelManagerTests
{
    /// <summary>
    /// Delivers a key for a single sample: Sample hands Next to the frame and clears it, so a later
    /// frame sees no key until the test sets Next again.
    /// </summary>
    private sealed class KeySource : IInputSource
    {
        public Key? Next;
        public void Sample(InputFrame frame)
        {
            if (Next is { } k)
                frame.HoldKey(k);
            Next = null;
        }
    }

    /// <summary>
    /// A storedLevel of 0 leaves the key unwritten, so the manager meets an empty store. Each spawn
    /// has its own position and yaw, which shows which one was used: level 2 has index 1, giving x
    /// = 10 * 2 = 20 and yaw = 30 * 2 = 60 degrees.
    /// </summary>
    private static (HeadlessHost Host, LevelManager Manager, SceneObject Player, MemoryLogSink Log) Build(int storedLevel, bool testLevel = false, int testLevelNum = 1)
    {
        var log = new MemoryLogSink();
        var store = new MemorySettingsStore();
        if (storedLevel != 0)
            store.SetInt("level", storedLevel);
        var host = new HeadlessHost(new EngineOptions { Store = store, Log = new DebugLog(log) });
        var e = host.Engine;
        LevelManager lm;
        SceneObject player;
        using (e.BeginBuild())
        {
            var levels = new SceneObject[3];
            var spawns = new SceneObject[3];
            for (int i = 0; i < 3; i++)
            {
                levels[i] = e.CreateObject($"Level{i + 1}");
                // Layouts start inactive because Find returns null for an inactive object; a
                // layout that can be found later must have been activated by the manager.
                levels[i].SetActive(false);
                spawns[i] = e.CreateObject($"Spawn{i + 1}");
                spawns[i].Pose.Position = new Vec3(10 * (i + 1), 0, 0);
                spawns[i].Pose.Rotation = Quat.Euler(0, 30 * (i + 1), 0);
            }
            player = e.CreateObject("Player");
            lm = e.CreateObject("LevelManager").AddComponent<LevelManager>();
            // These are set before the scope closes and the first step runs, so the manager has
            // its arrays when it starts.
            lm.Levels = levels;
            lm.playerSpawns = spawns;
            lm.Player = player;
            lm.respawnPlayer = true;
            lm.testLevel = testLevel;
            lm.testLevelNum = testLevelNum;
        }
        host.Step();
        return (host, lm, player, log);
    }

    [Fact]
    public void The_stored_level_is_activated_and_the_player_put_on_its_spawn()
    {
        var (host, lm, player, log) = Build(2);
        Assert.Equal(2, lm.curLevel);
        Assert.True(host.Engine.Find("Level2") != null);
        Assert.Null(host.Engine.Find("Level1"));
        Assert.Null(host.Engine.Find("Level3"));
        Assert.Equal(new Vec3(20, 0, 0), player.Pose.Position);
        // Compared to three decimals, since the yaw has been through a quaternion and back.
        Assert.Equal(60f, player.Pose.EulerAngles.Y, 3);
        Assert.Contains("level 2", log.Lines);
    }

    [Fact]
    public void A_test_level_overrides_and_overwrites_the_stored_level()
    {
        var (host, lm, _, _) = Build(1, testLevel: true, testLevelNum: 3);
        Assert.Equal(3, lm.curLevel);
        // The test level is also saved: the store held 1 before the start and holds 3 after it.
        Assert.Equal(3, host.Engine.Store.GetInt("level"));
    }

    /// <summary>
    /// Two limits apply in turn: the progress record is held to 1 to 8, then the manager to the
    /// layouts present. A stored 9 is read as 8 and then played as 3, while 5 passes the first
    /// limit and only meets the second.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "Progress values out of range, put right: level 0 to 1")] // the record itself reads in range
    [InlineData(-4, 1, "Progress values out of range, put right: level -4 to 1")]
    [InlineData(9, 3, "Level 8 does not exist; playing level 3")] // read as the last level, which this scene lacks
    [InlineData(5, 3, "Level 5 does not exist; playing level 3")]
    public void A_stored_level_outside_the_layouts_plays_the_nearest_one(int stored, int expected, string logged)
    {
        // 0 is written as a real 0 here (Build skips writing only for the default).
        var log = new MemoryLogSink();
        var store = new MemorySettingsStore();
        store.SetInt("level", stored);
        var host = new HeadlessHost(new EngineOptions { Store = store, Log = new DebugLog(log) });
        var e = host.Engine;
        LevelManager lm;
        using (e.BeginBuild())
        {
            var levels = Enumerable.Range(1, 3).Select(i =>
            {
                var o = e.CreateObject($"Level{i}");
                o.SetActive(false);
                return o;
            }).ToArray();
            lm = e.CreateObject("LevelManager").AddComponent<LevelManager>();
            lm.Levels = levels;
        }
        host.Step();
        Assert.Equal(expected, lm.curLevel);
        Assert.NotNull(e.Find($"Level{expected}"));
        // The level actually played is written back, so the store no longer holds the number that
        // was out of range.
        Assert.Equal(expected, store.GetInt("level"));
        Assert.Contains(logged, log.Lines);
    }

    /// <summary>
    /// Both rows store level 2. With 0 the array is empty, and with 3 it has three null entries, so
    /// index 1 exists but holds nothing.
    /// </summary>
    [Theory]
    [InlineData(0, "No level layouts to activate")]
    [InlineData(3, "Level 2 has no layout to activate")] // a hole in the list
    public void A_missing_layout_is_logged_and_ends_the_start_after_the_player_is_placed(int layouts, string line)
    {
        var log = new MemoryLogSink();
        var store = new MemorySettingsStore();
        store.SetInt("level", 2);
        // With rethrowing on, a null access in the manager would fail the test instead of being
        // swallowed.
        var host = new HeadlessHost(new EngineOptions { Store = store, Log = new DebugLog(log), RethrowExceptions = true });
        var e = host.Engine;
        LevelManager lm;
        SceneObject player;
        using (e.BeginBuild())
        {
            var spawn = e.CreateObject("Spawn");
            spawn.Pose.Position = new Vec3(5, 0, 0);
            player = e.CreateObject("Player");
            lm = e.CreateObject("LevelManager").AddComponent<LevelManager>();
            lm.Levels = new SceneObject[layouts];
            lm.playerSpawns = [spawn, spawn];
            lm.Player = player;
            lm.respawnPlayer = true;
        }
        // Three frames are run so that a message repeated each frame would push the count past 1.
        host.Run(3);
        Assert.Equal(2, lm.curLevel);
        Assert.Equal(new Vec3(5, 0, 0), player.Pose.Position);
        Assert.Equal(1, log.Count(line));
        // Compares whole lines, so the "Level 2 has no layout" message does not match; the absent
        // line is the one a successful activation logs.
        Assert.DoesNotContain("level 2", log.Lines);
    }

    [Theory]
    [InlineData(Key.Alpha7, 0f)]
    [InlineData(Key.Alpha8, 0.05f)]
    [InlineData(Key.Alpha9, 0.3f)]
    [InlineData(Key.Alpha0, 1f)]
    [InlineData(Key.Alpha6, 0.7f)]
    public void Number_keys_set_the_time_scale(Key key, float expected)
    {
        var host = new HeadlessHost();
        var keys = new KeySource();
        host.Engine.InputModule.AddSource(keys);
        host.Engine.CreateObject("keys").AddComponent<KeyPressPaused>();
        host.Step();
        // A value that no mapped key sets, so the Alpha6 row proves that an unmapped key leaves
        // the scale alone.
        host.Engine.Time.TimeScale = 0.7f;
        keys.Next = key;
        host.Step();
        Assert.Equal(expected, host.Engine.Time.TimeScale);
    }
}
