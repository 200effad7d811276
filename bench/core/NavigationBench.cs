using BenchmarkDotNet.Attributes;
using Ridgeline.Core;

namespace Ridgeline.Bench;

/// <summary>
/// Navigation on a 200 x 200 m level with scattered obstacles: path queries between 200
/// random reachable pairs, a goal no path reaches, a frame of 500 agents walking paths,
/// and the bake itself. The per-pair median and 99th percentile come from the
/// nav-percentiles command (see <see cref="NavigationPercentiles"/>).
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private const int Pairs = 200;
    private const int Crowd = 500;
    private List<NavBakeShape> _shapes = null!;
    private NavigationWorld _world = null!;
    private Vec3[] _from = null!;
    private Vec3[] _to = null!;
    private readonly NavPath _path = new();
    private Engine _crowd = null!;

    [GlobalSetup]
    public void Setup()
    {
        _shapes = NavBenchLevel.Shapes();
        _world = new Engine().Navigation;
        var mesh = _world.Bake(_shapes);
        _from = [.. NavBenchLevel.Points(mesh, Pairs, 11)];
        _to = [.. NavBenchLevel.Points(mesh, Pairs, 12)];
        for (int i = 0; i < Pairs; i++)
        {
            if (!_world.CalculatePath(_from[i], _to[i], _path))
                throw new InvalidOperationException($"pair {i} has no path");
        }
        if (_world.CalculatePath(_from[0], NavBenchLevel.InsideYard, _path))
            throw new InvalidOperationException("the yard is reachable");

        _crowd = new Engine();
        var crowdMesh = _crowd.Navigation.Bake(_shapes);
        var starts = NavBenchLevel.Points(crowdMesh, Crowd, 21);
        var goals = NavBenchLevel.Points(crowdMesh, 2048, 22).ToArray();
        for (int i = 0; i < Crowd; i++)
        {
            var obj = _crowd.CreateObject("soldier");
            obj.Pose.Position = starts[i];
            var agent = obj.AddComponent<NavAgent>();
            agent.speed = 3.5f + (i % 5) * 0.5f;
            agent.acceleration = 60f;
            var wanderer = obj.AddComponent<NavBenchWanderer>();
            wanderer.points = goals;
            wanderer.next = i * 3;
        }
        // Everyone asks for a path in the first frames; measure the walking that follows.
        for (int f = 0; f < 120; f++)
            _crowd.Step(1f / 60f);
    }

    /// <summary>One path query (start and end put on the mesh, search, string pulling), averaged over the 200 pairs.</summary>
    [Benchmark(OperationsPerInvoke = Pairs)]
    public int PathQuery()
    {
        int corners = 0;
        for (int i = 0; i < Pairs; i++)
        {
            _world.CalculatePath(_from[i], _to[i], _path);
            corners += _path.Count;
        }
        return corners;
    }

    [Benchmark]
    public bool UnreachableGoal() => _world.CalculatePath(_from[0], NavBenchLevel.InsideYard, _path);

    /// <summary>A whole engine frame with 500 agents walking, re-targeting as they arrive.</summary>
    [Benchmark]
    public void Frame500Agents() => _crowd.Step(1f / 60f);

    [Benchmark]
    public NavMesh Bake200m() => NavMeshBaker.Bake(_shapes, new NavBakeSettings(), null);
}
