/*
 * Builds broken script text from known good lines and checks how the parser takes it. For each
 * input Damage picks lines, spoils some of them and joins them, and Check parses the result and
 * tests either the actions or the refusal. One seeded Random feeds every choice in turn, so an
 * added or removed draw changes the inputs after it. On every 40th input the text also goes
 * through a temporary file with one byte overwritten, to reach Script.Load.
 */
using System.Text;
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Scripting;

/// <summary>
/// Damaged scripts, made from good ones with a fixed seed: whatever the damage, the parser
/// either gives a script that can run or refuses with a message for every bad line, and no
/// other exception gets out. RIDGELINE_LONG_FUZZ=1 runs a hundred times as many.
/// </summary>
public class ScriptFuzzTests
{
    /// <summary>
    /// The bounds on the parsed count follow from this: with 6000 inputs, between 300 and 5700 must
    /// parse, and 150 also go through a file.
    /// </summary>
    private const int Inputs = 6000;

    /// <summary>
    /// Undamaged lines, among them a time of exactly 86400, the latest allowed, and a blank and a
    /// comment, which give no action.
    /// </summary>
    private static readonly string[] GoodLines =
    [
        "0.5 key Space", "1 hold W 2", "3 click Play", "3.5 mouse 40 -10", "4 cmd timescale 0.5",
        "# a comment", "", "2 click \"Main Menu\"", "0 key MouseLeft", "10 cmd scene GamePlay",
        "1e2 key Esc", "0.25   hold   Shift   0.1  # sprint", "7 click #1", "86400 key A",
    ];

    /// <summary>
    /// Pieces that a parser may trip on: control characters, line breaks that split a line in two,
    /// lone halves of surrogate pairs, numbers in odd forms, and the script's own words and quotes
    /// in the wrong place.
    /// </summary>
    private static readonly string[] Splices =
    [
        "\0", "\u001b[2J", "\u0007", "\r", "\n", "\t", "\u202e", "\ud800", "\udc00", "\ufeff", "\u00a0", "\u0085",
        "1e308", "-1e308", "NaN", "Infinity", "-0", "0x10", "1,5", "٣", "99999999999999999999", "4.9e-324",
        "key", "hold", "click", "mouse", "cmd", "\"", "\"\"", "#", " ", "  ", "\u2028", "😀", "\ud83d",
    ];

    /// <summary>Numbers at and beyond the edges that the parser holds: a day, the pixel limit, float range.</summary>
    private static readonly string[] Numbers =
    [
        "0", "-0", "86400", "86400.001", "1e5", "100000", "100001", "3e38", "3.5e38", "1e20", "-1", "-1e-9", "1e-320", "0.0000001",
    ];

