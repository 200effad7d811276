/*
 * Takes MissionAI through its mission kinds in a built world: countdowns, kill counts and the
 * bomb. Countdown and Bomb bring a world to the point where the mission is ready; the tests then
 * call MissionDone, let engine time pass and read Completed, Over and the log. What MissionDone
 * does depends on the kind: it wins the countdown of Mission2 at once, lowers EnemiesToKill by one
 * in Mission3 and Mission6, and in Mission5 starts a sequence that is judged about 19 seconds
 * later.
 */
using Ridgeline.Core;
using Ridgeline.Missions;

namespace Ridgeline.Tests.Missions;

[Collection(GameStatics.Name)]
public class MissionAITests
{
    /// <summary>
    /// Steps until the panel that holds the timer label is active and returns the engine time of
    /// that moment as T0, from which the countdown tests measure. A panel that does not appear
    /// within the limit fails here, not later in a confusing time check.
    /// </summary>
    private static (MissionWorld W, MissionAI Ai, float T0) Countdown(Mission kind)
    {
        MissionAI? ai = null;
        var w = MissionWorld.Build((e, layout, hud) => ai = MissionWorld.Controller(e, layout, hud, kind));
        var panel = ai!.txtTimer!.Object.Pose.Parent!.Object;
        Assert.True(w.Host.RunUntil(() => panel.ActiveSelf, 5));
        return (w, ai, w.E.Time.Now);
    }

    /// <summary>
    /// The result of RunUntil is dropped: the large limit ends the loop even if engine time stands
    /// still, and the caller then just sees the state reached.
    /// </summary>
    private static void RunTo(MissionWorld w, float t) => w.Host.RunUntil(() => w.E.Time.Now >= t, 100000);

    [Theory]
    [InlineData(Mission.Mission2, 30)]
    [InlineData(Mission.Mission4, 120)]
    public void The_countdown_shows_from_two_seconds_and_ends_the_level_a_second_after_its_start_value(Mission kind, int start)
    {
        var (w, ai, t0) = Countdown(kind);
        // The two inequalities together say that the weapon button is off in Mission2 and on in
        // Mission4.
        Assert.Equal(kind == Mission.Mission2, !ai.btnWeapon!.ActiveSelf);
        RunTo(w, t0 + 1.5f);
        Assert.Equal("--", ai.txtTimer!.text); // the label keeps the scene's text until the first step
        RunTo(w, t0 + 2.5f);
        // The label falls by one each second, first at 2 s, so at k seconds it reads start + 1 -
        // k. From 30 that is 29 at 2 s, 1 at 30 s and 0 at 31 s, where the level ends. Checking at
        // half seconds keeps clear of the steps themselves.
        Assert.Equal((start - 1).ToString(), ai.txtTimer.text);
        RunTo(w, t0 + start + 0.5f);
        Assert.Equal("1", ai.txtTimer.text);
        Assert.False(w.Over);
        RunTo(w, t0 + start + 1.5f);
        Assert.Equal("0", ai.txtTimer.text);
        Assert.True(w.Over);
        Assert.Equal(0f, w.E.Time.TimeScale);
    }

    [Fact]
    public void Reaching_the_objective_in_time_wins_and_the_countdown_running_on_is_ignored()
    {
        var (w, ai, t0) = Countdown(Mission.Mission2);
        RunTo(w, t0 + 10.5f);
        ai.MissionDone();
        Assert.True(w.Completed);
        Assert.Equal(1, w.LogCount("Mission DOne"));
        // At 34 s the label reads 31 - 34 = -3. Zero was passed three seconds earlier, and since
        // the mission was already won that brought no failure and no frozen time.
        RunTo(w, t0 + 34.5f);
        Assert.Equal("-3", ai.txtTimer!.text); // still counting, past zero
        Assert.False(w.E.Find("pnGameOver") != null);
        Assert.True(w.E.Find("pnLevelComplete") != null);
        Assert.Equal(1f, w.E.Time.TimeScale);
    }

