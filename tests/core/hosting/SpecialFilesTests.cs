using Ridgeline.Core;
using Ridgeline.Levels;
using Ridgeline.Scenes;
using Ridgeline.Tests.Core.Store;

namespace Ridgeline.Tests.Core.Hosting;

/// <summary>
/// A pipe, a link, a folder or a link to another of the game's files, put at every name the
/// game reads or writes: each is refused at once or played through, never hangs, and never
/// writes into a file it was not meant to.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class SpecialFilesTests : IDisposable
{
    private const string VictimText = "not the game's\n";
    private readonly string _dir = Directory.CreateTempSubdirectory("ridgeline-special").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string P(string name) => Path.Combine(_dir, name);

    public enum Kind
    {
        Fifo,
        LinkToVictim,
        Folder,
        LinkToOtherGameFile,
    }

    public static TheoryData<string, Kind> Cases()
    {
        var data = new TheoryData<string, Kind>();
        foreach (string name in (string[])["progress.txt", "progress.txt.tmp", "progress.txt.lock", "options.toml", "options.toml.tmp", "log.txt", "script.txt"])
        {
            foreach (var k in Enum.GetValues<Kind>())
                data.Add(name, k);
        }
        return data;
    }

    private void Make(string name, Kind kind)
    {
        string path = P(name);
        switch (kind)
        {
            case Kind.Fifo:
                FileFactsTests.MakeFifo(path);
                break;
            case Kind.LinkToVictim:
                File.CreateSymbolicLink(path, P("victim.txt"));
                break;
            case Kind.Folder:
                Directory.CreateDirectory(path);
                break;
            case Kind.LinkToOtherGameFile:
                // The progress file's neighbours point at it; it points at the options.
                File.CreateSymbolicLink(path, P(name.StartsWith("progress.txt", StringComparison.Ordinal) && name != "progress.txt.tmp" && name != "progress.txt.lock" ? "options.toml" : "progress.txt"));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_special_file_at_a_game_path_is_refused_or_handled_and_never_written_through(string name, Kind kind)
    {
        if (OperatingSystem.IsWindows())
            return;
        File.WriteAllText(P("victim.txt"), VictimText);
        if (name != "script.txt")
            File.WriteAllText(P("script.txt"), "0.1 key Escape\n");
        // A temporary name left over is cleared at start; one made while the game runs is what a save meets.
        bool duringTheRun = name.EndsWith(".tmp", StringComparison.Ordinal);
        if (!duringTheRun)
            Make(name, kind);
        string? before = ProgressText();

        var run = Task.Run(() =>
        {
            var options = new LaunchOptions
            {
                Headless = true,
                SettingsPath = P("progress.txt"),
                OptionsPath = P("options.toml"),
                LogTarget = P("log.txt"),
                ScriptPath = P("script.txt"),
                Scene = "Placeholder",
                Seed = 1,
            };
            using var session = GameSession.Create(options, GameScenes.Register, "Placeholder", out string? error);
            if (session == null)
                return error;
            if (duringTheRun)
                Make(name, kind);
            session.Engine.Store.SetInt("level", 3);
            Assert.True(session.Engine.PlayerOptions.TrySet("field_of_view", "90", out _));
            session.Host.Run(5);
            return null;
        });
        // A hang shows as a timeout here rather than as a test run that never ends.
        string? refused = await run.WaitAsync(TimeSpan.FromSeconds(20));

        // Whatever happened, the file that is not the game's holds what it held.
        bool victimIsTheTarget = kind == Kind.LinkToVictim && name is "progress.txt" or "options.toml" or "log.txt" or "script.txt";
        if (!victimIsTheTarget)
            Assert.Equal(VictimText, File.ReadAllText(P("victim.txt")));
        if (refused != null)
        {
            // Refused before anything was written: the progress file is as it was.
            Assert.Equal(before, ProgressText());
            return;
        }
        // Played: the temporary names hold no link or pipe that a later save could write through.
        foreach (string tmp in (string[])["progress.txt.tmp", "options.toml.tmp"])
        {
            var k = FileFacts.KindOfName(P(tmp));
            Assert.True(k is FileFacts.Kind.Missing or FileFacts.Kind.Folder, $"{tmp} is left as {k}");
        }
        if (kind != Kind.Folder || (name != "progress.txt.tmp" && name != "progress.txt.lock"))
            Assert.Equal(FileFacts.Kind.Regular, FileFacts.KindOf(P("progress.txt")));
    }

    [Fact]
    public void Temporary_copies_left_by_a_killed_run_are_cleared_at_start_and_a_second_copy_clears_nothing()
    {
        File.WriteAllText(P("progress.txt.tmp"), "half a save");
        File.WriteAllText(P("options.toml.tmp"), "half a save");
        var options = new LaunchOptions { Headless = true, SettingsPath = P("progress.txt"), OptionsPath = P("options.toml"), LogTarget = P("log.txt"), Scene = "Placeholder" };
        using (var first = GameSession.Create(options, GameScenes.Register, "Placeholder", out string? error))
        {
            Assert.Null(error);
            Assert.False(File.Exists(P("progress.txt.tmp")));
            Assert.False(File.Exists(P("options.toml.tmp")));
            Assert.Contains($"Removed {P("progress.txt.tmp")}, left by a run that ended while saving", File.ReadAllText(P("log.txt")), StringComparison.Ordinal);

            // Another copy on the same files (a window run plays on without saving) must not take the first one's copy away mid-save.
            File.WriteAllText(P("progress.txt.tmp"), "the first copy's save");
            using var second = GameSession.Create(options with { Headless = false, LogTarget = P("log2.txt") }, GameScenes.Register, "Placeholder", out error);
            Assert.Null(error);
            Assert.True(File.Exists(P("progress.txt.tmp")));
            File.Delete(P("progress.txt.tmp"));
        }
    }

    private string? ProgressText()
    {
        string p = P("progress.txt");
        return FileFacts.KindOf(p) == FileFacts.Kind.Regular ? File.ReadAllText(p) : null;
    }

    [Theory]
    [InlineData(Kind.Fifo, "a pipe (FIFO)")]
    [InlineData(Kind.Folder, "a folder")]
    [InlineData(Kind.LinkToVictim, "")]
    public async Task A_level_file_that_is_not_a_plain_file_is_refused_without_opening_it(Kind kind, string said)
    {
        if (OperatingSystem.IsWindows())
            return;
        File.WriteAllText(P("victim.txt"), VictimText);
        string old = LevelFiles.Directory ?? "";
        LevelFiles.Directory = _dir;
        try
        {
            Make("level3.toml", kind);
            var e = await Task.Run(() => Assert.Throws<LevelFileException>(() => LevelFiles.Load(3))).WaitAsync(TimeSpan.FromSeconds(20));
            Assert.StartsWith("levels/level3.toml, line 1", e.Message, StringComparison.Ordinal);
            Assert.Contains(said, e.Message, StringComparison.Ordinal);
            Assert.DoesNotContain("Exception", e.Message, StringComparison.Ordinal);
            Assert.Equal(VictimText, File.ReadAllText(P("victim.txt")));
        }
        finally
        {
            LevelFiles.Directory = old.Length == 0 ? null : old;
        }
    }
}
