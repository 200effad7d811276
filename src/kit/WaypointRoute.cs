using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>An ordered list of waypoint poses that soldiers walk back and forth; drawn in the debug view.</summary>
public sealed class WaypointRoute : Component, IDebugDrawHook
{
    public List<Pose> waypoints = [];
    public Color debugColor = new(1f, 0.6f, 0.1f);

    public int Count => waypoints.Count;

    public Pose? this[int index] => (uint)index < (uint)waypoints.Count ? waypoints[index] : null;

    /// <summary>The index of a waypoint in the route, or -1.</summary>
    public int IndexOf(Pose? waypoint) => waypoint == null ? -1 : waypoints.IndexOf(waypoint);

    /// <summary>Adds a waypoint object under the route at a world position.</summary>
    public Pose Add(Vec3 position)
    {
        var wp = Engine.CreateObject($"Waypoint {waypoints.Count + 1}", Pose);
        wp.Pose.Position = position;
        waypoints.Add(wp.Pose);
        return wp.Pose;
    }

    public void OnDebugDraw(DebugDraw draw)
    {
        for (int i = 0; i < waypoints.Count; i++)
        {
            var p = waypoints[i];
            if (p == null || p.Object.IsDestroyed)
                continue;
            draw.WireSphere(p.Position, i == 0 ? 0.45f : 0.3f, debugColor);
            if (i + 1 < waypoints.Count && waypoints[i + 1] is { } next && !next.Object.IsDestroyed)
                draw.Line(p.Position, next.Position, debugColor);
        }
    }
}
