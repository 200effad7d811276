using Ridgeline.Core;

namespace Ridgeline.Bench;

/// <summary>Sends its agent to the next point of a shared list each time it arrives, as a patrol would.</summary>
internal sealed class NavBenchWanderer : Component
{
    public Vec3[] points = [];
    public int next;
    private NavAgent? _agent;

    protected override void OnStart() => _agent = GetComponent<NavAgent>();

    protected override void OnUpdate()
    {
        if (_agent == null || _agent.HasPath || _agent.PathPending || points.Length == 0)
            return;
        next = (next + 7) % points.Length;
        _agent.SetDestination(points[next]);
    }
}
