namespace Ridgeline.Core;

/// <summary>
/// One run of the game as the command line set it up: its log, its settings store, its seed
/// and an engine with the game's scenes, whichever host (window or headless) then steps it.
/// Every flag and every file the options name is checked before anything is opened for
/// writing: a refused run leaves every file as it was.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const string LevelKey = "level";

    private readonly FileLogSink? _fileLog;
    private readonly FileSettingsStore _store;
    private bool _disposed;
    private volatile bool _interrupted;

    private GameSession(LaunchOptions options, HeadlessHost host, FileLogSink? fileLog, FileSettingsStore store, string startScene, int seed)
    {
        Options = options;
        Host = host;
        _fileLog = fileLog;
        _store = store;
        StartScene = startScene;
        Seed = seed;
    }

    public LaunchOptions Options { get; }

    /// <summary>The engine and its fixed-step runner; the window host steps the engine with real frame times instead.</summary>
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public string StartScene { get; }
    public int Seed { get; }

    /// <summary>The progress file, at the end of any symbolic links.</summary>
    public string SettingsPath => _store.Path;

    /// <summary>The file the log is written to, or null (standard output, or none).</summary>
    public string? LogPath => _fileLog?.ToString();

    /// <summary>Why this run does not save progress, or null.</summary>
    public string? NotSaving => _store.NotSaving;

    /// <summary>Sets up a run; null with the reason when the options cannot be honoured.</summary>
    public static GameSession? Create(LaunchOptions options, Action<Engine> registerScenes, string firstScene, out string? error,
        Func<string>? defaultSettingsPath = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(registerScenes);

        // Which file keeps progress, and who named it, so a message blames the right one.
        string settingsName = "--settings";
        string? settingsGiven = options.SettingsPath;
        bool folderMayBeMade = false;
        if (settingsGiven == null)
        {
            string? over = defaultSettingsPath == null ? Environment.GetEnvironmentVariable(SettingsPaths.OverrideVariable) : null;
            if (!string.IsNullOrWhiteSpace(over))
            {
                settingsName = SettingsPaths.OverrideVariable;
                settingsGiven = over;
            }
            else
            {
                settingsName = "the progress file";
                settingsGiven = defaultSettingsPath != null ? defaultSettingsPath() : SettingsPaths.DefaultProgressFile();
                folderMayBeMade = true;
            }
        }

        var named = new List<(string Name, string Path)>();
        error = FileChecks.Writable(settingsName, settingsGiven, folderMayBeMade, named);
        if (error == null)
        {
            // The store writes these beside its file; a log there would end up inside the progress file.
            string target = named[0].Path;
            named.Add(("the progress file's temporary copy", target + ".tmp"));
            named.Add(("the progress file's lock", target + ".lock"));
        }
        string optionsGiven = options.OptionsPath ?? (defaultSettingsPath == null
            ? SettingsPaths.OptionsFile(options.SettingsPath ?? Environment.GetEnvironmentVariable(SettingsPaths.OverrideVariable))
            : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(settingsGiven)) ?? ".", SettingsPaths.OptionsFileName));
        string optionsName = options.OptionsPath != null ? "--options" : "the options file";
        if (error == null)
        {
            error = FileChecks.Writable(optionsName, optionsGiven, options.OptionsPath == null, named);
            if (error == null)
                named.Add(("the options file's temporary copy", named[^1].Path + ".tmp"));
        }
        if (error == null && options.LogTarget is string logTarget && logTarget != "-")
            error = FileChecks.Writable("--log", logTarget, false, named, "; --log - writes the log to standard output");
        if (error == null && options.ScriptPath != null)
            error = FileChecks.Readable("--script", options.ScriptPath, named);
        if (error == null && options.ScreenshotPath != null)
            error = FileChecks.Writable("--screenshot", options.ScreenshotPath, false, named);
        if (error == null && options.ReplayPath != null)
            error = FileChecks.Readable("--replay", options.ReplayPath, named);
        if (error == null && options.RecordPath != null)
            error = FileChecks.Writable("--record", options.RecordPath, false, named);
        error ??= FileChecks.AllDifferent(named);
        if (error == null && options.ScreenshotPath != null)
            error = FileChecks.FolderTakesFiles("--screenshot", options.ScreenshotPath);
        if (error != null)
            return null;

        // Without --log the run still keeps one, so a player has something to attach to a report.
        string? defaultLog = null, noDefaultLog = null;
        if (options.LogTarget == null)
        {
            bool ownFiles = options.SettingsPath != null || settingsName == SettingsPaths.OverrideVariable || defaultSettingsPath != null;
            string folder = ownFiles ? Path.GetDirectoryName(named[0].Path) ?? "." : SettingsPaths.StateDirectory();
            noDefaultLog = DefaultLogProblem(folder, named, out defaultLog);
        }

        ReplayFile? replay = null;
        if (options.ReplayPath != null)
        {
            try
            {
                replay = ReplayFile.Load(options.ReplayPath);
            }
            catch (ReplayFileException e)
            {
                error = "--replay: " + e.Message;
                return null;
            }
        }

        // The scenes are known before any file is opened: an unknown one must change nothing.
        string start = replay?.StartScene ?? options.Scene ?? firstScene;
        var catalogue = new Engine();
        registerScenes(catalogue);
        if (!catalogue.HasScene(start))
        {
            error = $"--scene: there is no scene named '{start}'; the scenes are {string.Join(", ", catalogue.SceneNames)}";
            return null;
        }

        Script? script = null;
        if (options.ScriptPath != null)
        {
            try
            {
                script = Script.Load(options.ScriptPath);
            }
            catch (ScriptParseException e)
            {
                error = "--script: " + (e.Errors.Count > 0 ? ScriptParseException.Describe(e.Errors, Environment.NewLine + "  ") : e.Message);
                return null;
            }
        }

        // A second copy on the same file: a headless run stops before it opens anything.
        var hold = FileSettingsStore.Hold(settingsGiven, out bool heldElsewhere, out string? holdProblem);
        if (heldElsewhere && options.Headless)
        {
            error = $"{settingsName}: another copy of Ridgeline is using '{FileFacts.FollowLinks(settingsGiven)}'; close it, or give this run its own file with --settings";
            return null;
        }

        // Everything is accepted; from here on files are opened.
        var log = new DebugLog();
        FileLogSink? fileLog = null;
        if (options.LogTarget == "-")
        {
            log.AddSink(new ConsoleLogSink());
        }
        else if (defaultLog != null)
        {
            fileLog = OpenDefaultLog(defaultLog, log, ref noDefaultLog);
        }
        else if (options.LogTarget != null)
        {
            try
            {
                fileLog = new FileLogSink(options.LogTarget);
                log.AddSink(fileLog);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                hold?.Dispose();
                error = $"--log: the file '{options.LogTarget}' cannot be written ({e.Message})";
                return null;
            }
        }

        log.Write($"Ridgeline {GameVersion.Text} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}), started {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC");
        if (noDefaultLog != null)
            log.FailureReport?.WriteLine($"Ridgeline: no log file this run ({noDefaultLog})");

        var store = new FileSettingsStore(settingsGiven, log);
        store.Adopt(hold, heldElsewhere, holdProblem);

        var optionsFile = new OptionsFile(optionsGiven, log);
        if (hold != null && !heldElsewhere)
        {
            // A run killed mid-save leaves its temporary copy; with the hold, no other copy is writing ours.
            ClearLeftover(store.Path + ".tmp", log, mustBeOld: false);
            // The options may sit away from the progress file, where the hold says nothing: only an old copy is stale.
            bool beside = string.Equals(Path.GetDirectoryName(optionsFile.Path), Path.GetDirectoryName(store.Path), StringComparison.Ordinal);
            ClearLeftover(optionsFile.Path + ".tmp", log, mustBeOld: !beside);
        }
        ApplyFlags(options, optionsFile.Options, log);

        int seed = replay?.Seed ?? options.Seed ?? Environment.TickCount;
        // In front of the file, so the attract demo can play without writing progress. A replay
        // plays from the progress it was recorded with, kept in memory and never written.
        ISettingsStore front = replay != null ? ReplayProgress(replay) : new OverlaySettingsStore(store);
        var host = new HeadlessHost(new EngineOptions { Seed = seed, Store = front, Log = log });
        var engine = host.Engine;
        engine.Launch = options;
        // As the start-up profile: a run with its own progress file keeps its caches beside it, else the system's cache folder has them.
        bool ownCache = options.SettingsPath != null || settingsName == SettingsPaths.OverrideVariable || defaultSettingsPath != null;
        engine.CacheFolder = ownCache ? Path.GetDirectoryName(store.Path) : SettingsPaths.CacheDirectory();
        engine.UseOptionsFile(optionsFile);
        engine.AddModule(new OptionsHooks { MsaaFlag = options.Msaa });
        registerScenes(engine);
        ReplayPlayer? player = null;
        ReplayRecorder? recorder = null;
        if (replay != null)
        {
            engine.UseOptions(ReplayOptions(replay, log));
            engine.Screen.SetSize(replay.ScreenWidth, replay.ScreenHeight);
            if (replay.GameVersion != GameVersion.Text)
                log.Write($"The replay was recorded by Ridgeline {replay.GameVersion}; this is {GameVersion.Text}, so it may not match");
            player = engine.AddModule(new ReplayPlayer(replay) { ClickHandler = engine.Ui.ClickButton });
        }
        else if (options.RecordPath != null)
        {
            recorder = engine.AddModule(new ReplayRecorder(new ReplayFile
            {
                GameVersion = GameVersion.Text,
                StartScene = start,
                Level = options.Level ?? 0,
                Seed = seed,
                Options = PlayOptions(engine.PlayerOptions),
            }));
        }
        store.Problem += text => engine.Ui.Notices.Post(text);
        store.RepeatProblems();
        optionsFile.Problem += text => engine.Ui.Notices.Post(text);

        if (script != null)
        {
            // Headless with no frame budget, the run ends a second after the script rather than never.
            engine.AddModule(new ScriptRunner(script)
            {
                ClickHandler = recorder == null ? engine.Ui.ClickButton : name =>
                {
                    recorder.Note(ReplayEventKind.Click, name);
                    return engine.Ui.ClickButton(name);
                },
                CommandHandler = recorder == null ? null : line =>
                {
                    recorder.Note(ReplayEventKind.Command, line);
                    engine.Console.Execute(line);
                },
                QuitWhenDone = options.Headless && options.Frames == null,
            });
        }

        // Written before anything of the first scene runs, so the level controller reads it at its start.
        if (options.Level is int level)
            store.SetInt(LevelKey, level);

        log.Write($"Ridgeline starting in '{start}', seed {seed}, progress in {store.Path}"
            + (store.NotSaving != null ? $" (not saving: {store.NotSaving})" : "") + $", options in {optionsFile.Path}"
            + (fileLog != null ? $", log in {fileLog}" : ""));
        return new GameSession(options, host, fileLog, store, start, seed) { Replay = player, Recorder = recorder };
    }

    /// <summary>The replay being played back, or null.</summary>
    public ReplayPlayer? Replay { get; private init; }

    /// <summary>The recording of this run, or null.</summary>
    public ReplayRecorder? Recorder { get; private init; }

    private static MemorySettingsStore ReplayProgress(ReplayFile replay)
    {
        var store = new MemorySettingsStore();
        foreach (var (key, value) in replay.Progress)
            store.SetInt(key, value);
        return store;
    }

    // What the player set that changes how input plays: everything but the window and the sound.
    private static List<KeyValuePair<string, string>> PlayOptions(GameOptions options)
    {
        var list = new List<KeyValuePair<string, string>>();
        foreach (var def in GameOptions.All)
        {
            if (!def.IsVideoMode && def.Section != "Audio")
                list.Add(new(def.Key, options.Get(def.Key)));
        }
        foreach (var (action, binding) in options.Bindings)
            list.Add(new(GameOptions.BindingPrefix + action, binding));
        return list;
    }

    private static GameOptions ReplayOptions(ReplayFile replay, DebugLog log)
    {
        var options = new GameOptions();
        foreach (var (key, value) in replay.Options)
        {
            if (key.StartsWith(GameOptions.BindingPrefix, StringComparison.Ordinal))
                options.SetBinding(key[GameOptions.BindingPrefix.Length..], value);
            else if (!options.TrySet(key, value, out string? note) || note != null)
                log.Write($"Replay: option {key} = {value} not taken ({note ?? "unknown"})");
        }
        return options;
    }

    private static void ClearLeftover(string tmp, DebugLog log, bool mustBeOld)
    {
        try
        {
            var kind = FileFacts.KindOfName(tmp);
            if (kind == FileFacts.Kind.Missing)
                return;
            if (mustBeOld && kind == FileFacts.Kind.Regular && DateTime.UtcNow - File.GetLastWriteTimeUtc(tmp) < TimeSpan.FromMinutes(1))
                return;
            PlainFiles.RemoveLeftover(tmp);
            log.Write($"Removed {tmp}, left by a run that ended while saving");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Could not remove {tmp}, left by an earlier run ({PlainFiles.Cause(e)}); saving will say so if it is in the way");
        }
    }

    /// <summary>The last runs' logs are kept under these names, newest first.</summary>
    public static string[] LogGenerations(string log)
    {
        string stem = Path.Combine(Path.GetDirectoryName(log) ?? ".", Path.GetFileNameWithoutExtension(log));
        return [log, stem + ".1.log", stem + ".2.log"];
    }

    // Null when the usual log can be kept in the folder; else why not (the run goes on without it).
    private static string? DefaultLogProblem(string folder, List<(string Name, string Path)> named, out string? log)
    {
        log = null;
        var probe = new List<(string Name, string Path)>(named);
        string[] generations = LogGenerations(Path.Combine(folder, SettingsPaths.LogFileName));
        foreach (string g in generations)
        {
            string? problem = FileChecks.Writable("the log file", g, true, probe);
            if (problem != null)
                return problem;
        }
        string? clash = FileChecks.AllDifferent(probe);
        if (clash != null)
            return clash;
        log = probe[named.Count].Path;
        return null;
    }

    private static FileLogSink? OpenDefaultLog(string path, DebugLog log, ref string? problem)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string[] g = LogGenerations(path);
            for (int i = g.Length - 1; i > 0; i--)
            {
                if (File.Exists(g[i - 1]))
                    File.Move(g[i - 1], g[i], overwrite: true);
            }
            var sink = new FileLogSink(path);
            log.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"{path}: {FileSettingsStore.Cause(e)}";
            return null;
        }
    }

    // Flags win over the file for this run and are never written to it.
    private static void ApplyFlags(LaunchOptions o, GameOptions options, DebugLog log)
    {
        void Set(string key, string value)
        {
            if (!options.TryOverride(key, value, out string? note) || note != null)
                log.Write($"Command line: {note}");
        }
        if (o.WindowModeGiven)
            // --fullscreen has always filled the screen with a borderless window.
            Set("window_mode", o.WindowMode == WindowMode.Fullscreen ? "borderless" : "windowed");
        if (o.WidthGiven || o.HeightGiven)
        {
            var (w, h) = options.Size("resolution");
            Set("resolution", $"{(o.WidthGiven ? o.Width : w)}x{(o.HeightGiven ? o.Height : h)}");
        }
        if (o.Msaa is int samples)
            Set("anti_aliasing", samples > 0 ? "on" : "off");
        if (o.RenderScale is int scale)
            Set("render_scale", scale.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void LoadStartScene()
    {
        Recorder?.Begin();
        Engine.LoadSceneNow(StartScene);
    }

    /// <summary>Set from any thread (Ctrl+C in the terminal); the host ends the run after the frame, saving as usual.</summary>
    public void Interrupt() => _interrupted = true;

    /// <summary>Whether the run should end now: the game asked to quit, or the run was interrupted.</summary>
    public bool ShouldStop => _interrupted || Engine.QuitRequested;

    /// <summary>Steps fixed frames until the frame budget runs out or the game asks to quit.</summary>
    public int RunHeadless()
    {
        long frames = 0;
        while (!ShouldStop && (Options.Frames is not int limit || frames < limit))
        {
            if (Replay == null)
            {
                Host.Step();
            }
            else
            {
                if (!Replay.TryNextDelta(out float delta))
                    break;
                Host.Step(delta);
            }
            frames++;
        }
        Engine.Log.Write($"Ran {frames} frames headless ({Engine.Time.Now:0.###} s of game time)");
        return CommandLine.ExitOk;
    }

    /// <summary>Saves progress and closes the log.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // The file itself: a demo's overlay, still open at exit, keeps its changes out of it.
        _store.Flush();
        Engine.SaveOptions();
        SaveRecording();
        _store.Release();
        _fileLog?.Dispose();
    }

    private void SaveRecording()
    {
        if (Recorder == null || Options.RecordPath is not string path)
            return;
        try
        {
            Recorder.File.Save(path);
            Engine.Log.Write($"Replay saved to {path}: {Recorder.File.Frames.Count} frames, {Recorder.File.Checkpoints.Count} checks");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Write($"The replay could not be saved to {path}: {e.Message}");
            Console.Error.WriteLine($"Ridgeline: the replay could not be saved to {path}: {e.Message}");
        }
    }
}
