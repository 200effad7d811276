namespace Ridgeline.Core;

/// <summary>
/// The engine's physics: colliders on 32 layers kept in two bounding-volume trees (one for
/// static geometry, rebuilt once a level has loaded, one for what moves), queries against
/// layer masks, rigid bodies stepped in the fixed physics step, trigger contacts, and the
/// collision filters (layer pairs and single collider pairs).
/// Colliders re-read their object's pose only when that pose moved.
/// </summary>
public sealed partial class PhysicsWorld : EngineModule
{
    private const float DynamicMargin = 0.1f;

    private ColliderShape[] _shapes = new ColliderShape[64];
    private Collider?[] _colliders = new Collider?[64];
    private int _slotCount;
    private readonly Stack<int> _freeSlots = new();
    private readonly AabbTree _static = new();
    private readonly AabbTree _dynamic = new();
    private readonly List<PoseLink> _moved = [];
    private readonly List<int> _candidates = [];
    private readonly List<Collider> _scratchColliders = [];
    private readonly HashSet<(long, long)> _ignored = [];
    private readonly uint[] _layerCollides = new uint[32];
    private readonly List<Collider> _moving = [];
    private int _scanCursor;

    /// <summary>Static colliders whose settings each step looks at; all of them are seen every count / this steps.</summary>
    internal const int StaticSettingsPerStep = 128;
    private int _colliderCount;

    public PhysicsWorld()
    {
        Array.Fill(_layerCollides, uint.MaxValue);
    }

    /// <summary>World gravity in metres per second squared.</summary>
    public Vec3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Velocity passes over the contacts per step; more is stiffer stacking, at a cost.</summary>
    public int SolverIterations { get; set; } = 10;

    /// <summary>How long a body stays nearly still before it sleeps.</summary>
    public float SleepDelay { get; set; } = 0.5f;

    public int ColliderCount => _colliderCount;
    public int StaticColliderCount => _static.LeafCount;
    public int BodyCount => _bodies.Count;

    internal bool WritingPoses { get; private set; }

    internal ref readonly ColliderShape ShapeAt(int slot) => ref _shapes[slot];

    internal Collider ColliderAt(int slot) => _colliders[slot]!;

    // ---------------------------------------------------------------- filters

    /// <summary>Switches collisions between two colliders off (or back on): bodies, movers and triggers, not queries.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b)
            return;
        var key = PairKey(a, b);
        if (ignore)
        {
            if (_ignored.Add(key))
            {
                (a.IgnoredWith ??= []).Add(b);
                (b.IgnoredWith ??= []).Add(a);
            }
        }
        else if (_ignored.Remove(key))
        {
            a.IgnoredWith?.Remove(b);
            b.IgnoredWith?.Remove(a);
        }
        WakeBodyOf(a);
        WakeBodyOf(b);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => IsIgnored(a, b);

