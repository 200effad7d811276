using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Scenes;

[Collection(GameStatics.Name)]
public class GameCommandsTests
{
    private static HeadlessHost Game(string scene)
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Engine);
        host.Engine.LoadSceneNow(scene);
        host.Step();
        return host;
    }

    [Fact]
    public void Complete_and_gameover_reach_the_level_controller_or_say_there_is_none()
    {
        var host = Game(GamePlayScene.Name);
        host.Engine.Console.Execute("complete");
        Assert.True(GameManager.instance!.isCompleted);
        host.Engine.Console.Execute("gameover");
        Assert.True(GameManager.instance.isOver);

        var menu = Game(MainMenuScreen.Name);
        var answer = menu.Engine.Console.Execute("complete");
        Assert.Contains("No level is being played.", answer);
    }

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
        // Inside a hut of level 3 there is no floor to walk on.
        var crate = host.Engine.Find("Level 3")!.Pose.Find("Hut 00")!;
        Assert.False(nav.IsOnMesh(crate.Position with { Y = 0f }));
        Assert.Single(log.Lines, l => l.StartsWith("Navigation mesh of 'Level 3' baked", StringComparison.Ordinal));
    }
}

[Collection(GameStatics.Name)]
public class GamePlayKitTests
{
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
        Assert.False(host.Engine.InputModule.WantsCursorCaptured);
    }
}
