namespace Ridgeline.Core;

/// <summary>
/// Bakes the navigation mesh from the physics module's static colliders when its object
/// first runs. Put it after the component that activates the level's layout, so the bake
/// sees that layout and the agents inside it start on a mesh.
/// </summary>
public sealed class LevelNavMesh : Component
{
    public float cellSize = 0.25f;
    public float agentRadius = 0.4f;
    public float agentHeight = 1.8f;
    public float maxStepHeight = 0.4f;
    public float maxSlope = 45f;

    public NavMesh? Baked { get; private set; }

    protected override void OnStart() => Baked = Bake(Engine, new NavBakeSettings
    {
        CellSize = cellSize,
        AgentRadius = agentRadius,
        AgentHeight = agentHeight,
        MaxStepHeight = maxStepHeight,
        MaxSlope = maxSlope,
    });

    public static NavMesh Bake(Engine engine, NavBakeSettings settings)
    {
        var colliders = new List<ColliderShape>();
        engine.Physics.GetStaticColliders(colliders);
        var shapes = new List<NavBakeShape>(colliders.Count);
        foreach (var c in colliders)
            shapes.Add(ToBakeShape(c));
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var mesh = engine.Navigation.Bake(shapes, settings);
        engine.Log.Write($"Navigation mesh baked from {shapes.Count} colliders in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
        return mesh;
    }

    internal static NavBakeShape ToBakeShape(ColliderShape c)
    {
        switch (c.Kind)
        {
            case ShapeKind.Box:
                return NavBakeShape.Box(c.Center, c.HalfExtents, c.Rotation);
            case ShapeKind.Sphere:
                return NavBakeShape.Sphere(c.Center, c.Radius);
            default:
                {
                    Vec3 axis = c.PointB - c.PointA;
                    // Upright capsules bake as they are; a lying one takes up its bounding box.
                    if (axis.SqrMagnitude < 1e-8f || Vec3.Angle(axis, Vec3.Up) < 5f || Vec3.Angle(axis, Vec3.Down) < 5f)
                        return NavBakeShape.Capsule(c.Center, c.Radius, c.Height);
                    var b = c.Bounds;
                    return NavBakeShape.Box((b.Min + b.Max) * 0.5f, (b.Max - b.Min) * 0.5f, walkable: false);
                }
        }
    }
}
