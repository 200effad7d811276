namespace Ridgeline.Core;

/// <summary>
/// A node of the loaded scene: a name, a tag, a layer, an active flag, a pose and the
/// components attached to it. Stored objects (templates) live outside every scene and are
/// only copied.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;
    private string _tag = Untagged;

    internal SceneObject(Engine engine, string name, bool stored)
    {
        Engine = engine;
        Name = name;
        IsStored = stored;
        Pose = new Pose(this);
        Id = engine.NextId();
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag
    {
        get => _tag;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == _tag)
                return;
            string from = _tag;
            _tag = value;
            Engine.Retag(this, from, value);
        }
    }
    public Pose Pose { get; }
    internal long Id { get; }

    /// <summary>0..31; which physics layer the object's colliders are on.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 to 31.");
            _layer = value;
        }
    }

    /// <summary>A template outside every scene: never updated, never found, only copied.</summary>
    public bool IsStored { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyRequested { get; set; }
    public bool SurvivesSceneSwitch { get; internal set; }

    /// <summary>
    /// Keeps this object and everything below it running while the engine is held: what
    /// covers the held game (a full-window overlay) still updates and takes clicks.
    /// </summary>
    public bool RunsWhileHeld { get; set; }

    /// <summary>This object or one of its ancestors runs while the engine is held.</summary>
    public bool RunsWhileHeldInHierarchy
    {
        get
        {
            for (Pose? p = Pose; p != null; p = p.Parent)
            {
                if (p.Object.RunsWhileHeld)
                    return true;
            }
            return false;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active; stored objects never are.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
            return;
        _activeSelf = active;
        RefreshHierarchy();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"'{Name}' is destroyed; no component can be added.");
        var c = new T();
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.Bind(this, Engine.NextId());
        _components.Add(c);
        Engine.Register(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                results.Add(t);
        }
    }

    /// <summary>The first T on this object or below it, depth first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsStored)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in Pose.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsStored)
            return;
        GetComponents(results);
        foreach (var child in Pose.Children)
            child.Object.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Pose? p = Pose; p != null; p = p.Parent)
        {
            var c = p.Object.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    /// <summary>
    /// Calls the public or private method of that name, with no argument or the one given,
    /// on every live component of this object. Nothing answering is an error only when a
    /// receiver is required.
    /// </summary>
    public void SendMessage(string method, object? argument = null, bool requireReceiver = false)
    {
        bool answered = false;
        // A receiver may add or remove components; walk a copy.
        var snapshot = _components.ToArray();
        foreach (var c in snapshot)
        {
            if (c.IsDestroyed)
                continue;
            if (MessageTable.TryInvoke(c, method, argument))
                answered = true;
        }
        if (!answered && requireReceiver)
            Engine.Log.Write($"SendMessage {method} has no receiver on '{Name}'");
    }

    internal void ParentChanged() => RefreshHierarchy();

    /// <summary>Recomputes the in-hierarchy flag for this subtree and tells its components.</summary>
    internal void RefreshHierarchy()
    {
        bool parentActive = Pose.Parent == null ? !IsStored : Pose.Parent.Object._activeInHierarchy;
        bool now = _activeSelf && parentActive && !IsDestroyed && !IsStored;
        if (now == _activeInHierarchy)
            return; // the subtree below already agrees
        _activeInHierarchy = now;
        // Index loops: a component's enable or disable may add components or children.
        for (int i = 0; i < _components.Count; i++)
            Engine.RefreshComponent(_components[i]);
        var children = Pose.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].Object.RefreshHierarchy();
    }

    public override string ToString() => Name;
}
