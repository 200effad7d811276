using BenchmarkDotNet.Attributes;
using Ridgeline.Core;
using Ridgeline.Scenes;
using Ridgeline.World;

namespace Ridgeline.Bench;

/// <summary>
/// The light bake of a level's still geometry as it loads, without its cache: every vertex's
/// sun, sky and lamps from the physics rays, on all cores. Level 1 has the terrain, 3 the
/// lamps, 8 the most pieces.
/// </summary>
public class LightBakeBench
{
    private PhysicsWorld _physics = null!;
    private List<MeshRenderer> _renderers = null!;
    private Vec3 _sun;
    private BakeLamp[] _lamps = [];

    [Params(1, 3, 8)]
    public int Level;

    [GlobalSetup]
    public void Setup()
    {
        var host = LevelHost.For(Level);
        host.Engine.LoadSceneNow(GamePlayScene.Name);
        host.Run(2);
        var baker = host.Engine.FindComponent<LightBaker>() ?? throw new InvalidOperationException("the level has no light bake");
        _renderers = LightBaker.StillRenderers(baker.Object.Pose.Parent!.Object);
        _sun = host.Engine.FindComponent<DirectionalLight>()!.Direction;
        _lamps = baker.lamps;
        _physics = host.Engine.Physics;
    }

    [Benchmark]
    public int Bake() => LightBake.Bake(_physics, _renderers, _sun, (1 << Kit.KitLayers.World) | (1 << Kit.KitLayers.Props), _lamps);
}
