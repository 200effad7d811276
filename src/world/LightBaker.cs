using System.Diagnostics;
using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// Bakes the level's light into its still geometry as the level starts: the sun's shadow, the
/// sky each vertex sees and the lamps, from the physics world's rays, on every core. Moving
/// things then sample the same light where they stand. A cache of an earlier bake of the same
/// level file is used only when it matches this geometry exactly.
/// </summary>
public sealed class LightBaker : Component
{
    /// <summary>Colliders on these layers cast shadows and hide the sky; characters never do.</summary>
    public int layerMask = LayerMask.DefaultRaycastLayers;

    public BakeLamp[] lamps = [];

    /// <summary>The spacing, in metres, that wide flat pieces are cut to before baking where there are lamps (twice it by day).</summary>
    public const float GroundCell = 2f;
    public Color lampColor = new(1f, 0.7f, 0.36f);

    /// <summary>The level file's text, which keys the cache; null bakes without one.</summary>
    public string? levelText;

    /// <summary>Where cached bakes are kept; null keeps none.</summary>
    public string? cacheFolder;

    /// <summary>The level file's name, which its cache files record, so that its stale ones can be told and removed.</summary>
    public string levelName = "";

    /// <summary>How many vertices the last bake lit, and whether they came from the cache.</summary>
    public int Baked { get; private set; }
    public bool FromCache { get; private set; }

    private bool _done;

    /// <summary>Whether the bake has run (or was switched off), so it will not run again.</summary>
    public bool Done => _done;

    protected override void OnStart() => Bake();

    /// <summary>
    /// Bakes now, once: by default as the level starts, or earlier when whoever builds the level
    /// knows everything still is in place and registered (see <see cref="BakeWhenEnabled"/>).
    /// </summary>
    public void Bake()
    {
        if (_done)
            return;
        _done = true;
        // For measuring what the light costs: the level as it was drawn before any of it.
        if (Environment.GetEnvironmentVariable("RIDGELINE_LIGHT_OFF") is string off && (off.Contains("bake", StringComparison.Ordinal) || off.Contains("all", StringComparison.Ordinal)))
            return;
        var settings = Engine.RenderSettings;
        settings.BakedLight = true;
        settings.LightLayers = layerMask;
        settings.Lamps = lamps;
        settings.LampColor = lampColor;
        long t0 = Stopwatch.GetTimestamp();
        var renderers = StillRenderers(Object.Pose.Parent?.Object ?? Object);
        // Wide flat pieces (the ground, streets) get vertices every couple of metres for shadows and lamp pools to land on.
        // Finer at night, where lamp pools are a few metres across; each cell is two more triangles to draw.
        float cell = lamps.Length > 0 ? GroundCell : GroundCell * 2f;
        foreach (var r in renderers)
            LightBake.Refine(r, cell, 100);
        var sun = Engine.FindComponent<DirectionalLight>();
        Vec3 travel = sun != null && sun.IsActiveAndEnabled ? sun.Direction : Vec3.Zero;
        var cache = cacheFolder != null && levelText != null ? new LightBakeCache(cacheFolder, Engine.Log, levelName) : null;
        string key = cache != null ? LightBakeCache.KeyOf(levelText!, travel, lamps) : "";
        if (cache != null && cache.TryLoad(key, renderers))
        {
            FromCache = true;
            Baked = 0;
            foreach (var r in renderers)
                Baked += r.bakedLight!.Length;
        }
        else
        {
            Baked = LightBake.Bake(Engine.Physics, renderers, travel, layerMask, lamps, MovingColliders(Object.Pose.Parent?.Object ?? Object));
            cache?.Save(key, renderers);
        }
        // Once this bake is kept, the level's others are of no use.
        if (cache != null && levelName.Length > 0)
            cache.Prune(key);
        Engine.LoadStages.Add(FromCache ? "light (cached)" : "light", Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        Engine.Log.Write($"Light baked into {Baked} vertices of {renderers.Count} renderers in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0} ms{(FromCache ? " (from the cache)" : "")}");
    }

    /// <summary>The still renderers under <paramref name="root"/>, in the scene's order, outside render groups.</summary>
    public static List<MeshRenderer> StillRenderers(SceneObject root)
    {
        var list = new List<MeshRenderer>();
        Walk(root.Pose, list);
        return list;
    }

    /// <summary>
    /// The colliders of what moves under <paramref name="root"/> (vehicles: each thing just below
    /// the root that draws any part of itself as moving). The bake looks through them: their
    /// shadows go with them, and a parked jeep's baked one lay under its own as a dark smear.
    /// </summary>
    public static HashSet<Collider> MovingColliders(SceneObject root)
    {
        var set = new HashSet<Collider>();
        var renderers = new List<MeshRenderer>();
        var colliders = new List<Collider>();
        for (int i = 0; i < root.Pose.ChildCount; i++)
        {
            var top = root.Pose.GetChild(i).Object;
            renderers.Clear();
            top.GetComponentsInChildren(renderers);
            if (!renderers.Exists(r => !r.isStatic))
                continue;
            colliders.Clear();
            top.GetComponentsInChildren(colliders);
            set.UnionWith(colliders);
        }
        return set;
    }

    private static void Walk(Pose p, List<MeshRenderer> list)
    {
        if (p.Object.GetComponent<RenderGroup>() != null)
            return;
        var found = new List<MeshRenderer>();
        p.Object.GetComponents(found);
        foreach (var r in found)
        {
            if (r.isStatic)
                list.Add(r);
        }
        for (int i = 0; i < p.ChildCount; i++)
            Walk(p.GetChild(i), list);
    }
}

/// <summary>
/// Bakes a level's light as soon as it is switched on, before the people in it wake: placed
/// after every still piece, so their colliders are in the physics world by then. The soldiers
/// waking next wait for the navigation mesh, which bakes on other cores meanwhile.
/// </summary>
public sealed class BakeWhenEnabled : Component
{
    public LightBaker? baker;

    /// <summary>What must be in place first that would otherwise be set as the level starts (the sun's way).</summary>
    public Action? first;

    protected override void OnEnable()
    {
        // Once only: switched on again later, the level keeps its light and its sun as they are.
        if (baker == null || baker.Done)
            return;
        first?.Invoke();
        baker.Bake();
    }
}
