/*
 * Checks that integer settings survive on disk, that damaged files are noticed and kept, and that
 * the progress file's path is worked out per system. The file tests write a good file with
 * WriteGood, change it through a store or directly as bytes, then call Open again to see what a
 * new store makes of it. Stores opened in one test share a path and a log sink, so an empty sink
 * means that no load complained. The path tests touch no disk and get their environment through a
 * delegate.
 */
using System.Text;
using Ridgeline.Core;

namespace Ridgeline.Tests.Core;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test has its own folder and
    /// sink, and Dispose removes only that folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ridgeline-store-").FullName;
    private readonly MemoryLogSink _sink = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The nested folder is not made here; the store has to create it on its first write.
    /// </summary>
    private string FilePath => Path.Combine(_dir, "nested", "progress.txt");

    /// <summary>
    /// Each call loads the file anew, so a new store sees only what an earlier one has flushed.
    /// </summary>
    private FileSettingsStore Open() => new(FilePath, new DebugLog(_sink));

    /// <summary>
    /// The known starting point: the tests below rely on level being 3, both for the values they
    /// read back and for the digit they damage.
    /// </summary>
    private void WriteGood()
    {
        var s = Open();
        s.SetInt("level", 3);
        s.SetInt("levelUnlock", 4);
        s.SetInt("score", -120);
        s.Flush();
    }

    [Fact]
    public void Values_survive_a_round_trip_through_the_file_and_the_first_write_makes_the_folder()
    {
        Assert.False(Directory.Exists(Path.GetDirectoryName(FilePath)));
        WriteGood();
        var again = Open();
        Assert.Equal(3, again.GetInt("level"));
        Assert.Equal(4, again.GetInt("levelUnlock", 1));
        Assert.Equal(-120, again.GetInt("score"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.False(again.HasKey("missing"));
        Assert.Empty(_sink.Lines);
        // Human-readable: one key a line.
        Assert.Contains("levelUnlock=4\n", File.ReadAllText(FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void Only_a_flush_reaches_the_disk_and_it_replaces_the_whole_file()
    {
        WriteGood();
        var s = Open();
        s.SetInt("level", 8);
        // The change to 8 lives only in the memory of s, so a second store still reads 3.
        Assert.Equal(3, Open().GetInt("level"));
        s.DeleteKey("score");
        s.Flush();
        var after = Open();
        Assert.Equal(8, after.GetInt("level"));
        Assert.False(after.HasKey("score"));
        // A flush may write a temporary file on its way, but must leave none behind.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "*.tmp"));
    }

    [Fact]
    public void DeleteAll_then_flush_leaves_an_empty_but_valid_file()
    {
        WriteGood();
        var s = Open();
        s.DeleteAll();
        s.Flush();
        var after = Open();
        Assert.Empty(after.Snapshot());
        // A store emptied on purpose loads without a log line, unlike the zero-length file among
        // the damage cases, which is reported.
        Assert.Empty(_sink.Lines);
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_crash_changes_nothing()
    {
        WriteGood();
        // Cut off in the middle of a value, as an interrupted write would leave it. Loading must
        // ignore it, and the next flush must succeed although the name is already taken.
        File.WriteAllText(FilePath + ".tmp", "ridgeline-settings 1\nlevel=");
        Assert.Equal(3, Open().GetInt("level"));
        var s = Open();
        s.SetInt("level", 5);
        s.Flush();
        Assert.Equal(5, Open().GetInt("level"));
    }

    /// <summary>
    /// Each case turns the bytes of a good file into damaged ones; the text is shown when the check
    /// for the kept copy fails.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "truncated mid-line", b => b[..(b.Length / 2)] },
        { "truncated at a line end", b => TruncateAtLine(b) },
        { "a digit flipped", b => FlipFirst(b, (byte)'3', (byte)'2') },
        { "a bit flipped in the check", b => FlipBit(b, b.Length - 3) },
        { "NUL-filled", b => new byte[b.Length] },
        { "empty", _ => [] },
        { "not ours", _ => Encoding.UTF8.GetBytes("level=99\nscore=5\n") },
        { "binary junk", _ => [0xFF, 0xFE, 0x00, 0x81, 0x0A] },
        { "edited by hand", b => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(b).Replace("level=3", "level=8", StringComparison.Ordinal)) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_gives_defaults_one_log_line_and_is_kept_aside(string what, Func<byte[], byte[]> damage)
    {
        WriteGood();
        byte[] damaged = damage(File.ReadAllBytes(FilePath));
        File.WriteAllBytes(FilePath, damaged);

        var s = Open();
        // Nothing is salvaged: even where a line such as level=8 still reads well, the whole file
        // is given up and the caller's default of 1 comes back.
        Assert.Empty(s.Snapshot());
        Assert.Equal(1, s.GetInt("level", 1));
        var line = Assert.Single(_sink.Lines);
        Assert.Contains(FilePath, line, StringComparison.Ordinal);
        Assert.True(s.DamagedCopy != null, what);
        Assert.Equal(damaged, File.ReadAllBytes(s.DamagedCopy!));

        // Saving afterwards never touches the damaged copy.
        s.SetInt("level", 2);
        s.Flush();
        Assert.Equal(damaged, File.ReadAllBytes(s.DamagedCopy!));
        // The save has put a valid file back at the usual path, beside the damaged copy.
        Assert.Equal(2, Open().GetInt("level"));
    }

    [Fact]
    public void Keys_that_would_break_the_file_are_refused()
    {
        // The memory store refuses these keys too, so code tried out against it cannot come to
        // rely on a key the file could not hold.
        var s = new MemorySettingsStore();
        foreach (var bad in new[] { "", "a b", "a=b", "new\nline", "#x" })
            Assert.Throws<ArgumentException>(() => s.SetInt(bad, 1));
        s.SetInt("ads.consent", 1);
        Assert.Equal(1, s.GetInt("ads.consent"));
    }

    /// <summary>
    /// The XDG rules accept only an absolute path, so an empty, relative or unset variable falls
    /// back to .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/data", "/data/ridgeline/progress.txt")]
    [InlineData("", "/home/p/.local/share/ridgeline/progress.txt")]
    [InlineData("relative/dir", "/home/p/.local/share/ridgeline/progress.txt")]
    [InlineData(null, "/home/p/.local/share/ridgeline/progress.txt")]
    public void The_progress_file_follows_the_data_home_rules_on_linux(string? xdg, string expected)
    {
        string path = SettingsPaths.ProgressFile(k => k == "XDG_DATA_HOME" ? xdg : null, SettingsPaths.Os.Linux, "/home/p");
        // Lets the same expectation hold where Path.Combine joins with backslashes.
        Assert.Equal(expected, path.Replace('\\', '/'));
    }

    [Fact]
    public void The_override_variable_wins_and_other_systems_use_their_folders()
    {
        Assert.Equal(Path.GetFullPath("/tmp/x.txt"), SettingsPaths.ProgressFile(k => k == SettingsPaths.OverrideVariable ? "/tmp/x.txt" : null, SettingsPaths.Os.Linux, "/home/p"));
        Assert.EndsWith(Path.Combine("Library", "Application Support", "Ridgeline", "progress.txt"), SettingsPaths.ProgressFile(_ => null, SettingsPaths.Os.MacOs, "/Users/p"), StringComparison.Ordinal);
        Assert.Equal(Path.Combine("/appdata", "Ridgeline", "progress.txt"), SettingsPaths.ProgressFile(k => k == "APPDATA" ? "/appdata" : null, SettingsPaths.Os.Windows, "/home/p"));
    }

    private static byte[] TruncateAtLine(byte[] b)
    {
        // The search runs backwards from the second-last byte, so a newline at the very end is
        // passed over and the whole last line goes: "a\nb\n" becomes "a\n".
        int cut = Array.LastIndexOf(b, (byte)'\n', b.Length - 2);
        return b[..(cut + 1)];
    }

    private static byte[] FlipFirst(byte[] b, byte from, byte to)
    {
        var copy = (byte[])b.Clone();
        // The byte must occur in the input: a failed search gives -1, and the write would throw.
        copy[Array.IndexOf(copy, from)] = to;
        return copy;
    }

    private static byte[] FlipBit(byte[] b, int index)
    {
        var copy = (byte[])b.Clone();
        copy[index] ^= 0x04;
        return copy;
    }
}
