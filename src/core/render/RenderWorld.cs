namespace Ridgeline.Core;

/// <summary>
/// The scene's drawable parts — mesh renderers, cameras and lights — in creation order, kept
/// as they are created and destroyed so drawing never searches the whole scene.
/// </summary>
public sealed class RenderWorld : EngineModule
{
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<DirectionalLight> _lights = [];
    private readonly List<RenderGroup> _groups = [];
    private readonly List<PointLight> _pointLights = [];

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>The renderers as a span, for the batcher's walk over all of them every frame.</summary>
    internal ReadOnlySpan<MeshRenderer> RendererSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_renderers);
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<DirectionalLight> Lights => _lights;
    public IReadOnlyList<RenderGroup> Groups => _groups;
    public IReadOnlyList<PointLight> PointLights => _pointLights;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? firstEnabled = null;
            foreach (var c in _cameras)
            {
                if (!c.IsActiveAndEnabled)
                    continue;
                if (c.Object.CompareTag(Camera.MainCameraTag))
                    return c;
                firstEnabled ??= c;
            }
            return firstEnabled;
        }
    }

    /// <summary>Fills <paramref name="lights"/> with up to <see cref="DirectionalLight.MaxLights"/> enabled lights; returns how many.</summary>
    public int ActiveLights(Span<DirectionalLight?> lights)
    {
        int n = 0;
        foreach (var l in _lights)
        {
            if (n >= lights.Length)
                break;
            if (l.IsActiveAndEnabled)
                lights[n++] = l;
        }
        return n;
    }

    /// <summary>Moves on when a renderer that was merged into still geometry goes away.</summary>
    internal int MergedRemovals { get; private set; }

    internal void Add(MeshRenderer r) => Insert(_renderers, r);

    internal void Remove(MeshRenderer r)
    {
        if (_renderers.Remove(r) && r.Batch.InStatic)
            MergedRemovals++;
    }
    internal void Add(RenderGroup g)
    {
        _groups.Add(g);
        Engine.HierarchyVersion++;
    }

    internal void Remove(RenderGroup g)
    {
        _groups.Remove(g);
        Engine.HierarchyVersion++;
    }

    internal void Add(Camera c) => Insert(_cameras, c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(DirectionalLight l) => Insert(_lights, l);
    internal void Remove(DirectionalLight l) => _lights.Remove(l);
    internal void Add(PointLight l) => Insert(_pointLights, l);
    internal void Remove(PointLight l) => _pointLights.Remove(l);

    // A component created on an inactive object registers when it is first activated; sorting
    // by id keeps the lists in creation order all the same.
    private static void Insert<T>(List<T> list, T item) where T : Component
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > item.Id)
            i--;
        list.Insert(i, item);
    }
}
