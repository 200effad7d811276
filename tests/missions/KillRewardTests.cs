/*
 * Checks what a soldier's death does to the stored score, the score label and the EnemyLeft
 * counter, and when that counter completes the level. Build makes a small mission world and hands
 * its pieces back in a Range record; the tests then damage soldiers or change the counter, step
 * the host and read the store and the labels. Coin rewards come from the engine's random
 * generator, so a test that needs an exact sum reseeds it through SeedFor just before the kill.
 */
using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Missions;
using Ridgeline.Packages;

namespace Ridgeline.Tests.Missions;

/// <summary>
/// Membership in the GameStatics collection makes xUnit run this class one after another with the
/// other classes in it, not in parallel.
/// </summary>
[Collection(GameStatics.Name)]
public class KillRewardTests
{
    /// <summary>
    /// Enemies keeps the order of creation, and ScoreObjects is the same array that each soldier
    /// holds in scoreobjects, so a change of state there is visible from both sides.
    /// </summary>
    private sealed record Range(MissionWorld W, EnemyLeft Counter, TextLabel CountLabel, TextLabel Score, CharacterHealth[] Enemies, SceneObject[] ScoreObjects);

    /// <summary>
    /// The counter's total is independent of the soldiers really built: with 2 soldiers and a total
    /// of 10 the label opens at 10/10. Two frames run before returning, so a caller can read the
    /// first label texts without stepping.
    /// </summary>
    private static Range Build(int enemies, int total, int score = 0)
    {
        EnemyLeft? counter = null;
        TextLabel? countLabel = null, scoreLabel = null;
        var list = new CharacterHealth[enemies];
        var objects = new SceneObject[3];
        var w = MissionWorld.Build((e, layout, hud) =>
        {
            countLabel = e.CreateObject("Enemies Left", hud.Pose).AddComponent<TextLabel>();
            scoreLabel = e.CreateObject("Score", hud.Pose).AddComponent<TextLabel>();
            scoreLabel.Object.AddComponent<ScorePopup>();
            for (int i = 0; i < objects.Length; i++)
            {
                objects[i] = e.CreateObject($"Score Object {i}", hud.Pose);
                objects[i].SetActive(i == 0);
            }
            counter = e.CreateObject("EnemyLeft", layout.Pose).AddComponent<EnemyLeft>();
            counter.enterTotalEnimes = total;
            counter.finalEnemyShowText = countLabel;
            for (int i = 0; i < enemies; i++)
            {
                var root = MissionWorld.Soldier(e, layout, $"Enemy {i}");
                // The tag sits on a child, not on the root, so a test can switch the body off
                // while the soldier itself stays active.
                e.CreateObject("Body", root.Pose).Tag = EnemyLeft.FleshTag;
                root.AddComponent<MiniMapItem>();
                var h = root.AddComponent<CharacterHealth>();
                h.Enemy = root;
                h.textScore = scoreLabel;
                h.scoreobjects = objects;
                h.fallDuration = 0.05f;
                list[i] = h;
            }
        }, score: score);
        w.Host.Run(2);
        return new Range(w, counter!, countLabel!, scoreLabel!, list, objects);
    }

    /// <summary>A seed after which a draw over the score objects and then the coin draw give these values.</summary>
    private static int SeedFor(int objects, int coins)
    {
        // The loop has no upper limit: coins must be a value the draw can give, 100 to 199, or it
        // never returns.
        for (int seed = 0; ; seed++)
        {
            var r = new GameRandom(seed);
            // This result is thrown away. It uses up the number a kill spends on choosing a score
            // object, so objects must equal the length of scoreobjects for the next draw to be the
            // coins.
            r.Range(0, objects);
            if (r.Range(100, 200) == coins)
                return seed;
        }
    }

    [Fact]
    public void A_kill_adds_its_coins_to_the_stored_score_and_shows_them()
    {
        var r = Build(enemies: 2, total: 10, score: 500);
        Assert.Equal("500", r.Score.text);
        Assert.Equal("10/10", r.CountLabel.text);
        // Reseeding comes directly before the damage, because any other draw in between would
        // shift the sequence and change the 137 coins.
        r.W.E.Random.Reseed(SeedFor(3, 137));
        Assert.True(r.Enemies[0].ApplyDamage(500f, Vec3.Forward));
        r.W.Host.Step();
        Assert.Equal(637, r.W.Store.GetInt("score"));
        Assert.Equal("637", r.Score.text);
        Assert.Equal("+137", r.Score.Object.GetComponent<ScorePopup>()!.Text);
        Assert.Equal(0, r.Enemies[0].currentscore);
        Assert.False(r.Enemies[0].Enabled);
        Assert.Null(r.Enemies[0].GetComponent<MiniMapItem>());
        Assert.Single(r.ScoreObjects, o => o.ActiveSelf);
        r.W.Host.Run(5);
        Assert.Equal("9/10", r.CountLabel.text);
        Assert.Equal(637, r.W.Store.GetInt("score")); // once per death

        // The label follows the store, whoever wrote it.
        r.W.Store.SetInt("score", 42);
        r.W.Host.Step();
        Assert.Equal("42", r.Score.text);
    }

