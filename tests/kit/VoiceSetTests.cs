/*
 * Checks that VoiceSet.Load builds complete voices from the shipped sound files and copes with
 * files that are missing or damaged. The first test loads the real assets and also covers the
 * shared lookup through VoiceSet.Get. The second needs files it can spoil, so CopyOfSounds gives
 * it a private copy in the temp folder, which it damages in two stages, reloading after each and
 * deleting the copy at the end.
 */
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

public class VoiceSetTests
{
    [Fact]
    public void The_shipped_voices_load_with_every_line_captioned_and_small()
    {
        var log = new MemoryLogSink();
        var sets = VoiceSet.Load(AssetPaths.Root, new DebugLog(log));

        // An empty log means that no listed clip was missing or unreadable.
        Assert.Empty(log.Lines);
        Assert.True(sets.Length >= 3, $"{sets.Length} voice sets");
        foreach (var set in sets)
        {
            // A single clip that fails to load leaves null in its field, whereas a failed taunt is
            // left out of its array, so these eight need the null check below most.
            SoundClip?[] pairs = [set.stay1, set.stay2, set.follow1, set.follow2, set.moveTo1, set.moveTo2, set.joke1, set.joke2];
            Assert.True(set.taunts.Length >= 4, $"{set}: {set.taunts.Length} taunts");
            Assert.True(set.alerts.Length >= 3, $"{set}: {set.alerts.Length} alerts");
            Assert.Equal(4, set.footsteps.Length);
            foreach (var clip in pairs.Concat(set.taunts).Concat(set.alerts))
            {
                Assert.NotNull(clip);
                Assert.False(clip.IsMissing);
                Assert.False(string.IsNullOrWhiteSpace(clip.Caption), $"{set}/{clip.Name} has no caption");
                Assert.InRange(clip.Length, 0.3f, 5f);
                Assert.InRange(clip.SampleRate, 8000, 22050);
            }
            Assert.All(set.footsteps, s => Assert.InRange(s.Length, 0.05f, 0.5f));
            // A clip without a caption produces no subtitle, which keeps footsteps off the screen.
            Assert.All(set.footsteps, s => Assert.Null(s.Caption));
        }
        // The sets sound different: no two speak a line the same length.
        Assert.Equal(sets.Length, sets.Select(s => s.alerts[0].Length).Distinct().Count());

        // Shared and wrapping: any soldier number finds a voice.
        int n = VoiceSet.Count;
        Assert.Same(VoiceSet.Get(0), VoiceSet.Get(n));
        // -1 must land on the last voice. C#'s % alone would give -1 % n = -1, which is no valid
        // index.
        Assert.Same(VoiceSet.Get(n - 1), VoiceSet.Get(-1));
        Assert.NotSame(VoiceSet.Get(0), VoiceSet.Get(1));
    }

    [Fact]
    public void Lost_or_damaged_files_leave_their_lines_silent_and_are_reported_in_one_log_line()
    {
        string root = CopyOfSounds();
        try
        {
            File.Delete(Path.Combine(root, "sounds", "voice", "a", "stay1.wav"));
            File.WriteAllText(Path.Combine(root, "sounds", "voice", "a", "taunt2.wav"), "not a sound");
            File.Delete(Path.Combine(root, "sounds", "footsteps", "step3.wav"));
            // Two different mistakes: the first line has its tab but an unknown clip name, the
            // second has no tab to split on.
            File.AppendAllText(Path.Combine(root, VoiceSet.LinesFile), "a/shout1\tHey!\nno tab here\n");

            var log = new MemoryLogSink();
            var sets = VoiceSet.Load(root, new DebugLog(log));

            var a = sets.Single(s => s.name == "a");
            Assert.Null(a.stay1);
            Assert.NotNull(a.stay2);
            Assert.Equal(4, a.taunts.Length); // five listed, one unreadable
            Assert.DoesNotContain(a.taunts, t => t.Name == "taunt2");
            Assert.Equal(3, a.footsteps.Length);
            // Five separate problems, yet a single log line must name them all.
            string line = Assert.Single(log.Lines);
            foreach (var part in new[] { "a/stay1.wav is missing", "a/taunt2.wav is unreadable", "step3.wav is missing", "'shout1' is no kind of line", "is not '<set>/<clip><tab><caption>'" })
                Assert.Contains(part, line, StringComparison.Ordinal);

            // No list at all: one silent voice, still with footsteps, and one line saying why.
            File.Delete(Path.Combine(root, VoiceSet.LinesFile));
            // Cleared so that the single-line check below counts only the second load.
            log.Lines.Clear();
            var silent = Assert.Single(VoiceSet.Load(root, new DebugLog(log)));
            Assert.Null(silent.follow1);
            Assert.Empty(silent.taunts);
            // step3.wav is still gone from the first stage, leaving three of the four.
            Assert.Equal(3, silent.footsteps.Length);
            Assert.Contains("cannot be read", Assert.Single(log.Lines), StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion fails, so the copy does not pile up in the temp folder.
            Directory.Delete(root, recursive: true);
        }
    }

    private static string CopyOfSounds()
    {
        // The GUID gives each run its own folder, so parallel runs cannot damage each other's
        // files.
        string root = Path.Combine(Path.GetTempPath(), "ridgeline-voice-" + Guid.NewGuid().ToString("N"));
        string from = Path.Combine(AssetPaths.Root, "sounds");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders: voice/a/stay1.wav under the source ends up
            // at sounds/voice/a/stay1.wav under root.
            string to = Path.Combine(root, "sounds", Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so the target's folder has to exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return root;
    }
}
