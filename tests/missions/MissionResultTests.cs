/*
 * Loads the gameplay scene in a headless host, closes the briefing through its button and plays on
 * from there, so player, mission, GameManager and result panel are tested together. The failure
 * test loses in several ways and compares the panel's reason with the log; the others watch the
 * view after a death and read the figures of a completed mission. Records pass from one run to the
 * next through the MemorySettingsStore, so a test about best times must hand the same store to
 * both runs.
 */
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Gameplay;
using Ridgeline.Kit;
using Ridgeline.Missions;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Missions;

/// <summary>The result panels of the real gameplay scene: why a mission failed, and the figures of one completed.</summary>
[Collection(GameStatics.Name)]
public class MissionResultTests
{
    /// <summary>
    /// Starts the level in a new host and returns once the briefing is closed. Without a store the
    /// run begins with an empty one; with the store of an earlier run it sees that run's score,
    /// unlocks and best times.
    /// </summary>
    private static (HeadlessHost Host, MemoryLogSink Log, MemorySettingsStore Store) Play(int level, MemorySettingsStore? store = null)
    {
        store ??= new MemorySettingsStore();
        store.SetInt("level", level);
        // Takes the higher of the two, so replaying a level does not lock later ones again: for
        // level 4 with 5 unlocked, 5 is kept.
        store.SetInt("levelUnlock", Math.Max(level, store.GetInt("levelUnlock", 1)));
        var log = new MemoryLogSink();
        var host = new HeadlessHost(new EngineOptions { Store = store, Log = new DebugLog(log) });
        GameScenes.Register(host.Engine);
        host.Engine.LoadSceneNow(GamePlayScene.Name);
        host.Run(3);
        Assert.True(host.Engine.Ui.ClickButton("btnCloseBriefing"));
        host.Run(2);
        return (host, log, store);
    }

    /// <summary>
    /// Call it once the failure panel is up; a missing label ends the test with a null reference.
    /// </summary>
    private static string Reason(Engine e) => e.Find("Reason")!.GetComponent<TextLabel>()!.text;