    // A score near the top stops there; wrapped, it read back as below zero and was reset to 0.
    [Theory]
    [InlineData(int.MaxValue - 7, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 137, int.MaxValue)]
    [InlineData(int.MaxValue - 138, int.MaxValue - 1)]
    public void A_kill_at_the_top_of_the_score_keeps_it_at_the_top(int stored, int expected)
    {
        var r = Build(enemies: 1, total: 1, score: stored);
        // With the reward fixed at 137, MaxValue - 137 lands exactly on the top and MaxValue - 138
        // must end one below it, while the other two sums would overflow.
        r.W.E.Random.Reseed(SeedFor(3, 137));
        Assert.True(r.Enemies[0].ApplyDamage(500f, Vec3.Forward));
        r.W.Host.Step();
        Assert.Equal(expected, r.W.Store.GetInt("score"));
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Score.text);
    }

    [Fact]
    public void Two_deaths_in_one_frame_lower_the_count_by_two_and_add_two_rewards()
    {
        var r = Build(enemies: 3, total: 3, score: 1000);
        r.Enemies[0].ApplyDamage(500f, Vec3.Forward);
        r.Enemies[1].ApplyDamage(500f, Vec3.Forward);
        r.W.Host.Step();
        int added = r.W.Store.GetInt("score") - 1000;
        // No seed is set, so only bounds are known: two rewards of 100 to 199 add up to 200 to
        // 398.
        Assert.InRange(added, 200, 398);
        Assert.Equal(1, r.Counter.myenemiesleft);
        Assert.Equal(r.W.Store.GetInt("score").ToString(), r.Score.text);
    }

    [Fact]
    public void A_missing_map_icon_means_no_reward_in_that_frame()
    {
        var r = Build(enemies: 1, total: 1, score: 500);
        // The step after the removal lets the icon go before the damage arrives.
        r.W.E.Destroy(r.Enemies[0].GetComponent<MiniMapItem>());
        r.W.Host.Step();
        r.Enemies[0].ApplyDamage(500f, Vec3.Forward);
        r.W.Host.Step();
        Assert.Equal(500, r.W.Store.GetInt("score"));
        Assert.Equal(1, r.Counter.myenemiesleft);
    }

    [Fact]
    public void The_counter_never_shows_below_zero_and_the_last_body_gone_completes_the_level()
    {
        var r = Build(enemies: 2, total: 10);
        r.Counter.myenemiesleft = -4; // more lowering than deaths is absorbed
        r.W.Host.Step();
        Assert.Equal("0/10", r.CountLabel.text);
        Assert.Equal(0, r.Counter.myenemiesleft);
        Assert.False(r.W.Completed); // the display at 0 reports nothing

        // Two figures are told apart here: the label shows myenemiesleft, 7 of 10, while
        // enemiesLeft falls to 0 once the tagged bodies are inactive, and the level completes with
        // the second.
        r.Counter.myenemiesleft = 7;
        foreach (var h in r.Enemies)
            h.Object.Pose.Find("Body")!.Object.SetActive(false);
        r.W.Host.Step();
        Assert.Equal(0, r.Counter.enemiesLeft);
        Assert.True(r.W.Completed);
        Assert.Equal("7/10", r.CountLabel.text);
    }

    [Fact]
    public void Soldiers_sharing_the_score_label_build_no_strings_in_steady_frames()
    {
        // Small numbers' strings are cached by the runtime; a large score shows what a string costs.
        var r = Build(enemies: 5, total: 5, score: 123456);
        // Ten frames go by first, so the building of the first texts stays out of the measurement.
        r.W.Host.Run(10);
        Assert.Equal("123456", r.Score.text);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The byte count covers this thread alone and must not grow at all: a single string in 120
        // frames fails the test.
        r.W.Host.Run(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("123456", r.Score.text);
    }
}
