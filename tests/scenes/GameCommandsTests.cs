/*
 * Drives the game through its console, scripts and buttons in a headless host, then reads the
 * outcome from the scene, the settings store and the static GameManager.instance. Game does the
 * common start: register the scenes, load one, step it and close the briefing if it has one. Tests
 * that need chosen settings or a script build their own host, because the store has to be filled
 * before the gameplay scene loads. The two smaller classes check what that scene sets up: the
 * navigation mesh, the spawn, the weapon and the end by death.
 */
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Missions;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Scenes;

[Collection(GameStatics.Name)]
public class GameCommandsTests
{
    /// <summary>
    /// Returns a host whose scene has run at least one frame and, for the gameplay scene, is no
    /// longer held by its briefing. Exactly one scene load has happened by then, which later checks
    /// of SceneLoadCount count on.
    /// </summary>
    private static HeadlessHost Game(string scene)
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Engine);
        host.Engine.LoadSceneNow(scene);
        host.Step();
        ReadBriefing(host);
        return host;
    }

    // A level opens on its briefing, which holds it; these runs start once it has been read.
    private static void ReadBriefing(HeadlessHost host)
    {
        // Other scenes return here without extra frames, so a menu or range host has run a single
        // step.
        if (host.Engine.SceneName != GamePlayScene.Name)
            return;
        host.Step();
        host.Engine.FindComponent<MissionUI>()?.btnCloseBriefing();
        host.Run(2);
    }

    /// <summary>
    /// The level's flags are read before the second host is made, because GameManager.instance is
    /// shared by the whole process and not owned by a host.
    /// </summary>
    [Fact]
    public void Complete_and_gameover_reach_the_level_controller_or_say_there_is_none()
    {
        var host = Game(GamePlayScene.Name);
        host.Engine.Console.Execute("complete");
        Assert.True(GameManager.instance!.isCompleted);
        host.Engine.Console.Execute("gameover");
        Assert.True(GameManager.instance.isOver);

        var menu = Game(MainMenuScreen.Name);
        Assert.Equal([GameCommands.NoLevel], menu.Engine.Console.Execute("complete"));
        Assert.Equal([GameCommands.NoLevel], menu.Engine.Console.Execute("gameover"));
    }

    /// <summary>
    /// The range does have a GameManager, so a refusal there cannot rest on a missing instance; the
    /// command must tell a level from the range, while death by "hp 0" still ends in the game-over
    /// panel.
    /// </summary>
    [Fact]
    public void Complete_in_the_range_has_no_level_and_leaves_dying_to_its_game_over_panel()
    {
        var host = Game(KitRangeScene.Name);
        host.Engine.RethrowExceptions = true;
        Assert.Equal([GameCommands.NoLevel], host.Engine.Console.Execute("complete"));
        host.Step();
        Assert.False(GameManager.instance!.isCompleted);
        host.Engine.Console.Execute("hp 0");
        host.Run(3);
        Assert.True(GameManager.instance.isOver);
        Assert.NotNull(host.Engine.Find("pnGameOver"));
    }

    /// <summary>
    /// Each case stops the game in its own way: some freeze time, one pauses the sound. The 150
    /// frames are 2.5 s at 60 a second, enough to get past the two-second delay of the
    /// level-complete case.
    /// </summary>
    [Theory]
    [InlineData("gameover")] // frozen by the game-over panel
    [InlineData("timescale 0")]
    [InlineData("complete")] // silenced two seconds after the level-complete panel
    public void A_console_scene_switch_starts_the_next_scene_at_normal_speed_with_sound(string stop)
    {
        var host = Game(GamePlayScene.Name);
        host.Engine.Console.Execute(stop);
        host.Run(150);
        // Proves that something was really stopped before the switch; without it the checks for
        // speed 1 and unpaused sound could pass for nothing.
        Assert.True(host.Engine.Time.TimeScale == 0f || host.Engine.Audio.Paused);
        host.Engine.Console.Execute("scene " + BenchmarkScene.Name);
        host.Run(3);
        Assert.Equal(BenchmarkScene.Name, host.Engine.SceneName);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.False(host.Engine.Audio.Paused);
    }

    /// <summary>Every command the game has, in the range (the player's among them).</summary>
    public static TheoryData<string> EveryCommand()
    {
        // The names come from a live console, so a newly registered command with a bounded
        // argument count is tested without being added here. Ordinal order keeps the cases in the
        // same sequence under any culture.
        var host = Game(KitRangeScene.Name);
        var data = new TheoryData<string>();
        // All but those that take the rest of the line (find: an object name with spaces).
        foreach (var c in host.Engine.Console.Commands.Where(c => c.MaxArgs < int.MaxValue).OrderBy(c => c.Name, StringComparer.Ordinal))
            data.Add(c.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryCommand))]
    public void Every_command_refuses_extra_words_with_its_usage_and_does_nothing(string name)
    {
        var host = Game(KitRangeScene.Name);
        var engine = host.Engine;
        var command = engine.Console.Commands.Single(c => c.Name == name);
        // Plausible words, so that only their number is wrong: "level 2 junk", "unlock 3 4", "store set level 5".
        var words = new[] { "2", "3", "4", "5", "6" }.Take(command.MaxArgs + 1);
        // One word more than the command takes: with MaxArgs 1 the line is "level 2 3", with 0
        // just "store 2". The five words reach as far as a command of four arguments; one that
        // takes more needs a longer list.
        string line = $"{name} {string.Join(' ', words)}";
        var store = engine.Store.Snapshot();
        var answer = engine.Console.Execute(line);
        // The refusal is the last but one line and the usage the last, so a command may print
        // other lines ahead of them.
        Assert.Equal($"Usage: {command.Usage}", answer[^1]);
        Assert.Contains("is left over", answer[^2], StringComparison.Ordinal);
        var player = engine.FindComponent<Ridgeline.Kit.PlayerState>()!;
        float hp = player.hitPoints;
        // A step runs before the checks so that an effect put off to the next frame, such as a
        // scene switch, has the chance to show.
        host.Step();
        Assert.False(player.invulnerable || player.motor!.noclip);
        Assert.Equal(KitRangeScene.Name, engine.SceneName);
        Assert.Equal(1, engine.SceneLoadCount);
        Assert.Equal(hp, player.hitPoints);
        Assert.Equal(store, engine.Store.Snapshot());
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.False(engine.QuitRequested);
        Assert.False(GameManager.instance!.isOver || GameManager.instance.isCompleted);
    }

    /// <summary>
    /// All the words left over are quoted together, as in 'set level 5', and not only the first of
    /// them.
    /// </summary>
    [Theory]
    [InlineData("level 2 junk", "level takes one argument; 'junk' is left over", "Usage: level N|reload|overview")]
    [InlineData("unlock 3 4", "unlock takes one argument; '4' is left over", "Usage: unlock N")]
    [InlineData("store set level 5", "store takes no arguments; 'set level 5' is left over", "Usage: store")]
    public void Extra_words_are_named_in_the_refusal(string line, string refusal, string usage)
    {
        var host = Game(MainMenuScreen.Name);
        Assert.Equal([refusal, usage], host.Engine.Console.Execute(line));
    }

    /// <summary>
    /// The number at the front of a script line is its time in seconds. loads counts the first load
    /// too: resuming adds none, the menu adds one, and a replay adds two, the loading screen and
    /// the level.
    /// </summary>
    [Theory]
    [InlineData("0.5 key Escape\n1 click Resume", GamePlayScene.Name, 1)]
    [InlineData("0.5 cmd gameover\n1 click Replay", GamePlayScene.Name, 3)] // through the loading screen, a fresh level
    [InlineData("0.5 cmd timescale 0\n1 cmd scene MainMenu", MainMenuScreen.Name, 2)]
    public void A_script_goes_on_after_the_game_stops_and_presses_resume_or_replay(string script, string sceneAfter, int loads)
    {
        var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true });
        var engine = host.Engine;
        GameScenes.Register(engine);
        engine.LoadSceneNow(GamePlayScene.Name);
        ReadBriefing(host);
        // Added only after the briefing is closed, so the script's times count from the start of
        // play.
        var runner = engine.AddModule(new ScriptRunner(Script.Parse(script)) { ClickHandler = engine.Ui.ClickButton });
        // 40 frames are about 0.67 s, after the line at 0.5 s and before the one at 1 s; 80 more
        // bring it to 2 s. The second line falls due while the time scale is 0, so the script
        // cannot run on scaled game time.
        host.Run(40);
        Assert.Equal(0f, engine.Time.TimeScale); // stopped by the first line
        host.Run(80);
        Assert.True(runner.IsFinished);
        Assert.Equal(sceneAfter, engine.SceneName);
        Assert.Equal(loads, engine.SceneLoadCount);
        Assert.Equal(1f, engine.Time.TimeScale);
        if (sceneAfter == GamePlayScene.Name)
            Assert.False(GameManager.instance!.isOver);
    }

    /// <summary>
    /// The command only stores the number and asks for the scene; the steps carry the switch out,
    /// and the new scene's LevelManager then reads the level back.
    /// </summary>
    [Fact]
    public void Level_stores_the_level_and_reloads_the_gameplay_scene()
    {
        var host = Game(MainMenuScreen.Name);
        host.Engine.Console.Execute("level 4");
        host.Step();
        host.Step();
        Assert.Equal(GamePlayScene.Name, host.Engine.SceneName);
        Assert.Equal(4, host.Engine.FindComponent<LevelManager>()!.curLevel);
        Assert.NotNull(host.Engine.Find("Level 4"));
    }

    /// <summary>
    /// Covers both sides of the range 1 to 8, a word that is no number and a missing argument; all
    /// of them get the same answer.
    /// </summary>
    [Theory]
    [InlineData("level 0")]
    [InlineData("level 9")]
    [InlineData("level x")]
    [InlineData("unlock 12")]
    [InlineData("unlock")]
    public void Out_of_range_numbers_change_nothing(string line)
    {
        var host = Game(MainMenuScreen.Name);
        var before = host.Engine.Store.Snapshot();
        var answer = host.Engine.Console.Execute(line);
        Assert.Contains(answer, l => l.StartsWith("Levels are 1 to 8", StringComparison.Ordinal));
        host.Step();
        Assert.Equal(MainMenuScreen.Name, host.Engine.SceneName);
        // The rateUs key is dropped from both snapshots, so a change to it during the step does
        // not count against the command.
        Assert.Equal(before.Where(kv => kv.Key != "rateUs"), host.Engine.Store.Snapshot().Where(kv => kv.Key != "rateUs"));
    }

    [Fact]
    public void Unlock_sets_the_highest_unlocked_level()
    {
        var host = Game(MainMenuScreen.Name);
        host.Engine.Console.Execute("unlock 6");
        Assert.Equal(6, Preferences.Instance.LevelUnlock);
    }
}

