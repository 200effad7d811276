namespace Ridgeline.Core;

/// <summary>
/// A way from one state (or from any state) to another: it fires on the first frame its
/// conditions all hold (and, with an exit time, once the state has played that far), and
/// blends into the new state over its duration.
/// </summary>
public sealed class AnimTransition
{
    private readonly AnimController _owner;
    private readonly List<AnimCondition> _conditions = [];
    private float _duration;
    private float _exitTime;

    internal AnimTransition(AnimController owner, AnimState? from, AnimState to, float duration)
    {
        _owner = owner;
        From = from;
        To = to;
        Duration = duration;
    }

    /// <summary>The state it leaves, or null for any state.</summary>
    public AnimState? From { get; }
    public AnimState To { get; }

    /// <summary>Blend time in seconds; 0 switches at once.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public bool HasExitTime { get; private set; }

    /// <summary>Normalized time of the state it leaves at which it may fire (with <see cref="HasExitTime"/>).</summary>
    public float ExitTime => _exitTime;

    /// <summary>An any-state transition into the state already playing restarts it only when this is set.</summary>
    public bool CanTransitionToSelf { get; set; }

    public IReadOnlyList<AnimCondition> Conditions => _conditions;

    /// <summary>Adds a condition; the parameter must exist and suit the test.</summary>
    public AnimTransition When(string parameter, AnimConditionMode mode, float threshold = 0f)
    {
        int index = _owner.ParameterIndex(parameter);
        if (index < 0)
            throw new ArgumentException($"Controller '{_owner.Name}' has no parameter '{parameter}'.", nameof(parameter));
        var type = _owner.ParameterTypeAt(index);
        bool flag = type is AnimParameterType.Bool or AnimParameterType.Trigger;
        bool fits = mode switch
        {
            AnimConditionMode.If or AnimConditionMode.IfNot => flag,
            AnimConditionMode.Greater or AnimConditionMode.Less => !flag,
            _ => type == AnimParameterType.Int,
        };
        if (!fits)
            throw new ArgumentException($"A {mode} condition does not suit the {type} parameter '{parameter}'.", nameof(mode));
        _conditions.Add(new AnimCondition(parameter, mode, threshold, index));
        return this;
    }

    public AnimTransition WhenTrigger(string trigger) => When(trigger, AnimConditionMode.If);

    public AnimTransition WhenInteger(string parameter, int value) => When(parameter, AnimConditionMode.Equals, value);

    /// <summary>Waits until the state it leaves has reached this normalized time.</summary>
    public AnimTransition AfterExitTime(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f)
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "An exit time is a normalized time of 0 or more.");
        HasExitTime = true;
        _exitTime = normalizedTime;
        return this;
    }

    public AnimTransition AllowingSelf()
    {
        CanTransitionToSelf = true;
        return this;
    }

    public override string ToString() => $"{From?.Name ?? "Any"} -> {To.Name}";
}
