using Ridgeline.Bot;
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Gameplay;
using Ridgeline.Kit;
using Ridgeline.Missions;
using Ridgeline.Scenes;
using Ridgeline.Tests.Kit;

namespace Ridgeline.Tests.Scenes;

[Collection(GameStatics.Name)]
public class LevelBotTests
{
    private static (HeadlessHost Host, LevelBot Bot) Play(int level)
    {
        var store = new MemorySettingsStore();
        store.SetInt(GameSession.LevelKey, level);
        var host = new HeadlessHost(new EngineOptions { Seed = 11, Store = store });
        host.Engine.RethrowExceptions = true;
        GameScenes.Register(host.Engine);
        BotRun.StartAsChosen(host.Engine);
        var bot = host.Engine.AddModule(new LevelBot(11));
        host.Engine.LoadSceneNow(GamePlayScene.Name);
        return (host, bot);
    }

    // The demo's bot plays level after level: the next one must start as a fresh run's does. Its
    // clocks kept from a long level barred weapon changes for as long again, and level 4 was lost.
    [Fact]
    public void A_bot_that_played_a_long_level_wins_level_4_as_a_fresh_one_does()
    {
        var (host, bot) = Play(8);
        Assert.True(host.RunUntil(() => bot.Outcome != BotOutcome.Playing, 60 * 120));
        Assert.True(bot.GameTime > 30f, $"level 8 took only {bot.GameTime} s");
        host.Engine.Store.SetInt(GameSession.LevelKey, 4);
        BotRun.StartAsChosen(host.Engine);
        host.Engine.LoadSceneNow(GamePlayScene.Name);
        Assert.True(host.RunUntil(() => bot.Outcome != BotOutcome.Playing, 60 * 150));
        Assert.Equal(BotOutcome.LevelComplete, bot.Outcome);
        Assert.Equal(4, bot.Level);
    }

    // 1: the tutorial's nine steps; 2: unarmed, a truck to reach against the clock; 5: unarmed,
    // the charge to plant and a blast to get clear of; 7: no movement, six marked men to snipe.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(7)]
    public void The_bot_wins_the_level_with_the_players_controls_alone(int level)
    {
        var (host, bot) = Play(level);
        host.Run(5);
        var player = host.Engine.FindComponent<PlayerState>()!;
        var start = player.Pose.Position;
        Assert.True(host.RunUntil(() => bot.Outcome != BotOutcome.Playing, 60 * 120));

        Assert.Equal(BotOutcome.LevelComplete, bot.Outcome);
        Assert.True(GameManager.instance!.isCompleted);
        Assert.Equal(level, bot.Level);
        Assert.InRange(bot.GameTime, 1f, LevelBot.TimeLimit);
        var moved = player.Pose.Position - start;
        switch (level)
        {
            case 1:
                // Every step waited for its message: nine of them, a second apart at least.
                Assert.Equal(Tutorial.StepCount, host.Engine.FindComponent<Tutorial>()!.Count);
                Assert.True(bot.GameTime > Tutorial.StepCount);
                break;
            case 5:
                var site = host.Engine.Find(MissionAI.PlacingPositionName)!;
                Assert.True(site.GetComponent<BombSite>()!.Planted);
                Assert.True(Vec3.Distance(player.Pose.Position with { Y = 0f }, site.Pose.Position with { Y = 0f }) >= 8f);
                break;
            case 7:
                // Movement is withdrawn here; the bot has no other way to move the player.
                Assert.True(new Vec3(moved.X, 0f, moved.Z).Magnitude < 0.3f);
                break;
            default:
                Assert.True(moved.Magnitude > 10f);
                break;
        }
    }

    // The level ends when no enemy body is left, so the reinforcements must all be in the fight
    // before a quick player can clear the rest: the counter then falls to 0 as the level ends.
    [Theory]
    [InlineData(6)]
    [InlineData(8)]
    public void Every_reinforcement_comes_before_the_bot_clears_the_level_and_the_counter_ends_at_0(int level)
    {
        var (host, bot) = Play(level);
        Assert.True(host.RunUntil(() => bot.Outcome != BotOutcome.Playing, 60 * 200));
        Assert.Equal(BotOutcome.LevelComplete, bot.Outcome);
        var sources = host.Engine.FindComponents<NpcSpawnSource>();
        Assert.NotEmpty(sources);
        Assert.All(sources, s => Assert.Equal(s.count, s.spawnedCount));
        var counter = EnemyLeft.instance!;
        Assert.Equal($"0/{counter.enterTotalEnimes}", counter.finalEnemyShowText!.text);
    }

