namespace Ridgeline.Core;

/// <summary>What a state machine is playing: the state and how far into it.</summary>
public readonly struct AnimStateInfo(AnimState? state, float normalizedTime)
{
    public AnimState? State { get; } = state;
    public string Name => State?.Name ?? "";

    /// <summary>
    /// Time in the state over its length (speed included). It goes on growing past 1: for a
    /// state that does not loop, past 1 means it has played out and holds its last pose; for a
    /// looping one, the whole part counts the loops played.
    /// </summary>
    public float NormalizedTime { get; } = normalizedTime;

    /// <summary>Where in the current pass the state is, 0 to 1.</summary>
    public float Phase => State == null ? 0f : State.Loop ? NormalizedTime - MathF.Floor(NormalizedTime) : Math.Min(NormalizedTime, 1f);

    public float Length => State?.Length ?? 0f;
    public bool Loop => State?.Loop ?? false;

    public bool IsName(string name) => State != null && State.Name == name;

    public override string ToString() => $"{Name} @ {NormalizedTime:0.###}";
}
