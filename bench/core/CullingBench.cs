/*
 * Times the render batcher on a scene built from a fixed seed, with and without a view volume.
 * Setup creates the objects, steps the engine once and runs twenty frames ahead of the measured
 * ones. Frame then turns the camera, shifts the movers and updates the batcher; it doesn't step
 * the engine, so the rest of a game frame stays out of the figures.
 */
using BenchmarkDotNet.Attributes;
using Ridgeline.Core;
using Ridgeline.Scenes;

namespace Ridgeline.Bench;

/// <summary>
/// Culling a large level each frame while the camera turns: 4,000 still props over 400 × 400 m
/// in chunks, 200 moving props and 100 soldiers. Compared with the same frame drawn without
/// a view volume (nothing culled).
/// </summary>
[MemoryDiagnoser]
public class CullingBench
{
    private Engine _engine = null!;
    private Camera _camera = null!;
    private RenderBatcher _batcher = null!;
    private readonly List<Pose> _movers = [];
    private float _yaw;

    [Params(false, true)]
    public bool Cull { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        // Props, movers and soldiers draw from this one sequence in turn, so changing a count or a
        // draw moves everything placed after it.
        var random = new GameRandom(3);
        var cam = _engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Pose.Position = new Vec3(0, 2, 0);
        _camera = cam.AddComponent<Camera>();
        for (int i = 0; i < 4000; i++)
        {
            var o = _engine.CreateObject("Prop");
            o.Pose.Position = new Vec3(random.Range(-200f, 200f), 0.5f, random.Range(-200f, 200f));
            o.AddComponent<MeshRenderer>().isStatic = true;
        }
        for (int i = 0; i < 200; i++)
        {
            var o = _engine.CreateObject("Mover");
            o.Pose.Position = new Vec3(random.Range(-100f, 100f), 1f, random.Range(-100f, 100f));
            o.AddComponent<MeshRenderer>().shape = PrimitiveType.Capsule;
            _movers.Add(o.Pose);
        }
        for (int i = 0; i < 100; i++)
            SoldierModel.Build(_engine, "Soldier", new Vec3(random.Range(-100f, 100f), 0, random.Range(-100f, 100f)), Color.Hex(0x4F5D34));
        _engine.Step(1f / 60f);
        _batcher = new RenderBatcher();
        for (int i = 0; i < 20; i++)
            Frame();
    }

    [Benchmark]
    public int Frame()
    {
        // Three degrees a call makes a full turn in 120 frames, so the culled case averages over
        // all directions.
        _yaw += 3f;
        _camera.Pose.Rotation = Quat.Euler(0, _yaw, 0);
        foreach (var m in _movers)
            m.Position += new Vec3(0.01f, 0, 0);
        if (Cull)
            _batcher.Update(_engine.RenderWorld, ViewVolume.Of(_camera, 16f / 9f, RenderOptions.DefaultDetailDistance));
        else
            _batcher.Update(_engine.RenderWorld, _camera.Pose.Position);
        // Returning the counts gives the benchmark a result that depends on the update.
        return _batcher.StaticDrawn + _batcher.DynamicRenderers + _batcher.GroupsDrawn;
    }
}
