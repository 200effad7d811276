namespace Ridgeline.Core;

/// <summary>
/// The definition an animation state machine runs: parameters with their defaults, states and
/// transitions. One controller is shared by every character that uses it; each
/// <see cref="AnimStateMachine"/> keeps its own parameter values and current state.
/// Mistakes in a definition (a state without length, a condition on a missing parameter)
/// throw when they are made, not later in a frame.
/// </summary>
public sealed class AnimController(string name = "Controller")
{
    private readonly List<string> _parameterNames = [];
    private readonly List<AnimParameterType> _parameterTypes = [];
    private readonly List<double> _parameterDefaults = [];
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimState> _states = [];
    private readonly Dictionary<string, AnimState> _stateByName = new(StringComparer.Ordinal);
    private readonly List<AnimTransition> _transitions = [];
    private AnimState? _defaultState;

    public string Name { get; } = name;
    public IReadOnlyList<AnimState> States => _states;
    public IReadOnlyList<AnimTransition> Transitions => _transitions;
    public int ParameterCount => _parameterNames.Count;

    /// <summary>Bumped by every change, so running machines pick changes up.</summary>
    internal int Version { get; private set; }

    /// <summary>The state a machine starts in; the first state added unless set.</summary>
    public AnimState? DefaultState
    {
        get => _defaultState ?? (_states.Count > 0 ? _states[0] : null);
        set
        {
            if (value != null && !_states.Contains(value))
                throw new ArgumentException($"State '{value.Name}' is not part of controller '{Name}'.", nameof(value));
            _defaultState = value;
            Version++;
        }
    }

    public void AddInteger(string name, int defaultValue = 0) => AddParameter(name, AnimParameterType.Int, defaultValue);
    public void AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimParameterType.Float, defaultValue);
    public void AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimParameterType.Bool, defaultValue ? 1 : 0);
    public void AddTrigger(string name) => AddParameter(name, AnimParameterType.Trigger, 0);

    public void AddParameter(string name, AnimParameterType type, double defaultValue = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_parameterIndex.ContainsKey(name))
            throw new ArgumentException($"Controller '{Name}' already has a parameter '{name}'.", nameof(name));
        _parameterIndex[name] = _parameterNames.Count;
        _parameterNames.Add(name);
        _parameterTypes.Add(type);
        _parameterDefaults.Add(type is AnimParameterType.Bool or AnimParameterType.Trigger ? (defaultValue != 0 ? 1 : 0) : defaultValue);
        Version++;
    }

    public AnimState AddState(string name, float length, bool loop = true, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(length) || length <= 0f)
            throw new ArgumentOutOfRangeException(nameof(length), length, $"State '{name}' needs a length above 0 seconds.");
        if (!float.IsFinite(speed) || speed < 0f)
            throw new ArgumentOutOfRangeException(nameof(speed), speed, $"State '{name}' needs a speed of 0 or more.");
        if (_stateByName.ContainsKey(name))
            throw new ArgumentException($"Controller '{Name}' already has a state '{name}'.", nameof(name));
        var state = new AnimState(name, length, loop, speed, _states.Count);
        _states.Add(state);
        _stateByName[name] = state;
        Version++;
        return state;
    }

    /// <summary>A transition from a state, or from any state when from is null; add conditions to it.</summary>
    public AnimTransition AddTransition(AnimState? from, AnimState to, float duration = 0.1f)
    {
        ArgumentNullException.ThrowIfNull(to);
        if (!_states.Contains(to) || (from != null && !_states.Contains(from)))
            throw new ArgumentException($"Both ends of a transition must be states of controller '{Name}'.");
        var t = new AnimTransition(this, from, to, duration);
        _transitions.Add(t);
        Version++;
        return t;
    }

    public AnimState? FindState(string name) => _stateByName.GetValueOrDefault(name);

    public int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out int i) ? i : -1;

    public string ParameterName(int index) => _parameterNames[index];

    internal AnimParameterType ParameterTypeAt(int index) => _parameterTypes[index];

    internal double ParameterDefault(int index) => _parameterDefaults[index];
}
