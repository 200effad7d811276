namespace Ridgeline.Core;

/// <summary>
/// Runs an <see cref="AnimController"/> on one character: parameter values, the current state
/// of its one layer and the transition under way. It advances once a frame in the per-frame
/// step with scaled game time, so a parameter set later in a frame (by a timed sequence) takes
/// effect in the next. Asking for a parameter the controller lacks, or with the wrong type,
/// changes nothing and says so in the log once.
/// </summary>
public sealed class AnimStateMachine : Component
{
    /// <summary>The definition to run; several characters may share one.</summary>
    public AnimController? controller;

    /// <summary>Playback speed of the whole machine.</summary>
    public float speed = 1f;

    private AnimController? _bound;
    private int _boundVersion = -1;
    private double[] _values = [];
    private AnimTransition[] _anyTransitions = [];
    private AnimTransition[][] _stateTransitions = [];
    private AnimState? _state;
    private float _time;
    private AnimTransition? _transition;
    private float _nextTime;
    private float _transitionElapsed;
    private HashSet<string>? _reported;

    /// <summary>The state of layer 0, during a transition still the one being left.</summary>
    public AnimStateInfo GetCurrentStateInfo(int layer = 0)
    {
        CheckLayer(layer);
        Bind();
        return new AnimStateInfo(_state, _time);
    }

    /// <summary>During a transition, the state being entered; otherwise empty.</summary>
    public AnimStateInfo GetNextStateInfo(int layer = 0)
    {
        CheckLayer(layer);
        Bind();
        return _transition == null ? default : new AnimStateInfo(_transition.To, _nextTime);
    }

    public bool IsInTransition(int layer = 0)
    {
        CheckLayer(layer);
        return _transition != null;
    }

    /// <summary>How far the transition under way is, 0 to 1; 0 when none is.</summary>
    public float TransitionProgress => _transition == null ? 0f : Math.Clamp(_transitionElapsed / _transition.Duration, 0f, 1f);

    public string CurrentStateName => GetCurrentStateInfo().Name;
    public float NormalizedTime => GetCurrentStateInfo().NormalizedTime;

    // ---------------------------------------------------------------- parameters

    public void SetInteger(string name, int value) => Set(name, AnimParameterType.Int, value);
    public void SetFloat(string name, float value) => Set(name, AnimParameterType.Float, value);
    public void SetBool(string name, bool value) => Set(name, AnimParameterType.Bool, value ? 1 : 0);
    public void SetTrigger(string name) => Set(name, AnimParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimParameterType.Trigger, 0);

    public int GetInteger(string name) => (int)Get(name, AnimParameterType.Int);
    public float GetFloat(string name) => (float)Get(name, AnimParameterType.Float);
    public bool GetBool(string name) => Get(name, AnimParameterType.Bool) != 0;

    /// <summary>True while a trigger is set and no transition has used it yet.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimParameterType.Trigger) != 0;

    private void Set(string name, AnimParameterType type, double value)
    {
        int i = Lookup(name, type);
        if (i >= 0)
            _values[i] = value;
    }

    private double Get(string name, AnimParameterType type)
    {
        int i = Lookup(name, type);
        return i >= 0 ? _values[i] : 0;
    }

    private int Lookup(string name, AnimParameterType type)
    {
        if (!Bind())
        {
            Report(name, $"AnimStateMachine on '{Name}' has no controller; parameter '{name}' ignored");
            return -1;
        }
        int i = _bound!.ParameterIndex(name);
        if (i < 0)
        {
            Report(name, $"AnimStateMachine on '{Name}': controller '{_bound.Name}' has no parameter '{name}'");
            return -1;
        }
        var actual = _bound.ParameterTypeAt(i);
        if (actual != type)
        {
            Report(name, $"AnimStateMachine on '{Name}': parameter '{name}' is a {actual}, not a {type}");
            return -1;
        }
        return i;
    }

    private void Report(string key, string line)
    {
        _reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (_reported.Add(key))
            Engine.Log.Write(line);
    }

    // ---------------------------------------------------------------- playing

