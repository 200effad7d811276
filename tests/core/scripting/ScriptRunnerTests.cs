/*
 * Plays scripts through a headless engine and compares what the game sees, frame by frame, with
 * the frames worked out from the script's times. NewRun builds a host with one scene, whose Probe
 * component notes key, mouse and motion events as the game reads them, and a log kept in memory. A
 * test then adds a ScriptRunner before it runs any frames, so script time 0 is frame 0 and, at 60
 * frames a second, time t is frame 60 t. The last two tests differ: one runs a whole GameSession,
 * the other watches the input samples directly.
 */
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Core.Scripting;

public class ScriptRunnerTests
{
    /// <summary>Writes down, frame by frame, what the game reads.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Events in the order noted: by frame, and within a frame by the order of the checks in
        /// OnUpdate.
        /// </summary>
        public readonly List<(long Frame, string What)> Seen = [];

        /// <summary>
        /// The expected lists depend on the order of these checks: on frame 90 of the first test W
        /// goes up, then the mouse button goes down, then the motion is noted. Releases are noted
        /// for Space and W only.
        /// </summary>
        protected override void OnUpdate()
        {
            var input = Engine.Input;
            long f = Time.FrameCount;
            if (input.GetKeyDown(Key.Space))
                Seen.Add((f, "Space down"));
            if (input.GetKeyUp(Key.Space))
                Seen.Add((f, "Space up"));
            if (input.GetKeyDown(Key.W))
                Seen.Add((f, "W down"));
            if (input.GetKeyUp(Key.W))
                Seen.Add((f, "W up"));
            if (input.GetKeyDown(Key.A))
                Seen.Add((f, "A down"));
            if (input.GetMouseButtonDown(MouseButton.Left))
                Seen.Add((f, "MouseLeft down"));
            if (input.GetKeyDown(Key.Enter))
                Seen.Add((f, "Enter down"));
            if (input.PointerDelta != Vec2.Zero)
                Seen.Add((f, $"motion {input.PointerDelta}"));
        }
    }

    /// <summary>
    /// The scene has to be registered before it is loaded, and loaded before the probe can be
    /// found. Keep the host, since the tests drive the frames through it.
    /// </summary>
    private static (HeadlessHost Host, Probe Probe, MemoryLogSink Log) NewRun()
    {
        var log = new MemoryLogSink();
        var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, Log = new DebugLog(log) });
        host.Engine.RegisterScene("Test", e => e.CreateObject("probe").AddComponent<Probe>());
        host.Engine.LoadSceneNow("Test");
        return (host, host.Engine.FindComponent<Probe>()!, log);
    }

    [Fact]
    public void Each_action_fires_on_the_first_frame_whose_script_time_has_reached_it()
    {
        var (host, probe, log) = NewRun();
        var engine = host.Engine;
        var clicked = new List<string>();
        var runner = engine.AddModule(new ScriptRunner(Script.Parse("""
            0.5 key Space
            1   hold W 0.5
            1.5 mouse 30 -4
            1.5 key MouseLeft
            2   cmd timescale 0.5
            2   click Play
            2   click Missing
            3   key Enter     # real time: half speed does not slow the script
            """))
        {
            ClickHandler = name =>
            {
                clicked.Add($"{name} at frame {engine.Time.FrameCount}");
                // Returning false stands for a button that isn't there, which the runner logs
                // without stopping the script.
                return name == "Play";
            },
        });

        // Enough frames to show a wrong clock too: if the script slowed to half speed at 2 s
        // (frame 120), Enter would come on frame 240 instead of 180, still inside the run.
        host.Run(260);

        // At 1/60 s a frame, time t is reached on frame 60 t, whatever the time scale.
        Assert.Equal(
        [
            (30, "Space down"), (31, "Space up"),
            (60, "W down"), (90, "W up"),
            (90, "MouseLeft down"), (90, "motion (30, -4)"),
            (180, "Enter down"),
        ], probe.Seen);
        Assert.Equal(0.5f, engine.Time.TimeScale);
        Assert.Equal(["Play at frame 120", "Missing at frame 120"], clicked);
        Assert.Contains("Script script:7: no active button 'Missing' to click", log.Lines);
        // The log repeats the line as typed, with its spaces.
        Assert.Contains("Script script:5 at 2 s: 2   cmd timescale 0.5", log.Lines);
        Assert.Contains("> timescale 0.5", log.Lines); // run through the console, so it is logged as any command
        // The click that found no button counts as fired.
        Assert.Equal(8, runner.Fired);
        Assert.True(runner.IsFinished);
    }

    [Fact]
    public void A_press_at_the_moment_a_hold_ends_is_a_fresh_press()
    {
        var (host, probe, _) = NewRun();
        // The hold ends at 1 s, on the same frame 60 as the press. If the key merely stayed down,
        // there would be no second "A down".
        host.Engine.AddModule(new ScriptRunner(Script.Parse("0 hold A 1\n1 key A")));
        host.Run(70);
        Assert.Equal([(0, "A down"), (60, "A down")], probe.Seen);
    }

    [Fact]
    public void A_script_plays_in_a_window_without_focus_and_can_end_the_run()
    {
        var (host, probe, log) = NewRun();
        var engine = host.Engine;
        // Set before the first frame, so the whole script plays without focus.
        engine.InputModule.WindowFocused = false;
        var runner = engine.AddModule(new ScriptRunner(Script.Parse("0.1 key Space\n0.2 click Play")) { QuitWhenDone = true });
        int finished = 0;
        // Counts the calls, to show after the extra frames below that the event came once.
        runner.Finished += () => finished++;

        Assert.True(host.RunUntil(() => engine.QuitRequested, 100));
        // The last action on frame 12 (0.2 s), over on frame 13, the quit a second after the last line: 73 frames run.
        Assert.True(runner.IsFinished);
        // The quit falls at 0.2 + 1 = 1.2 s, which is frame 72, and frames count from 0, so 73
        // have run.
        Assert.Equal(73, engine.Time.FrameCount);
        Assert.Equal([(6, "Space down"), (7, "Space up")], probe.Seen);
        // No ClickHandler is set here and the scene has no UI, so the click is only logged, and
        // the script still finishes.
        Assert.Contains("Script script:2: no UI to click 'Play' in", log.Lines);
        // Runs on past the quit, so that a second Finished or a second quit request would show.
        host.Run(10);
        Assert.Equal(1, finished);
        Assert.Single(log.Lines, l => l.StartsWith("Quit requested", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_script_is_over_at_once_and_a_frozen_game_does_not_hold_a_script_back()
    {
        var (host, _, _) = NewRun();
        var empty = host.Engine.AddModule(new ScriptRunner(Script.Parse("# nothing to do")));
        host.Step();
        Assert.True(empty.IsFinished);

        var (frozenHost, probe, _) = NewRun();
        // Game time stands still from the first frame, yet the hold must still start at 1 s and
        // end at 1.5 s, on frames 60 and 90.
        frozenHost.Engine.Time.TimeScale = 0f;
        var frozen = frozenHost.Engine.AddModule(new ScriptRunner(Script.Parse("0 key Space\n1 hold Space 0.5")));
        frozenHost.Run(120);
        Assert.Equal(2, frozen.Fired);
        Assert.True(frozen.IsFinished);
        Assert.Equal([(0, "Space down"), (1, "Space up"), (60, "Space down"), (90, "Space up")], probe.Seen);
    }

    [Fact]
    public void A_scripted_command_that_brings_in_a_module_mid_frame_leaves_the_frame_whole()
    {
        var (host, _, _) = NewRun();
        var engine = host.Engine;
        // The command is registered after the runner is added, which works because it is first
        // needed at 0.1 s, on frame 6.
        engine.AddModule(new ScriptRunner(Script.Parse("0.1 cmd spawn")));
        // The first sound emitter attaches the audio module, here from inside input sampling.
        engine.Console.Register("spawn", "spawn", "", c => c.Engine.CreateObject("radio").AddComponent<SoundEmitter>().PlayOneShot(GeneratedSounds.Click));
        host.Run(10);
        Assert.Equal(10, engine.Time.FrameCount);
        // One sound from one firing: the command must not run again on a later frame.
        Assert.Single(((SilentAudioBackend)engine.Audio.Backend).Played);
    }

    [Fact]
    public void A_headless_session_ends_when_its_script_is_over_or_the_console_says_quit()
    {
        // A settings file of its own keeps the test away from the user's.
        string settings = Path.Combine(Path.GetTempPath(), $"ridgeline-script-{Guid.NewGuid():N}.txt");
        try
        {
            // A second after the last line at 0.5 s: frame 90; a quit at 1 s: frame 60.
            foreach (var (script, quitWhenDone, frames) in new[] { ("0.5 key Space", true, 91L), ("1 cmd quit", false, 61L), ("0.2 cmd timescale 0", true, 73L) })
            {
                // Frames is 1000, far beyond the 91, 61 and 73 expected, so a match shows that the
                // script or the quit ended the run. In the third case time is stopped at 0.2 s,
                // and the second of waiting must still pass.
                using var session = GameSession.Create(new LaunchOptions { Headless = true, SettingsPath = settings, Frames = 1000 },
                    e => e.RegisterScene("Test", _ => { }), "Test", out string? error)!;
                Assert.Null(error);
                session.LoadStartScene();
                session.Engine.AddModule(new ScriptRunner(Script.Parse(script)) { QuitWhenDone = quitWhenDone });
                session.RunHeadless();
                Assert.Equal(frames, session.Engine.Time.FrameCount);
            }
        }
        finally
        {
            File.Delete(settings);
        }
    }

    [Fact]
    public void The_scripts_gamepad_presses_holds_sticks_and_triggers_and_is_pulled_out_and_plugged_back()
    {
        var (host, _, log) = NewRun();
        var engine = host.Engine;
        engine.AddModule(new ScriptRunner(Script.Parse("""
            0.1 key PadA
            0.2 stick left 0 -1 1      # still pushed when the pad goes
            0.5 pad disconnect
            0.6 key PadB               # a pulled-out pad presses nothing
            0.7 pad connect
            0.8 trigger right 0.75 0.1
            """, "pad.txt")));
        var seen = new List<string>();
        // Notes the pad's state at each input sample, but only when it differs from the last one
        // noted, so the list shows changes and not frames. Up on the stick is a negative Y.
        engine.InputModule.Sampled += s =>
        {
            string now = string.Join(" ", new[]
            {
                s.GamepadConnected ? "in" : "out",
                s.GetGamepadButtonDown(GamepadButton.South) ? "A" : "",
                s.GetGamepadButton(GamepadButton.East) ? "B" : "",
                s.GetGamepadAxis(GamepadAxis.LeftY) < -0.99f ? "up" : "",
                s.GetGamepadAxis(GamepadAxis.RightTrigger) is > 0.74f and < 0.76f ? "RT" : "",
            }.Where(w => w.Length > 0));
            if (seen.Count == 0 || seen[^1] != now)
                seen.Add(now);
        };
        // The last action, the trigger, is over at 0.9 s, on frame 54.
        host.Run(70);

        // The pad is out until the script first uses it. The push on the stick would last until
        // 1.2 s, but the disconnect at 0.5 s ends it, and it doesn't come back with the pad at 0.7
        // s: the state is then "in", not "in up". PadB, pressed while the pad is out, leaves no
        // trace.
        Assert.Equal(["out", "in A", "in", "in up", "out", "in", "in RT", "in"], seen);
        Assert.Contains("Script pad.txt:4: the gamepad is pulled out; nothing pressed until 'pad connect'", log.Lines);
    }
}
