namespace Ridgeline.Core;

/// <summary>What a timed sequence yields. A struct, so yielding one allocates nothing.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, Sequence? sequence)
    {
        Kind = kind;
        Seconds = seconds;
        Other = sequence;
    }

    public WaitKind Kind { get; }
    public float Seconds { get; }
    public Sequence? Other { get; }

    public static Wait NextFrame => default;

    /// <summary>Seconds of scaled game time; zero or less resumes on the next frame.</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>The end of another sequence; one that has already ended does not wait at all.</summary>
    public static Wait For(Sequence sequence) => new(WaitKind.Sequence, 0f, sequence);
}
