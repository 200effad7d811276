namespace Ridgeline.Core;

/// <summary>
/// Bakes a level's navigation mesh from its static colliders: the ones switched on that are not
/// triggers and do not move (no rigid body, character mover or navigation agent on them or above
/// them). A layout can be baked while still inactive, so a scene can bake the level it is
/// about to activate before the agents in it wake and look for the mesh.
/// </summary>
public static class LevelNavMesh
{
    /// <summary>Bakes every root object's static colliders, active or not.</summary>
    public static NavMesh BakeAll(Engine engine, NavBakeSettings? settings = null)
    {
        var colliders = new List<Collider>();
        foreach (var o in engine.Objects)
        {
            if (o.Pose.Parent == null && !o.IsStored && !o.IsDestroyed)
                o.GetComponentsInChildren(colliders, includeInactive: true);
        }
        return Bake(engine, colliders, engine.SceneName, settings);
    }

    public static NavMesh Bake(Engine engine, SceneObject root, NavBakeSettings? settings = null)
    {
        var colliders = new List<Collider>();
        root.GetComponentsInChildren(colliders, includeInactive: true);
        return Bake(engine, colliders, root.Name, settings);
    }

    /// <summary>
    /// Starts the bake of the layout's static colliders on another thread and makes it the
    /// engine's mesh at once: the first query waits for it. The colliders are read here, so
    /// what is built after the call does not change the bake. Its log lines and stage times
    /// reach the engine's log on this thread, when the mesh is first needed.
    /// </summary>
    public static (Task<NavMesh> Bake, int Shapes) BakeAside(Engine engine, SceneObject root, NavBakeSettings? settings = null)
    {
        var shapes = ShapesOf(root);
        string what = root.Name;
        string? folder = engine.CacheFolder;
        // The log is not for other threads: the bake's lines wait in memory until the join.
        var lines = new MemoryLogSink();
        var log = new DebugLog(lines);
        double took = 0;
        bool kept = false;
        var bake = Task.Run(() =>
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            var mesh = Make(folder, shapes, what, settings, log, out kept);
            took = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            return mesh;
        });
        var stages = engine.LoadStages;
        engine.Navigation.SetPending(bake, waited =>
        {
            foreach (string line in lines.Lines)
                engine.Log.Write(line);
            stages.AddAside(kept ? "navigation (cached)" : "navigation", took);
            stages.Add("waiting for navigation", waited);
            engine.Log.Write($"Navigation mesh of '{what}' {(kept ? "taken from the cache" : "baked")} from {shapes.Count} colliders in {took:0} ms, alongside the load");
        });
        return (bake, shapes.Count);
    }

    /// <summary>What a bake of the layout would read now: its static colliders as shapes.</summary>
    public static List<NavBakeShape> ShapesOf(SceneObject root)
    {
        var colliders = new List<Collider>();
        root.GetComponentsInChildren(colliders, includeInactive: true);
        return Shapes(colliders);
    }

    private static NavMesh Bake(Engine engine, List<Collider> colliders, string what, NavBakeSettings? settings)
    {
        var shapes = Shapes(colliders);
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var mesh = Make(engine.CacheFolder, shapes, what, settings, engine.Log, out bool kept);
        engine.Navigation.SetMesh(mesh);
        engine.LoadStages.Add(kept ? "navigation (cached)" : "navigation", System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        engine.Log.Write($"Navigation mesh of '{what}' {(kept ? "taken from the cache" : "baked")} from {shapes.Count} colliders in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
        return mesh;
    }

    private static List<NavBakeShape> Shapes(List<Collider> colliders)
    {
        var shapes = new List<NavBakeShape>(colliders.Count);
        foreach (var c in colliders)
        {
            // A collider switched off (a see-through prop, a roof's overhang) stops nothing.
            if (!c.Enabled || c.isTrigger || c is CharacterMover || c.GetComponentInParent<RigidBody>() != null
                || c.GetComponentInParent<CharacterMover>() != null || c.GetComponentInParent<NavAgent>() != null)
                continue;
            shapes.Add(c is HeightFieldCollider ground && c.Shape.Field is { } field
                ? NavBakeShape.Ground(field, ground.navigationHalfSize)
                : ToBakeShape(c.Shape));
        }
        return shapes;
    }

    // Touches nothing of the engine's, so it may run on any thread.
    private static NavMesh Make(string? cacheFolder, List<NavBakeShape> shapes, string what, NavBakeSettings? settings, DebugLog log, out bool kept)
    {
        // A level is played straight after its bake: its landmarks can wait for the first frames.
        var s = settings ?? new NavBakeSettings { LandmarksInBackground = true };
        if (cacheFolder is string folder)
        {
            var cache = new NavMeshCache(Path.Combine(folder, "level-cache"), log);
            var mesh = cache.Make(what, shapes, s);
            kept = cache.LastFromCache;
            return mesh;
        }
        kept = false;
        return NavMeshBaker.Bake(shapes, s, log);
    }

    internal static NavBakeShape ToBakeShape(ColliderShape c)
    {
        switch (c.Kind)
        {
            case ShapeKind.Box:
                return NavBakeShape.Box(c.Center, c.HalfExtents, c.Rotation);
            case ShapeKind.Sphere:
                return NavBakeShape.Sphere(c.Center, c.Radius);
            case ShapeKind.HeightField:
                return NavBakeShape.Ground(c.Field!);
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