[Collection(GameStatics.Name)]
public class GamePlaySceneTests
{
    [Fact]
    public void The_chosen_layout_is_baked_into_a_navigation_mesh_at_the_start()
    {
        var store = new MemorySettingsStore();
        // The level must be in the store before the scene loads, as that is when the layout is
        // picked and its mesh baked.
        store.SetInt("level", 3);
        var log = new MemoryLogSink();
        var host = new HeadlessHost(new EngineOptions { Store = store, Log = new DebugLog(log) });
        GameScenes.Register(host.Engine);
        host.Engine.LoadSceneNow(GamePlayScene.Name);
        var nav = host.Engine.Navigation;
        Assert.NotNull(nav.Mesh); // before the layout wakes, so its soldiers find it
        host.Step();
        var player = host.Engine.Find("Player")!;
        Assert.True(nav.SamplePosition(player.Pose.Position, 2f, out _));
        // Inside a house of level 3 there is no floor to walk on.
        var crate = host.Engine.Find("Level 3")!.Pose.Find("House W0")!;
        // The house's position is brought down to height 0, so the check is made at floor level
        // and not at the height of its pivot.
        Assert.False(nav.IsOnMesh(crate.Position with { Y = 0f }));
        // Exactly one matching line: the bake happens once and for the chosen level.
        Assert.Single(log.Lines, l => l.StartsWith("Navigation mesh of 'Level 3' baked", StringComparison.Ordinal));
    }
}

