using BenchmarkDotNet.Attributes;
using Ridgeline.Core;
using Ridgeline.Scenes;

namespace Ridgeline.Bench;

/// <summary>
/// A frame of the kit's range in third person with the player's back to a fence: the camera
/// rig's orbit, the line-of-sight sphere cast that pulls it in, and by turns the idle orbit
/// and the follow placement as the player strafes. Steady state should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class CameraRigBench
{
    private HeadlessHost _host = null!;
    private Strafer _input = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameScenes.Register(_host.Engine);
        _input = new Strafer();
        _host.Engine.InputModule.AddSource(_input);
        _host.Engine.LoadSceneNow(KitRangeScene.Name);
        _host.Engine.Console.Execute("god");
        _host.Engine.Find("Player")!.Pose.Position = new Vec3(0f, 1.05f, -27.5f);
        _host.Run(30);
        _input.Toggle = true;
        _host.Step();
        _input.Toggle = false;
        _host.Run(120);
    }

    [Benchmark]
    public void ThirdPersonFrame() => _host.Step();

    private sealed class Strafer : IInputSource
    {
        public bool Toggle;
        private int _frame;

        public void Sample(InputFrame frame)
        {
            _frame++;
            if (Toggle)
                frame.HoldKey(Key.T);
            // Half the time still (idle orbit), half strafing along the fence (follow placement).
            int phase = (_frame / 60) % 4;
            if (phase == 1)
                frame.HoldKey(Key.A);
            else if (phase == 3)
                frame.HoldKey(Key.D);
            frame.SetGamepadAxis(GamepadAxis.RightX, 0.1f);
        }
    }
}