    [Fact]
    public void Damaged_scripts_parse_or_are_refused_with_a_message_and_nothing_else_escapes()
    {
        // Only the exact value 1 switches to the long run, of 600000 inputs.
        int count = Environment.GetEnvironmentVariable("RIDGELINE_LONG_FUZZ") == "1" ? Inputs * 100 : Inputs;
        var random = new Random(20261224);
        int parsed = 0, refused = 0;
        string dir = Path.Combine(Path.GetTempPath(), $"ridgeline-fuzz-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            for (int i = 0; i < count; i++)
            {
                // Declared inside the loop, so the lambdas below capture this input's own text.
                string text = Damage(random);
                if (Check(text, () => Script.Parse(text, "fuzz")))
                    parsed++;
                else
                    refused++;

                // Now and then the same damage as raw bytes through a file: broken UTF-8, a byte-order mark.
                if (i % 40 == 0)
                {
                    string path = Path.Combine(dir, "fuzz.txt");
                    // Encoding turns a lone surrogate into U+FFFD, so broken UTF-8 in the file
                    // comes from the byte overwritten next.
                    byte[] bytes = Encoding.UTF8.GetBytes(text);
                    // A single blank line gives empty text, which has no byte to overwrite.
                    if (bytes.Length > 0)
                        bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                    File.WriteAllBytes(path, bytes);
                    // The result is dropped, so the file cases don't count towards parsed or
                    // refused.
                    Check(text, () => Script.Load(path));
                }
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
        // The damage is neither so light that all parse nor so heavy that none do.
        Assert.InRange(parsed, count / 20, count - count / 20);
        Assert.Equal(count, parsed + refused);
    }

    /// <summary>True when it parsed (into actions that can run), false when refused properly; fails on anything else.</summary>
    private static bool Check(string text, Func<Script> parse)
    {
        // Declared outside the try so that the checks on the actions run after it, where a failed
        // assertion isn't caught and reported as an escaped exception.
        Script script;
        try
        {
            script = parse();
        }
        catch (ScriptParseException e)
        {
            Assert.True(e.Errors.Count > 0, $"a refusal without errors for {Show(text)}");
            Assert.False(string.IsNullOrWhiteSpace(e.Message), $"a refusal without a message for {Show(text)}");
            foreach (var error in e.Errors)
            {
                Assert.False(string.IsNullOrWhiteSpace(error.Message), $"an error without a message for {Show(text)}");
                Assert.DoesNotContain(error.ToString(), c => char.IsControl(c));
            }
            // At most MaxListed errors are listed, plus one line that counts the rest.
            Assert.True(e.Message.Split(Environment.NewLine).Length <= ScriptParseException.MaxListed + 1);
            return false;
        }
        catch (Exception e)
        {
            Assert.Fail($"{e.GetType().Name} escaped for {Show(text)}: {e.Message}");
            // Assert.Fail has already thrown; this line tells the compiler that script is set
            // after the catch.
            throw;
        }

        double last = 0;
        foreach (var a in script.Actions)
        {
            Assert.InRange(a.Time, 0, Script.MaxSeconds);
            // Equal times pass, since actions of the same moment may follow one another.
            Assert.True(a.Time >= last, "actions run in time order");
            last = a.Time;
            Assert.InRange(a.Seconds, 0, Script.MaxSeconds);
            // A number can be finite as a double and infinite as a float: 3.5e38 is past the float
            // range.
            Assert.True(float.IsFinite(a.Motion.X) && float.IsFinite(a.Motion.Y));
            if (a.Kind is ScriptActionKind.Click or ScriptActionKind.Command)
                Assert.False(string.IsNullOrWhiteSpace(a.Argument));
        }
        return true;
    }

    private static string Damage(Random random)
    {
        var lines = new List<string>();
        int n = random.Next(1, 8);
        for (int i = 0; i < n; i++)
            lines.Add(GoodLines[random.Next(GoodLines.Length)]);
        // Zero to three hits, so about a quarter of the inputs keep their lines whole; one line
        // can be hit more than once.
        int hits = random.Next(0, 4);
        for (int h = 0; h < hits; h++)
        {
            int li = random.Next(lines.Count);
            string line = lines[li];
            // The upper end is included, so a piece can land after the last character. For "1 hold
            // W 2" it runs from 0 to 10, and a cut at 4 leaves "1 ho".
            int at = line.Length == 0 ? 0 : random.Next(line.Length + 1);
            // An empty line has nothing to remove or cut, so cases 1 and 2 then fall through to
            // the last arm, as 8 does, and a piece is appended.
            lines[li] = random.Next(9) switch
            {
                6 => ReplaceWord(line, random, Splices[random.Next(Splices.Length)]),
                7 => ReplaceWord(line, random, Numbers[random.Next(Numbers.Length)]),
                0 => line.Insert(at, Splices[random.Next(Splices.Length)]),
                1 when line.Length > 0 => line.Remove(random.Next(line.Length), 1),
                2 when line.Length > 0 => line[..at],
                3 => line.Insert(at, ((char)random.Next(0, 0x10000)).ToString()),
                4 => string.Join(' ', line.Split(' ').OrderBy(_ => random.Next())),
                5 => line.Replace(" ", Splices[random.Next(Splices.Length)], StringComparison.Ordinal),
                _ => line + " " + Splices[random.Next(Splices.Length)],
            };
        }
        if (random.Next(30) == 0)
            lines.AddRange(Enumerable.Repeat("x key A", random.Next(20, 60))); // more errors than are listed
        return string.Join(random.Next(4) == 0 ? "\r\n" : "\n", lines);
    }

    /// <summary>
    /// Split gives at least one piece even for an empty line, so the index is valid. Repeated
    /// spaces give empty pieces, which can be replaced too. With "NaN" at index 3, "1 hold W 2"
    /// becomes "1 hold W NaN".
    /// </summary>
    private static string ReplaceWord(string line, Random random, string with)
    {
        var words = line.Split(' ');
        words[random.Next(words.Length)] = with;
        return string.Join(' ', words);
    }

    private static string Show(string text) => $"'{PrintableText.Escape(text)}'";
}
