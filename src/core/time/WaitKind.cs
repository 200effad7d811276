/*
 * Tells Scheduler what ends a wait; NextFrame must stay zero, because Wait.NextFrame returns
 * default.
 */
namespace Ridgeline.Core;

public enum WaitKind : byte
{
    NextFrame,
    Seconds,
    Sequence,
}
