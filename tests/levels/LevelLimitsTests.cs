/*
 * Pins down the exact limits of the level reader with small handwritten files. Most tests add to
 * `Yard`, or replace part of it, and pass the text through `Refused`, which hands back the
 * exception so that its line, field and wording can be checked. The expected line numbers are
 * counted from the layout of `Yard`, so adding or removing a line there shifts them throughout.
 */
using System.Text;
using Ridgeline.Levels;

namespace Ridgeline.Tests.Levels;

public class LevelLimitsTests
{
    private const string Yard = """
        name = "Yard"
        briefing = "Clear the yard."
        mission = "Mission6"

        [spawn]
        at = [0, -12]

        [[soldier]]
        role = "watcher"
        at = [5, 10]

        """;

    /// <summary>
    /// Fails if the text is read without complaint or if another exception type comes out, since
    /// `Assert.Throws` wants the exact type.
    /// </summary>
    private static LevelFileException Refused(string text) => Assert.Throws<LevelFileException>(() => LevelReader.Read(text, "levels/yard.toml"));

    public static TheoryData<string, string, int, string> Hostile()
    {
        // 199,999 characters with the dots, so the refusal expected is the one for length, not for
        // the number of parts.
        string dotted = string.Join('.', Enumerable.Repeat("a", 100_000));
        string header = string.Join('.', Enumerable.Repeat("b", 5));
        // Lines are worked out from 11. Nine brackets over lines open on 11 to 19, so the ninth is
        // on 19. The 1001st wall comes after 1000 tables of three lines, at 11 + 3000. The long
        // list is reported where it opens, on 13, and not at its last item.
        return new()
        {
            // what, text, line, said
            { "a dotted key of 100,000 parts", Yard + $"{dotted} = 1\n", 11, "longer than 4000 characters" },
            { "a table name of five parts", Yard + $"[{header}]\n", 11, "more than 4 parts" },
            { "a long name", Yard + new string('k', 65) + " = 1\n", 11, "longer than 64 characters" },
            { "deep nesting", Yard + "deep = " + new string('[', 9) + new string(']', 9) + "\n", 11, "nested more than 8 deep" },
            { "deep nesting over lines", Yard + "deep = [\n" + string.Concat(Enumerable.Repeat("[\n", 8)), 19, "nested more than 8 deep" },
            { "blank lines", Yard + new string('\n', 20_000), 20_001, "more than 20000 lines" },
            { "a long list", Yard + "[[route]]\nname = \"r\"\npoints = [" + string.Join(",\n", Enumerable.Repeat("[0, 1]", 1001)) + "]\n", 13, "more than 1000 items" },
            { "too many of a table", Yard + string.Concat(Enumerable.Repeat("[[wall]]\nat = [0, 0]\nsize = [1, 1, 1]\n", 1001)), 11 + 3000, "more than 1000 [[wall]] tables" },
        };
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Files_past_a_limit_are_refused_with_their_line_at_once(string what, string text, int line, string said)
    {
        // The text was built before this point, so its own size isn't counted against the 64 MB.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Refused(text);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L << 20, $"{what}: reading took too much memory");
        Assert.Equal(line, e.Line);
        Assert.Contains(said, e.Message, StringComparison.Ordinal);
    }

    // The parser itself threw on these (found by the long fuzz: a file cut inside an escape).
    [Theory]
    [InlineData("name = \"\\uD800\"\n", 1)]
    [InlineData("name = \"\\uDFFF x\"\n", 1)]
    [InlineData("name = \"\\U0011FFFF\"\n", 1)]
    [InlineData("mission = \"Mission6\"\nname = \"\\uD83", 2)]
    public void Escapes_the_parser_cannot_read_are_refused_with_the_file(string text, int line)
    {
        var e = Refused(text);
        // An upper bound and not an exact line: the refusal may name an earlier line than the
        // broken escape, but not a later one.
        Assert.InRange(e.Line, 1, line);
        Assert.StartsWith("levels/yard.toml, line ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Brackets_and_hashes_inside_texts_and_comments_do_not_count_as_nesting()
    {
        // Ten brackets exceed the nesting limit of 8, so counting any of these runs would give a
        // nesting error instead. The runs sit in a plain text, a comment, a literal text over two
        // lines, and a text with an escaped quote that must not end it. Thirteen messages then
        // bring on the refusal the test waits for.
        string text = Yard.Replace("Clear the yard.", "[[[[[[[[[[ # ]]]", StringComparison.Ordinal)
            + "# [[[[[[[[[[[[[[\n"
            + "[tutorial]\nmessages = ['''[[[[[[[[[[\n[[[[''', \"\\\"[[[[[[[[[[\", \"a\", \"b\", \"c\", \"d\", \"e\", \"f\", \"g\", \"h\", \"i\", \"j\", \"k\"]\n";
        var e = Refused(text);
        // Read as far as the tutorial's message count, past every bracket.
        Assert.Contains("messages", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_soldier_and_spawner_limits_refuse_the_first_one_over()
    {
        var sb = new StringBuilder(Yard);
        // Starts at 1 because `Yard` already has one soldier, so the total lands exactly on the
        // limit, which must still be read.
        for (int i = 1; i < LevelLimits.MaxSoldiers; i++)
            sb.Append("[[soldier]]\nrole = \"watcher\"\nat = [").Append(i % 50).Append(", 20]\n");
        Assert.Equal(LevelLimits.MaxSoldiers, LevelReader.Read(sb.ToString(), "levels/yard.toml").soldiers.Count);

        sb.Append("[[soldier]]\nrole = \"watcher\"\nat = [1, 1]\n");
        var e = Refused(sb.ToString());
        // Fields count soldiers from 1, so the first one over the limit is `MaxSoldiers + 1`.
        Assert.Equal($"soldier[{LevelLimits.MaxSoldiers + 1}]", e.Field);
        // The closing newline makes `Split` return one empty item at the end. The last table has
        // three lines, so its header is on line `Length - 3`.
        Assert.Equal(sb.ToString().Split('\n').Length - 3, e.Line);
        Assert.Contains($"at most {LevelLimits.MaxSoldiers} soldiers", e.Message, StringComparison.Ordinal);

        string spawner = "[[spawner]]\nat = [0, 20]\n[spawner.template]\nrole = \"hunter\"\n";
        var many = Refused(Yard + string.Concat(Enumerable.Repeat(spawner, LevelLimits.MaxSpawners + 1)));
        Assert.Contains($"at most {LevelLimits.MaxSpawners} spawn sources", many.Message, StringComparison.Ordinal);
    }

    // The player put back where it fell from, again and again: now the file is refused with the place named.
    [Theory]
    [InlineData("[spawn]\nat = [0, -12]", "[spawn]\nat = [999, 999]", 5, "spawn.at", "the player's start at (999, 999) is off the ground")]
    [InlineData("[spawn]\nat = [0, -12]", "[spawn]\nat = [0, -5, -12]", 5, "spawn.at", "under the ground")]
    [InlineData("at = [5, 10]", "at = [5, 101]", 10, "soldier[1].at", "off the ground, which reaches 100 m")]
    [InlineData("[spawn]\nat = [0, -12]", "[spawn]\nat = [0, -12]\n[[prop]]\nkind = \"ammo\"\nat = [-120, 0]", 7, "prop.at", "the supply \"ammo\"")]
    [InlineData("mission = \"Mission6\"", "mission = \"Mission6\"\n[objective]\ncaption = \"Go\"\nat = [0, 400]", 4, "objective.at", "the objective")]
    public void What_stands_off_the_ground_is_refused_with_its_line(string from, string to, int line, string field, string said)
    {
        // The replacement must match `Yard` letter for letter, or the file stays valid and
        // `Refused` fails.
        var e = Refused(Yard.Replace(from, to, StringComparison.Ordinal));
        Assert.Equal(field, e.Field);
        Assert.Contains(said, e.Message, StringComparison.Ordinal);
        // The spawn, prop and objective cases expect the line of the table's header, the soldier
        // case the line of its `at`.
        Assert.Equal(line, e.Line);
    }

    [Fact]
    public void A_bigger_ground_takes_what_stands_further_out()
    {
        // 140 lies past the usual 100 m but within 300 / 2 = 150. `[ground]` comes after the
        // soldier, so places have to be judged by a size given later in the file.
        var d = LevelReader.Read(Yard.Replace("at = [5, 10]", "at = [5, 140]", StringComparison.Ordinal) + "[ground]\nsize = 300\n", "levels/yard.toml");
        Assert.Equal(150f, d.GroundHalfSize);
    }

    [Theory]
    [InlineData(new byte[] { 0x6E, 0x61, 0x6D, 0x65, 0x0A, 0xFF, 0xFE }, 2, "not UTF-8")]
    public void Bytes_that_are_not_text_are_refused_with_their_line(byte[] bytes, int line, string said)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelFiles.Decode(bytes, "levels/yard.toml"));
        Assert.Equal(line, e.Line);
        Assert.Contains(said, e.Message, StringComparison.Ordinal);
        // One byte over the limit. Zero bytes are valid UTF-8, so it is the length that gets this
        // one refused.
        Assert.Contains("longer than 512 KiB", Assert.Throws<LevelFileException>(() => LevelFiles.Decode(new byte[LevelLimits.MaxBytes + 1], "levels/yard.toml")).Message, StringComparison.Ordinal);
    }
}
