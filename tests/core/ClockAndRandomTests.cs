/*
 * Checks the engine's clock, its fixed physics step and its random ranges. A counting component
 * records the physics steps while frames of a chosen length are fed in. The clock test takes one
 * engine through slow motion, a scene load and a stall, so its later figures depend on the time
 * scale and frames that came before.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core;

public class ClockAndRandomTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public float SeenDelta;
        protected override void OnPhysicsStep()
        {
            Steps++;
            // Read inside a physics step, DeltaTime is the fixed 0.02 s, whatever the frame length
            // or time scale.
            SeenDelta = Time.DeltaTime;
        }
    }

    [Theory]
    [InlineData(1f, 0.1f, 100, 500)]     // 10 s at 0.02 s a step
    [InlineData(0.5f, 0.1f, 100, 250)]
    [InlineData(0f, 0.1f, 100, 0)]
    [InlineData(1f, 1f / 60f, 600, 500)]
    public void Physics_steps_catch_up_with_scaled_time(float scale, float dt, int frames, int expectedSteps)
    {
        var e = new Engine();
        var c = e.CreateObject("c").AddComponent<StepCounter>();
        e.Time.TimeScale = scale;
        for (int i = 0; i < frames; i++)
            e.Step(dt);
        // One step fewer is accepted because summed float frame times can fall just short of the
        // last step.
        Assert.InRange(c.Steps, expectedSteps - 1, expectedSteps);
        if (expectedSteps > 0)
            Assert.Equal(0.02f, c.SeenDelta);
    }

    [Fact]
    public void Scaled_unscaled_and_level_times_move_as_documented()
    {
        var e = new Engine();
        e.RegisterScene("A", _ => { });
        e.LoadSceneNow("A");
        e.Step(0.1f);
        // The first frame after a load stands at time 0, so only the ten frames below count: 0.5 s
        // scaled and 1 s unscaled.
        Assert.Equal(0f, e.Time.Now);
        e.Time.TimeScale = 0.5f;
        for (int i = 0; i < 10; i++)
            e.Step(0.1f);
        Assert.Equal(0.5f, e.Time.Now, 4);
        Assert.Equal(1f, e.Time.UnscaledTime, 4);
        Assert.Equal(0.05f, e.Time.DeltaTime, 5);
        Assert.Equal(0.1f, e.Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.05f + 0.05f * MathF.Pow(0.8f, 10), e.Time.SmoothDeltaTime, 4); // eases 20% a frame from 0.1
        Assert.Equal(11, e.Time.FrameCount);

        e.LoadScene("A");
        e.Step(0.1f); // switches at its end
        e.Step(0.1f);
        Assert.Equal(0f, e.Time.TimeSinceLevelLoad); // the new scene's first frame
        e.Step(0.1f);
        Assert.Equal(0.05f, e.Time.TimeSinceLevelLoad, 4);

        e.Step(5f); // a stall counts as at most a third of a second
        // The cap applies before the scale, which is still 0.5: a third of a second becomes about
        // 0.167.
        Assert.Equal(1f / 3f * 0.5f, e.Time.DeltaTime, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => e.Time.TimeScale = -1f);
    }

    [Fact]
    public void Random_ranges_hold_their_bounds_and_cover_them()
    {
        // The fixed seed makes every run draw the same numbers, so the spread check below cannot
        // fail by chance.
        var r = new GameRandom(42);
        var seen = new int[5];
        for (int i = 0; i < 10_000; i++)
        {
            int n = r.Range(100, 105);
            Assert.InRange(n, 100, 104);
            seen[n - 100]++;
            float f = r.Range(-2f, 3f);
            Assert.InRange(f, -2f, 3f);
            Assert.InRange(r.Value, 0f, 1f);
        }
        // 10,000 draws over five values average 2,000 each; the bounds allow 10% either way.
        Assert.All(seen, count => Assert.InRange(count, 1800, 2200));
        Assert.Equal(7, r.Range(7, 7));
        // An empty or reversed range returns its first bound.
        Assert.Equal(7, r.Range(7, 3));
    }
}