    [Fact]
    public void The_bot_stops_at_the_first_outcome_and_asks_to_quit_only_when_told()
    {
        var (host, bot) = Play(4);
        bot.QuitWhenDone = true;
        host.Run(30);
        host.Engine.Console.Execute("gameover");
        host.Run(3);
        Assert.Equal(BotOutcome.GameOver, bot.Outcome);
        Assert.True(host.Engine.QuitRequested);
        float at = bot.GameTime;
        host.Run(60);
        Assert.Equal(at, bot.GameTime);
    }

    [Fact]
    public void The_command_line_takes_the_bot_switch()
    {
        var r = CommandLine.Parse(["--headless", "--bot", "--level", "3"], 8);
        Assert.True(r.Ok);
        Assert.True(r.Options!.Bot);
        Assert.False(CommandLine.Parse(["--bot=yes"], 8).Ok);
    }

    [Fact]
    public void The_attract_demo_plays_after_idle_returns_on_a_key_and_writes_no_progress()
    {
        var progress = new MemorySettingsStore();
        progress.SetInt("levelUnlock", 1);
        progress.SetInt("level", 1);
        progress.SetInt("score", 40);
        var host = new HeadlessHost(new EngineOptions { Seed = 5, Store = new OverlaySettingsStore(progress) });
        host.Engine.RethrowExceptions = true;
        GameScenes.Register(host.Engine);
        var person = HeldInput.On(host.Engine);
        host.Engine.LoadSceneNow(MainMenuScreen.Name);
        var demo = host.Engine.GetModule<AttractDemo>()!;

        // Someone nudging the mouse now and then keeps the menu up.
        host.Run(60 * 20);
        person.PointerDelta = new Vec2(3f, 0f);
        host.Step();
        person.PointerDelta = Vec2.Zero;
        host.Run(60 * 20);
        Assert.Equal(MainMenuScreen.Name, host.Engine.SceneName);
        Assert.False(demo.Playing);

        // Left alone, the menu gives way to the bot; the level plays to its end and the menu returns.
        host.Run(60 * 11);
        Assert.True(demo.Playing);
        Assert.Equal(GamePlayScene.Name, host.Engine.SceneName);
        Assert.Equal(1, demo.DemoLevel);
        var bot = host.Engine.GetModule<LevelBot>()!;
        Assert.True(host.RunUntil(() => bot.Outcome == BotOutcome.LevelComplete, 60 * 60));
        Assert.True(host.RunUntil(() => host.Engine.SceneName == MainMenuScreen.Name, 60 * 6));
        host.Step();
        Assert.False(demo.Playing);
        Assert.Equal(1, progress.GetInt("levelUnlock"));
        Assert.Equal(40, progress.GetInt("score"));

        // The next demo ends at a key press, back on the menu at once.
        host.Run(60 * 31);
        Assert.Equal(GamePlayScene.Name, host.Engine.SceneName);
        host.Run(60 * 3);
        person.Keys.Add(Key.Space);
        host.Run(3);
        person.Keys.Clear();
        Assert.Equal(MainMenuScreen.Name, host.Engine.SceneName);
        Assert.False(bot.Active);
        Assert.Equal(1, progress.GetInt("level"));
        Assert.Equal(40, progress.GetInt("score"));
    }

    [Fact]
    public void The_overlay_keeps_changes_to_itself_until_it_closes()
    {
        var inner = new MemorySettingsStore();
        inner.SetInt("a", 1);
        inner.SetInt("b", 2);
        var s = new OverlaySettingsStore(inner);
        s.SetInt("a", 5);
        Assert.Equal(5, inner.GetInt("a"));

        s.OpenOverlay();
        s.SetInt("a", 9);
        s.DeleteKey("b");
        s.SetInt("c", 3);
        s.Flush();
        Assert.Equal(9, s.GetInt("a"));
        Assert.False(s.HasKey("b"));
        Assert.Equal([new("a", 9), new("c", 3)], s.Snapshot());
        s.DeleteAll();
        Assert.Equal(-1, s.GetInt("a", -1));
        Assert.Empty(s.Snapshot());
        Assert.Equal([new("a", 5), new("b", 2)], inner.Snapshot());
        Assert.Equal(0, inner.FlushCount);

        s.CloseOverlay();
        Assert.Equal(5, s.GetInt("a"));
        Assert.True(s.HasKey("b"));
        Assert.False(s.HasKey("c"));
    }
}
