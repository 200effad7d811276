namespace Ridgeline.Core;

/// <summary>
/// The engine's navigation: the baked mesh of the loaded level, queries on it, and the
/// agents walking it. Agents are stepped once a frame at its start (after the clock, before
/// physics and components), so everything in the frame sees where they stand. Path searches
/// are capped per frame; requests beyond the cap wait in a queue, oldest first.
/// </summary>
public sealed class NavigationWorld : EngineModule
{
    private readonly List<NavAgent> _agents = [];
    private readonly Queue<(NavAgent Agent, int Request)> _queue = new();
    private readonly NavPath _queryPath = new();
    private NavMesh? _mesh;
    private int _bakedForScene = -1;
    private int _framesWithMesh;
    private int _searchesThisFrame;
    private int _nodesThisFrame;
    private int[] _bucketHead = [];
    private int[] _bucketNext = [];
    private int _bucketsX, _bucketsZ;
    private float _bucketSize;

    private Task<NavMesh>? _pending;
    private Action<double>? _joined;

    /// <summary>The current mesh; one still baking on another thread is waited for here.</summary>
    public NavMesh? Mesh => Current;

    /// <summary>Whether the current mesh is still being baked on another thread.</summary>
    public bool MeshPending => _pending != null;

    private NavMesh? Current
    {
        get
        {
            if (_pending is { } bake)
            {
                // Whoever asks first waits: every reader sees the same finished mesh, whenever the bake ends.
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                _pending = null;
                _mesh = bake.GetAwaiter().GetResult();
                var joined = _joined;
                _joined = null;
                joined?.Invoke(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            return _mesh;
        }
    }

    /// <summary>Path searches served in one frame at most; the rest wait for later frames.</summary>
    public int MaxPathSearchesPerFrame { get; set; } = 16;

    /// <summary>
    /// Once a frame's searches have expanded this many jump points, the rest wait too; one
    /// long way round costs as much as dozens of short ones. The first search always runs.
    /// </summary>
    public int MaxSearchNodesPerFrame { get; set; } = 3000;

    /// <summary>A destination off the mesh goes to the nearest mesh point within this distance.</summary>
    public float DestinationSearchDistance { get; set; } = 10f;

    /// <summary>An agent this close to the mesh is put on it; further away it is off the mesh.</summary>
    public float PlacementDistance { get; set; } = 1f;

    /// <summary>The fastest agents are pushed apart, in metres a second.</summary>
    public float SeparationSpeed { get; set; } = 6f;

    /// <summary>
    /// Landmark distances worked out in the background are put to use this many frames after
    /// the mesh is set, waiting for them if need be: on the same frame every run, so a headless
    /// run stays the same run however busy the machine is (they change how much work a search
    /// costs, and so which searches fit in a frame).
    /// </summary>
    public const int LandmarkFrames = 20;

    public int PendingRequests => _queue.Count;
    public int SearchesThisFrame => _searchesThisFrame;
    public int SearchNodesThisFrame => _nodesThisFrame;
    public IReadOnlyList<NavAgent> Agents => _agents;

    // ---------------------------------------------------------------- the mesh

    /// <summary>Bakes the loaded level's mesh from its static shapes and makes it current.</summary>
    public NavMesh Bake(IReadOnlyList<NavBakeShape> shapes, NavBakeSettings? settings = null)
    {
        var mesh = NavMeshBaker.Bake(shapes, settings ?? new NavBakeSettings(), Engine.Log);
        SetMesh(mesh);
        return mesh;
    }

    /// <summary>Makes a mesh current (or none); agents are put on it again and ask again for their paths.</summary>
    public void SetMesh(NavMesh? mesh)
    {
        _pending = null;
        _joined = null;
        _mesh = mesh;
        _bakedForScene = Engine.SceneLoadCount;
        _bucketSize = 0f;
        _framesWithMesh = 0;
    }

    /// <summary>
    /// Makes current a mesh still baking on another thread, as <see cref="SetMesh"/> would the
    /// finished one: the first query waits for it, and <paramref name="joined"/> is told how long
    /// it waited, on this thread.
    /// </summary>
    public void SetPending(Task<NavMesh> bake, Action<double>? joined = null)
    {
        ArgumentNullException.ThrowIfNull(bake);
        SetMesh(null);
        _pending = bake;
        _joined = joined;
    }

    protected override void SceneLoaded(string name)
    {
        if (_pending != null && _bakedForScene != Engine.SceneLoadCount)
        {
            _pending = null;
            _joined = null;
        }
        // A mesh baked for an earlier scene describes ground that is gone.
        if (_mesh != null && _bakedForScene != Engine.SceneLoadCount)
            _mesh = null;
    }

    // ---------------------------------------------------------------- queries

    /// <summary>The nearest point of the mesh within maxDistance.</summary>
    public bool SamplePosition(Vec3 point, float maxDistance, out NavHit hit)
    {
        hit = default;
        var mesh = Current;
        return mesh != null && mesh.SamplePosition(point, maxDistance, out hit);
    }

    public bool IsOnMesh(Vec3 point) => Current is { } mesh && mesh.IsOnMesh(point);

    /// <summary>
    /// A path right now, outside the per-frame cap: the start is put on the mesh within
    /// <see cref="PlacementDistance"/>, the end within <see cref="DestinationSearchDistance"/>.
    /// False with an empty path when either is off the mesh or they are not connected.
    /// </summary>
    public bool CalculatePath(Vec3 from, Vec3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        var mesh = Current;
        if (mesh == null
            || !mesh.SamplePosition(from, PlacementDistance, out var start)
            || !mesh.SamplePosition(to, DestinationSearchDistance, out var end)
            || start.Region != end.Region)
            return false;
        return mesh.FindPath(start.Position, end.Position, path);
    }

    /// <summary>Path length between two points, or +infinity when there is no path.</summary>
    public float PathDistance(Vec3 from, Vec3 to) => CalculatePath(from, to, _queryPath) ? _queryPath.Length : float.PositiveInfinity;

    /// <summary>True when an edge of the mesh stops a straight walk from one point to the other.</summary>
    public bool Raycast(Vec3 from, Vec3 to, out NavHit hit)
    {
        var mesh = Current;
        if (mesh == null)
        {
            hit = new NavHit { Hit = true, Position = from };
            return true;
        }
        if (mesh.SamplePosition(from, PlacementDistance, out var start))
            from = start.Position;
        return mesh.Raycast(from, to, out hit);
    }

    // ---------------------------------------------------------------- agents and their requests

    internal void Register(NavAgent agent)
    {
        if (agent.WorldIndex >= 0)
            return;
        agent.WorldIndex = _agents.Count;
        _agents.Add(agent);
    }

    internal void Unregister(NavAgent agent)
    {
        int i = agent.WorldIndex;
        if (i < 0)
            return;
        int last = _agents.Count - 1;
        _agents[i] = _agents[last];
        _agents[i].WorldIndex = i;
        _agents.RemoveAt(last);
        agent.WorldIndex = -1;
    }

    /// <summary>Takes one search from this frame's allowance, if any is left.</summary>
    internal bool TryTakeSearch()
    {
        if (!AllowanceLeft())
            return false;
        _searchesThisFrame++;
        return true;
    }

    private bool AllowanceLeft() =>
        _searchesThisFrame == 0
        || (_searchesThisFrame < MaxPathSearchesPerFrame && _nodesThisFrame < MaxSearchNodesPerFrame);

    /// <summary>What a served search cost, counted against the frame's allowance.</summary>
    internal void Charge(int expanded) => _nodesThisFrame += expanded;

    internal void Enqueue(NavAgent agent, int request) => _queue.Enqueue((agent, request));

    protected override void BeginFrame()
    {
        _searchesThisFrame = 0;
        _nodesThisFrame = 0;
        // A bake still running is waited for only once something needs it (the light bakes meanwhile);
        // its frames are counted as the finished mesh's would be, so landmarks come on the same frame.
        if (_pending != null && _agents.Count == 0 && _queue.Count == 0 && _framesWithMesh + 1 < LandmarkFrames)
        {
            _framesWithMesh++;
            return;
        }
        var mesh = Current;
        if (mesh is { LandmarksPending: true } && ++_framesWithMesh >= LandmarkFrames)
            mesh.UseLandmarks();
        while (_queue.Count > 0 && AllowanceLeft())
        {
            var (agent, request) = _queue.Dequeue();
            if (agent.ServeQueued(mesh, request))
                _searchesThisFrame++;
        }
        float dt = Engine.Time.DeltaTime;
        if (dt > 0f && mesh != null && _agents.Count > 0)
            StepAgents(mesh, dt);
    }

    private void StepAgents(NavMesh mesh, float dt)
    {
        var agents = _agents;
        int n = agents.Count;
        float maxRadius = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            a.Follow(mesh, dt);
            if (a.Placed && a.radius > maxRadius)
                maxRadius = a.radius;
        }
        if (maxRadius > 0f && n > 1)
            Separate(mesh, dt, maxRadius);
        for (int i = 0; i < n; i++)
            agents[i].Commit(mesh, dt);
    }

    // ---------------------------------------------------------------- keeping agents apart

    private void Separate(NavMesh mesh, float dt, float maxRadius)
    {
        var agents = _agents;
        int n = agents.Count;
        float size = MathF.Max(2f * maxRadius, 2f);
        if (size != _bucketSize)
        {
            _bucketSize = size;
            _bucketsX = Math.Max(1, (int)MathF.Ceiling(mesh.Width * mesh.CellSize / size));
            _bucketsZ = Math.Max(1, (int)MathF.Ceiling(mesh.Depth * mesh.CellSize / size));
            if (_bucketHead.Length < _bucketsX * _bucketsZ)
                _bucketHead = new int[_bucketsX * _bucketsZ];
        }
        if (_bucketNext.Length < n)
            _bucketNext = new int[Math.Max(n, _bucketNext.Length * 2)];
        Array.Fill(_bucketHead, -1, 0, _bucketsX * _bucketsZ);
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            if (!a.Placed)
                continue;
            int b = Bucket(mesh, a.Proposed, out _, out _);
            _bucketNext[i] = _bucketHead[b];
            _bucketHead[b] = i;
        }

        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            if (!a.Placed)
                continue;
            Bucket(mesh, a.Proposed, out int bx, out int bz);
            for (int oz = -1; oz <= 1; oz++)
            {
                int z = bz + oz;
                if ((uint)z >= (uint)_bucketsZ)
                    continue;
                for (int ox = -1; ox <= 1; ox++)
                {
                    int x = bx + ox;
                    if ((uint)x >= (uint)_bucketsX)
                        continue;
                    for (int j = _bucketHead[z * _bucketsX + x]; j >= 0; j = _bucketNext[j])
                    {
                        if (j <= i)
                            continue;
                        PushApart(a, agents[j], i, j);
                    }
                }
            }
        }

