using BenchmarkDotNet.Attributes;
using Ridgeline.Core;
using Ridgeline.Scenes;

namespace Ridgeline.Bench;

/// <summary>
/// What batching costs per moving soldier each frame (results are per soldier): the ordinary
/// path transforms every part's vertices on the processor; a render group writes one matrix a
/// part. Every soldier moves each frame, so all its parts' poses are stale, as when animated.
/// Far off, a crowd a few dozen pixels tall keeps its matrices every second frame.
/// </summary>
[MemoryDiagnoser]
public class SoldierBatchBench
{
    private const int Soldiers = 100;

    private Engine _engine = null!;
    private Camera _camera = null!;
    private RenderBatcher _batcher = null!;
    private readonly List<SceneObject> _roots = [];
    private float _step = 0.01f;

    /// <summary>True: parts moved on the graphics card; false: the ordinary path, as before groups.</summary>
    [Params(false, true)]
    public bool Gpu { get; set; }

    /// <summary>True: the crowd seen from far off, each soldier some twenty to thirty pixels tall.</summary>
    [Params(false, true)]
    public bool Far { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        var cam = _engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Pose.Position = Far ? new Vec3(0, 14, -50) : new Vec3(0, 16, -34);
        cam.Pose.LookAt(Vec3.Zero);
        _camera = cam.AddComponent<Camera>();
        for (int i = 0; i < Soldiers; i++)
            _roots.Add(SoldierModel.Build(_engine, $"Soldier {i}", new Vec3(i % 10 * 2f - 9f, 0, i / 10 * 2f - 9f), Color.Hex(0x4F5D34)));
        _engine.Step(1f / 60f);
        _batcher = new RenderBatcher { UseGroups = Gpu };
        for (int i = 0; i < 20; i++)
            BatchFrame();
    }

    [Benchmark(OperationsPerInvoke = Soldiers)]
    public void BatchFrame()
    {
        _step = -_step;
        foreach (var root in _roots)
            root.Pose.Position += new Vec3(_step, 0, 0);
        _batcher.Update(_engine.RenderWorld, ViewVolume.Of(_camera, 16f / 9f, RenderOptions.DefaultDetailDistance, Far ? 720 : 0));
    }
}
