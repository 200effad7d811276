namespace Ridgeline.Core;

/// <summary>
/// One run of the game as the command line set it up: its log, its settings store, its seed
/// and an engine with the game's scenes, whichever host (window or headless) then steps it.
/// Anything the options name that cannot be used (a log file that cannot be written, a
/// settings path that is a folder, an unknown scene) refuses the run before it starts.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const string LevelKey = "level";

    private readonly FileLogSink? _fileLog;
    private bool _disposed;
    private volatile bool _interrupted;

    private GameSession(LaunchOptions options, HeadlessHost host, FileLogSink? fileLog, string startScene, int seed, string settingsPath)
    {
        Options = options;
        Host = host;
        _fileLog = fileLog;
        StartScene = startScene;
        Seed = seed;
        SettingsPath = settingsPath;
    }

    public LaunchOptions Options { get; }

    /// <summary>The engine and its fixed-step runner; the window host steps the engine with real frame times instead.</summary>
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public string StartScene { get; }
    public int Seed { get; }
    public string SettingsPath { get; }

    /// <summary>Sets up a run; null with the reason when the options cannot be honoured.</summary>
    public static GameSession? Create(LaunchOptions options, Action<Engine> registerScenes, string firstScene, out string? error,
        Func<string>? defaultSettingsPath = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(registerScenes);
        var log = new DebugLog();
        FileLogSink? fileLog = null;
        if (options.LogTarget == "-")
        {
            log.AddSink(new ConsoleLogSink());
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
                error = $"--log: the file '{options.LogTarget}' cannot be written ({e.Message})";
                return null;
            }
        }

        string settingsPath;
        try
        {
            settingsPath = Path.GetFullPath(options.SettingsPath ?? (defaultSettingsPath ?? SettingsPaths.ProgressFile)());
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            fileLog?.Dispose();
            error = $"--settings: '{options.SettingsPath}' is not a usable path ({e.Message})";
            return null;
        }
        if (Directory.Exists(settingsPath))
        {
            fileLog?.Dispose();
            error = $"--settings: '{settingsPath}' is a folder; name the file to keep progress in";
            return null;
        }

        int seed = options.Seed ?? Environment.TickCount;
        var store = new FileSettingsStore(settingsPath, log);
        var host = new HeadlessHost(new EngineOptions { Seed = seed, Store = store, Log = log });
        var engine = host.Engine;
        engine.Launch = options;
        engine.RenderOptions.Msaa = options.Msaa;
        if (options.RenderScale is int scale)
            engine.RenderOptions.RenderScale = scale;
        registerScenes(engine);

        string start = options.Scene ?? firstScene;
        if (!engine.HasScene(start))
        {
            fileLog?.Dispose();
            error = $"--scene: there is no scene named '{start}'; the scenes are {string.Join(", ", engine.SceneNames)}";
            return null;
        }

        if (options.ScriptPath != null)
        {
            Script script;
            try
            {
                script = Script.Load(options.ScriptPath);
            }
            catch (ScriptParseException e)
            {
                fileLog?.Dispose();
                error = "--script: " + (e.Errors.Count > 0 ? string.Join(Environment.NewLine + "  ", e.Errors) : e.Message);
                return null;
            }
            // Headless with no frame budget, the run ends with the script rather than never.
            engine.AddModule(new ScriptRunner(script)
            {
                ClickHandler = engine.Ui.ClickButton,
                QuitWhenDone = options.Headless && options.Frames == null,
            });
        }

        // Written before anything of the first scene runs, so the level controller reads it at its start.
        if (options.Level is int level)
            store.SetInt(LevelKey, level);

        log.Write($"Ridgeline starting in '{start}', seed {seed}, progress in {settingsPath}");
        error = null;
        return new GameSession(options, host, fileLog, start, seed, settingsPath);
    }

    public void LoadStartScene() => Engine.LoadSceneNow(StartScene);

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
            Host.Step();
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
        Engine.Store.Flush();
        _fileLog?.Dispose();
    }
}
