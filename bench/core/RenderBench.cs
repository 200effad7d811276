using BenchmarkDotNet.Attributes;
using Ridgeline.Core;
using Ridgeline.Scenes;

namespace Ridgeline.Bench;

/// <summary>
/// The CPU side of a drawn frame: batching the benchmark scene (500 still boxes merged once,
/// 100 walking capsules rebuilt every frame), walking and hit-testing a menu's UI, and a busy
/// debug-drawing frame. Steady-state frames should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RenderBench
{
    private Engine _scene = null!;
    private RenderBatcher _batcher = null!;
    private Engine _ui = null!;
    private readonly List<UiEntry> _entries = [];
    private Engine _debug = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Engine();
        _scene.RegisterScene(BenchmarkScene.Name, e => BenchmarkScene.Build(e, boxesMove: false));
        _scene.LoadSceneNow(BenchmarkScene.Name);
        _batcher = new RenderBatcher();
        for (int i = 0; i < RenderBatcher.PromoteAfterFrames + 5; i++)
            BatchFrame();

        _ui = new Engine();
        var canvas = UiFactory.CreateCanvas(_ui).Object;
        for (int i = 0; i < 60; i++)
            UiFactory.CreateButton(canvas, $"Button {i}", $"Level {i + 1}", Vec2.Zero, new Vec2(20 + i % 10 * 120, 20 + i / 10 * 90), new Vec2(100, 70));
        _ui.Step(1f / 60f);

        _debug = new Engine();
        _debug.DebugDraw.Enabled = true;
        DebugFrame();
    }

    /// <summary>One frame of the benchmark scene: the game's step, then batching for drawing.</summary>
    [Benchmark]
    public void BatchFrame()
    {
        _scene.Step(1f / 60f);
        _batcher.Update(_scene.RenderWorld, _scene.MainCamera?.Pose.Position);
    }

    /// <summary>The same frame without batching, to tell the two costs apart.</summary>
    [Benchmark]
    public void StepOnly() => _scene.Step(1f / 60f);

    /// <summary>A menu of 60 buttons: the UI's frame (pointer hit test) and the draw-order walk the host does.</summary>
    [Benchmark]
    public int UiFrame()
    {
        _ui.Step(1f / 60f);
        _ui.Ui.CollectEntries(_entries);
        return _entries.Count;
    }

    /// <summary>2,000 shapes in a frame, as 100 soldiers drawing their sight lines would.</summary>
    [Benchmark]
    public int DebugFrame()
    {
        _debug.Step(1f / 60f);
        var d = _debug.DebugDraw;
        for (int i = 0; i < 400; i++)
        {
            var p = new Vec3(i, 0, 0);
            d.Color = Color.Yellow;
            d.WireSphere(p, 0.2f);
            d.WireSphere(p + Vec3.Up, 0.2f, Color.Red);
            d.Line(p, p + Vec3.Forward * 10f, Color.Green);
            d.Line(p, p + Vec3.Right, Color.Yellow);
            d.WireBox(p, Vec3.One, Color.Blue);
        }
        return d.Count;
    }
}
