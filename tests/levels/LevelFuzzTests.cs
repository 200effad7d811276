/*
 * Runs seeded damage over the eight level files and checks what the reader makes of each result.
 * The test method picks a level and a kind of damage per input, has `Apply` produce the bytes,
 * then decodes and reads them in parallel. A refusal is counted per kind, and a level that was
 * read goes through `OnTheGround` and into a shared bag. Only after the parallel loop does
 * `PlaySome` take two texts from that bag and run the game on them, one after the other, because
 * it redirects the static `LevelFiles.Directory`.
 */
using System.Text;
using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Levels;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Levels;

/// <summary>
/// The shipped level files, damaged the ways a disk, an editor or a hostile hand damages them:
/// each is refused with the file and a line, or read into a level whose player and soldiers
/// stand on the ground; never another exception, and never more than a bounded amount of
/// memory. A few of the accepted ones are played. RIDGELINE_LONG_FUZZ=1 runs fifty times as many.
/// </summary>
[Collection(GameStatics.Name)]
public class LevelFuzzTests
{
    private const int Inputs = 2000;
    /// <summary>
    /// The label the reader puts at the head of its messages. The pattern in the test spells it out
    /// again, so the two must change together.
    /// </summary>
    private const string Name = "levels/fuzz.toml";

    // Far above what any honest file needs, far below what the unlimited reader took.
    private const long MaxBytesAllocated = 64L << 20;

    /// <summary>
    /// Index 0 holds level1, which is why messages and file names below add one to the index.
    /// </summary>
    private static readonly string[] Originals = [.. Enumerable.Range(1, 8).Select(n => File.ReadAllText(Path.Combine(AssetPaths.Root, "levels", $"level{n}.toml")))];

    /// <summary>
    /// The values double as indexes into `refusedBy` and as the result of `i % refusedBy.Length`,
    /// so they must run from 0 without gaps. A new kind needs a case in `Apply`, or its inputs come
    /// back undamaged.
    /// </summary>
    private enum Damage
    {
        Cut,
        FlipBytes,
        DeleteLine,
        DuplicateLine,
        HugeNumber,
        DeepNesting,
        LongKey,
        UnknownKind,
        ManyTables,
        MovedOut,
    }

    [Fact]
    public void Damaged_level_files_are_refused_with_file_and_line_or_read_into_a_level_on_its_ground()
    {
        int count = Environment.GetEnvironmentVariable("RIDGELINE_LONG_FUZZ") == "1" ? Inputs * 50 : Inputs;
        // One counter per kind. With 2000 inputs and ten kinds, each kind gets 200, and the check
        // after the loop wants more than 200 / 3 = 66 refusals from the hostile ones.
        var refusedBy = new int[Enum.GetValues<Damage>().Length];
        var accepted = new System.Collections.Concurrent.ConcurrentBag<(int I, int Level, string Text)>();
        // Each input from its own seed, so a failure names one that can be run again alone.
        Parallel.For(0, count, i =>
        {
            // Level and damage details are drawn from this one generator in a fixed order, so an
            // extra draw anywhere before or inside `Apply` changes what a given input number
            // stands for.
            var random = new Random(20270102 + i);
            int level = random.Next(8);
            // Taken from the index and not drawn, so the kinds get equal shares and the thresholds
            // below don't hang on luck.
            var damage = (Damage)(i % refusedBy.Length);
            byte[] input = Apply(damage, Encoding.UTF8.GetBytes(Originals[level]), random);
            // Counted per thread, so inputs read at the same time on other threads don't add to
            // this one's figure. It covers only what the reader allocates on the calling thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            LevelData? data = null;
            try
            {
                data = LevelReader.Read(LevelFiles.Decode(input, Name), Name);
            }
            catch (LevelFileException e)
            {
                Assert.Matches(@"^levels/fuzz\.toml, line [0-9]+[,:] ", e.Message);
                // A file with n newlines has n + 1 lines. The bound allows one more, for an error
                // reported just past the end.
                Assert.InRange(e.Line, 1, Math.Max(1, input.Count(b => b == '\n') + 2));
                // Several threads may refuse the same kind at once, and a plain increment could
                // lose counts.
                Interlocked.Increment(ref refusedBy[(int)damage]);
            }
            catch (Exception e)
            {
                Assert.Fail($"input {i} ({damage} of level {level + 1}) threw {e.GetType().Name}: {e.Message}");
            }
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(used < MaxBytesAllocated, $"input {i} ({damage} of level {level + 1}) took {used >> 20} MB to read");
            if (data != null)
            {
                OnTheGround(data, i);
                accepted.Add((i, level + 1, Encoding.UTF8.GetString(input)));
            }
        });
        // Every kind of damage was met, and most of the hostile ones refused.
        foreach (var d in (Damage[])[Damage.Cut, Damage.DeepNesting, Damage.LongKey, Damage.UnknownKind, Damage.ManyTables])
            Assert.True(refusedBy[(int)d] > count / refusedBy.Length / 3, $"{d}: only {refusedBy[(int)d]} refused");
        // Buildings and walls may stand past the edge; what stands on the ground may not.
        Assert.True(refusedBy[(int)Damage.MovedOut] > 0, "nothing moved off the ground was refused");
        // Must come before `PlaySome`, which indexes into the list and would fail on an empty one
        // with a less telling error.
        Assert.NotEmpty(accepted);
        // The bag's order depends on thread timing. Sorting by input number lets the fixed seed
        // pick the same two files on each run.
        PlaySome([.. accepted.OrderBy(a => a.I).Select(a => (a.Level, a.Text))], new Random(20270102));
    }