    /// <summary>Switches collisions between two layers off (or back on) for bodies, movers and triggers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31)
            throw new ArgumentOutOfRangeException(nameof(layerA), "Layers are 0 to 31.");
        if (ignore)
        {
            _layerCollides[layerA] &= ~(1u << layerB);
            _layerCollides[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerCollides[layerA] |= 1u << layerB;
            _layerCollides[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (_layerCollides[layerA] & (1u << layerB)) == 0;

    internal uint LayersCollidingWith(int layer) => _layerCollides[layer];

    internal bool IsIgnored(Collider a, Collider b) =>
        a.IgnoredWith != null && b.IgnoredWith != null && _ignored.Contains(PairKey(a, b));

    internal static (long, long) PairKey(Collider a, Collider b) => a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);

    internal void ForgetIgnored(Collider c)
    {
        if (c.IgnoredWith == null)
            return;
        foreach (var other in c.IgnoredWith)
        {
            _ignored.Remove(PairKey(c, other));
            other.IgnoredWith?.Remove(c);
        }
        c.IgnoredWith = null;
    }

    // ---------------------------------------------------------------- colliders

    internal void AddCollider(Collider c)
    {
        if (c.Slot >= 0)
            return;
        int slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _slotCount++;
        if (slot >= _colliders.Length)
        {
            Array.Resize(ref _colliders, _colliders.Length * 2);
            Array.Resize(ref _shapes, _shapes.Length * 2);
        }
        _colliders[slot] = c;
        c.Slot = slot;
        c.World = this;
        c.RegisteredStep = _stepIndex;
        _colliderCount++;
        c.Link = LinkFor(c.Pose);
        c.Link.Colliders.Add(c);
        c.Owner = FindOwner(c);
        if (c.Owner is RigidBody rb)
        {
            rb.Colliders.Add(c);
            rb.MassDirty = true;
        }
        _shapes[slot] = c.BuildShape();
        InsertProxy(c);
        if (c.isTrigger)
            _triggers.Add(c);
        // Settings the caller sets right after adding the component are read at the next sync.
        Queue(c.Link);
        if (c.Owner == null)
            WakeBodiesTouching(_shapes[slot].Bounds);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Slot < 0 || c.World != this)
            return;
        int slot = c.Slot;
        Aabb bounds = _shapes[slot].Bounds;
        RemoveProxy(c);
        if (c.BuiltTrigger)
            _triggers.Remove(c);
        if (c.Owner is RigidBody rb)
        {
            rb.Colliders.Remove(c);
            rb.MassDirty = true;
        }
        bool wasStatic = c.Owner == null;
        c.Owner = null;
        if (c.Link != null)
        {
            // The link stays on its pose even when empty: objects pooled by switching them off
            // and on would otherwise make a new one at every enable.
            c.Link.Colliders.Remove(c);
            c.Link = null;
        }
        _colliders[slot] = null;
        _shapes[slot] = default;
        _freeSlots.Push(slot);
        c.Slot = -1;
        _colliderCount--;
        if (wasStatic)
            WakeBodiesTouching(bounds);
    }

    private void InsertProxy(Collider c)
    {
        ref readonly ColliderShape s = ref _shapes[c.Slot];
        uint layers = 1u << s.layer;
        int kinds = c.BuiltTrigger ? 2 : 1;
        if (c.Owner == null)
        {
            c.Proxy = _static.Add(s.bounds, c.Slot, layers, kinds);
            c.InStaticTree = true;
        }
        else
        {
            c.Proxy = _dynamic.Add(s.bounds.Expanded(DynamicMargin), c.Slot, layers, kinds);
            c.InStaticTree = false;
            JoinMoving(c);
        }
    }

    private void RemoveProxy(Collider c)
    {
        if (c.Proxy < 0)
            return;
        if (c.InStaticTree)
        {
            _static.Remove(c.Proxy);
        }
        else
        {
            _dynamic.Remove(c.Proxy);
            LeaveMoving(c);
        }
        c.Proxy = -1;
    }

    private void JoinMoving(Collider c)
    {
        c.MovingIndex = _moving.Count;
        _moving.Add(c);
    }

    private void LeaveMoving(Collider c)
    {
        int i = c.MovingIndex;
        if (i < 0)
            return;
        var last = _moving[^1];
        _moving[i] = last;
        last.MovingIndex = i;
        _moving.RemoveAt(_moving.Count - 1);
        c.MovingIndex = -1;
    }

    /// <summary>Rebuilds a collider's world shape and its place in the trees.</summary>
    internal void RefreshCollider(Collider c)
    {
        int slot = c.Slot;
        Aabb oldBounds = _shapes[slot].Bounds;
        Vec3 oldCentre = _shapes[slot].Center;
        bool wasTrigger = c.BuiltTrigger;
        bool moved = c.PoseMovedSinceBuild();
        _shapes[slot] = c.BuildShape();
        ref readonly ColliderShape s = ref _shapes[slot];
        if (wasTrigger != c.BuiltTrigger)
        {
            if (c.BuiltTrigger)
                _triggers.Add(c);
            else
                _triggers.Remove(c);
        }
        uint layers = 1u << s.layer;
        int kinds = c.BuiltTrigger ? 2 : 1;
        if (c.InStaticTree)
        {
            // Placed before any step since it joined is set-up; moved after that, something moves it.
            if (moved && c.Owner == null && _stepIndex > c.RegisteredStep)
            {
                // It joins the moving tree.
                _static.Remove(c.Proxy);
                c.Proxy = _dynamic.Add(s.bounds.Expanded(DynamicMargin), slot, layers, kinds);
                c.InStaticTree = false;
                JoinMoving(c);
            }
            else
            {
                _static.Update(c.Proxy, s.bounds);
                _static.SetFilter(c.Proxy, layers, kinds);
            }
        }
        else
        {
            _dynamic.Move(c.Proxy, s.bounds, s.center - oldCentre, DynamicMargin);
            _dynamic.SetFilter(c.Proxy, layers, kinds);
        }
        // Scenery or a kinematic body moved: sleepers it left or reached must look again.
        if (_bodies.Count > 0 && (c.Owner == null || c.Owner is RigidBody { isKinematic: true }))
        {
            WakeBodiesTouching(oldBounds);
            WakeBodiesTouching(s.bounds);
        }
    }

    /// <summary>Sends colliders to the tree their owner calls for (a body or mover: the moving one).</summary>
    private void Retree(Collider c)
    {
        bool wantStatic = c.Owner == null;
        if (c.InStaticTree == wantStatic || c.Proxy < 0)
            return;
        RemoveProxy(c);
        InsertProxy(c);
    }

    /// <summary>The body or mover a collider moves with: the nearest live one on its object or above.</summary>
    private static Component? FindOwner(Collider c)
    {
        for (Pose? p = c.Pose; p != null; p = p.Parent)
        {
            var comps = p.Object.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var comp = comps[i];
                if ((comp is RigidBody || comp is CharacterMover) && comp.IsActiveAndEnabled && !comp.IsDestroyed)
                    return comp;
            }
        }
        return null;
    }

