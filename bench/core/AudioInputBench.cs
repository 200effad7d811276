using BenchmarkDotNet.Attributes;
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Bench;

/// <summary>
/// The audio and input share of a frame: 100 soldiers with positional footsteps and voices
/// around a moving listener, a desktop-like source sampled each frame, the console closed.
/// Steady state should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AudioInputBench
{
    private Engine _engine = null!;
    private Pose _listener = null!;
    private readonly List<SoundEmitter> _feet = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _engine.AddModule(new AudioModule(new SilentAudioBackend()));
        _engine.InputModule.AddSource(new BusySource());
        _ = _engine.Console;
        var cam = _engine.CreateObject("Main Camera");
        cam.AddComponent<AudioListener>();
        _listener = cam.Pose;
        for (int i = 0; i < 100; i++)
        {
            var soldier = _engine.CreateObject("soldier");
            soldier.Pose.Position = new Vec3(i % 10 * 3f, 0, i / 10 * 3f);
            var feet = soldier.AddComponent<SoundEmitter>();
            feet.spatialBlend = 1f;
            feet.maxDistance = 10f;
            _feet.Add(feet);
            var voice = soldier.AddComponent<SoundEmitter>();
            voice.spatialBlend = 1f;
            voice.clip = GeneratedSounds.MusicLoop;
            voice.loop = true;
            voice.Play();
        }
        for (int i = 0; i < 600; i++)
            Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        _listener.Position = new Vec3(MathF.Sin(_frame * 0.01f) * 10f, 1.7f, 0f);
        // A few footsteps start every frame, as a squad on the move does.
        for (int i = 0; i < 5; i++)
            _feet[(_frame * 5 + i) % _feet.Count].PlayOneShot(GeneratedSounds.Footsteps[i % 3], 0.8f);
        _engine.Step(1f / 60f);
    }

    private sealed class BusySource : IInputSource
    {
        private int _n;

        public void Sample(InputFrame frame)
        {
            _n++;
            if (_n % 2 == 0)
                frame.HoldKey(Key.W);
            frame.AddPointerDelta(new Vec2(1, -1));
            frame.SetGamepadAxis(GamepadAxis.LeftX, 0.5f);
        }
    }
}
