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
    private bool _cursorHeld;
    private FontSet? _fonts;

    public DesktopHost(GameSession session, bool msaa)
    {
        _session = session;
        _msaa = msaa;
    }

    private Engine Engine => _session.Engine;

    public int Run()
    {
        var options = _session.Options;
        var log = Engine.Log;
        RaylibLog.Attach(log);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (_msaa)
            flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Ridgeline");
        if (!Raylib.IsWindowReady())
        {
            Say.Error("Ridgeline could not open its window.");
            return CommandLine.ExitFailure;
        }
        // Escape belongs to the game (pause, menus); only closing the window ends it.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        if (options.WindowMode == WindowMode.Fullscreen)
            Raylib.ToggleBorderlessWindowed();

        var input = new RaylibInputSource();
        Engine.InputModule.AddSource(input);
        var audio = RaylibAudioBackend.Open(log, muted: options.Mute);
        Engine.Audio.SetBackend(audio);
        Engine.App.Opener = SystemBrowser.Open;
        var textures = new TextureCache(log);
        var fonts = new FontSet(log);
        _fonts = fonts;
        var scene = new SceneRenderer(log, textures);
        var ui = new UiRenderer(fonts, textures);
        var overlay = new DebugOverlay(fonts);
        var console = new ConsoleOverlay(fonts.Regular, 18f);
        int exitCode = CommandLine.ExitOk;
        bool shotTaken = false;
        try
        {
            Engine.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _session.LoadStartScene();

            var clock = Stopwatch.StartNew();
            long last = clock.ElapsedTicks;
            long frames = 0;
            while (!Raylib.WindowShouldClose() && !_session.ShouldStop)
            {
                long now = clock.ElapsedTicks;
                float dt = (float)((now - last) / (double)Stopwatch.Frequency);
                last = now;

                if (Raylib.IsKeyPressed(KeyboardKey.F11))
                    Raylib.ToggleBorderlessWindowed();
                Engine.InputModule.WindowFocused = Raylib.IsWindowFocused();
                Engine.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

                Engine.Step(frames == 0 ? HeadlessHost.DefaultFrameDelta : dt);
                long afterUpdate = clock.ElapsedTicks;
                if (Engine.Input.GetKeyDown(Key.F3))
                    Engine.DebugDraw.Enabled = !Engine.DebugDraw.Enabled;
                ApplyCursorCapture();
                Engine.DebugDraw.RunHooks();

                frames++;
                bool lastFrame = options.Frames is int limit && frames >= limit;
                textures.BeginFrame();
                Raylib.BeginDrawing();
                DrawFrame(scene, ui, overlay, console);
                if (lastFrame && options.ScreenshotPath != null)
                {
                    exitCode = SaveShot(options.ScreenshotPath);
                    shotTaken = true;
                }
                Raylib.EndDrawing();
                long end = clock.ElapsedTicks;
                _times.Add(dt, Seconds(afterUpdate - now), Seconds(end - afterUpdate));
                if (lastFrame)
                    break;
            }

            // Asked for a picture of the last frame but the run ended another way: draw it once more.
            if (options.ScreenshotPath != null && !shotTaken)
            {
                Raylib.BeginDrawing();
                DrawFrame(scene, ui, overlay, console);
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
            fonts.Dispose();
            textures.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    private void DrawFrame(SceneRenderer scene, UiRenderer ui, DebugOverlay overlay, ConsoleOverlay console)
    {
        _stats.Clear();
        scene.Draw(Engine, _stats);
        ui.Draw(Engine, _stats);
        if (Engine.DebugDraw.Enabled)
            overlay.Draw(Engine, _stats, scene.Batcher, _times);
        DrawNotices();
        console.Draw(Engine.Console, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    // Bottom centre, above the game and its UI, newest lowest.
    private void DrawNotices()
    {
        var notices = Engine.Ui.Notices;
        var fonts = _fonts;
        if (notices.Count == 0 || fonts == null)
            return;
        const float size = 20f, pad = 10f;
        float y = Raylib.GetScreenHeight() - 24f - notices.Count * (size + 2 * pad + 6f);
        foreach (string text in notices.Current)
        {
            float w = fonts.Measure(fonts.Regular, text, size);
            float x = (Raylib.GetScreenWidth() - w) / 2f;
            Raylib.DrawRectangle((int)(x - pad), (int)y, (int)(w + 2 * pad), (int)(size + 2 * pad), new RlColor(20, 20, 24, 220));
            Raylib.DrawRectangle((int)(x - pad), (int)y, 4, (int)(size + 2 * pad), new RlColor(230, 170, 40, 255));
            FontSet.DrawLine(fonts.Regular, text, new System.Numerics.Vector2(x, y + pad), size, new RlColor(240, 240, 240, 255));
            y += size + 2 * pad + 6f;
        }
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