    [Theory]
    [InlineData(Mission.Mission3, 3)]
    [InlineData(Mission.Mission6, 3)]
    [InlineData(Mission.Mission6, 0)]
    public void Kill_counts_complete_at_zero_and_again_on_every_call_past_it(Mission kind, int soldiers)
    {
        MissionAI? ai = null;
        var w = MissionWorld.Build((e, layout, hud) =>
        {
            for (int i = 0; i < soldiers; i++)
                MissionWorld.Soldier(e, layout, $"Soldier {i}");
            MissionWorld.Soldier(e, hud, "Elsewhere").SetActive(false); // inactive: not counted
            ai = MissionWorld.Controller(e, layout, hud, kind);
        });
        w.Host.Run(2);
        // The move joystick is off in Mission3 and on in Mission6.
        Assert.Equal(kind == Mission.Mission3, !ai!.moveJoystick!.ActiveSelf);
        Assert.Equal(soldiers, ai.EnemiesToKill);
        MissionWorld.Soldier(w.E, w.Layout, "Latecomer"); // counted once, at set-up only
        // Calls down to one remaining soldier: from 3 the count goes to 2 and 1 with nothing
        // completed, and from 0 the loop does not run at all.
        for (int i = soldiers; i > 1; i--)
        {
            ai.MissionDone();
            Assert.Equal(i - 1, ai.EnemiesToKill);
            Assert.False(w.Completed);
        }
        ai.MissionDone();
        Assert.True(w.Completed);
        Assert.Equal(1, w.LogCount("Mission DOne"));
        ai.MissionDone();
        // Min(soldiers, 1) is the count before the last two calls: with 3 soldiers it goes from 1
        // to -1, with none from 0 to -2.
        Assert.Equal(Math.Min(soldiers, 1) - 2, ai.EnemiesToKill);
        Assert.Equal(2, w.LogCount("Mission DOne")); // reported again; the level controller ignores it
    }

    [Theory]
    [InlineData(Mission.Mission2)]
    [InlineData(Mission.Mission6)]
    public void With_no_level_controller_to_tell_the_step_ends_before_the_done_line(Mission kind)
    {
        MissionAI? ai = null;
        var w = MissionWorld.Build((e, layout, hud) => ai = MissionWorld.Controller(e, layout, hud, kind));
        w.Host.Run(2);
        // With the controller's object inactive, the call must neither complete the level nor log.
        // No soldiers are built here, so Mission6 starts at a count of 0 and already its first
        // call is one that would complete.
        w.Gm.Object.SetActive(false);
        ai!.MissionDone();
        Assert.False(w.Completed);
        Assert.Equal(0, w.LogCount("Mission DOne"));
        w.Gm.Object.SetActive(true);
        ai.MissionDone();
        Assert.True(w.Completed);
        Assert.Equal(1, w.LogCount("Mission DOne"));
    }

    /// <summary>
    /// Builds Mission5 with the things its sequence touches. Passing false for withOldBomb leaves
    /// out just the object named TimeBombName; the marker, the templates and the debris are there
    /// either way.
    /// </summary>
    private static (MissionWorld W, MissionAI Ai, SceneObject Marker, SceneObject Debris, SceneObject Template) Bomb(bool withOldBomb = true)
    {
        MissionAI? ai = null;
        SceneObject? marker = null, debris = null, template = null;
        var w = MissionWorld.Build((e, layout, hud) =>
        {
            ai = MissionWorld.Controller(e, layout, hud, Mission.Mission5);
            if (withOldBomb)
                e.CreateObject(MissionAI.TimeBombName, layout.Pose);
            marker = e.CreateObject(MissionAI.PlacingPositionName, layout.Pose);
            marker.Pose.Position = new Vec3(10f, 0f, 0f);
            template = e.CreateStored("Bomb Template");
            // A scale other than one gives the later check for Vec3.One its meaning: the placed
            // copy has to be rescaled, not just copied.
            template.Pose.LocalScale = new Vec3(3f, 3f, 3f);
            ai.timeBomb = template;
            ai.explosion = e.CreateStored("Explosion Template");
            debris = e.CreateObject("Debris", layout.Pose);
            debris.Pose.Position = new Vec3(10f, 5f, 0f);
            var piece = e.CreateObject("Piece", debris.Pose);
            // This body already has a drag of its own, so the later value of 1 shows that the
            // blast overwrites existing bodies as well as adding one to the debris root.
            piece.AddComponent<RigidBody>().drag = 0.2f;
            e.CreateObject("Loose Piece", debris.Pose).SetActive(false);
            ai.explosionObjects = debris;
            ai.pnBlood = e.CreateObject("pnBlood", hud.Pose);
            ai.pnBlood.SetActive(false);
        });
        w.Host.Run(2);
        Assert.False(ai!.btnWeapon!.ActiveSelf);
        return (w, ai, marker!, debris!, template!);
    }