    private static void OnTheGround(LevelData d, int i)
    {
        float half = d.GroundHalfSize;
        // Height is left out and the edge itself counts as on the ground. A NaN coordinate fails
        // the comparison, so it is caught as well.
        bool On(Vec3 at) => MathF.Abs(at.X) <= half && MathF.Abs(at.Z) <= half;
        Assert.True(On(d.spawnAt) && d.spawnAt.Y >= -0.5f, $"input {i}: the player starts at {d.spawnAt}, off the ground");
        Assert.All(d.soldiers, s => Assert.True(On(s.at), $"input {i}: {s.name} stands at {s.at}, off the ground"));
        Assert.InRange(d.soldiers.Count, 0, LevelLimits.MaxSoldiers);
    }

    // The reader's word is not the last: some accepted files are played, and the player must be in the level.
    private static void PlaySome(List<(int Level, string Text)> accepted, Random random)
    {
        string dir = Directory.CreateTempSubdirectory("ridgeline-fuzz").FullName;
        string? old = LevelFiles.Directory;
        // Static, so it reaches whatever else reads levels in this process; the `finally` block
        // puts the old value back even when an assertion fails.
        LevelFiles.Directory = dir;
        try
        {
            for (int n = 0; n < 2; n++)
            {
                var (level, text) = accepted[random.Next(accepted.Count)];
                File.WriteAllText(Path.Combine(dir, $"level{level}.toml"), text);
                var store = new MemorySettingsStore();
                // The same number names the file written above, so the level the game is told to
                // play is the damaged one.
                store.SetInt("level", level);
                var sink = new MemoryLogSink();
                var host = new HeadlessHost(new EngineOptions { Store = store, Log = new DebugLog(sink) });
                GameScenes.Register(host.Engine);
                host.Engine.LoadSceneNow(GamePlayScene.Name);
                host.Run(60);
                // No player is allowed only if the log says that a level file was refused; a
                // silent absence fails.
                if (host.Engine.FindComponent<PlayerMotor>() is not { } player)
                {
                    // Refused when built (off the navigation mesh): said so, and the game is elsewhere.
                    Assert.True(sink.Lines.Any(l => l.StartsWith("Level file refused: levels/level", StringComparison.Ordinal)),
                        $"level {level}: no player in {host.Engine.SceneName}, and nothing said:\n{string.Join('\n', sink.Lines)}");
                    continue;
                }
                var at = player.Pose.Position;
                // Read again just for the ground's size, since the bag keeps only the text.
                var data = LevelReader.Read(text, Name);
                Assert.True(MathF.Abs(at.X) <= data.GroundHalfSize && MathF.Abs(at.Z) <= data.GroundHalfSize && at.Y > -2f, $"level {level}: the player is at {at}, outside the level");
            }
        }
        finally
        {
            LevelFiles.Directory = old;
            // Static too, so it is cleared to keep a problem met during play from reaching a later
            // test.
            LevelFiles.PendingProblem = null;
            Directory.Delete(dir, recursive: true);
        }
    }