    /// <summary>
    /// Each row gives a way to lose, the level to play and the exact panel text. The countdown
    /// appears twice because its wording depends on the level.
    /// </summary>
    public static TheoryData<string, int, string> Failures() => new()
    {
        { "shot", 4, "Killed by Watcher West" },
        { "fall", 4, "Killed by a fall" },
        { "own grenade", 4, "Killed by your own grenade" },
        { "blast", 5, "Too near the blast" },
        { "countdown", 2, "The convoy got away" },
        { "countdown", 3, "Time ran out" },
        { "console", 4, "The mission was called off" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Mission_failed_names_its_reason_on_the_panel_at_once_and_in_one_log_line(string how, int level, string reason)
    {
        var (host, log, _) = Play(level);
        var e = host.Engine;
        var player = e.FindComponent<PlayerState>()!;
        var gm = GameManager.instance!;
        switch (how)
        {
            case "shot":
                // The name of the attacker's object becomes part of the reason, so it has to match
                // the text in the table.
                var shooter = e.CreateObject("Watcher West");
                player.ApplyDamage(player.hitPoints + 1f, Vec3.Forward, shooter);
                break;
            case "fall":
                // With no attacker, the cause text alone leads to the reason.
                player.ApplyDamage(player.hitPoints + 1f, Vec3.Down, null, "fall");
                break;
            case "own grenade":
                // The player's own object is passed as the attacker, which together with the cause
                // makes it "your own grenade".
                player.ApplyDamageFrom(player.hitPoints + 1f, player.Pose.Position + Vec3.Forward, player.Object, "grenade");
                break;
            case "blast":
                // No damage is dealt here: the blood panel is switched on first, and GameOver then
                // finds it active when the mission is lost.
                e.FindComponent<MissionAI>()!.pnBlood!.SetActive(true);
                gm.GameOver();
                break;
            case "countdown":
                // At sixty frames a second this allows 130 seconds for the countdown to run out.
                Assert.True(host.RunUntil(() => gm.isOver, 60 * 130));
                break;
            default:
                e.Console.Execute("gameover");
                break;
        }
        // The panel shows at once, in the frame the mission is lost, with its reason.
        host.Step();
        Assert.True(gm.pnGameOver!.ActiveSelf);
        Assert.Equal(reason, Reason(e));
        Assert.Single(log.Lines, l => l.StartsWith("Result:", StringComparison.Ordinal));
        // The log repeats the reason with a small first letter: "Killed by a fall" becomes
        // "Result: failed, killed by a fall".
        Assert.Contains("Result: failed, " + char.ToLowerInvariant(reason[0]) + reason[1..], log.Lines);
    }

    [Fact]
    public void After_a_death_the_view_falls_and_turns_to_the_killer_on_real_time_while_the_game_stands_frozen()
    {
        var (host, _, _) = Play(4);
        var e = host.Engine;
        var player = e.FindComponent<PlayerState>()!;
        var view = e.FindComponent<Camera>()!.Pose;
        var killer = e.CreateObject("Behind");
        // The killer stands straight behind the view, with the height taken out of the direction,
        // so the view must swing round by nearly half a turn.
        killer.Pose.Position = player.Pose.Position - view.Forward with { Y = 0f } * 10f;
        float eyeHeight = view.Position.Y;
        player.ApplyDamage(player.hitPoints + 1f, Vec3.Forward, killer);
        host.Run(90); // a second and a half
        // Scaled time does not advance at 0, so the movement checked below has to come from real
        // time.
        Assert.Equal(0f, e.Time.TimeScale);
        Assert.True(view.Position.Y < eyeHeight - 0.8f, $"the view stayed at {view.Position.Y} from {eyeHeight}");
        var toKiller = (killer.Pose.Position - view.Position) with { Y = 0f };
        var facing = view.Forward with { Y = 0f };
        // For unit vectors, a dot product above 0.8 means an angle under about 37 degrees; before
        // the turn it was close to -1.
        Assert.True(Vec3.Dot(facing.Normalized, toKiller.Normalized) > 0.8f, "the view did not turn to the killer");
    }

    [Fact]
    public void Mission_complete_shows_time_kills_accuracy_coins_and_keeps_the_best_time_under_its_own_keys()
    {
        var store = new MemorySettingsStore();
        var (host, log, _) = Play(4, store);
        var e = host.Engine;
        var inv = e.FindComponent<WeaponInventory>()!;
        host.Run(600); // ten seconds
        // 5 hits out of 12 shots are 41.67 %, which the panel and the log round to 42 %.
        inv.shotsFired = 12;
        inv.shotsHit = 5;
        inv.kills = 2;
        // Adding to whatever is stored shows that the panel reports the gain of this mission, not
        // the whole score.
        store.SetInt("score", store.GetInt("score", 0) + 250);
        e.Console.Execute("complete");
        host.Step();
        var figures = e.Find("Figures")!.GetComponent<TextLabel>()!.text;
        Assert.Contains("Kills 2", figures, StringComparison.Ordinal);
        Assert.Contains("Accuracy 42 %", figures, StringComparison.Ordinal);
        Assert.Contains("Coins +250", figures, StringComparison.Ordinal);
        Assert.Contains("first completion", figures, StringComparison.Ordinal);
        string line = Assert.Single(log.Lines, l => l.StartsWith("Result:", StringComparison.Ordinal));
        Assert.Matches(@"^Result: complete in 1\d\.\d s, kills 2, accuracy 42 %, coins 250$", line);
        int best = store.GetInt(LevelResults.BestTimeKey(4));
        // The best time is stored in tenths of a second, so 100 to 120 stands for 10.0 to 12.0 s;
        // the room above ten seconds leaves space for the frames around the run.
        Assert.InRange(best, 100, 120);
        Assert.Equal(1, store.GetInt(LevelResults.CompletedKey));
        Assert.Equal(5, store.GetInt("levelUnlock")); // the record's own keys keep their meaning

        // A slower second run keeps the best; the panel names it.
        var (again, _, _) = Play(4, store);
        // About twenty seconds, twice the first run, so the stored best must stay while the number
        // of completions still rises to 2.
        again.Run(1200);
        again.Engine.Console.Execute("complete");
        again.Step();
        Assert.Contains("best " + MissionResult.Clock(best / 10f), again.Engine.Find("Figures")!.GetComponent<TextLabel>()!.text, StringComparison.Ordinal);
        Assert.Equal(best, store.GetInt(LevelResults.BestTimeKey(4)));
        Assert.Equal(2, store.GetInt(LevelResults.CompletedKey));
    }
}
