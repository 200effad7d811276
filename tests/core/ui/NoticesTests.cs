/*
 * Posts the same notice twice and checks that it is shown and logged once, then runs frames until
 * it expires while game time stands still.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Ui;

[Collection(GameStatics.Name)]
public class NoticesTests
{
    [Fact]
    public void A_notice_shows_once_a_run_and_goes_after_its_time_even_with_the_game_frozen()
    {
        var sink = new MemoryLogSink();
        var host = new HeadlessHost(new EngineOptions { Log = new DebugLog(sink) });
        var notices = host.Engine.Ui.Notices;
        host.Engine.Time.TimeScale = 0f;

        Assert.True(notices.Post("Progress could not be saved: disk full"));
        Assert.False(notices.Post("Progress could not be saved: disk full"));
        Assert.Equal(["Progress could not be saved: disk full"], notices.Current);
        Assert.Equal(1, sink.Count("Notice: Progress could not be saved: disk full"));

        // Stops ten frames short of the limit and then runs ten past it, so rounding in the summed
        // frame times cannot tip either check.
        host.Run((int)(Notices.ShowSeconds * 60) - 10);
        Assert.Equal(1, notices.Count);
        host.Run(20);
        Assert.Equal(0, notices.Count);
    }
}
