/*
 * Draws debug lines from the current mesh and agents in Engine.Navigation, read afresh on each
 * call to OnDebugDraw. It scans a square of cells around the camera for the outline, then follows
 * each active agent's corners; with no mesh it draws neither.
 */
namespace Ridgeline.Core;

/// <summary>
/// In the debug view (F3): the outline of the walkable area around the main camera, and
/// every agent's path with its next corner.
/// </summary>
public sealed class NavMeshDebugView : Component, IDebugDrawHook
{
    /// <summary>
    /// In metres, and half the side of a square, not a circle: 30 at 0.5 m cells scans up to 120 x
    /// 120 cells.
    /// </summary>
    public float radius = 30f;
    public Color edgeColor = new(0.2f, 0.9f, 1f);
    public Color pathColor = new(1f, 0.85f, 0.2f);

    public void OnDebugDraw(DebugDraw draw)
    {
        var nav = Engine.Navigation;
        var mesh = nav.Mesh;
        if (mesh == null)
            return;
        // Without a main camera the view centres on this component's own position.
        Vec3 centre = Camera.Main(Engine)?.Pose.Position ?? Pose.Position;
        float cs = mesh.CellSize;
        int span = (int)MathF.Ceiling(radius / cs);
        int cx = (int)MathF.Floor((centre.X - mesh.OriginX) / cs);
        int cz = (int)MathF.Floor((centre.Z - mesh.OriginZ) / cs);
        // The limits are cut to the grid, so a camera far outside it leaves the loops empty.
        for (int z = Math.Max(0, cz - span); z < Math.Min(mesh.Depth, cz + span); z++)
        {
            for (int x = Math.Max(0, cx - span); x < Math.Min(mesh.Width, cx + span); x++)
            {
                if (!mesh.IsWalkableCell(x, z))
                    continue;
                // Lifted 5 cm to keep the lines off the floor. One height serves the whole cell,
                // so the outline of a slope looks stepped.
                float y = mesh.CellCentre(z * mesh.Width + x).Y + 0.05f;
                float x0 = mesh.OriginX + x * cs, z0 = mesh.OriginZ + z * cs;
                // Only the border between walkable and blocked cells: the outline, not the grid.
                if (!mesh.IsWalkableCell(x - 1, z))
                    draw.Line(new Vec3(x0, y, z0), new Vec3(x0, y, z0 + cs), edgeColor);
                if (!mesh.IsWalkableCell(x + 1, z))
                    draw.Line(new Vec3(x0 + cs, y, z0), new Vec3(x0 + cs, y, z0 + cs), edgeColor);
                if (!mesh.IsWalkableCell(x, z - 1))
                    draw.Line(new Vec3(x0, y, z0), new Vec3(x0 + cs, y, z0), edgeColor);
                if (!mesh.IsWalkableCell(x, z + 1))
                    draw.Line(new Vec3(x0, y, z0 + cs), new Vec3(x0 + cs, y, z0 + cs), edgeColor);
            }
        }
        foreach (var agent in nav.Agents)
        {
            if (!agent.IsActiveAndEnabled)
                continue;
            var corners = agent.PathCorners;
            // The first line joins the agent to corner 0, the later ones join corner to corner.
            // With no corners just the sphere is drawn.
            Vec3 from = agent.Pose.Position;
            for (int i = 0; i < corners.Length; i++)
            {
                draw.Line(from + Vec3.Up * 0.1f, corners[i] + Vec3.Up * 0.1f, pathColor);
                from = corners[i];
            }
            draw.WireSphere(agent.SteeringTarget + Vec3.Up * 0.1f, 0.2f, pathColor);
        }
    }
}