    /// <summary>A body or mover came or went: the colliders below it may belong to someone else now.</summary>
    internal void ReattachBelow(SceneObject root)
    {
        _scratchColliders.Clear();
        root.GetComponentsInChildren(_scratchColliders);
        foreach (var c in _scratchColliders)
        {
            if (c.Slot < 0 || c.World != this)
                continue;
            var owner = FindOwner(c);
            if (owner == c.Owner)
                continue;
            if (c.Owner is RigidBody oldBody)
            {
                oldBody.Colliders.Remove(c);
                oldBody.MassDirty = true;
            }
            c.Owner = owner;
            if (owner is RigidBody newBody)
            {
                newBody.Colliders.Add(c);
                newBody.MassDirty = true;
            }
            Retree(c);
        }
        _scratchColliders.Clear();
    }

    // ---------------------------------------------------------------- poses

    private PoseLink LinkFor(Pose pose)
    {
        if (pose.Watcher is PoseLink link && link.World == this)
            return link;
        link = new PoseLink(this, pose);
        pose.Watcher = link;
        return link;
    }

    internal void QueueMoved(PoseLink link) => _moved.Add(link);

    private void Queue(PoseLink link)
    {
        if (!link.Queued)
        {
            link.Queued = true;
            _moved.Add(link);
        }
    }

    /// <summary>
    /// Brings every collider and body up to date at once: moved poses, and changed settings
    /// (size, radius, centre, layer, trigger) of every collider.
    /// </summary>
    public void SyncTransforms()
    {
        SyncMoved();
        for (int i = 0; i < _slotCount; i++)
        {
            var c = _colliders[i];
            if (c != null && c.SettingsChanged())
                RefreshCollider(c);
        }
        EnsureTrees();
    }