[Collection(GameStatics.Name)]
public class GamePlayKitTests
{
    /// <summary>
    /// Goes the player's way: the briefing is closed by its button, and the weapon and spawn are
    /// compared with what the store asked for. The half metre allowed at the spawn leaves room for
    /// the player to settle in the first frames.
    /// </summary>
    [Fact]
    public void The_player_starts_with_the_chosen_levels_weapon_and_dies_into_the_game_over_panel()
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", 2);
        store.SetInt("myweapon", 10);
        var host = new HeadlessHost(new EngineOptions { Store = store });
        GameScenes.Register(host.Engine);
        host.Engine.LoadSceneNow(GamePlayScene.Name);
        host.Run(3);
        Assert.True(host.Engine.Ui.ClickButton("btnCloseBriefing"));
        host.Run(1);
        var inventory = host.Engine.FindComponent<Ridgeline.Kit.WeaponInventory>()!;
        Assert.Equal(10, inventory.currentWeapon);
        var player = host.Engine.Find("Player")!;
        var spawn = host.Engine.Find("Level 2")!.Pose.Find("Spawn 2")!;
        Assert.True(Vec3.Distance(spawn.Position, player.Pose.Position) < 0.5f);

        host.Engine.Console.Execute("hp 0");
        host.Run(2);
        Assert.True(GameManager.instance!.isOver);
        Assert.NotNull(host.Engine.Find("pnGameOver"));
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        // The panel has to be clicked, so the cursor must be free while time stands still.
        Assert.False(host.Engine.InputModule.WantsCursorCaptured);
    }
}
