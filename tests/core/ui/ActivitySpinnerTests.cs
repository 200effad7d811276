/*
 * Follows one activity spinner from start to stop and across a scene change, stepping an engine by
 * hand at 60 frames a second with game time frozen.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Ui;

public class ActivitySpinnerTests
{
    [Fact]
    public void Starting_the_indicator_spins_in_real_time_and_a_new_scene_starts_without_it()
    {
        var e = new Engine(new EngineOptions { RethrowExceptions = true });
        e.RegisterScene("Menu", _ => { });
        e.RegisterScene("Next", _ => { });
        e.LoadSceneNow("Menu");

        ActivityIndicator.SetStyle(e, SpinnerStyle.Small);
        var spinner = ActivityIndicator.Start(e);
        Assert.Same(spinner, ActivityIndicator.Start(e)); // one spinner, however often it is started
        Assert.Equal(SpinnerStyle.Small, spinner.style);
        Assert.True(spinner.IsSpinning);

        e.Time.TimeScale = 0f; // frozen game time: the spinner still turns
        for (int i = 0; i < 30; i++)
            e.Step(1f / 60f);
        // Thirty steps make half a second, so the angle is half the speed; driven by game time it
        // would still be zero.
        Assert.Equal(spinner.speed * 30f / 60f, spinner.Angle, 1);

        ActivityIndicator.Stop(e);
        float stoppedAt = spinner.Angle;
        e.Step(1f / 60f);
        Assert.Equal(stoppedAt, spinner.Angle);

        // Started again so that its absence below is due to the new scene and not to Stop.
        ActivityIndicator.Start(e);
        e.LoadSceneNow("Next");
        Assert.Null(e.FindComponent<ActivitySpinner>());
    }
}
