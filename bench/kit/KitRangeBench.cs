using BenchmarkDotNet.Attributes;
using Ridgeline.Core;
using Ridgeline.Scenes;

namespace Ridgeline.Bench;

/// <summary>
/// A frame of the kit's range with the player walking and firing the machine gun at the
/// dummies: input, motor, look, weapon, shots, HUD and mini-map. Steady state should
/// allocate (close to) nothing.
/// </summary>
[MemoryDiagnoser]
public class KitRangeBench
{
    private HeadlessHost _host = null!;
    private Walker _input = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameScenes.Register(_host.Engine);
        _input = new Walker();
        _host.Engine.InputModule.AddSource(_input);
        _host.Engine.LoadSceneNow(KitRangeScene.Name);
        _host.Engine.Console.Execute("give 8");
        _host.Engine.Console.Execute("god");
        _host.Run(120);
    }

    [Benchmark]
    public void WalkAndFireFrame() => _host.Step();

    private sealed class Walker : IInputSource
    {
        private int _frame;

        public void Sample(InputFrame frame)
        {
            _frame++;
            // Strafe back and forth so the player stays in the range.
            frame.HoldKey((_frame / 120) % 2 == 0 ? Key.A : Key.D);
            frame.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
            frame.SetGamepadAxis(GamepadAxis.RightX, 0.2f);
        }
    }
}
