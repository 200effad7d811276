using BenchmarkDotNet.Attributes;
using Ridgeline.Levels;
using Ridgeline.Scenes;
using Ridgeline.World;

namespace Ridgeline.Bench;

/// <summary>
/// What the world adds to a level's load, on the training camp (the most scatter, on its
/// terrain): planning every scatter rule clear of what the level places, and painting the map
/// picture from the ground and the shapes. Both run once a load, inside its 400 ms.
/// </summary>
[MemoryDiagnoser]
public class WorldBuildBench
{
    private LevelData _level = null!;
    private List<KeepOut> _keepOuts = null!;
    private List<MapShape> _shapes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _level = LevelFiles.Load(1);
        _keepOuts = LayoutScatter.KeepOuts(_level);
        _shapes = [];
        foreach (var rule in _level.scatter)
        {
            foreach (var item in ScatterPlanner.Plan(rule, _level.Ground, _keepOuts))
                _shapes.Add(new MapShape(MapShapeKind.Tree, new Ridgeline.Core.Vec2(item.Position.X, item.Position.Z), new Ridgeline.Core.Vec2(3.5f, 3.5f), 0f, MapPicture.TreeColor));
        }
    }

    [Benchmark]
    public int PlanScatter()
    {
        int n = 0;
        foreach (var rule in _level.scatter)
            n += ScatterPlanner.Plan(rule, _level.Ground, _keepOuts).Count;
        return n;
    }

    [Benchmark]
    public int PaintMapPicture() => MapPicture.Paint(_level.Ground, _shapes).Width;
}
