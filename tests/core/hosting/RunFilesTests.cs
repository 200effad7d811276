/*
 * Checks which directories SettingsPaths picks for logs and caches, then runs real GameSessions in
 * a temporary folder to see how the log file is rotated. Start builds each session with a settings
 * path but no log path, so the log lands beside the progress file. A session must be disposed
 * before its log is read or the next run begins.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Hosting;

/// <summary>Where a run keeps its log and its cache, and the log's last three runs.</summary>
[Collection(GameStatics.Name)]
public sealed class RunFilesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's logs.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ridgeline-runfiles-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A relative XDG value is ignored and the path under home is used, just as when the variable
    /// is unset.
    /// </summary>
    [Theory]
    [InlineData(SettingsPaths.Os.Linux, "/home/p", null, "/home/p/.local/state/ridgeline", "/home/p/.cache/ridgeline")]
    [InlineData(SettingsPaths.Os.Linux, "/home/p", "/x", "/x/state/ridgeline", "/x/cache/ridgeline")]
    [InlineData(SettingsPaths.Os.Linux, "/home/p", "relative", "/home/p/.local/state/ridgeline", "/home/p/.cache/ridgeline")]
    [InlineData(SettingsPaths.Os.MacOs, "/Users/p", null, "/Users/p/Library/Logs/Ridgeline", "/Users/p/Library/Caches/Ridgeline")]
    public void The_log_and_the_cache_live_in_the_system_s_places(SettingsPaths.Os os, string home, string? xdg, string state, string cache)
    {
        // Stands in for the real environment, so the machine's own XDG settings cannot change the
        // outcome. With "/x" it answers "/x/state", to which the code under test adds
        // "/ridgeline".
        string? Env(string k) => xdg == null ? null : k switch
        {
            "XDG_STATE_HOME" => xdg == "relative" ? xdg : xdg + "/state",
            "XDG_CACHE_HOME" => xdg == "relative" ? xdg : xdg + "/cache",
            _ => null,
        };
        Assert.Equal(state, SettingsPaths.StateDirectory(Env, os, home));
        Assert.Equal(cache, SettingsPaths.CacheDirectory(Env, os, home));
    }

    /// <summary>
    /// The caller owns the session and must dispose it.
    /// </summary>
    private GameSession? Start(string folder, out string? error)
    {
        var parsed = CommandLine.Parse(["--settings", Path.Combine(folder, "progress.txt"), "--seed", "1"]);
        return GameSession.Create(parsed.Options!, e => e.RegisterScene("First", _ => { }), "First", out error);
    }

    [Fact]
    public void Without_log_the_run_keeps_one_beside_its_own_progress_file_and_the_last_three_runs_are_kept()
    {
        var firstLines = new List<string>();
        // Four runs are one more than is kept, so run 0 has to drop out.
        for (int run = 0; run < 4; run++)
        {
            using (var session = Start(_dir, out string? error))
            {
                Assert.Null(error);
                session!.Engine.Log.Write($"run {run}");
            }
            firstLines.Add(File.ReadLines(Path.Combine(_dir, SettingsPaths.LogFileName)).First());
        }
        string[] kept = GameSession.LogGenerations(Path.Combine(_dir, SettingsPaths.LogFileName));
        Assert.Equal(["ridgeline.log", "ridgeline.1.log", "ridgeline.2.log"], kept.Select(Path.GetFileName));
        // Generations come newest first: index 0 holds run 3 and index 2 holds run 1.
        for (int i = 0; i < 3; i++)
            Assert.Contains($"run {3 - i}", File.ReadAllText(kept[i]), StringComparison.Ordinal);
        Assert.Equal(3, Directory.GetFiles(_dir, "ridgeline*.log").Length);
        Assert.All(firstLines, l => Assert.StartsWith($"Ridgeline {GameVersion.Text} (", l, StringComparison.Ordinal));
    }

    [Fact]
    public void A_usual_log_that_cannot_be_written_never_stops_the_run()
    {
        // A folder under the log's name makes it impossible to open a file there.
        Directory.CreateDirectory(Path.Combine(_dir, SettingsPaths.LogFileName));
        using (var session = Start(_dir, out string? error))
        {
            Assert.Null(error);
            Assert.NotNull(session);
        }
        // The folder must stay where it is, neither deleted nor moved aside as an older log.
        Assert.True(Directory.Exists(Path.Combine(_dir, SettingsPaths.LogFileName)));
        Assert.False(File.Exists(Path.Combine(_dir, "ridgeline.1.log")));
    }
}
