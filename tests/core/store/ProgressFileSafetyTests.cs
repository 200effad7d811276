using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Store;

public sealed class ProgressFileSafetyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ridgeline-safety-").FullName;
    private readonly MemoryLogSink _sink = new();

    public void Dispose()
    {
        // Windows refuses to delete a read-only file, so the attributes are cleared before the
        // folder goes.
        foreach (string f in Directory.EnumerateFiles(_dir, "*", SearchOption.AllDirectories))
            File.SetAttributes(f, FileAttributes.Normal);
        Directory.Delete(_dir, recursive: true);
    }

    private string InDir(string name) => Path.Combine(_dir, name);

    private FileSettingsStore Open(string path, IStoreFiles? files = null) => new(path, new DebugLog(_sink), files);

    private static void Save(FileSettingsStore s, int level)
    {
        s.SetInt("level", level);
        s.Flush();
    }

    [Fact]
    public void A_symbolic_link_is_followed_and_the_save_replaces_its_target()
    {
        string target = InDir("real.txt"), link = InDir("link.txt");
        Save(Open(target), 2);
        File.CreateSymbolicLink(link, target);

        var s = Open(link);
        Assert.Equal(2, s.GetInt("level"));
        Save(s, 5);

        // Had the save been renamed over the link itself, the link would now be a plain file and
        // LinkTarget would be null.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Equal(5, Open(target).GetInt("level"));
        Assert.Equal(5, Open(link).GetInt("level"));
    }

    [Fact]
    public void A_read_only_file_is_read_never_replaced_and_the_player_is_told_once()
    {
        if (OperatingSystem.IsWindows())
            return;
        string path = InDir("progress.txt");
        Save(Open(path), 3);
        byte[] before = File.ReadAllBytes(path);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead);

        var s = Open(path);
        var told = new List<string>();
        s.Problem += told.Add;
        // The handler was added after the store had opened, so this call lets it hear of anything
        // found before then. With this call and two saves, the message must still arrive just
        // once.
        s.RepeatProblems();
        Assert.Equal(3, s.GetInt("level"));
        Save(s, 6);
        Save(s, 7);

        // Compares the raw bytes, so even a rewrite with the same values in another form would be
        // noticed.
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead, File.GetUnixFileMode(path));
        Assert.Equal(["Progress will not be saved this run: the progress file is read-only"], told);
        Assert.Contains(_sink.Lines, l => l.Contains("read-only", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(28, "Progress could not be saved: disk full")]
    [InlineData(30, "Progress could not be saved: the disk is read-only")]
    [InlineData(13, "Progress could not be saved: permission denied")]
    public void A_failed_save_is_told_once_per_cause_keeps_the_old_file_and_leaves_no_temporary(int errno, string notice)
    {
        if (OperatingSystem.IsWindows())
            return;
        var files = new CrashingFiles();
        Save(Open("/mem/progress.txt", files), 2);
        var s = Open("/mem/progress.txt", files);
        var told = new List<string>();
        s.Problem += told.Add;

        // The message is the same for all three causes, so the notice has to be chosen by the
        // error number, which IOException keeps as its HResult.
        files.Fail = what => what == "byte" ? new IOException("the system said no", errno) : null;
        // Two saves fail for one cause and a third for another, so three failures give two
        // notices. The last cause has no known number, and its own message is used as the text.
        Save(s, 3);
        Save(s, 4);
        files.Fail = what => what == "rename" ? new IOException("something else went wrong") : null;
        Save(s, 5);
        files.Fail = null;

        Assert.Equal([notice, "Progress could not be saved: something else went wrong"], told);
        // One save broke off while writing and another at the rename; in both cases nothing but
        // the progress file may remain.
        Assert.Equal(["/mem/progress.txt"], files.Names);
        // The store s already holds 5 in memory, so only a fresh store shows that the file still
        // says 2.
        Assert.Equal(2, Open("/mem/progress.txt", files).GetInt("level"));
        // Once the disk takes writes again, saving works again.
        Save(s, 6);
        Assert.Equal(6, Open("/mem/progress.txt", files).GetInt("level"));
    }

    [Fact]
    public void Reading_stops_at_the_cap_and_never_opens_a_pipe()
    {
        // A pipe that never ends used to be read up to the cap; now it is not opened at all,
        // since opening one with no writer blocks for good.
        string big = InDir("big");
        File.WriteAllBytes(big, new byte[FileSettingsStore.MaxFileBytes * 2]);
        Assert.Equal(FileSettingsStore.MaxFileBytes + 1, DiskStoreFiles.Instance.Read(big, FileSettingsStore.MaxFileBytes)!.Length);
        if (OperatingSystem.IsWindows())
            return;
        string fifo = InDir("endless");
        FileFactsTests.MakeFifo(fifo);
        var e = Assert.Throws<NotPlainFileException>(() => DiskStoreFiles.Instance.Read(fifo, FileSettingsStore.MaxFileBytes));
        Assert.Contains("pipe", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Only_one_hold_on_a_progress_file_at_a_time()
    {
        string path = InDir("progress.txt");
        using var first = FileSettingsStore.Hold(path, out bool elsewhere1, out _);
        Assert.NotNull(first);
        Assert.False(elsewhere1);

        var second = FileSettingsStore.Hold(path, out bool elsewhere2, out string? problem);
        Assert.Null(second);
        Assert.True(elsewhere2);
        Assert.False(string.IsNullOrEmpty(problem));

        // Released by hand so that the third hold can succeed; the using disposes it once more at
        // the end, so a second Dispose has to do no harm.
        first!.Dispose();
        using var third = FileSettingsStore.Hold(path, out bool elsewhere3, out _);
        Assert.NotNull(third);
        Assert.False(elsewhere3);
    }

    [Fact]
    public void A_failing_log_is_reported_once_and_the_other_sinks_go_on()
    {
        var report = new StringWriter();
        var good = new MemoryLogSink();
        // The failing sink comes first, so the good one gets its lines only if the log carries on
        // past the exception.
        var log = new DebugLog(new FailingSink(), good) { FailureReport = report };
        log.Write("one");
        log.Write("two");
        Assert.Equal(["one", "two"], good.Lines);
        var lines = report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("No space left on device", lines[0], StringComparison.Ordinal);
    }

    private sealed class FailingSink : ILogSink
    {
        public void Write(string line) => throw new IOException("No space left on device");
    }
}
