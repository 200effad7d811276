namespace Ridgeline.Core;

/// <summary>
/// Runs timed sequences and repeating calls on scaled game time. Everything is resumed on the
/// main thread, one at a time, in the order it was started.
/// </summary>
public sealed class Scheduler
{
    // Resumes within this much of a deadline count as on time, so that 120 frames of 1/60 s
    // reach a 2 s wait on the 120th frame despite rounding.
    private const double Epsilon = 1e-6;

    private readonly Engine _engine;
    private readonly List<Sequence> _sequences = [];
    private readonly List<RepeatingCall> _calls = [];
    private bool _removals;

    internal Scheduler(Engine engine) => _engine = engine;

    public int RunningSequenceCount => _sequences.Count;
    public int ScheduledCallCount => _calls.Count;

    internal Sequence Start(Component owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var seq = new Sequence(owner, routine);
        if (owner.IsDestroyed || !owner.Enabled || !owner.Object.ActiveInHierarchy)
        {
            _engine.Log.Write($"Sequence not started: {owner} is not active");
            seq.IsDone = true;
            return seq;
        }
        _sequences.Add(seq);
        owner.LcSequences++;
        Advance(seq);
        return seq;
    }

    internal void Stop(Sequence seq)
    {
        if (seq.IsDone)
            return;
        Finish(seq);
    }

    internal void StopAll(Component owner)
    {
        // Index loop: a waiter resumed by a stopped child may start new sequences.
        for (int i = 0; i < _sequences.Count && owner.LcSequences > 0; i++)
        {
            var s = _sequences[i];
            if (s.Owner == owner && !s.IsDone)
                Finish(s);
        }
    }

    /// <summary>Runs the sequence until its next wait, or to its end.</summary>
    private void Advance(Sequence seq)
    {
        if (seq.Stepping)
            return;
        seq.Stepping = true;
        try
        {
            while (true)
            {
                bool more;
                try
                {
                    more = seq.Routine.MoveNext();
                }
                catch (Exception e)
                {
                    _engine.ReportException(seq.Owner, "sequence", e);
                    more = false;
                }
                if (seq.IsDone)
                {
                    // Stopped from inside its own step: dispose now that it has returned.
                    seq.Stepping = false;
                    DisposeRoutine(seq);
                    return;
                }
                if (!more)
                {
                    seq.Stepping = false;
                    Finish(seq);
                    return;
                }
                Wait w = seq.Routine.Current;
                seq.WaitFrame = _engine.FrameStamp;
                switch (w.Kind)
                {
                    case WaitKind.Seconds when w.Seconds > 0f:
                        seq.Waiting = WaitKind.Seconds;
                        seq.Deadline = _engine.Time.NowPrecise + w.Seconds;
                        return;
                    case WaitKind.Sequence:
                        if (w.Other == null || w.Other.IsDone)
                            continue;
                        seq.Waiting = WaitKind.Sequence;
                        seq.WaitingOn = w.Other;
                        w.Other.Waiter = seq;
                        return;
                    default:
                        seq.Waiting = WaitKind.NextFrame;
                        return;
                }
            }
        }
        finally
        {
            seq.Stepping = false;
        }
    }

    /// <summary>Ends a sequence, however it ended; a sequence waiting for it goes on if its owner still runs.</summary>
    private void Finish(Sequence seq)
    {
        seq.IsDone = true;
        seq.Owner.LcSequences--;
        _removals = true;
        if (seq.WaitingOn != null)
        {
            seq.WaitingOn.Waiter = null;
            seq.WaitingOn = null;
        }
        var waiter = seq.Waiter;
        seq.Waiter = null;
        if (!seq.Stepping)
            DisposeRoutine(seq);
        if (waiter is { IsDone: false } && waiter.Owner.LcLive)
        {
            // The parent goes on in the same frame its child ended, as if the child were inline.
            waiter.WaitingOn = null;
            Advance(waiter);
        }
    }

    private void DisposeRoutine(Sequence seq)
    {
        try
        {
            seq.Routine.Dispose();
        }
        catch (Exception e)
        {
            _engine.ReportException(seq.Owner, "sequence", e);
        }
    }

    /// <summary>Frame step 4: resumes every sequence whose wait is over, then the due calls.</summary>
    internal void Resume()
    {
        long frame = _engine.FrameStamp;
        double now = _engine.Time.NowPrecise;
        int count = _sequences.Count; // ones started during this pass already ran their first step
        for (int i = 0; i < count; i++)
        {
            var s = _sequences[i];
            if (s.IsDone || s.WaitFrame >= frame)
                continue;
            switch (s.Waiting)
            {
                case WaitKind.NextFrame:
                    Advance(s);
                    break;
                case WaitKind.Seconds when now + Epsilon >= s.Deadline:
                    Advance(s);
                    break;
            }
        }

        int callCount = _calls.Count;
        for (int i = 0; i < callCount; i++)
        {
            var c = _calls[i];
            int guard = 0;
            while (!c.Cancelled && now + Epsilon >= c.Next && c.ScheduledFrame < frame)
            {
                if (c.Repeating)
                    c.Next += c.Period;
                else
                    Cancel(c);
                try
                {
                    c.Target();
                }
                catch (Exception e)
                {
                    _engine.ReportException(c.Owner, c.Key, e);
                }
                // A period shorter than the frame catches up, but never without bound, and a
                // zero period runs once a frame.
                if (c.Period <= 0f || ++guard >= 1000)
                {
                    if (c.Repeating && c.Next <= now)
                        c.Next = now + Math.Max(c.Period, 0f);
                    break;
                }
            }
        }
        Compact();
    }

    internal void Repeat(Component owner, string method, float delay, float period, bool repeating)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        var target = MessageTable.FindAction(owner, method)
            ?? throw new ArgumentException($"{owner.GetType().Name} has no method '{method}' without parameters.", nameof(method));
        if (owner.IsDestroyed || !owner.Enabled || !owner.Object.ActiveInHierarchy)
        {
            _engine.Log.Write($"Repeating call {method} not started: {owner} is not active");
            return;
        }
        _calls.Add(new RepeatingCall(owner, method, target)
        {
            Next = _engine.Time.NowPrecise + Math.Max(delay, 0f),
            Period = period,
            Repeating = repeating,
            ScheduledFrame = _engine.FrameStamp,
        });
        owner.LcCalls++;
    }

    internal void Cancel(Component owner, string? method)
    {
        if (owner.LcCalls == 0)
            return;
        foreach (var c in _calls)
        {
            if (c.Owner == owner && !c.Cancelled && (method == null || c.Key == method))
                Cancel(c);
        }
    }

    private void Cancel(RepeatingCall c)
    {
        c.Cancelled = true;
        c.Owner.LcCalls--;
        _removals = true;
    }

    internal bool IsScheduled(Component owner, string method)
    {
        if (owner.LcCalls == 0)
            return false;
        foreach (var c in _calls)
        {
            if (c.Owner == owner && !c.Cancelled && c.Key == method)
                return true;
        }
        return false;
    }

    internal void Compact()
    {
        if (!_removals)
            return;
        _removals = false;
        _sequences.RemoveAll(static s => s.IsDone);
        _calls.RemoveAll(static c => c.Cancelled);
    }

    private sealed class RepeatingCall(Component owner, string key, Action target)
    {
        public Component Owner { get; } = owner;
        public string Key { get; } = key;
        public Action Target { get; } = target;
        public double Next;
        public float Period;
        public bool Repeating;
        public bool Cancelled;
        public long ScheduledFrame;
    }
}
