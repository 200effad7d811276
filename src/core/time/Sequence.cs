namespace Ridgeline.Core;

/// <summary>A running timed sequence: a handle to stop it or to wait for its end.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }
    internal IEnumerator<Wait> Routine { get; }
    internal WaitKind Waiting;
    internal double Deadline;
    internal long WaitFrame;
    internal Sequence? WaitingOn;
    internal Sequence? Waiter;
    internal bool Stepping;

    /// <summary>Ended after its last step, or stopped.</summary>
    public bool IsDone { get; internal set; }
}
