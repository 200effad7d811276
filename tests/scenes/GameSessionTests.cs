/*
 * Checks how a game session starts, refuses to start and saves. Tests parse a command line, pass
 * the options to GameSession.Create and look at either the session or the error; a refused run
 * gives a null session and a message. Disposing a session writes the progress and frees its file,
 * so tests that check saved values do so after the using block. Each test has a temporary folder
 * of its own for progress, logs and scripts, deleted at the end, so a refusal can also be checked
 * by looking at what is left in the folder.
 */
using Ridgeline.Core;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Scenes;

[Collection(GameStatics.Name)]
public sealed class GameSessionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets a folder with a fresh
    /// name.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ridgeline-session-" + Guid.NewGuid().ToString("N"));

    public GameSessionTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Adds a progress file in the temporary folder to the arguments, which keeps the tests away
    /// from the progress of whoever runs them. It also fails at once when the command line itself
    /// is not accepted.
    /// </summary>
    private LaunchOptions Options(params string[] args)
    {
        var parsed = CommandLine.Parse([.. args, "--settings", Path.Combine(_dir, "progress.txt")]);
        Assert.True(parsed.Ok, parsed.Error);
        return parsed.Options!;
    }

    [Fact]
    public void Level_is_in_the_store_before_the_first_scene_is_built_and_is_saved_on_exit()
    {
        int seen = -1;
        void Register(Engine e) => e.RegisterScene("First", x => seen = x.Store.GetInt(GameSession.LevelKey, 1));
        using (var session = GameSession.Create(Options("--level", "4", "--seed", "9"), Register, "First", out string? error))
        {
            Assert.Null(error);
            session!.LoadStartScene();
            Assert.Equal(4, seen);
            Assert.Equal(9, session.Seed);
        }
        // Read by a new store after the session is disposed, so the value can only come from the
        // file.
        var reread = new FileSettingsStore(Path.Combine(_dir, "progress.txt"), new DebugLog());
        Assert.Equal(4, reread.GetInt(GameSession.LevelKey));
    }

    [Fact]
    public void The_options_file_sits_beside_a_named_progress_file_and_flags_win_for_the_run_without_being_saved()
    {
        string optionsPath = Path.Combine(_dir, SettingsPaths.OptionsFileName);
        // The two settings part ways: render_scale is overridden by a flag and must stay 80 in the
        // file, while field_of_view is changed during the run and must be saved as 100.
        File.WriteAllText(optionsPath, "render_scale = 80\nfield_of_view = 90\n");
        using (var session = GameSession.Create(Options("--render-scale", "60"), GameScenes.Register, GameScenes.First, out string? error))
        {
            Assert.Null(error);
            var o = session!.Engine.PlayerOptions;
            Assert.Equal("60", o.Get("render_scale"));
            Assert.Equal(60, session.Engine.RenderOptions.RenderScale);
            Assert.Equal("90", o.Get("field_of_view"));
            Assert.True(o.TrySet("field_of_view", "100", out _));
        }
        string saved = File.ReadAllText(optionsPath);
        Assert.Contains("render_scale = 80\n", saved, StringComparison.Ordinal);
        Assert.Contains("field_of_view = 100\n", saved, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--scene", "Nowhere", "no scene named 'Nowhere'")]
    [InlineData("--script", "missing.txt", "cannot read the script")]
    [InlineData("--log", "no/such/folder/log.txt", "does not exist")]
    public void Options_that_name_something_unusable_refuse_the_run(string flag, string value, string reason)
    {
        // A scene is a plain name and is passed as it stands; the other values are file names and
        // are placed in the temporary folder.
        var session = GameSession.Create(Options(flag, Path.IsPathRooted(value) || flag == "--scene" ? value : Path.Combine(_dir, value)),
            GameScenes.Register, GameScenes.First, out string? error);
        Assert.Null(session);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_settings_path_that_is_a_folder_is_refused()
    {
        var parsed = CommandLine.Parse(["--settings", _dir]);
        var session = GameSession.Create(parsed.Options!, GameScenes.Register, GameScenes.First, out string? error);
        Assert.Null(session);
        Assert.Contains("is a folder", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_script_clicks_the_placeholder_button_and_the_run_ends_with_it()
    {
        string script = Path.Combine(_dir, "click.txt");
        // The button is clicked by its label and by its object name, and both ways must count,
        // which gives three clicks.
        File.WriteAllText(script, "0.5 click Click me\n1 click ClickButton\n1.5 click Click me\n");
        var log = Path.Combine(_dir, "log.txt");
        using var session = GameSession.Create(Options("--headless", "--scene", PlaceholderScene.Name, "--script", script, "--log", log),
            GameScenes.Register, GameScenes.First, out string? error);
        Assert.Null(error);
        session!.LoadStartScene();
        var label = session.Engine.Find(PlaceholderScene.CounterLabelName)!.GetComponent<TextLabel>()!;

        Assert.Equal(CommandLine.ExitOk, session.RunHeadless());

        Assert.Equal("Clicked 3 times", label.text);
        Assert.True(session.Engine.QuitRequested);
        // The last line is due at 1.5 s, so the run ends at about 2.5 s, with room for rounding of
        // the summed frame times.
        Assert.InRange(session.Engine.Time.Now, 2.49f, 2.51f); // a second after the last line
    }
    private string Progress => Path.Combine(_dir, "progress.txt");

    /// <summary>
    /// Unlike Options, this adds no progress file, so callers name one themselves. It also gives
    /// the parser the number of levels, which lets it check --level.
    /// </summary>
    private GameSession? Start(out string? error, params string[] args) =>
        GameSession.Create(CommandLine.Parse(args, LevelSelectionScreen.LevelCount).Options!, GameScenes.Register, GameScenes.First, out error);

    /// <summary>
    /// Flush puts the value on disk at once; a session started afterwards reads it from there.
    /// </summary>
    private void WriteProgress(int level)
    {
        var s = new FileSettingsStore(Progress, new DebugLog());
        s.SetInt(GameSession.LevelKey, level);
        s.Flush();
    }

    /// <summary>
    /// Pairs of options that lead to one file: by the same path, by a path with a detour, by a
    /// symbolic link, by a hard link, and by the name of the temporary copy beside the progress
    /// file. The data is static and the folder belongs to the instance, so {p} and {dir} are filled
    /// in by the test.
    /// </summary>
    public static TheoryData<string, string[]> SameFiles => new()
    {
        { "--settings and --log", ["--log", "{p}"] },
        { "--settings and --log", ["--log", "{dir}/sub/../progress.txt"] },
        { "--settings and --log", ["--log", "{dir}/link-to-progress.txt"] },
        { "--settings and --log", ["--log", "{dir}/hard-link.txt"] },
        { "--log and --script", ["--script", "{dir}/script.txt", "--log", "{dir}/script.txt"] },
        { "--script and --screenshot", ["--script", "{dir}/script.txt", "--screenshot", "{dir}/link-to-script.png"] },
        { "--settings and --screenshot", ["--screenshot", "{dir}/progress.png", "--settings", "{dir}/progress.png"] },
        { "the progress file's temporary copy and --log", ["--log", "{p}.tmp"] },
    };

    [Theory]
    [MemberData(nameof(SameFiles))]
    public void Two_options_naming_one_file_are_refused_and_nothing_is_touched(string names, string[] args)
    {
        WriteProgress(3);
        Directory.CreateDirectory(Path.Combine(_dir, "sub"));
        // The script is valid, so a refusal cannot be blamed on its content.
        File.WriteAllText(Path.Combine(_dir, "script.txt"), "0.5 key Space\n");
        File.CreateSymbolicLink(Path.Combine(_dir, "link-to-progress.txt"), Progress);
        File.CreateSymbolicLink(Path.Combine(_dir, "link-to-script.png"), Path.Combine(_dir, "script.txt"));
        // The hard link is made with the ln command. Its path differs and it points to nothing, so
        // comparing names or resolving links cannot reveal that it is the same file.
        using (var ln = System.Diagnostics.Process.Start("ln", [Progress, Path.Combine(_dir, "hard-link.txt")]))
            ln.WaitForExit();
        // Kept as bytes, so that even a rewrite with the same values in another form would show.
        byte[] progress = File.ReadAllBytes(Progress);
        string[] full = [.. args.Select(a => a.Replace("{p}", Progress, StringComparison.Ordinal).Replace("{dir}", _dir, StringComparison.Ordinal))];
        // The row that brings its own --settings keeps it; the others get the usual progress file.
        if (!full.Contains("--settings"))
            full = [.. full, "--settings", Progress];

        var session = Start(out string? error, full);

        Assert.Null(session);
        Assert.Contains(names + " name the same file", error, StringComparison.Ordinal);
        Assert.Equal(progress, File.ReadAllBytes(Progress));
        Assert.Equal("0.5 key Space\n", File.ReadAllText(Path.Combine(_dir, "script.txt")));
    }

    [Theory]
    [InlineData("--settings", "pipe", "is a pipe (FIFO), not a file")]
    [InlineData("--settings", "", "is a folder")]
    [InlineData("--settings", "no-folder/progress.txt", "the folder '{dir}/no-folder' does not exist")]
    [InlineData("--log", "pipe", "is a pipe (FIFO), not a file; name a regular file; --log - writes the log to standard output")]
    [InlineData("--log", "", "is a folder")]
    [InlineData("--script", "", "is a folder")]
    [InlineData("--script", "pipe", "is a pipe (FIFO)")]
    [InlineData("--screenshot", "pic.png", "is a folder")]
    [InlineData("--screenshot", "no-folder/shot.png", "does not exist")]
    [InlineData("--settings", "loop", "is a symbolic link that loops or leads nowhere")]
    public void A_name_that_is_no_regular_file_is_refused_before_anything_is_opened(string flag, string name, string reason)
    {
        // Pipes and symbolic links are set up the Unix way here, so nothing is checked on Windows.
        if (OperatingSystem.IsWindows())
            return;
        Ridgeline.Tests.Core.Store.FileFactsTests.MakeFifo(Path.Combine(_dir, "pipe"));
        Directory.CreateDirectory(Path.Combine(_dir, "pic.png"));
        // A link that points to itself can never be resolved to a file.
        File.CreateSymbolicLink(Path.Combine(_dir, "loop"), Path.Combine(_dir, "loop"));
        // An empty name combines to the folder itself, which is how the rows with "" test a
        // folder.
        string value = Path.Combine(_dir, name);
        // Where another option is under test, a good progress path goes with it, so the error has
        // to be about that option.
        string[] args = flag == "--settings" ? [flag, value] : [flag, value, "--settings", Progress];

        var session = Start(out string? error, args);

        Assert.Null(session);
        Assert.Contains(reason.Replace("{dir}", _dir, StringComparison.Ordinal), error, StringComparison.Ordinal);
        // The message begins with the option at fault, so the user can tell which of several paths
        // to correct.
        Assert.StartsWith(flag + ":", error, StringComparison.Ordinal);
        // Even the progress file, whose own path may be fine, has not been created by a refused
        // run.
        Assert.False(File.Exists(Progress));
        // Stat only: the pipe was never opened, so nothing waited for a writer.
        Assert.Equal(FileFacts.Kind.Fifo, FileFacts.KindOf(Path.Combine(_dir, "pipe")));
    }

    [Fact]
    public void A_device_is_no_place_for_progress_or_a_log()
    {
        if (OperatingSystem.IsWindows())
            return;
        // Looked at with stat only; nothing here opens, moves or writes it.
        var named = new List<(string, string)>();
        Assert.Contains("is a device, not a file", FileChecks.Writable("--settings", "/dev/null", false, named), StringComparison.Ordinal);
        Assert.Contains("is a device, not a file", FileChecks.Writable("--log", "/dev/null", false, named), StringComparison.Ordinal);
        Assert.Empty(named);
    }

    [Theory]
    [InlineData("--scene", "Nowhere")]
    [InlineData("--script", "bad-script.txt")]
    [InlineData("--level", "9")]
    public void A_refused_run_leaves_the_progress_file_and_the_log_as_they_were(string flag, string value)
    {
        // Damaged content makes an early start visible: a session that opened this file would move
        // it aside, and the file would no longer read the same.
        File.WriteAllText(Progress, "damaged, so a started run would set it aside");
        string log = Path.Combine(_dir, "log.txt");
        File.WriteAllText(log, "yesterday's log\n");
        File.WriteAllText(Path.Combine(_dir, "bad-script.txt"), "0.5 jump\n");
        string v = flag == "--script" ? Path.Combine(_dir, value) : value;

        var parsed = CommandLine.Parse([flag, v, "--log", log, "--settings", Progress], LevelSelectionScreen.LevelCount);
        // The refusal may come from the parser or from Create, depending on the option. Both
        // count, and in both cases the files must be untouched.
        var session = parsed.Ok ? GameSession.Create(parsed.Options!, GameScenes.Register, GameScenes.First, out _) : null;

        Assert.Null(session);
        Assert.Equal("damaged, so a started run would set it aside", File.ReadAllText(Progress));
        Assert.Equal("yesterday's log\n", File.ReadAllText(log));
        // The full list of files shows that no temporary copy, set-aside file or other trace was
        // left behind.
        Assert.Equal(["bad-script.txt", "log.txt", "progress.txt"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_second_copy_on_the_same_file_never_writes_over_the_first()
    {
        // This session holds the progress file until it is disposed, and the attempts below run
        // while it does.
        using var first = Start(out string? error1, "--headless", "--settings", Progress, "--level", "2");
        Assert.Null(error1);

        // Headless, the second copy refuses to start.
        Assert.Null(Start(out string? error2, "--headless", "--settings", Progress));
        Assert.Contains("another copy of Ridgeline is using", error2, StringComparison.Ordinal);

        // In a window it plays on without saving, and says so.
        using (var second = Start(out string? error3, "--settings", Progress, "--level", "7"))
        {
            Assert.Null(error3);
            Assert.Equal("another copy of Ridgeline is using the progress file", second!.NotSaving);
            Assert.Contains("Progress will not be saved this run: another copy of Ridgeline is using the progress file", second.Engine.Ui.Notices.Current);
        }
        // Ends the first session early so that it saves and lets go of the file. The using
        // declaration disposes it again at the end of the test, so Dispose has to stand being
        // called twice.
        first!.Dispose();
        Assert.Equal(2, new FileSettingsStore(Progress, new DebugLog()).GetInt(GameSession.LevelKey));

        // Once the first has ended, the file is free again.
        using var third = Start(out string? error4, "--headless", "--settings", Progress);
        Assert.Null(error4);
        Assert.Null(third!.NotSaving);
    }

    [Fact]
    public void A_folder_in_the_variable_is_blamed_on_the_variable()
    {
        // The variable belongs to the whole process, so the old value is put back in the finally
        // block even when a check fails; otherwise later tests would inherit the folder.
        string? before = Environment.GetEnvironmentVariable(SettingsPaths.OverrideVariable);
        try
        {
            Environment.SetEnvironmentVariable(SettingsPaths.OverrideVariable, _dir);
            // Empty options name no progress file, so the path comes from the variable, and the
            // message has to name the variable instead of a flag the user never gave.
            Assert.Null(GameSession.Create(new LaunchOptions(), GameScenes.Register, GameScenes.First, out string? error));
            Assert.StartsWith(SettingsPaths.OverrideVariable + ": ", error, StringComparison.Ordinal);
            Assert.Contains("is a folder", error, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable(SettingsPaths.OverrideVariable, before);
        }
    }
}
