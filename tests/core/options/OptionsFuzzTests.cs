using System.Text;
using System.Text.RegularExpressions;
using Ridgeline.Core;
using Ridgeline.Tests.Core.Store;

namespace Ridgeline.Tests.Core.Options;

/// <summary>
/// Damaged options files from fixed seeds: lines cut, bytes flipped, lines deleted, doubled and
/// joined, stray words and headings, a byte-order mark, other line ends, bytes that are not
/// text. Every option and binding the damaged file still states on an untouched line, where
/// that line still means what it meant, must read back as written; the rest of the file
/// changes nothing else, and a save of what was read reads back the same.
/// </summary>
public sealed partial class OptionsFuzzTests
{
    private static readonly int Cases = Environment.GetEnvironmentVariable("RIDGELINE_LONG_FUZZ") == "1" ? 100_000 : 3_000;

    private static readonly string[] Stray =
    [
        "fov", "= 3", "[", "]]", "\"", "'''", "field_of_view", "x = ", "[Bindings]", "[ bindings ]", "[video]", "[bindings]",
        "[[bindings]]", "vsync = maybe", "= = =", "#", "\t", "jump = F3", "a.b.c = 1", "\"unclosed = 1",
    ];

    [GeneratedRegex(@"^\s*\[\s*([A-Za-z0-9_-]+)\s*\]\s*(#.*)?$")]
    private static partial Regex PlainHeading();

    private sealed record Line(byte[] Bytes, int Original);

    [Fact]
    public void Every_damaged_file_keeps_every_option_it_still_states_validly()
    {
        var (good, goodLines, want) = GoodFile();
        int checkedValues = 0;
        for (int seed = 1; seed <= Cases; seed++)
        {
            var rng = new Random(seed);
            var lines = goodLines.Select((l, i) => new Line(Encoding.UTF8.GetBytes(l), i)).ToList();
            int damages = rng.Next(1, 5);
            for (int k = 0; k < damages; k++)
                Damage(lines, rng);
            byte[] bytes = Join(lines, rng);

            var log = new MemoryLogSink();
            GameOptions read;
            try
            {
                read = Load(bytes, log, out var files, out string path);
                checkedValues += Check(lines, goodLines, want, read, seed, bytes);
                Rewrite(read, files, path, seed, bytes);
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                Assert.Fail($"seed {seed}: {e.GetType().Name} {e.Message}\n{Show(bytes)}");
            }
        }
        // The oracle must have had something to hold the reader to.
        Assert.True(checkedValues > Cases * 20, $"only {checkedValues} values checked");
        Assert.NotEmpty(good);
    }

    private static (string Text, List<string> Lines, GameOptions Options) GoodFile()
    {
        var o = new GameOptions();
        foreach (var d in GameOptions.All)
            o.Step(d.Key, 1, ["1024x576", "1600x900"]);
        o.SetBinding("jump", "J, Pad.South");
        o.SetBinding("fire", "Mouse.Right");
        o.SetBinding("next weapon", "X");
        string text = OptionsFile.Format(o);
        var log = new MemoryLogSink();
        var want = Load(Encoding.UTF8.GetBytes(text), log, out _, out _);
        Assert.Empty(log.Lines);
        return (text, [.. text.Split('\n')], want);
    }

    private static GameOptions Load(byte[] bytes, MemoryLogSink log, out CrashingFiles files, out string path)
    {
        files = new CrashingFiles();
        path = Path.GetFullPath("/fuzz/options.toml");
        files.Put(path, bytes);
        return new OptionsFile(path, new DebugLog(log), files).Options;
    }

    private static void Damage(List<Line> lines, Random rng)
    {
        if (lines.Count == 0)
            return;
        int at = rng.Next(lines.Count);
        byte[] b = lines[at].Bytes;
        switch (rng.Next(9))
        {
            case 0 when b.Length > 1: // cut in the middle
                lines[at] = new Line(b[..rng.Next(1, b.Length)], -1);
                break;
            case 1 when b.Length > 0: // a byte flipped
                var flipped = (byte[])b.Clone();
                flipped[rng.Next(b.Length)] = (byte)rng.Next(256);
                lines[at] = new Line(flipped, flipped.AsSpan().SequenceEqual(b) ? lines[at].Original : -1);
                break;
            case 2:
                lines.RemoveAt(at);
                break;
            case 3: // doubled, as written
                lines.Insert(at + 1, lines[at]);
                break;
            case 4 when at + 1 < lines.Count: // two lines run together
                lines[at] = new Line([.. b, .. lines[at + 1].Bytes], -1);
                lines.RemoveAt(at + 1);
                break;
            case 5:
                lines.Insert(at, new Line(Encoding.UTF8.GetBytes(Stray[rng.Next(Stray.Length)]), -1));
                break;
            case 6: // not text
                lines.Insert(at, new Line([(byte)'a', 0xC3, 0x28, (byte)'=', 0xFF], -1));
                break;
            case 7:
                lines.Insert(at, new Line([(byte)'v', 0, (byte)'=', (byte)'1'], -1));
                break;
            default: // a tail of spaces or a comment, still valid
                lines[at] = new Line([.. b, .. Encoding.UTF8.GetBytes(rng.Next(2) == 0 ? "   " : "  # note")], b.Length == 0 || b[0] == (byte)'#' ? lines[at].Original : -2 - lines[at].Original);
                break;
        }
    }