    [Theory]
    [InlineData(8f, true)]
    [InlineData(7.99f, false)]
    public void The_bomb_goes_off_after_15_s_and_the_distance_judged_4_s_later_decides(float distance, bool wins)
    {
        var (w, ai, marker, debris, template) = Bomb();
        ai.MissionDone();
        Assert.False(w.E.Find(MissionAI.TimeBombName) != null);
        var placed = ai.PlacedBomb!;
        Assert.Equal(marker.Pose.Position, placed.Pose.Position);
        Assert.Equal(Vec3.One, placed.Pose.LocalScale);
        ai.MissionDone(); // a second call while the sequence runs does nothing
        // The waits bracket both events: 14.5 s and 15.5 s lie around the blast at 15 s, then 18.5
        // s and 19.5 s around the judgement at 19 s.
        w.Seconds(14.5f);
        Assert.False(placed.IsDestroyed);
        Assert.Null(debris.GetComponent<RigidBody>());
        w.Seconds(1f);
        Assert.True(placed.IsDestroyed); // the placed copy goes; the template stays for a replay
        Assert.False(template.IsDestroyed);
        Assert.Equal(1f, debris.GetComponent<RigidBody>()!.drag);
        Assert.Equal(1f, debris.Pose.Find("Piece")!.Object.GetComponent<RigidBody>()!.drag);
        Assert.Null(debris.Pose.Find("Loose Piece")!.Object.GetComponent<RigidBody>()); // inactive: left alone

        // Only the distance at the judgement counts, not where the player stood at the blast.
        w.Seconds(3f);
        // The player is moved at 18.5 s, after the blast and before the judgement. A distance of
        // exactly 8 wins and 7.99 loses, so the limit itself counts as far enough.
        w.Player.Pose.Position = marker.Pose.Position + new Vec3(0f, 0f, distance);
        w.Seconds(1f);
        Assert.Equal(wins, w.Completed);
        Assert.Equal(!wins, w.Over);
        Assert.Equal(!wins, ai.pnBlood!.ActiveSelf);
        ai.MissionDone();
        // Twenty seconds is longer than a whole sequence, so a second bomb started by the call
        // above would have shown its effects.
        w.Seconds(20f);
        Assert.DoesNotContain(w.E.Objects, o => o.Name.StartsWith("Bomb Template", StringComparison.Ordinal) && !o.IsStored && !o.IsDestroyed); // never placed twice
    }

    [Fact]
    public void Without_the_old_bomb_nothing_is_placed_and_the_level_cannot_be_won_through_it()
    {
        var (w, ai, _, _, _) = Bomb(withOldBomb: false);
        ai.MissionDone();
        Assert.Null(ai.PlacedBomb);
        // The start is recorded although nothing was placed. Each wait of 25 s outlasts the 19 s
        // of a full sequence, so a late win or loss would be caught.
        Assert.True(ai.BombStarted);
        w.Seconds(25f);
        ai.MissionDone();
        w.Seconds(25f);
        Assert.False(w.Completed);
        Assert.False(w.Over);
    }
}
