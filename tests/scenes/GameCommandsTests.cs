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
