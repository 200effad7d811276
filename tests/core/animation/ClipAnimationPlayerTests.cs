/*
 * Checks how a clip player starts, advances, loops and ends, by stepping a real engine in fixed
 * 1/60 s frames and then reading the player's state. Player builds an engine with one animated
 * object and a log kept in memory, and Run moves time on. Running clip times are compared within
 * 0.02 s, a little more than one frame, so they do not pin the exact frame.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Animation;

public class ClipAnimationPlayerTests
{
    private const float Dt = 1f / 60f;

    private static (Engine Engine, ClipAnimationPlayer Player, MemoryLogSink Log) Player(AnimClip? clip = null)
    {
        var log = new MemoryLogSink();
        var engine = new Engine(new EngineOptions { Log = new DebugLog(log), RethrowExceptions = true });
        var player = engine.CreateObject("follower").AddComponent<ClipAnimationPlayer>();
        player.clip = clip;
        return (engine, player, log);
    }

    private static void Run(Engine engine, float seconds)
    {
        // The extra first step lets the clip start at time 0; the counted frames then add up to
        // the seconds asked for.
        engine.Step(Dt);
        // Rounds because the float quotient can land just under a whole number, which a plain cast
        // would cut to one frame fewer.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
            engine.Step(Dt);
    }

    [Theory]
    [InlineData(ClipWrapMode.Loop, ClipWrapMode.Default, 2.5f, 0.5f, true)]
    [InlineData(ClipWrapMode.Once, ClipWrapMode.Default, 2.5f, 1f, false)]
    [InlineData(ClipWrapMode.Default, ClipWrapMode.Default, 2.5f, 1f, false)]
    [InlineData(ClipWrapMode.Once, ClipWrapMode.Loop, 2.25f, 0.25f, true)]
    [InlineData(ClipWrapMode.Loop, ClipWrapMode.Once, 2.5f, 1f, false)]
    [InlineData(ClipWrapMode.Loop, ClipWrapMode.Once, 0.5f, 0.5f, true)]
    public void The_wrap_mode_loops_or_stops_at_the_end(ClipWrapMode clipMode, ClipWrapMode playerMode, float seconds, float time, bool playing)
    {
        // The player's mode wins unless it is Default, when the clip's own applies; Default on
        // both ends like Once. Looping takes 2.5 s on a 1 s clip to 0.5, while stopping leaves the
        // time at 1.
        var (engine, player, _) = Player(new AnimClip("Walk", 1f, clipMode));
        player.wrapMode = playerMode;
        Run(engine, seconds);
        Assert.Equal(playing, player.IsPlaying);
        Assert.Equal(time, player.ClipTime, 0.02f);
    }

    [Fact]
    public void Playing_the_playing_clip_carries_on_and_a_finished_or_other_clip_starts_over()
    {
        var idle = new AnimClip("Idle", 2f);
        var walk = new AnimClip("Walk", 1f);
        var (engine, player, _) = Player(idle);
        player.clips.AddRange([idle, walk]);
        player.wrapMode = ClipWrapMode.Once;

        // As the follower does: set the clip and play it on every step.
        player.clip = walk;
        for (int i = 0; i < 30; i++)
        {
            player.Play();
            engine.Step(Dt);
        }
        Assert.Same(walk, player.CurrentClip);
        // Repeated Play calls did not restart the clip: the first step starts it and the other 29
        // add a frame each, about 0.48 s.
        Assert.Equal(29 * Dt, player.ClipTime, 0.02f);
        Run(engine, 1f);
        Assert.False(player.IsPlaying);
        Assert.True(player.Play());
        Assert.Equal(0f, player.ClipTime);
        Assert.True(player.IsPlaying);

        Assert.True(player.Play("Idle"));
        Assert.Same(idle, player.CurrentClip);
        Assert.Equal(0f, player.ClipTime);
    }

    [Fact]
    public void Nothing_to_play_is_reported_and_changes_nothing()
    {
        var (engine, player, log) = Player();
        Assert.False(player.Play());
        Assert.False(player.Play("Run"));
        Assert.False(player.IsPlaying);
        engine.Step(Dt);
        Assert.Contains(log.Lines, l => l.Contains("no clip 'Run'", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("no clip to play", StringComparison.Ordinal));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimClip("Broken", 0f));
    }
}