    private static byte[] Apply(Damage damage, byte[] file, Random r)
    {
        string text = Encoding.UTF8.GetString(file);
        var lines = text.Split('\n').ToList();
        switch (damage)
        {
            case Damage.Cut:
                // Leaves between zero and all but one of the bytes, so the input can be empty or
                // end inside a multi-byte character.
                return file[..r.Next(file.Length)];
            case Damage.FlipBytes:
                var copy = (byte[])file.Clone();
                // One to five single-bit flips on raw bytes, which can break the UTF-8 itself. Two
                // flips may hit the same bit and cancel out.
                for (int k = r.Next(1, 6); k > 0; k--)
                    copy[r.Next(copy.Length)] ^= (byte)(1 << r.Next(8));
                return copy;
            case Damage.DeleteLine:
                lines.RemoveAt(r.Next(lines.Count));
                break;
            case Damage.DuplicateLine:
                int at = r.Next(lines.Count);
                lines.Insert(at, lines[at]);
                break;
            case Damage.HugeNumber:
                string[] huge = ["1e300", "-1e39", "inf", "-inf", "nan", "99999999999999999999", "9223372036854775807", "-9223372036854775808", "3.4e38", "1e-320", "0x7fffffffffffffff"];
                // Picks numbers standing alone: `-12` in `[0, -12]` matches with its sign, while
                // the 6 in `Mission6` does not, because a letter comes before it.
                var numbers = System.Text.RegularExpressions.Regex.Matches(text, @"(?<![\w.#])-?[0-9]+(\.[0-9]+)?(?![\w.])");
                if (numbers.Count == 0)
                    break;
                var m = numbers[r.Next(numbers.Count)];
                return Encoding.UTF8.GetBytes(text[..m.Index] + huge[r.Next(huge.Length)] + text[(m.Index + m.Length)..]);
            case Damage.DeepNesting:
                // Nine is the first depth past the limit of 8. Half the time only half the
                // brackets are closed, so depth 9 gets 4 closing ones and the list stays open.
                int depth = r.Next(9, 20000);
                lines.Insert(r.Next(lines.Count), "deep = " + new string('[', depth) + "1" + new string(']', r.Next(2) == 0 ? depth : depth / 2));
                break;
            case Damage.LongKey:
                // Five parts is the first count past the limit of 4 for a table name, while a
                // plain key of five letters is still well within its 64 characters.
                int parts = r.Next(5, 100_000);
                string key = r.Next(2) == 0 ? string.Join('.', Enumerable.Repeat("a", parts)) : new string('k', parts);
                lines.Insert(r.Next(lines.Count), r.Next(2) == 0 ? $"{key} = 1" : $"[{key}]");
                break;
            case Damage.UnknownKind:
                string[] odd = ["kind = \"tank\"", "role = \"general\"", "[[helicopter]]", "mission = \"Mission9\"", "weapon = \"Laser\"", "[[soldier]]\nrole = \"watcher\"\nat = [0, 0]\nfoo = 1"];
                lines.Insert(r.Next(lines.Count), odd[r.Next(odd.Length)]);
                break;
            case Damage.ManyTables:
                // The newline keeps the first added header on a line of its own when the file
                // doesn't end with one.
                var sb = new StringBuilder(text).Append('\n');
                // Starts 20 below the limit, so the soldiers already in the file can decide which
                // side of it an input falls on.
                int tables = r.Next(LevelLimits.MaxSoldiers - 20, LevelLimits.MaxSoldiers * 2);
                for (int k = 0; k < tables; k++)
                    sb.Append("[[soldier]]\nrole = \"watcher\"\nat = [").Append(k % 20).Append(", 30]\n");
                return Encoding.UTF8.GetBytes(sb.ToString());
            case Damage.MovedOut:
                var places = System.Text.RegularExpressions.Regex.Matches(text, @"^(at|site) = \[[^\]]*\]", System.Text.RegularExpressions.RegexOptions.Multiline);
                if (places.Count == 0)
                    break;
                var p = places[r.Next(places.Count)];
                // The second form writes its two numbers side by side: -1 and 250 give `[-1250,
                // 0]`.
                string far = r.Next(2) == 0 ? "[999, 999]" : $"[{r.Next(2) * 2 - 1}{r.Next(101, 5000)}, 0]";
                // Keeps the key, the equals sign and the space after it, and swaps only the list.
                return Encoding.UTF8.GetBytes(text[..p.Index] + p.Value[..(p.Value.IndexOf('=', StringComparison.Ordinal) + 2)] + far + text[(p.Index + p.Length)..]);
        }
        // Line edits end here. So do the two cases that found nothing to replace, and they give
        // back the text unchanged.
        return Encoding.UTF8.GetBytes(string.Join('\n', lines));
    }
}
