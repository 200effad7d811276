/*
 * Runs a headless host on an empty scene: eleven frames of 0.1 s reach time 1, since the first
 * happens at 0.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core;

public class SmokeTests
{
    [Fact]
    public void Headless_host_counts_frames_and_time()
    {
        var host = new HeadlessHost(frameDelta: 0.1f);
        host.Engine.RegisterScene("Empty", _ => { });
        Assert.True(host.Engine.LoadSceneNow("Empty"));
        host.Run(11);
        Assert.Equal(11, host.Engine.Time.FrameCount);
        Assert.Equal(1f, host.Engine.Time.Now, 4);
    }
}
