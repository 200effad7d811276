/*
 * Tests the kit's generated sounds purely as sample data, without building an engine. One test
 * walks GeneratedSounds.All and checks each clip's name, length, finite samples and peak level,
 * then checks caching, the difference between two footsteps, and the join where the music loop
 * wraps round.
 */
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

public class GeneratedSoundsTests
{
    [Fact]
    public void Generated_sounds_are_loud_enough_never_clip_and_the_music_loops_without_a_seam()
    {
        var expected = new Dictionary<string, float>
        {
            ["click"] = 0.03f,
            ["gunshot"] = 0.7f,
            ["footstep1"] = 0.2f,
            ["footstep2"] = 0.2f,
            ["footstep3"] = 0.2f,
            ["music"] = 8f,
        };
        var clips = GeneratedSounds.All.ToList();
        // Both name lists are sorted, so the order of All is free, but a missing, extra or
        // repeated name fails here before the lookup by name below could throw.
        Assert.Equal(expected.Keys.Order(), clips.Select(c => c.Name).Order());
        foreach (var clip in clips)
        {
            Assert.True(clip.IsGenerated);
            Assert.Equal(expected[clip.Name], clip.Length, 3);
            float peak = 0f;
            foreach (float v in clip.Samples)
            {
                Assert.True(float.IsFinite(v), clip.Name);
                peak = MathF.Max(peak, MathF.Abs(v));
            }
            // The lower bound catches a clip that is nearly silent; a peak above 1 would clip.
            Assert.InRange(peak, 0.5f, 1f);
        }
        Assert.Same(GeneratedSounds.Gunshot, GeneratedSounds.Gunshot); // made once
        Assert.NotEqual(GeneratedSounds.Footsteps[0].Samples.ToArray(), GeneratedSounds.Footsteps[1].Samples.ToArray());

        // The loop's last sample leads into its first as smoothly as any two neighbours do.
        var music = GeneratedSounds.MusicLoop.Samples;
        float largestStep = 0f;
        for (int i = 1; i < music.Length; i++)
            largestStep = MathF.Max(largestStep, MathF.Abs(music[i] - music[i - 1]));
        Assert.True(MathF.Abs(music[0] - music[^1]) <= largestStep, $"seam {MathF.Abs(music[0] - music[^1])} vs {largestStep}");
        // The check above is only relative, so a loop with large steps of its own could hide a
        // large jump; this one caps the jump outright.
        Assert.True(MathF.Abs(music[0] - music[^1]) < 0.05f);
    }
}