    private static byte[] Join(List<Line> lines, Random rng)
    {
        byte[] end = rng.Next(6) switch
        {
            0 => [(byte)'\r'],
            1 => [(byte)'\r', (byte)'\n'],
            _ => [(byte)'\n'],
        };
        var bytes = new List<byte>();
        if (rng.Next(6) == 0)
            bytes.AddRange([0xEF, 0xBB, 0xBF]);
        for (int i = 0; i < lines.Count; i++)
        {
            bytes.AddRange(lines[i].Bytes);
            if (i < lines.Count - 1)
                bytes.AddRange(end);
        }
        return [.. bytes];
    }

    /// <summary>Holds the read options to the untouched lines; how many values it checked.</summary>
    private static int Check(List<Line> lines, List<string> goodLines, GameOptions want, GameOptions read, int seed, byte[] bytes)
    {
        string section = "";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var unsure = new HashSet<string>(StringComparer.Ordinal);
        int n = 0;
        foreach (var line in lines)
        {
            // A line with a comment added means what it meant.
            int original = line.Original <= -2 ? -2 - line.Original : line.Original;
            if (original < 0)
            {
                string text = Encoding.UTF8.GetString(line.Bytes).Trim();
                if (text.StartsWith('['))
                {
                    var m = PlainHeading().Match(text);
                    if (m.Success)
                        section = m.Groups[1].Value;
                    else if (text.IndexOfAny(['"', '\'', '.', '[', ']'], 1) >= 0)
                        return n; // might be a heading of another form ([[x]], ["x"], [a.b]): what follows is not sure
                }
                // A damaged line may still state a key; the first statement of a key stands.
                foreach (var d in GameOptions.All)
                {
                    if (text.Contains(d.Key, StringComparison.Ordinal))
                        unsure.Add(d.Key);
                }
                foreach (var action in want.Bindings.Keys)
                {
                    if (text.Contains(action.Replace('_', ' '), StringComparison.Ordinal) || text.Contains(action, StringComparison.Ordinal))
                        unsure.Add("bind." + action);
                }
                continue;
            }
            string good = goodLines[original].Trim();
            if (good.Length == 0 || good.StartsWith('#'))
                continue;
            if (good.StartsWith('['))
            {
                section = good.Trim('[', ']');
                continue;
            }
            string key = good[..good.IndexOf('=', StringComparison.Ordinal)].Trim().Trim('"');
            string full = section == "" ? key : section == "bindings" ? "bind." + GameOptions.Normalise(key) : section + "." + key;
            if (!seen.Add(full) || unsure.Contains(full))
                continue;
            if (section == "" && GameOptions.Find(key) != null)
            {
                Assert.True(want.Get(key) == read.Get(key), $"seed {seed}: {key} is {read.Get(key)}, the file says {want.Get(key)}\n{Show(bytes)}");
                n++;
            }
            else if (section == "bindings")
            {
                // Any key under the heading is a binding: a text of keys, else the action keeps its own.
                string action = GameOptions.Normalise(key);
                string value = good[(good.IndexOf('=', StringComparison.Ordinal) + 1)..].Trim();
                string? says = value.Length >= 2 && value[0] == '"' && value[^1] == '"' ? value[1..^1] : null;
                Assert.True(says == read.Binding(action), $"seed {seed}: binding {action} is {read.Binding(action)}, the file says {says}\n{Show(bytes)}");
                n++;
            }
        }
        return n;
    }

    private static void Rewrite(GameOptions read, CrashingFiles files, string path, int seed, byte[] bytes)
    {
        var again = new OptionsFile(path, new DebugLog(), files);
        again.Options.Dirty = true;
        Assert.True(again.Save());
        var log = new MemoryLogSink();
        var back = new OptionsFile(path, new DebugLog(log), files).Options;
        foreach (var d in GameOptions.All)
            Assert.True(read.Get(d.Key) == back.Get(d.Key), $"seed {seed}: {d.Key} {read.Get(d.Key)} came back as {back.Get(d.Key)}\n{Show(bytes)}");
        Assert.True(read.Bindings.SequenceEqual(back.Bindings), $"seed {seed}: the bindings changed on a save\n{Show(bytes)}");
        Assert.True(!log.Lines.Any(l => l.Contains("skipped", StringComparison.Ordinal)), $"seed {seed}: the saved file has lines the game cannot read: {string.Join("; ", log.Lines)}\n{Encoding.UTF8.GetString(files.Bytes(path)!)}");
    }

    private static string Show(byte[] bytes) => Encoding.UTF8.GetString(bytes).Replace("\r", "\\r", StringComparison.Ordinal);
}
