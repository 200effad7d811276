namespace Ridgeline.Core;

/// <summary>
/// A behaviour attached to a scene object. Public fields are settings the scene supplies;
/// the engine calls the lifecycle hooks a subclass overrides, in the frame order that
/// <see cref="Engine.Step"/> lays out.
/// </summary>
public abstract class Component
{
    private SceneObject? _object;
    private bool _enabled = true;

    internal long Id { get; private set; }
    internal bool LcCreated;
    internal bool LcLive;       // OnEnable delivered and no OnDisable since
    internal bool LcStarted;
    internal bool LcStartQueued;
    internal bool LcQueuedRefresh;
    internal bool LcDestroyRequested;
    internal int LcSequences;
    internal int LcCalls;

    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Pose Pose => Object.Pose;
    public Engine Engine => Object.Engine;
    public GameClock Time => Object.Engine.Time;
    public string Name => Object.Name;
    public string Tag => Object.Tag;
    public bool IsDestroyed { get; internal set; }

    /// <summary>The component's own switch; it runs only while this and its object are active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (_object != null)
                Engine.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => LcLive;

    internal void Bind(SceneObject owner, long id)
    {
        _object = owner;
        Id = id;
    }

    /// <summary>Called once, when the object is first active, before anything else.</summary>
    protected virtual void OnCreate() { }

    /// <summary>Called every time the component becomes active and enabled.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called once, before the component's first frame or physics step.</summary>
    protected virtual void OnStart() { }

    protected virtual void OnUpdate() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnLateUpdate() { }

    /// <summary>Called when the component or its object stops being active; its sequences and repeating calls end first.</summary>
    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    internal void CallHook(int hook)
    {
        switch (hook)
        {
            case 1: OnCreate(); break;
            case 2: OnEnable(); break;
            case 4: OnStart(); break;
            case 8: OnUpdate(); break;
            case 16: OnPhysicsStep(); break;
            case 32: OnLateUpdate(); break;
            case 64: OnDisable(); break;
            case 128: OnDestroy(); break;
        }
    }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    /// <summary>Starts a timed sequence: its first step runs now, up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => Engine.Scheduler.Start(this, routine);

    public void StopSequence(Sequence? sequence)
    {
        if (sequence != null && sequence.Owner == this)
            Engine.Scheduler.Stop(sequence);
    }

    public void StopAllSequences() => Engine.Scheduler.StopAll(this);

    /// <summary>Calls the named method after a first delay and then every period seconds of scaled time.</summary>
    public void StartRepeating(string method, float delay, float period) => Engine.Scheduler.Repeat(this, method, delay, period, repeating: true);

    /// <summary>Calls the named method once, after a delay of scaled time.</summary>
    public void CallLater(string method, float delay) => Engine.Scheduler.Repeat(this, method, delay, 0f, repeating: false);

    public void CancelRepeating(string method) => Engine.Scheduler.Cancel(this, method);
    public void CancelAllRepeating() => Engine.Scheduler.Cancel(this, null);
    public bool IsRepeating(string method) => Engine.Scheduler.IsScheduled(this, method);

    public override string ToString() => _object == null ? GetType().Name : $"{_object.Name} ({GetType().Name})";
}
