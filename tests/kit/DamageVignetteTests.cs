using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

[Collection(GameStatics.Name)]
public class DamageVignetteTests
{
    [Theory]
    // Hit points of 100, seconds since the last hit, the strength expected (within 0.02).
    [InlineData(100f, 99f, 0f)]
    [InlineData(60f, 99f, 0f)]      // the rim starts below 60 %
    [InlineData(45f, 99f, 0.1575f)]
    [InlineData(30f, 99f, 0.36f)]
    [InlineData(15f, 99f, 0.6075f)]
    [InlineData(1f, 99f, 0.879f)]
    [InlineData(0f, 99f, 1f)]       // down
    [InlineData(-30f, 99f, 1f)]
    [InlineData(100f, 0f, 0.35f)]   // a fresh hit flares even at full health
    [InlineData(100f, 0.3f, 0.175f)]
    [InlineData(100f, 0.6f, 0f)]    // and is gone in 0.6 s
    [InlineData(15f, 0f, 0.9575f)]
    [InlineData(2f, 0f, 1f)]        // flare and wounds together are at most full
    [InlineData(float.NaN, 99f, 1f)]
    public void The_rim_deepens_as_hit_points_fall_and_flares_with_each_hit(float hp, float sinceHurt, float expected)
    {
        Assert.Equal(expected, DamageVignette.Strength(hp, 100f, sinceHurt), 0.02f);
    }

    [Fact]
    public void The_rim_never_lightens_as_hit_points_fall_and_the_colour_drains_only_when_low()
    {
        float last = -1f;
        int lastLook = 0;
        for (float hp = 100f; hp >= -1f; hp -= 0.5f)
        {
            float s = DamageVignette.Strength(hp, 100f, 99f);
            int look = DamageVignette.LookFor(hp, 100f);
            Assert.True(s >= last, $"strength fell from {last} to {s} at {hp} hp");
            Assert.True(look >= lastLook, $"look went back at {hp} hp");
            Assert.True(look == 0 || hp < 100f * DamageVignette.LowBelow);
            Assert.True(DamageVignette.BeatPeriod(hp, 100f) > 0f == (hp > 0f && hp < 100f * DamageVignette.LowBelow));
            last = s;
            lastLook = look;
        }
        Assert.Equal(DamageVignette.Steps - 1, lastLook);
        // A raised bar (the console's hp 500) counts as a share of the most.
        Assert.Equal(DamageVignette.Strength(150f, 500f, 99f), DamageVignette.Strength(30f, 100f, 99f), 1e-5f);
    }

    [Fact]
    public void Low_health_shows_the_rim_under_the_hud_with_a_heartbeat_and_a_full_bar_shows_nothing()
    {
        var w = new KitWorld();
        var v = w.Engine.FindComponent<DamageVignette>()!;
        var backend = (SilentAudioBackend)w.Engine.Audio.Backend;
        w.Run(2);
        Assert.Equal(0f, v.Shown);
        Assert.False(v.Object.Pose.GetChild(0).Object.ActiveSelf);
        Assert.DoesNotContain(backend.Played, p => p.Clip.Name == "heartbeat");

        w.Kit.State.SetHitPoints(15f);
        w.Run(120); // two seconds
        Assert.InRange(v.Shown, 0.6f, 0.9f);
        Assert.True(v.Look > 0);
        Assert.True(v.Object.Pose.GetChild(0).Object.ActiveSelf);
        Assert.InRange(backend.Played.Count(p => p.Clip.Name == "heartbeat"), 2, 4);

        // The HUD draws after the rim, so the rim never tints it.
        var hud = w.Kit.HudCanvas.GetComponent<Canvas>()!;
        Assert.True(v.GetComponent<Canvas>()!.sortOrder < hud.sortOrder);
    }
}
