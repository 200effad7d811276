/*
 * Feeds thousands of damaged progress files to the parser and checks that each is either refused
 * with a reason or is exactly what the formatter would write. Good builds a valid file, Damage
 * spoils it with a few random edits, and TryParse judges the result. Every tenth input also goes
 * through a whole store on an in-memory disk, whose verdict must agree with the parser's.
 */
using System.Globalization;
using System.Text;
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Store;

public class ProgressFuzzTests
{
    // RIDGELINE_FUZZ_INPUTS=200000 for a long run.
    private static int Inputs =>
        int.TryParse(Environment.GetEnvironmentVariable("RIDGELINE_FUZZ_INPUTS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 5_000;

    [Fact]
    public void Damaged_progress_files_are_refused_with_a_reason_and_never_throw()
    {
        // The fixed seed makes input i the same in each run with the same code, so a reported
        // number can be found again; the failure message also carries the bytes.
        var random = new GameRandom(20261224);
        int refused = 0, accepted = 0;
        for (int i = 0; i < Inputs; i++)
        {
            byte[] input = Damage(Good(random), random);
            bool ok;
            List<KeyValuePair<string, int>> values;
            string reason;
            try
            {
                ok = FileSettingsStore.TryParse(input, out values, out reason);
            }
            catch (Exception e)
            {
                Assert.Fail($"input {i} threw {e.GetType().Name}: {e.Message}\n{Convert.ToBase64String(input)}");
                // Assert.Fail throws, but the compiler's assignment check does not rely on that;
                // without the return, ok, values and reason would count as unassigned below.
                return;
            }
            if (ok)
            {
                accepted++;
                // Whatever is accepted is something the game itself could have written.
                Assert.All(values, kv => Assert.True(SettingsKey.IsValid(kv.Key)));
                // A byte-for-byte round trip: a second spelling of the same value, such as
                // level=03 for level=3, must not be accepted.
                Assert.Equal(input, Encoding.UTF8.GetBytes(FileSettingsStore.Format(values)));
            }
            else
            {
                refused++;
                Assert.False(string.IsNullOrWhiteSpace(reason), $"input {i} was refused without a reason");
            }

            // The store's own loading: no exception, the file set aside with one line naming it.
            if (i % 10 == 0)
            {
                var files = new CrashingFiles();
                files.Put("/mem/progress.txt", input);
                var sink = new MemoryLogSink();
                var store = new FileSettingsStore("/mem/progress.txt", new DebugLog(sink), files);
                Assert.Equal(!ok, store.DamagedCopy != null);
                Assert.Equal(ok ? 0 : 1, sink.Lines.Count);
            }
        }
        // Not all inputs can be refused, because some edits change nothing. For 5,000 inputs more
        // than 4,500 refusals are needed, which also shows that the damage really does damage.
        Assert.True(refused > Inputs * 9 / 10, $"only {refused} of {Inputs} damaged inputs were refused ({accepted} accepted)");
    }

    /// <summary>
    /// Each key is left out now and then, so files differ in length and may hold no values at all;
    /// those kept stay in ordinal order.
    /// </summary>
    private static byte[] Good(GameRandom random)
    {
        var values = new List<KeyValuePair<string, int>>();
        foreach (string k in new[] { "control", "level", "levelUnlock", "myweapon", "rateUs", "score" })
        {
            if (random.Value < 0.8f)
                values.Add(new(k, random.Range(int.MinValue, int.MaxValue)));
        }
        return Encoding.UTF8.GetBytes(FileSettingsStore.Format(values));
    }

    /// <summary>
    /// Makes at least one edit, each on the result of the one before, so a later edit can hide or
    /// undo an earlier one.
    /// </summary>
    private static byte[] Damage(byte[] good, GameRandom random)
    {
        var b = new List<byte>(good);
        int edits = 1 + random.Range(0, 4);
        for (int e = 0; e < edits; e++)
        {
            // An empty list has no position to draw, so 0 is used, which the insert and remove
            // calls below accept.
            int at = b.Count == 0 ? 0 : random.Range(0, b.Count);
            switch (random.Range(0, 10))
            {
                case 0 when b.Count > 0:
                    b[at] ^= (byte)(1 << random.Range(0, 8));
                    break;
                case 1 when b.Count > 0:
                    // Can draw the value already there and change nothing, unlike the bit flip
                    // above.
                    b[at] = (byte)random.Range(0, 256);
                    break;
                case 2:
                    // Cut down to what is left after the position, since RemoveRange throws when
                    // asked for more.
                    b.RemoveRange(at, Math.Min(b.Count - at, random.Range(1, 40)));
                    break;
                case 3:
                    b.InsertRange(at, Enumerable.Range(0, random.Range(1, 30)).Select(_ => (byte)random.Range(0, 256)));
                    break;
                case 4:
                    b.RemoveRange(at, b.Count - at);
                    break;
                case 5:
                    // Mostly pieces that look right but do not belong: a second level line, a
                    // number too large for an int, a stray header or checksum. They can land in
                    // the middle of a line.
                    b.InsertRange(at, Encoding.UTF8.GetBytes(Pick(random, "\r", "\n", "=", "#", "level=3\n", "level=1\n", "score=99999999999\n", "\u00e9", "\0", "crc32 00000000\n", "ridgeline-settings 1\n", "-", " ")));
                    break;
                case 6 when b.Count > 2:
                    {
                        // A line repeated, as a bad merge or editor would.
                        int start = b.LastIndexOf((byte)'\n', at) + 1;
                        // In "a=1\nb=2\n" with position 5, start is 4 and end is 7, so the four
                        // bytes "b=2\n" are doubled. On the first line the backward search gives
                        // -1 and start becomes 0. If the position is itself a line break, or none
                        // follows, end is below start and nothing is added.
                        int end = b.IndexOf((byte)'\n', at);
                        if (end > start)
                            b.InsertRange(start, b.GetRange(start, end - start + 1));
                        break;
                    }
                case 7:
                    // Throws away the whole file, earlier edits included, for noise that may be
                    // empty.
                    b = [.. Enumerable.Range(0, random.Range(0, 600)).Select(_ => (byte)random.Range(0, 256))];
                    break;
                case 8:
                    // Gives the level a leading zero, so 7 becomes 07; levelUnlock does not match.
                    // Decoding also turns any invalid bytes from earlier edits into replacement
                    // characters.
                    b = [.. Encoding.UTF8.GetBytes(Encoding.UTF8.GetString([.. b]).Replace("level=", "level=0", StringComparison.Ordinal))];
                    break;
                // Also reached by cases 0, 1 and 6 when the list is too short for them, so an
                // emptied file still gets an edit.
                default:
                    b.AddRange(new byte[random.Range(1, 64)]);
                    break;
            }
        }
        return [.. b];
    }

    private static string Pick(GameRandom random, params string[] options) => options[random.Range(0, options.Length)];
}
