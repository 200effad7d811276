/*
 * Steers the NavAgent on its own object, turning at each end, and sets the animation state from
 * the agent's speed.
 */
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Scenes;

/// <summary>Walks its agent back and forth between two points, for looking at paths in the debug view.</summary>
public sealed class PatrolDemo : Component
{
    public Vec3 pointA;
    public Vec3 pointB;
    private bool _toB = true;
    private NavAgent? _agent;
    private AnimStateMachine? _anim;

    protected override void OnStart()
    {
        _agent = GetComponent<NavAgent>();
        _anim = GetComponent<AnimStateMachine>();
        _agent?.SetDestination(pointB);
    }

    protected override void OnUpdate()
    {
        if (_agent == null || _agent.PathPending || !_agent.HasPath && !_agent.IsOnNavMesh)
            return;
        // The speed is compared squared, so 0.04 means 0.2 m/s.
        _anim?.SetInteger(SoldierAnimController.AnimStateParameter, _agent.Velocity.SqrMagnitude > 0.04f ? 1 : 0);
        // A missing path also turns it round, so a point it cannot reach does not strand it.
        if (_agent.RemainingDistance < 0.3f || !_agent.HasPath)
        {
            _toB = !_toB;
            _agent.SetDestination(_toB ? pointB : pointA);
        }
    }
}
