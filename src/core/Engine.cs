using System.Collections.Concurrent;
using System.Reflection;

namespace Ridgeline.Core;

/// <summary>
/// One running game: its objects and components, clock, scheduler, scenes, settings store,
/// log and random numbers. A test makes a fresh one; nothing in it is static, apart from the
/// ambient <see cref="Current"/> that static game code (the progress record) reads.
/// </summary>
public sealed partial class Engine
{
    [ThreadStatic]
    private static Engine? t_current;

    private readonly List<SceneObject> _objects = [];

    // Objects by tag, in creation order: the every-frame tag searches stay off the whole scene.
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    private readonly List<Component> _components = [];
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _physicsSteppers = [];
    private readonly List<Component> _lateUpdaters = [];
    private readonly List<Component> _startQueue = [];
    private readonly List<Component> _pendingRefresh = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private readonly List<(SceneObject Obj, double At)> _delayedDestroys = [];
    private readonly List<EngineModule> _modules = [];
    private readonly Dictionary<string, Action<Engine>> _sceneBuilders = new(StringComparer.Ordinal);
    private long _nextId;
    private int _buildDepth;
    private bool _componentsRemoved;
    private double _physicsAccumulator;
    private string? _pendingScene;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new DebugLog();
        Store = options.Store ?? new MemorySettingsStore();
        Seed = options.Seed;
        Random = new GameRandom(options.Seed);
        Time = new GameClock();
        Scheduler = new Scheduler(this);
        RethrowExceptions = options.RethrowExceptions;
        t_current = this;
    }

    /// <summary>The engine this thread last made or stepped.</summary>
    public static Engine Current => t_current ?? throw new InvalidOperationException("No engine is running on this thread.");
    public static Engine? CurrentOrNull => t_current;

    public GameClock Time { get; }
    public Scheduler Scheduler { get; }
    public ISettingsStore Store { get; }

    /// <summary>The seed the game's random numbers started from.</summary>
    public int Seed { get; }
    public DebugLog Log { get; }
    public GameRandom Random { get; }

    /// <summary>Tests set this to see a component's exception instead of a log line.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>The scene loaded last, or empty before the first load.</summary>
    public string SceneName { get; private set; } = "";
    public int SceneLoadCount { get; private set; }
    public IEnumerable<string> SceneNames => _sceneBuilders.Keys;
    public int ObjectCount => _objects.Count;
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public event Action<string>? SceneLoaded;

    internal long NextId() => ++_nextId;

    /// <summary>Counts frames begun; work queued between frames or during one waits for the next.</summary>
    internal long FrameStamp { get; private set; }

    public void MakeCurrent() => t_current = this;

    // ---------------------------------------------------------------- modules

    public T AddModule<T>(T module) where T : EngineModule
    {
        if (module.Engine != null)
            throw new InvalidOperationException("A module belongs to one engine.");
        module.Engine = this;
        _modules.Add(module);
        module.Attach();
        return module;
    }

    public T? GetModule<T>() where T : EngineModule
    {
        foreach (var m in _modules)
        {
            if (m is T t)
                return t;
        }
        return null;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>
    /// One frame, always in this order:
    /// <see cref="RunStarts"/>: the clock has advanced, and components created since the last frame
    ///    (a new scene's among them) get their first-frame calls, so the frame's input and clicks find them ready;
    /// <see cref="BeginModules"/>: modules sample input;
    /// <see cref="StepPhysics"/>: fixed physics steps catch up with scaled time (components' physics-step calls, then the modules');
    /// <see cref="RunUpdates"/>: per-frame calls of every live component, in creation order (first-frame calls before them);
    /// the scheduler: timed sequences and repeating calls whose waits are over resume, one at a time;
    /// <see cref="RunLateUpdates"/>: late per-frame calls;
    /// <see cref="EndOfFrame"/>: objects destroyed during the frame go, and a requested scene switch happens.
    /// The host draws after this returns; drawing never changes game state.
    /// While the engine is held (see <see cref="Hold"/>) a frame runs only what runs while held.
    /// </summary>
    public void Step(float deltaTime)
    {
        t_current = this;
        FrameStamp++;
        FrameHeld = IsHeld;
        Time.BeginFrame(deltaTime, FrameHeld);
        if (FrameHeld)
        {
            StepHeld();
            return;
        }

        RunStarts();
        BeginModules();
        StepPhysics();
        RunUpdates();
        Scheduler.Resume();
        RunLateUpdates();
        EndOfFrame();
    }

    // Input is sampled before anything else reads it this frame.
    private void BeginModules()
    {
        // Modules by index: one may be attached from inside a hook (the console on first use).
        for (int mi = 0; mi < _modules.Count; mi++)
            _modules[mi].CallBeginFrame();
    }

    private void StepPhysics()
    {
        if (Time.TimeScale > 0f)
        {
            _physicsAccumulator += Time.DeltaTime;
            int maxSteps = Math.Max(1, (int)MathF.Ceiling(Time.MaximumDeltaTime / Time.FixedDeltaTime));
            int steps = 0;
            while (_physicsAccumulator + 1e-7 >= Time.FixedDeltaTime && steps < maxSteps)
            {
                _physicsAccumulator -= Time.FixedDeltaTime;
                steps++;
                RunStarts();
                Time.InPhysicsStep = true;
                try
                {
                    int n = _physicsSteppers.Count;
                    for (int i = 0; i < n; i++)
                    {
                        var c = _physicsSteppers[i];
                        if (c.LcLive && c.LcStarted)
                            Invoke(c, Hook.PhysicsStep);
                    }
                    for (int mi = 0; mi < _modules.Count; mi++)
                        _modules[mi].CallPhysicsStep(Time.FixedDeltaTime);
                }
                finally
                {
                    Time.InPhysicsStep = false;
                }
            }
            if (steps == maxSteps)
                _physicsAccumulator = Math.Min(_physicsAccumulator, Time.FixedDeltaTime);
        }
    }

    private void RunUpdates()
    {
        RunStarts();
        int count = _updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (c.LcLive && c.LcStarted)
                Invoke(c, Hook.Update);
        }
    }

    private void RunLateUpdates()
    {
        int count = _lateUpdaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _lateUpdaters[i];
            if (c.LcLive && c.LcStarted)
                Invoke(c, Hook.LateUpdate);
        }
        for (int mi = 0; mi < _modules.Count; mi++)
            _modules[mi].CallAfterLateUpdate();
    }

    // Objects destroyed during the frame go, then a requested scene switch happens.
    private void EndOfFrame()
    {
        ProcessDelayedDestroys();
        FlushDestroys();
        if (_pendingScene != null)
        {
            string name = _pendingScene;
            _pendingScene = null;
            SwitchScene(name);
        }
        Scheduler.Compact();
        for (int mi = 0; mi < _modules.Count; mi++)
            _modules[mi].CallEndFrame();
        Time.EndFrame();
    }

    private void RunStarts()
    {
        // Index loop: a first-frame call may create components that start in this same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.LcStartQueued = false;
            if (c.IsDestroyed || !c.LcLive || c.LcStarted)
                continue;
            c.LcStarted = true;
            Invoke(c, Hook.Start);
        }
        _startQueue.Clear();
    }

    // ---------------------------------------------------------------- objects

    /// <summary>A new active object in the current scene, optionally under a parent.</summary>
    public SceneObject CreateObject(string name, Pose? parent = null)
    {
        var obj = new SceneObject(this, name, stored: false);
        AddObject(obj);
        if (parent != null)
            obj.Pose.SetParent(parent, worldPositionStays: false);
        else
            obj.RefreshHierarchy();
        return obj;
    }

    /// <summary>A template kept outside the scene: never active, never found, only copied.</summary>
    public SceneObject CreateStored(string name, Pose? parent = null)
    {
        var obj = new SceneObject(this, name, stored: true);
        AddObject(obj);
        if (parent != null)
        {
            if (!parent.Object.IsStored)
                throw new InvalidOperationException("A stored object's parent must be stored too.");
            obj.Pose.SetParent(parent, worldPositionStays: false);
        }
        return obj;
    }

    /// <summary>
    /// Objects and components created inside a build are woken together when it ends, after
    /// the scene code has set their fields; scene building and template copies use one.
    /// </summary>
    public BuildScope BeginBuild()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    internal void EndBuild()
    {
        if (_buildDepth <= 0)
            throw new InvalidOperationException("EndBuild without BeginBuild.");
        if (--_buildDepth > 0)
            return;
        for (int i = 0; i < _pendingRefresh.Count; i++)
        {
            var c = _pendingRefresh[i];
            c.LcQueuedRefresh = false;
            RefreshComponent(c);
        }
        _pendingRefresh.Clear();
    }

    internal void Register(Component c)
    {
        _components.Add(c);
        var hooks = HookTable.Of(c.GetType());
        if (hooks.HasFlag(Hook.Update))
            _updaters.Add(c);
        if (hooks.HasFlag(Hook.PhysicsStep))
            _physicsSteppers.Add(c);
        if (hooks.HasFlag(Hook.LateUpdate))
            _lateUpdaters.Add(c);
        RefreshComponent(c);
    }

    /// <summary>Delivers creation, enable and disable to match the component's switch and its object's activity.</summary>
    internal void RefreshComponent(Component c)
    {
        if (_buildDepth > 0)
        {
            if (!c.LcQueuedRefresh)
            {
                c.LcQueuedRefresh = true;
                _pendingRefresh.Add(c);
            }
            return;
        }
        if (c.IsDestroyed)
            return;
        var obj = c.Object;
        if (!c.LcCreated)
        {
            if (!obj.ActiveInHierarchy)
                return;
            c.LcCreated = true;
            Invoke(c, Hook.Create);
            if (c.IsDestroyed)
                return;
        }
        bool want = c.Enabled && obj.ActiveInHierarchy;
        if (want && !c.LcLive)
        {
            c.LcLive = true;
            Invoke(c, Hook.Enable);
            if (c.LcLive && !c.LcStarted && !c.LcStartQueued)
            {
                c.LcStartQueued = true;
                _startQueue.Add(c);
            }
        }
        else if (!want && c.LcLive)
        {
            c.LcLive = false;
            Scheduler.StopAll(c);
            Scheduler.Cancel(c, null);
            Invoke(c, Hook.Disable);
        }
    }

    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
        {
            if (o.ActiveInHierarchy && o.Name == name)
                return o;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var tagged))
            return null;
        foreach (var o in tagged)
        {
            if (o.ActiveInHierarchy)
                return o;
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag, List<SceneObject>? results = null)
    {
        results ??= [];
        if (!_byTag.TryGetValue(tag, out var tagged))
            return results;
        foreach (var o in tagged)
        {
            if (o.ActiveInHierarchy)
                results.Add(o);
        }
        return results;
    }

    private void AddObject(SceneObject obj)
    {
        _objects.Add(obj);
        Tagged(obj.Tag).Add(obj);
    }

    internal void Retag(SceneObject obj, string from, string to)
    {
        if (_byTag.TryGetValue(from, out var old))
            old.Remove(obj);
        var list = Tagged(to);
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > obj.Id)
            i--;
        list.Insert(i, obj);
    }

    private List<SceneObject> Tagged(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list))
        {
            list = [];
            _byTag[tag] = list;
        }
        return list;
    }

    /// <summary>The first T, in creation order, on an active object (or any live object when asked).</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed && !c.Object.IsStored && (includeInactive || c.Object.ActiveInHierarchy))
                return t;
        }
        return null;
    }

    public List<T> FindComponents<T>(List<T>? results = null, bool includeInactive = false) where T : class
    {
        results ??= [];
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed && !c.Object.IsStored && (includeInactive || c.Object.ActiveInHierarchy))
                results.Add(t);
        }
        return results;
    }

    /// <summary>A copy of a template (scene or stored object) at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject template, Vec3 position, Quat rotation, Pose? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
            throw new InvalidOperationException($"Template '{template.Name}' is destroyed.");
        using (BeginBuild())
        {
            var copy = ObjectCopier.Copy(this, template);
            if (parent != null)
                copy.Pose.SetParent(parent, worldPositionStays: false);
            copy.Pose.SetPositionAndRotation(position, rotation);
            return copy;
        }
    }

    public SceneObject Instantiate(SceneObject template) =>
        Instantiate(template, template.Pose.Position, template.Pose.Rotation);

    internal SceneObject CreateCopyNode(string name)
    {
        var obj = new SceneObject(this, name, stored: false);
        AddObject(obj);
        return obj;
    }

    /// <summary>Destroys the object and everything below it at the end of this frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyRequested)
            return;
        obj.DestroyRequested = true;
        _destroyQueue.Add(obj);
    }

    public void Destroy(SceneObject? obj, float delay)
    {
        if (obj == null || obj.IsDestroyed)
            return;
        if (delay <= 0f)
            Destroy(obj);
        else
            _delayedDestroys.Add((obj, Time.NowPrecise + delay));
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed || c.LcDestroyRequested)
            return;
        c.LcDestroyRequested = true;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Marks the object's whole hierarchy to survive scene switches.</summary>
    public void KeepAcrossScenes(SceneObject obj) => obj.Pose.Root.Object.SurvivesSceneSwitch = true;

    private void ProcessDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0)
            return;
        double now = Time.NowPrecise;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (now + 1e-6 >= _delayedDestroys[i].At)
            {
                Destroy(_delayedDestroys[i].Obj);
                _delayedDestroys.RemoveAt(i);
            }
        }
    }

    private void FlushDestroys()
    {
        for (int i = 0; i < _componentDestroyQueue.Count; i++)
            DestroyComponentNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++)
            DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_componentsRemoved)
        {
            _componentsRemoved = false;
            _components.RemoveAll(static c => c.IsDestroyed);
            _updaters.RemoveAll(static c => c.IsDestroyed);
            _physicsSteppers.RemoveAll(static c => c.IsDestroyed);
            _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
            if (_objects.RemoveAll(static o => o.IsDestroyed) > 0)
            {
                foreach (var tagged in _byTag.Values)
                    tagged.RemoveAll(static o => o.IsDestroyed);
            }
        }
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        obj.Pose.DetachForDestroy();
        MarkDestroyed(obj);
        for (int mi = 0; mi < _modules.Count; mi++)
            _modules[mi].CallObjectDestroyed(obj);
    }

    private void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        obj.RefreshHierarchy(); // disables the subtree: OnDisable, sequences stopped
        var children = obj.Pose.Children;
        for (int i = 0; i < children.Count; i++)
            MarkDestroyed(children[i].Object);
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            FinishComponent(comps[i]);
        _componentsRemoved = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (c.LcLive)
        {
            c.LcLive = false;
            Scheduler.StopAll(c);
            Scheduler.Cancel(c, null);
            Invoke(c, Hook.Disable);
        }
        FinishComponent(c);
        c.Object.RemoveComponent(c);
        _componentsRemoved = true;
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        Scheduler.StopAll(c);
        Scheduler.Cancel(c, null);
        if (c.LcCreated)
            Invoke(c, Hook.Destroy);
        c.IsDestroyed = true;
        c.LcLive = false;
    }

    // ---------------------------------------------------------------- scenes

    public void RegisterScene(string name, Action<Engine> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _sceneBuilders[name] = build;
    }

    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    /// <summary>Asks for a switch at the end of this frame; an unknown name is logged and changes nothing.</summary>
    public bool LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name))
        {
            Log.Write($"Scene '{name}' is not in the scene list; staying in '{SceneName}'");
            return false;
        }
        _pendingScene = name;
        return true;
    }

    /// <summary>Switches right away; for hosts starting up, never from inside a frame.</summary>
    public bool LoadSceneNow(string name)
    {
        if (!LoadScene(name))
            return false;
        _pendingScene = null;
        FlushDestroys();
        SwitchScene(name);
        return true;
    }

    private void SwitchScene(string name)
    {
        int count = _objects.Count;
        for (int i = 0; i < count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && o.Pose.Parent == null && !o.SurvivesSceneSwitch)
                DestroyNow(o);
        }
        _delayedDestroys.RemoveAll(static d => d.Obj.IsDestroyed);
        FlushDestroys();
        SceneName = name;
        SceneLoadCount++;
        Time.MarkLevelLoaded();
        foreach (var m in _modules)
            m.CallSceneBuilding(name);
        using (BeginBuild())
            _sceneBuilders[name](this);
        for (int mi = 0; mi < _modules.Count; mi++)
            _modules[mi].CallSceneLoaded(name);
        SceneLoaded?.Invoke(name);
    }

    // ---------------------------------------------------------------- calls into components

    private void Invoke(Component c, Hook hook)
    {
        try
        {
            c.CallHook((int)hook);
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            // A failing step ends there; the next frame tries again.
            ReportException(c, hook.ToString(), e);
        }
    }

    internal void ReportException(Component c, string where, Exception e)
    {
        Log.Write($"{e.GetType().Name} in {c}.{where}: {e.Message}");
        if (RethrowExceptions)
            throw new ComponentException($"{c}.{where} failed", e);
    }

    [Flags]
    private enum Hook
    {
        None = 0,
        Create = 1,
        Enable = 2,
        Start = 4,
        Update = 8,
        PhysicsStep = 16,
        LateUpdate = 32,
        Disable = 64,
        Destroy = 128,
    }

    private static class HookTable
    {
        private static readonly ConcurrentDictionary<Type, Hook> Cache = new();

        public static Hook Of(Type type) => Cache.GetOrAdd(type, static t =>
        {
            Hook h = Hook.None;
            if (Overrides(t, "OnUpdate"))
                h |= Hook.Update;
            if (Overrides(t, "OnPhysicsStep"))
                h |= Hook.PhysicsStep;
            if (Overrides(t, "OnLateUpdate"))
                h |= Hook.LateUpdate;
            return h;
        });

        private static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Component);
        }
    }
}
