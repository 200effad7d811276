using System.Diagnostics;
using Raylib_cs;
using Ridgeline.Core;
using RlColor = Raylib_cs.Color;

namespace Ridgeline.Desktop;

/// <summary>
/// The window: opens it, then each frame takes the real frame time, steps the engine, applies
/// the cursor capture the game asks for, and draws the 3D view, the debug shapes (F3), the UI
/// and the overlays. Escape never closes it; closing the window or the game's quit does.
/// </summary>
internal sealed class DesktopHost
{
    private readonly GameSession _session;
    private readonly bool _msaa;
    private readonly FrameTimes _times = new();
    private readonly DrawStats _stats = new();
    private readonly ReplayViewer? _replay;
    private bool _cursorHeld;
    private FontSet? _fonts;

    public DesktopHost(GameSession session, bool msaa)
    {
        _session = session;
        _msaa = msaa;
        if (session.Replay is { } replay)
        {
            // In a window the picture stays when the replay ends, until the window is closed.
            replay.QuitAtEnd = false;
            _replay = new ReplayViewer(replay);
        }
    }

    private Engine Engine => _session.Engine;

    public int Run()
    {
        var options = _session.Options;
        var log = Engine.Log;
        RaylibLog.Attach(log);
        var phases = new StartupPhases();
        if (!OpenWindow(Engine.PlayerOptions, Engine.RenderOptions, log))
        {
            Say.Error("Ridgeline could not open its window.");
            return CommandLine.ExitFailure;
        }
        // Escape belongs to the game (pause, menus); only closing the window ends it.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        Engine.PlayerOptions.Resolutions = Resolutions();
        ApplyVideo(force: true);

        var input = new RaylibInputSource();
        Engine.InputModule.AddSource(input);
        phases.Mark("window");
        var audio = RaylibAudioBackend.Open(log, muted: options.Mute);
        phases.Mark("sound");
        Engine.Audio.SetBackend(audio);
        Engine.App.Opener = address => SystemBrowser.Open(address, Engine.App.ReportOpenFailed);
        var textures = new TextureCache(log);
        var fonts = new FontSet(log);
        _fonts = fonts;
        phases.Mark("fonts");
        var scene = new SceneRenderer(log, textures);
        phases.Mark("shaders");
        var view = new ViewTarget();
        var multisampled = new MsaaTarget();
        // For comparing pictures with the old way of drawing jointed models.
        if (Environment.GetEnvironmentVariable("RIDGELINE_CPU_PARTS") == "1")
            scene.Batcher.UseGroups = false;
        var ui = new UiRenderer(fonts, textures);
        var overlay = new DebugOverlay(fonts);
        var console = new ConsoleOverlay(fonts.Regular, 18f);
        int exitCode = CommandLine.ExitOk;
        bool shotTaken = false;
        try
        {
            Engine.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _session.LoadStartScene();
            phases.Mark("first scene");

            var clock = Stopwatch.StartNew();
            long last = clock.ElapsedTicks;
            long frames = 0;
            // The first full draw after a scene loads uploads its meshes; the log says what that cost.
            int drawnScene = -1;
            long drawStart = 0;
            while (!Raylib.WindowShouldClose() && !_session.ShouldStop)
            {
                long now = clock.ElapsedTicks;
                float dt = (float)((now - last) / (double)Stopwatch.Frequency);
                last = now;

                // F11 is the window-mode option's (the options hooks set it); applied here as it changes.
                ApplyVideo(force: false);
                Engine.InputModule.WindowFocused = Raylib.IsWindowFocused();
                Engine.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

                if (_replay != null)
                    _replay.Advance(Engine, dt);
                else
                    Engine.Step(frames == 0 ? HeadlessHost.DefaultFrameDelta : dt);
                long afterUpdate = clock.ElapsedTicks;
                if (Engine.Input.GetKeyDown(Key.F3))
                    Engine.DebugDraw.Enabled = !Engine.DebugDraw.Enabled;
                bool playerShot = Engine.Input.GetKeyDown(Key.F12);
                ApplyCursorCapture();
                Engine.DebugDraw.RunHooks();

                frames++;
                bool lastFrame = options.Frames is int limit && frames >= limit;
                textures.BeginFrame();
                Raylib.BeginDrawing();
                // The very first frame shows the menus over the sky's colour without waiting for
                // the 3D view's first draw (its meshes and shaders, about a tenth of a second
                // under software OpenGL); the view follows on the next frame. A run of one frame
                // still draws everything, for its screenshot.
                _replay?.BeforeDraw(Engine);
                if (frames == 1 && !lastFrame)
                {
                    DrawMenusOnly(ui, console);
                }
                else
                {
                    // Not on a frame that also saves a picture: reading it back is no part of the load.
                    drawStart = drawnScene != Engine.SceneLoadCount && !(lastFrame && options.ScreenshotPath != null) ? Stopwatch.GetTimestamp() : 0;
                    drawnScene = Engine.SceneLoadCount;
                    DrawFrame(scene, view, multisampled, ui, overlay, console);
                }
                _replay?.AfterDraw();
                if (_replay != null && _fonts != null)
                    _replay.DrawBar(_fonts);
                if (playerShot)
                    SavePlayerShot();
                if (lastFrame && options.ScreenshotPath != null)
                {
                    exitCode = SaveShot(options.ScreenshotPath);
                    shotTaken = true;
                }
                Raylib.EndDrawing();
                if (drawStart != 0)
                {
                    log.Write($"First view of {Engine.SceneName} drawn in {Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds:0} ms (its meshes uploaded and drawn)");
                    drawStart = 0;
                }
                if (frames == 1)
                {
                    phases.Mark("first frame");
                    log.Write($"First frame drawn {StartupTime.SinceProcessStart():0} ms after the process started ({phases})");
                }
                long end = clock.ElapsedTicks;
                _times.Add(dt, Seconds(afterUpdate - now), Seconds(end - afterUpdate));
                if (lastFrame)
                    break;
            }

            // Asked for a picture of the last frame but the run ended another way: draw it once more.
            if (options.ScreenshotPath != null && !shotTaken)
            {
                Raylib.BeginDrawing();
                DrawFrame(scene, view, multisampled, ui, overlay, console);
                exitCode = SaveShot(options.ScreenshotPath);
                Raylib.EndDrawing();
            }
            log.Write(_times.Summary());
        }
        finally
        {
            Engine.InputModule.RemoveSource(input);
            Engine.App.Opener = null;
            Engine.Audio.Dispose();
            scene.Dispose();
            multisampled.Dispose();
            view.Dispose();
            fonts.Dispose();
            textures.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>
    /// Opens the window, hidden and plain at first. Where the driver offers what our own
    /// multisampled picture needs, anti-aliasing is done there and follows the option while the
    /// game runs. Elsewhere the window itself is asked for it: with none asked for, the driver
    /// decides (4× only when the renderer is not a software one, where every sample costs
    /// processor time), and a change waits for the next start.
    /// </summary>
    private bool OpenWindow(GameOptions player, RenderOptions render, DebugLog log)
    {
        var flags = ConfigFlags.ResizableWindow | (player.Bool("vsync") ? ConfigFlags.VSyncHint : 0);
        var (width, height) = player.Size("resolution");
        RaylibLog.ListenForRenderer(true);
        Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "Ridgeline");
        RaylibLog.ListenForRenderer(false);
        if (!Raylib.IsWindowReady())
            return false;
        string? renderer = RaylibLog.GlRenderer;
        _renderer = renderer;
        render.AutoSamples = RenderOptions.DefaultSamples(renderer);
        if (GlProcs.TryLoad(out string? missing))
        {
            render.LiveMsaa = true;
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            int now = render.SamplesFor(renderer);
            log.Write($"Drawing with {(now > 0 ? $"{now}x anti-aliasing" : "no anti-aliasing")} on {renderer ?? "an unnamed renderer"}; it can change while the game runs");
            return true;
        }
        log.Write($"Anti-aliasing changes need a restart here ({missing})");

        int samples = render.SamplesFor(renderer);
        if (!_msaa && samples > 0)
        {
            if (render.Msaa != null)
                log.Write("Multisampling is not available here; drawing without it");
            samples = 0;
        }
        if (samples is 2 or 8)
        {
            // The window system is asked for one multisampling level only.
            log.Write($"{samples}x anti-aliasing is not offered here; drawing with 4x");
            samples = 4;
        }
        if (samples > 0)
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(width, height, "Ridgeline");
            if (!Raylib.IsWindowReady())
                return false;
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        Samples = samples;
        log.Write($"Drawing with {(samples > 0 ? $"{samples}x anti-aliasing" : "no anti-aliasing")} on {renderer ?? "an unnamed renderer"}");
        return true;
    }

    /// <summary>The anti-aliasing samples the window was opened with (0 when our own picture does it).</summary>
    public int Samples { get; private set; }

    private string? _renderer;
    private bool _msaaFailureSaid;

    private void DrawFrame(SceneRenderer scene, ViewTarget view, MsaaTarget multisampled, UiRenderer ui, DebugOverlay overlay, ConsoleOverlay console)
    {
        _stats.Clear();
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        int scale = Engine.RenderOptions.RenderScale;
        bool scaled = scale < RenderOptions.MaxRenderScale;
        int w = scaled ? Math.Max(1, width * scale / 100) : width, h = scaled ? Math.Max(1, height * scale / 100) : height;
        int samples = Engine.RenderOptions.LiveMsaa ? Engine.RenderOptions.SamplesFor(_renderer) : 0;
        if (samples == 0)
            multisampled.Dispose();
        if (samples > 0 && multisampled.Begin(w, h, samples))
        {
            scene.Draw(Engine, _stats, w, h);
            if (scaled)
            {
                view.Ensure(w, h);
                multisampled.EndInto(view.Framebuffer);
                view.Present(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }
            else
            {
                multisampled.EndInto(0);
            }
        }
        else if (scaled)
        {
            view.Begin(w, h);
            scene.Draw(Engine, _stats, w, h);
            view.EndAndPresent(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        else
        {
            scene.Draw(Engine, _stats, width, height);
        }
        if (multisampled.Failure != null && !_msaaFailureSaid)
        {
            _msaaFailureSaid = true;
            Engine.Log.Write($"Anti-aliasing is off: {multisampled.Failure}");
        }
        DrawBrightness();
        ui.Draw(Engine, _stats);
        if (Engine.DebugDraw.Enabled)
            overlay.Draw(Engine, _stats, scene.Batcher, _times);
        DrawNotices();
        console.Draw(Engine.Console, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void DrawMenusOnly(UiRenderer ui, ConsoleOverlay console)
    {
        _stats.Clear();
        var camera = Engine.MainCamera;
        var sky = camera?.clearFlags == CameraClearFlags.Skybox ? Engine.RenderSettings.Skybox : null;
        Raylib.ClearBackground(SceneRenderer.ToRl(sky?.horizonColor ?? camera?.backgroundColor ?? new Ridgeline.Core.Color(0.08f, 0.09f, 0.11f)));
        ui.Draw(Engine, _stats);
        DrawNotices();
        console.Draw(Engine.Console, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    // What the window was last set to, so a change in the options is applied once.
    private string? _mode, _size;
    private bool? _vsync;
    private int _fpsCap = -1;

    /// <summary>Window mode, size, vsync and frame-rate cap as the options say, when they changed.</summary>
    private void ApplyVideo(bool force)
    {
        var o = Engine.PlayerOptions;
        string mode = o.Get("window_mode"), size = o.Get("resolution");
        bool vsync = o.Bool("vsync");
        int cap = o.Int("fps_cap");
        if (force || mode != _mode || size != _size)
        {
            // Back to a plain window first: each mode is entered from there.
            if (Raylib.IsWindowFullscreen())
                Raylib.ToggleFullscreen();
            if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
                Raylib.ToggleBorderlessWindowed();
            var (w, h) = o.Size("resolution");
            if (mode == "fullscreen")
            {
                Raylib.SetWindowSize(w, h);
                Raylib.ToggleFullscreen();
            }
            else if (mode == "borderless")
            {
                Raylib.ToggleBorderlessWindowed();
            }
            else if (!force || size != $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}")
            {
                Raylib.SetWindowSize(w, h);
            }
            if (!force)
                Engine.Log.Write($"Window: {mode}, {size}");
            _mode = mode;
            _size = size;
        }
        if (force || vsync != _vsync)
        {
            if (vsync)
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _vsync = vsync;
        }
        if (force || cap != _fpsCap)
        {
            Raylib.SetTargetFPS(cap);
            _fpsCap = cap;
        }
    }

    /// <summary>The sizes offered: common ones that fit the monitor, and the monitor's own.</summary>
    private static List<string> Resolutions()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        var list = new List<string>();
        foreach (var (w, h) in (ReadOnlySpan<(int, int)>)[(1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)])
        {
            if (mw <= 0 || (w <= mw && h <= mh))
                list.Add($"{w}x{h}");
        }
        if (mw >= CommandLine.MinWidth && mh >= CommandLine.MinHeight && !list.Contains($"{mw}x{mh}"))
            list.Add($"{mw}x{mh}");
        return list;
    }

    // Darker below 100 %, lighter above, over the 3D view only: the menus keep their colours.
    private void DrawBrightness()
    {
        float b = Engine.PlayerOptions.Number("brightness") / 100f;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (b < 0.995f)
        {
            Raylib.DrawRectangle(0, 0, w, h, new RlColor(0, 0, 0, (int)((1f - b) * 255f)));
        }
        else if (b > 1.005f)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            Raylib.DrawRectangle(0, 0, w, h, new RlColor(255, 255, 255, (int)((b - 1f) * 0.35f * 255f)));
            Raylib.EndBlendMode();
        }
    }

    // Bottom centre, above the game and its UI, newest lowest.
    private void DrawNotices()
    {
        var notices = Engine.Ui.Notices;
        var fonts = _fonts;
        if (notices.Count == 0 || fonts == null)
            return;
        const float Size = 20f, Pad = 10f;
        float y = Raylib.GetScreenHeight() - 24f - notices.Count * (Size + 2 * Pad + 6f);
        foreach (string text in notices.Current)
        {
            float w = fonts.Measure(fonts.Regular, text, Size);
            float x = (Raylib.GetScreenWidth() - w) / 2f;
            Raylib.DrawRectangle((int)(x - Pad), (int)y, (int)(w + 2 * Pad), (int)(Size + 2 * Pad), new RlColor(20, 20, 24, 220));
            Raylib.DrawRectangle((int)(x - Pad), (int)y, 4, (int)(Size + 2 * Pad), new RlColor(230, 170, 40, 255));
            FontSet.DrawLine(fonts.Regular, text, new System.Numerics.Vector2(x, y + Pad), Size, new RlColor(240, 240, 240, 255));
            y += Size + 2 * Pad + 6f;
        }
    }

    /// <summary>F12: the frame as drawn, into the player's pictures, with a word on screen either way.</summary>
    private void SavePlayerShot()
    {
        string data = Path.GetDirectoryName(Path.GetFullPath(_session.SettingsPath)) ?? ".";
        string? folder = ScreenshotFolder.Choose(Environment.GetEnvironmentVariable, data);
        string? problem = folder == null ? "no pictures folder or data folder could be used" : null;
        string path = "";
        if (folder != null)
        {
            path = ScreenshotFolder.NewFile(folder, DateTime.Now);
            problem = Screenshot.Save(path);
        }
        // Short on screen; the log keeps where it went.
        string text = problem == null ? $"Screenshot saved: {Path.GetFileName(path)}" : $"Screenshot not saved: {problem}";
        Engine.Log.Write(problem == null ? $"Screenshot saved to {path}" : text);
        Engine.Ui.Notices.Post(text);
    }

    private int SaveShot(string path)
    {
        string? problem = Screenshot.Save(path);
        if (problem == null)
        {
            Engine.Log.Write($"Screenshot saved to {Path.GetFullPath(path)}");
            return CommandLine.ExitOk;
        }
        Say.Error($"Ridgeline could not save the screenshot {path}: {problem}");
        return CommandLine.ExitFailure;
    }

    // Held while the game wants it and the window has focus; freed the moment either stops.
    private void ApplyCursorCapture()
    {
        bool want = Engine.InputModule.CursorCaptured;
        if (want == _cursorHeld)
            return;
        _cursorHeld = want;
        if (want)
            Raylib.DisableCursor();
        else
            Raylib.EnableCursor();
    }

    private static float Seconds(long ticks) => (float)(ticks / (double)Stopwatch.Frequency);
}
