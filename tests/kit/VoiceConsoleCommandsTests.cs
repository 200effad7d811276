/*
 * Drives the say and hurtfrom console commands in a running KitWorld and checks the subtitles, hit
 * points and damage marker they produce.
 */
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

[Collection(GameStatics.Name)]
public class VoiceConsoleCommandsTests
{
    [Fact]
    public void Say_speaks_a_subtitled_line_ahead_and_hurtfrom_hits_from_the_bearing_and_bad_arguments_change_nothing()
    {
        var w = new KitWorld();
        var console = w.Engine.Console;

        console.Execute("say 0 alert");
        w.Run(30);
        console.Execute("say 1 taunt 6");
        console.Execute("say 2 joke 3");
        w.Run(10);
        Assert.Equal(3, w.Kit.Subtitles.Lines.Count);
        // Lines runs newest first, so index 2 is the first of the three commands.
        Assert.Equal(VoiceSet.Get(0).alerts[0].Caption, w.Kit.Subtitles.Lines[2].Text);
        Assert.Equal("Voice a", w.Kit.Subtitles.Lines[2].Speaker);

        console.Execute("hurtfrom -90 7");
        w.Run(1);
        Assert.Equal(93f, w.Kit.State.hitPoints);
        var (dir, _) = Assert.Single(w.Kit.Hud.DamageMarkers);
        // A bearing of -90 is directly left, hence X = -1.
        Assert.Equal(-1f, dir.X, 0.05f);

        foreach (var bad in new[] { "say", "say 0 sing", "say x alert", "say 0 alert -2", "hurtfrom", "hurtfrom left", "hurtfrom 90 -5", "hurtfrom 90 NaN" })
            Assert.Contains(console.Execute(bad), l => l.Contains("usage", StringComparison.OrdinalIgnoreCase));
        // Still 100 - 7: neither the negative nor the NaN damage got through.
        Assert.Equal(93f, w.Kit.State.hitPoints);
    }
}
