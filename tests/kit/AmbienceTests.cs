using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Kit;

[Collection(GameStatics.Name)]
public class AmbienceTests
{
    [Theory]
    [InlineData(3, AmbienceLayers.Insects)]
    [InlineData(5, AmbienceLayers.River)]
    [InlineData(4, AmbienceLayers.StrongWind)]
    [InlineData(1, AmbienceLayers.Birds)]
    public void Each_level_plays_its_place_under_the_fight_as_a_quiet_loop(int level, AmbienceLayers expect)
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Engine);
        host.Engine.Store.SetInt("level", level);
        Assert.True(host.Engine.LoadSceneNow(GamePlayScene.Name));
        host.Run(5);
        var backend = (SilentAudioBackend)host.Engine.Audio.Backend;
        var loop = backend.Sounding.Single(v => v.Loop && v.Clip.Name.StartsWith("ambience", StringComparison.Ordinal));
        Assert.Same(AmbienceSounds.Clip(AmbienceSounds.ForLevel(level)), loop.Clip);
        Assert.True((AmbienceSounds.ForLevel(level) & expect) != 0);
        Assert.InRange(loop.Volume, 0.05f, 0.5f);
    }

    [Fact]
    public void The_loop_joins_without_a_seam_and_the_layers_sound_different()
    {
        var wind = AmbienceSounds.Clip(AmbienceLayers.Wind).Samples;
        var night = AmbienceSounds.Clip(AmbienceLayers.Wind | AmbienceLayers.Insects).Samples;
        Assert.Equal(AmbienceSounds.LoopSeconds, wind.Length / (float)AmbienceSounds.Rate, 2);
        // The last sample runs into the first as any two neighbours do.
        float typical = 0f;
        for (int i = 1; i < wind.Length; i++)
            typical = MathF.Max(typical, MathF.Abs(wind[i] - wind[i - 1]));
        Assert.True(MathF.Abs(wind[0] - wind[^1]) <= typical);
        // Crickets put energy high up where the wind has little: compare the sample-to-sample change.
        static double Rough(ReadOnlySpan<float> s)
        {
            double d = 0, a = 0;
            for (int i = 1; i < s.Length; i++)
            {
                d += (s[i] - s[i - 1]) * (double)(s[i] - s[i - 1]);
                a += s[i] * (double)s[i];
            }
            return d / a;
        }
        Assert.True(Rough(night) > Rough(wind) * 3, $"{Rough(night)} {Rough(wind)}");
    }
}
