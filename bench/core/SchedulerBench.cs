/*
 * Setup fills one engine with endless sequences and another with 1,000 updating components, then
 * steps each once so that start-up work stays out of the figures. The benchmarks only step these
 * engines again, so the load must stay the same from frame to frame.
 */
using BenchmarkDotNet.Attributes;
using Ridgeline.Core;

namespace Ridgeline.Bench;

/// <summary>Resuming many waiting sequences, and a frame of many per-frame calls.</summary>
[MemoryDiagnoser]
public class SchedulerBench
{
    private const int Sequences = 10_000;
    private Engine _resumeEngine = null!;
    private Engine _frameEngine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _resumeEngine = new Engine();
        var owner = _resumeEngine.CreateObject("owner").AddComponent<Waiter>();
        for (int i = 0; i < Sequences; i++)
            owner.StartSequence(Waiter.Forever());
        _resumeEngine.Step(1f / 60f);

        _frameEngine = new Engine();
        for (int i = 0; i < 1000; i++)
            _frameEngine.CreateObject("ticker").AddComponent<Ticker>();
        _frameEngine.Step(1f / 60f);
    }

    /// <summary>One frame in which all 10,000 sequences resume; divide by 10,000 for one resume.</summary>
    [Benchmark(OperationsPerInvoke = Sequences)]
    public void ResumeWaitingSequences() => _resumeEngine.Step(1f / 60f);

    [Benchmark]
    public void FrameOfThousandComponents() => _frameEngine.Step(1f / 60f);

    private sealed class Waiter : Component
    {
        public static IEnumerator<Wait> Forever()
        {
            // Never finishes, so each frame finds the same 10,000 sequences waiting; one that
            // ended would shrink the load as the run goes on.
            while (true)
                yield return Wait.NextFrame;
        }
    }

    private sealed class Ticker : Component
    {
        /// <summary>
        /// Gives the update a visible effect at almost no cost, leaving mainly the price of the
        /// call.
        /// </summary>
        public int Frames;
        protected override void OnUpdate() => Frames++;
    }
}