    /// <summary>
    /// What each step looks over: moved poses, the settings of everything that moves, and the
    /// settings of a slice of the static scenery (which hardly ever changes them), so that a
    /// level of thousands of colliders costs little per step.
    /// </summary>
    private void SyncStep()
    {
        SyncMoved();
        for (int i = 0; i < _moving.Count; i++)
        {
            var c = _moving[i];
            if (c.SettingsChanged())
                RefreshCollider(c);
        }
        int n = Math.Min(StaticSettingsPerStep, _slotCount);
        for (int k = 0; k < n; k++)
        {
            if (_scanCursor >= _slotCount)
                _scanCursor = 0;
            var c = _colliders[_scanCursor++];
            if (c != null && c.InStaticTree && c.SettingsChanged())
                RefreshCollider(c);
        }
        EnsureTrees();
    }

    /// <summary>What every query does first: cheap when nothing moved.</summary>
    internal void SyncIfNeeded()
    {
        if (_moved.Count > 0)
            SyncMoved();
        if (_static.EditsSinceRebuild > 0)
            EnsureTrees();
    }

    private void SyncMoved()
    {
        // Index loop: refreshing may not queue more links (it only reads poses), but be safe.
        for (int i = 0; i < _moved.Count; i++)
        {
            var link = _moved[i];
            link.Queued = false;
            bool bySolver = link.MovedBySolver;
            link.MovedBySolver = false;
            Pose pose = link.Pose;
            _ = pose.Position; // reading marks the pose fresh, so its next move is heard
            if (pose.Object.IsDestroyed)
                continue;
            var list = link.Colliders;
            for (int k = 0; k < list.Count; k++)
            {
                var c = list[k];
                if (c.Slot >= 0)
                    RefreshCollider(c);
            }
            var body = link.Body;
            if (body != null && (!bySolver || body.WrittenStep != _stepIndex))
                body.World?.ReadPose(body, teleported: true);
        }
        _moved.Clear();
    }

    private void EnsureTrees()
    {
        int edits = _static.EditsSinceRebuild;
        if (edits > 0 && edits >= Math.Max(8, _static.LeafCount / 8))
            _static.Rebuild();
    }

    /// <summary>Checks both trees; for tests.</summary>
    internal void ValidateTrees()
    {
        _static.Validate();
        _dynamic.Validate();
    }

    internal void QueryCandidates(in Aabb box, uint layers, int kinds, List<int> results, bool includeStatic = true)
    {
        int from = results.Count;
        if (includeStatic)
            _static.Query(box, layers, kinds, results);
        _dynamic.Query(box, layers, kinds, results);
        SortFound(results, from);
    }

    /// <summary>
    /// Candidates in slot order, not the trees' walk order: a tree's shape depends on when it was
    /// last synced or rebuilt, which any query (a bot's, a camera's) moves, and movers and the
    /// solver settle ties by the order they meet things. Slots follow only adds and removes.
    /// </summary>
    internal static void SortFound(List<int> found, int from)
    {
        if (found.Count - from > 1)
            found.Sort(from, found.Count - from, null);
    }

    // ---------------------------------------------------------------- for the navigation baker

    /// <summary>
    /// The static solid colliders (not triggers, no rigid body, not movers) with their world
    /// shapes, bounds and layers, as the navigation baker reads them.
    /// </summary>
    public void GetStaticColliders(List<ColliderShape> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        SyncTransforms();
        for (int i = 0; i < _slotCount; i++)
        {
            var c = _colliders[i];
            if (c != null && c.Owner == null && !c.BuiltTrigger)
                results.Add(_shapes[i]);
        }
    }

    public IEnumerable<ColliderShape> StaticColliders
    {
        get
        {
            var list = new List<ColliderShape>(_colliderCount);
            GetStaticColliders(list);
            return list;
        }
    }

    /// <summary>Every collider on an object and below it (active ones only unless asked).</summary>
    public static Collider[] GetColliders(SceneObject root, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(root);
        var list = new List<Collider>();
        root.GetComponentsInChildren(list, includeInactive);
        return [.. list];
    }

    // ---------------------------------------------------------------- the step

    private long _stepIndex;

    protected override void PhysicsStep(float fixedDelta)
    {
        SyncStep();
        _stepIndex++;
        if (fixedDelta > 0f)
            StepBodies(fixedDelta);
        SyncMoved();
        UpdateTriggers();
    }
}