        float limit = SeparationSpeed * dt;
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            float m = a.Push.Magnitude;
            if (m > limit)
                a.Push *= limit / m;
        }
    }

    private static void PushApart(NavAgent a, NavAgent b, int i, int j)
    {
        float reach = a.radius + b.radius;
        float dx = a.Proposed.X - b.Proposed.X, dz = a.Proposed.Z - b.Proposed.Z;
        float d2 = dx * dx + dz * dz;
        if (d2 >= reach * reach)
            return;
        float d = MathF.Sqrt(d2);
        if (d < 1e-4f)
        {
            // Standing on the same spot: part along a direction fixed by the pair, not by chance.
            float angle = (i * 0.618034f + j * 0.381966f) * MathF.Tau;
            dx = MathF.Cos(angle);
            dz = MathF.Sin(angle);
            d = 1f;
        }
        float overlap = reach - MathF.Min(d, reach);
        float nx = dx / d * overlap, nz = dz / d * overlap;
        // Someone walking a path goes on; someone standing steps aside.
        float wa = a.Walking == b.Walking ? 0.5f : a.Walking ? 0f : 1f;
        float wb = 1f - wa;
        a.Push += new Vec3(nx * wa, 0f, nz * wa);
        b.Push -= new Vec3(nx * wb, 0f, nz * wb);
    }

    private int Bucket(NavMesh mesh, Vec3 p, out int bx, out int bz)
    {
        bx = Math.Clamp((int)((p.X - mesh.OriginX) / _bucketSize), 0, _bucketsX - 1);
        bz = Math.Clamp((int)((p.Z - mesh.OriginZ) / _bucketSize), 0, _bucketsZ - 1);
        return bz * _bucketsX + bx;
    }
}
