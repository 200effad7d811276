/*
 * Tests the tutorial, which shows nine messages in turn and reports to the mission controller
 * after the last one. Build places it beside a controller in the shared mission world, and the
 * tests call its step methods directly, in or out of order. Count tells how many steps were
 * accepted and Shown which message is visible, while game time is advanced around the one-second
 * wait between messages.
 */
using Ridgeline.Core;
using Ridgeline.Missions;

namespace Ridgeline.Tests.Missions;

[Collection(GameStatics.Name)]
public class TutorialTests
{
    /// <summary>A tutorial in the layout; with soldiers the controller counts kills, so its reports can be counted.</summary>
    private static (MissionWorld W, Tutorial T, SceneObject[] Messages) Build(int level, int soldiers = 0)
    {
        // Set inside the scene callback, which has finished when Build returns.
        Tutorial? t = null;
        var messages = new SceneObject[9];
        var w = MissionWorld.Build((e, layout, hud) =>
        {
            for (int i = 0; i < messages.Length; i++)
            {
                messages[i] = e.CreateObject($"Message {i}", hud.Pose);
                messages[i].SetActive(false);
            }
            for (int i = 0; i < soldiers; i++)
                MissionWorld.Soldier(e, layout, $"Soldier {i}");
            // Without soldiers, Mission1 completes on a single report. With soldiers, Mission6
            // takes one off its count per report, which makes the number of reports visible.
            MissionWorld.Controller(e, layout, hud, soldiers > 0 ? Mission.Mission6 : Mission.Mission1);
            t = e.CreateObject("Tutorial", layout.Pose).AddComponent<Tutorial>();
            t.tutorials = messages;
        }, level);
        w.Host.Run(2);
        return (w, t!, messages);
    }

    /// <summary>
    /// Listed in the order the tutorial expects, so index i is the step that dismisses message i.
    /// Reordering these breaks the tests.
    /// </summary>
    private static Action[] Steps(Tutorial t) =>
        [t.CharacterMove, t.CharacterRotate, t.PickUpCar, t.GunAimSet, t.ShootFire, t.PlayerHealth, t.MissionHelp, t.MissionKey, t.Radar];

    /// <summary>
    /// Index of the first active message, or -1 when none is showing.
    /// </summary>
    private static int Shown(SceneObject[] m) => Array.FindIndex(m, o => o.ActiveSelf);

    [Fact]
    public void In_order_each_message_follows_a_second_after_the_last_and_the_ninth_completes_the_level()
    {
        var (w, t, m) = Build(1);
        var steps = Steps(t);
        Assert.Equal(0, Shown(m));
        steps[4](); // out of order: nothing
        Assert.Equal(0, t.Count);
        // An accepted step hides its message at once. The screen is still empty after 0.5 s, and
        // by 1.2 s the next message is up or, after the ninth step, the level is complete.
        for (int i = 0; i < 9; i++)
        {
            Assert.Equal(i, Shown(m));
            steps[i]();
            Assert.Equal(i + 1, t.Count);
            Assert.Equal(-1, Shown(m));
            w.Seconds(0.5f);
            Assert.Equal(-1, Shown(m));
            Assert.False(w.Completed);
            w.Seconds(0.7f);
        }
        Assert.Equal(-1, Shown(m));
        Assert.True(w.Completed);
        Assert.Equal(1, w.LogCount("First Click1"));
        Assert.Equal(0, w.LogCount("Mission DOne"));
    }

    [Fact]
    public void A_step_during_the_wait_still_counts_and_two_quick_last_steps_report_twice()
    {
        // Two kills needed: only a second report completes the level.
        var (w, t, m) = Build(1, soldiers: 2);
        var steps = Steps(t);
        for (int i = 0; i < 7; i++)
        {
            steps[i]();
            // Steps 2 and 3 thus run with no time between them. The count is already 4 when the
            // waits end, so message 4 comes up and message 3 is skipped.
            if (i == 2)
                continue; // the next step comes before message 3 is shown
            w.Seconds(1.2f);
        }
        Assert.Equal(7, t.Count);
        Assert.Equal(7, Shown(m));
        Assert.False(m[3].ActiveSelf);
        t.MissionKey();
        w.Seconds(0.3f);
        t.Radar();
        Assert.Equal(9, t.Count);
        // Both pending waits find the count at 9: the mission controller hears twice.
        var ai = w.E.FindComponent<MissionAI>()!;
        // Counting from MissionKey, its wait ends at 1.0 s and that of Radar at 1.3 s. This call
        // runs 8 frames and stops at 1.1 s, between the two, so one report has arrived and the
        // count is 1. The next 0.5 s brings the second.
        w.Seconds(0.85f);
        Assert.Equal(1, ai.EnemiesToKill);
        Assert.False(w.Completed);
        w.Seconds(0.5f);
        Assert.Equal(0, ai.EnemiesToKill);
        Assert.True(w.Completed);
    }

    /// <summary>
    /// Outside level 1 the steps are refused altogether: the count stays 0 and the first message is
    /// never dismissed.
    /// </summary>
    [Fact]
    public void In_another_level_the_first_message_stays_and_steps_change_nothing()
    {
        var (w, t, m) = Build(3);
        foreach (var step in Steps(t))
            step();
        w.Seconds(3f);
        Assert.Equal(0, t.Count);
        Assert.Equal(0, Shown(m));
        Assert.Equal(1, w.LogCount("First Click3"));
        Assert.False(w.Completed);
    }
}
