/*
 * Drives an engine frame by frame with fixed deltas and checks how sequences (iterators that yield
 * waits) and repeating calls are timed, nested and stopped. NewOwner builds a fresh engine with an
 * Owner component on it; a test starts work on that component, steps the engine, then reads back
 * the log, the call count or IsDone. The first step of an engine happens at time 0 and uses up no
 * waiting time, so tests that count frames exactly take that step before they start anything.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core;

public class SchedulerTests
{
    private const float Dt = 1f / 60f;

    private sealed class Owner : Component
    {
        public readonly List<string> Log = [];
        public int Calls;
        public readonly List<float> CallTimes = [];

        public IEnumerator<Wait> WaitThen(float seconds, string tag)
        {
            Log.Add($"{tag}:begin@{Time.FrameCount}");
            yield return Wait.ForSeconds(seconds);
            Log.Add($"{tag}:end@{Time.FrameCount}");
        }

        /// <summary>
        /// Waits for two children in turn: one that lasts 0.1 s, and one that ends inside
        /// StartSequence itself, so that the second wait is on a sequence already done.
        /// </summary>
        public IEnumerator<Wait> Parent()
        {
            Log.Add("parent:begin");
            yield return Wait.For(StartSequence(WaitThen(0.1f, "child")));
            Log.Add($"parent:after-child@{Time.FrameCount}");
            yield return Wait.For(StartSequence(Instant()));
            Log.Add($"parent:after-instant@{Time.FrameCount}");
        }

        private IEnumerator<Wait> Instant()
        {
            Log.Add("instant");
            yield break;
        }

        public void Tick()
        {
            Calls++;
            CallTimes.Add(Time.Now);
        }
    }

    private static Owner NewOwner(out Engine engine)
    {
        engine = new Engine(new EngineOptions { RethrowExceptions = true });
        return engine.CreateObject("owner").AddComponent<Owner>();
    }

    /// <summary>
    /// Expected frames are seconds / (timeScale * Dt): 2 s at scale 1 takes 120, and 0.5 s at scale
    /// 0.05 takes 10 unscaled seconds, so 600. A zero or negative wait still yields once and ends
    /// on the next frame, hence 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 120)]
    [InlineData(0.05f, 0.5f, 600)]
    [InlineData(1f, 0f, 1)]
    [InlineData(1f, -3f, 1)]
    public void A_wait_lasts_its_scaled_seconds(float timeScale, float seconds, int expectedFrames)
    {
        var owner = NewOwner(out var e);
        e.Time.TimeScale = timeScale;
        e.Step(Dt); // frame 0 happens at time 0
        var seq = owner.StartSequence(owner.WaitThen(seconds, "w"));
        Assert.Equal(["w:begin@1"], owner.Log); // first step at once

        int frames = 0;
        // The cap turns a wait that never ends into a failed assertion instead of a hang.
        while (!seq.IsDone && frames < 10_000)
        {
            e.Step(Dt);
            frames++;
        }
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void Time_scale_zero_holds_a_wait_until_time_runs_again()
    {
        var owner = NewOwner(out var e);
        e.Step(Dt);
        var seq = owner.StartSequence(owner.WaitThen(0.5f, "w"));
        e.Time.TimeScale = 0f;
        // Frames at scale 0 use up none of the wait, so the full 0.5 s is still to come
        // afterwards. That is 30 frames of 1/60 s: 29 are not enough and the next one ends it.
        e.Run(1000, Dt);
        Assert.False(seq.IsDone);
        Assert.Equal(0f, e.Time.Now);
        e.Time.TimeScale = 1f;
        e.Run(29, Dt);
        Assert.False(seq.IsDone);
        e.Step(Dt);
        Assert.True(seq.IsDone);
    }

    [Fact]
    public void A_parent_resumes_in_the_frame_its_child_ends_and_a_finished_child_does_not_wait()
    {
        var owner = NewOwner(out var e);
        e.Step(0.05f);
        owner.StartSequence(owner.Parent());
        // Both lines are there before another step, because starting a sequence runs it up to its
        // first yield, and the child is started inside the parent's first run.
        Assert.Equal(["parent:begin", "child:begin@1"], owner.Log);
        // Two frames of 0.05 s use up the child's 0.1 s. Within that second frame the parent
        // resumes, starts Instant, finds it done and goes on, so every later entry with a number
        // says 2.
        e.Run(2, 0.05f);
        Assert.Equal(["parent:begin", "child:begin@1", "child:end@2", "parent:after-child@2", "instant", "parent:after-instant@2"], owner.Log);
    }

    [Fact]
    public void Stop_one_stop_all_and_the_owners_destruction_end_sequences()
    {
        var owner = NewOwner(out var e);
        var a = owner.StartSequence(owner.WaitThen(1f, "a"));
        var b = owner.StartSequence(owner.WaitThen(1f, "b"));
        var c = owner.StartSequence(owner.WaitThen(1f, "c"));
        owner.StopSequence(a);
        Assert.True(a.IsDone);
        Assert.False(b.IsDone);
        owner.StopAllSequences();
        Assert.True(b.IsDone && c.IsDone);

        var d = owner.StartSequence(owner.WaitThen(1f, "d"));
        // Stopping by call shows in IsDone at once; after a destruction the test looks only once a
        // step has passed.
        e.Destroy(owner.Object);
        e.Step(Dt);
        Assert.True(d.IsDone);
        // Two seconds is twice the length of these waits, so a sequence still alive would have
        // logged its end by now.
        e.Run(120, Dt);
        Assert.DoesNotContain(owner.Log, l => l.Contains("end", StringComparison.Ordinal));
    }

    private sealed class Helper : Component
    {
        public IEnumerator<Wait> Long()
        {
            // Far longer than the three frames the test runs, so here the wait ends only by being
            // stopped.
            yield return Wait.ForSeconds(100f);
        }
    }

    [Fact]
    public void A_parent_goes_on_when_the_child_it_waits_for_is_stopped_with_its_own_owner()
    {
        var owner = NewOwner(out var e);
        var helper = owner.Object.Engine.CreateObject("helper").AddComponent<Helper>();
        Sequence? child = null;
        IEnumerator<Wait> Parent()
        {
            child = helper.StartSequence(helper.Long());
            yield return Wait.For(child);
            owner.Log.Add("parent went on");
        }
        var parent = owner.StartSequence(Parent());
        e.Run(3, Dt);
        Assert.Empty(owner.Log);
        // No step follows this call: switching the helper off ends the child and resumes the
        // parent before SetActive returns.
        helper.Object.SetActive(false);
        Assert.True(child!.IsDone);
        Assert.True(parent.IsDone);
        Assert.Equal(["parent went on"], owner.Log);
    }

    [Fact]
    public void A_sequence_on_an_inactive_owner_does_not_start()
    {
        var owner = NewOwner(out var e);
        owner.Object.SetActive(false);
        // The caller still gets a sequence object, already done, and not even the iterator's first
        // line runs.
        var s = owner.StartSequence(owner.WaitThen(1f, "x"));
        Assert.True(s.IsDone);
        Assert.Empty(owner.Log);
    }

    [Theory]
    [InlineData(2f, 1f, 0.1f, 1f)]
    [InlineData(0.5f, 0.25f, 1f / 60f, 1f)]
    [InlineData(1f, 0.1f, 0.05f, 0.05f)]
    [InlineData(0f, 1f, 0.1f, 1f)]
    public void A_repeating_call_fires_after_its_delay_then_every_period(float delay, float period, float dt, float timeScale)
    {
        var owner = NewOwner(out var e);
        e.Time.TimeScale = timeScale;
        e.Step(dt);
        float start = e.Time.Now;
        owner.StartRepeating(nameof(Owner.Tick), delay, period);
        // In the case with scale 0.05 and dt 0.05 a frame adds 0.0025 s, so 400 frames come to
        // about 1 s, just where the first call falls due.
        for (int i = 0; i < 400; i++)
        {
            e.Step(dt);
            float elapsed = e.Time.Now - start;
            // With delay 2 and period 1, an elapsed time of 3 gives floor(1.0001) + 1 = 2 calls,
            // those at 2 s and 3 s. The 1e-4 keeps a float sum that lands just under a due time
            // from counting one call too few.
            int expected = elapsed + 1e-4f < delay ? 0 : (int)MathF.Floor((elapsed - delay + 1e-4f) / period) + 1;
            Assert.Equal(expected, owner.Calls);
        }
        owner.CancelRepeating(nameof(Owner.Tick));
        int calls = owner.Calls;
        e.Run(100, dt);
        Assert.Equal(calls, owner.Calls);
    }

    [Fact]
    public void A_repeating_call_stands_still_at_time_scale_zero()
    {
        var owner = NewOwner(out var e);
        owner.StartRepeating(nameof(Owner.Tick), 0.1f, 0.1f);
        e.Run(30, 0.05f);
        int calls = owner.Calls;
        e.Time.TimeScale = 0f;
        e.Run(100, 0.05f);
        Assert.Equal(calls, owner.Calls);
    }

    [Fact]
    public void A_repeating_call_to_a_missing_method_is_refused()
    {
        var owner = NewOwner(out _);
        // The name is checked when the call is set up, not when it first falls due.
        Assert.Throws<ArgumentException>(() => owner.StartRepeating("timeClock", 1f, 1f));
    }

    private sealed class Looper : Component
    {
        public IEnumerator<Wait> Forever()
        {
            while (true)
                yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void Resuming_waiting_sequences_allocates_nothing()
    {
        var e = new Engine();
        var owner = e.CreateObject("o").AddComponent<Looper>();
        for (int i = 0; i < 1000; i++)
            owner.StartSequence(owner.Forever());
        // Warm up past the runtime's recompilation of hot code, whose one-off work may land on
        // this thread; then a steady cost shows in every window, and a one-off in one at most.
        e.Run(200, Dt);
        // Made before the measuring starts, so that its own bytes fall outside the windows.
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            e.Run(100, Dt);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(windows.Min() == 0, $"bytes allocated in three windows of 100 frames: {string.Join(", ", windows)}");
    }
}