    /// <summary>Jumps to a state at once, dropping any transition; false (and logged) for an unknown name.</summary>
    public bool Play(string stateName, float normalizedTime = 0f)
    {
        if (!Bind())
        {
            Report(stateName, $"AnimStateMachine on '{Name}' has no controller; cannot play '{stateName}'");
            return false;
        }
        var state = _bound!.FindState(stateName);
        if (state == null)
        {
            Report("play:" + stateName, $"AnimStateMachine on '{Name}': controller '{_bound.Name}' has no state '{stateName}'");
            return false;
        }
        _state = state;
        _time = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        _transition = null;
        return true;
    }

    protected override void OnUpdate() => Advance(Time.DeltaTime);

    /// <summary>Moves the machine on by a span of game time.</summary>
    internal void Advance(float dt)
    {
        if (!Bind() || _state == null)
            return;
        float scale = speed > 0f && float.IsFinite(speed) ? speed : 0f;
        dt *= scale;
        if (!(dt > 0f))
            return;

        if (_transition != null)
        {
            _time += Rate(_state) * dt;
            _nextTime += Rate(_transition.To) * dt;
            _transitionElapsed += dt;
            if (_transitionElapsed >= _transition.Duration)
            {
                _state = _transition.To;
                _time = _nextTime;
                _transition = null;
            }
            return;
        }

        float before = _time;
        _time += Rate(_state) * dt;
        var chosen = Choose(_anyTransitions, before) ?? Choose(_stateTransitions[_state.Index], before);
        if (chosen != null)
            Fire(chosen);
    }

    private static float Rate(AnimState s) => s.Speed / s.Length;

    private AnimTransition? Choose(AnimTransition[] candidates, float before)
    {
        foreach (var t in candidates)
        {
            if (t.From == null && t.To == _state && !t.CanTransitionToSelf)
                continue;
            if (t.HasExitTime && !ExitReached(t.ExitTime, before, _time, _state!.Loop))
                continue;
            bool all = true;
            var conditions = t.Conditions;
            for (int i = 0; i < conditions.Count; i++)
            {
                var c = conditions[i];
                if (!c.Holds(_values[c.ParameterIndex]))
                {
                    all = false;
                    break;
                }
            }
            if (all)
                return t;
        }
        return null;
    }

    // A looping state reaches an exit time below 1 once in every pass.
    private static bool ExitReached(float exit, float before, float now, bool loop)
    {
        if (!loop || exit >= 1f)
            return now >= exit;
        float pass = now - MathF.Floor(now);
        bool wrapped = MathF.Floor(now) > MathF.Floor(before) && before - MathF.Floor(before) < exit;
        return pass >= exit || wrapped;
    }

    private void Fire(AnimTransition t)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            int p = conditions[i].ParameterIndex;
            if (_bound!.ParameterTypeAt(p) == AnimParameterType.Trigger)
                _values[p] = 0;
        }
        if (t.Duration <= 0f)
        {
            _state = t.To;
            _time = 0f;
            _transition = null;
            return;
        }
        _transition = t;
        _nextTime = 0f;
        _transitionElapsed = 0f;
    }

    // ---------------------------------------------------------------- binding to the controller

    private bool Bind()
    {
        var c = controller;
        if (c == null)
            return false;
        if (c == _bound && c.Version == _boundVersion)
            return true;
        bool same = c == _bound;
        var oldValues = _values;
        _bound = c;
        _boundVersion = c.Version;
        _values = new double[c.ParameterCount];
        for (int i = 0; i < _values.Length; i++)
            _values[i] = same && i < oldValues.Length ? oldValues[i] : c.ParameterDefault(i);

        var any = new List<AnimTransition>();
        var perState = new List<AnimTransition>[c.States.Count];
        for (int i = 0; i < perState.Length; i++)
            perState[i] = [];
        foreach (var t in c.Transitions)
        {
            if (t.From == null)
                any.Add(t);
            else
                perState[t.From.Index].Add(t);
        }
        _anyTransitions = [.. any];
        _stateTransitions = [.. perState.Select(l => l.ToArray())];
        if (!same || _state == null || _state.Index >= c.States.Count || c.States[_state.Index] != _state)
        {
            _state = c.DefaultState;
            _time = 0f;
            _transition = null;
        }
        return true;
    }

    private static void CheckLayer(int layer)
    {
        if (layer != 0)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Animation state machines have one layer, 0.");
    }
}
