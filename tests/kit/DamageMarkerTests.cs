using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

[Collection(GameStatics.Name)]
public class DamageMarkerTests
{
    [Theory]
    // Player facing yaw (degrees, positive turns right), where the shot came from, the expected arc (x right, y up).
    [InlineData(0f, 0f, -10f, 0f, -1f)]  // behind: the bottom of the crosshair
    [InlineData(0f, -10f, 0f, -1f, 0f)]  // left
    [InlineData(0f, 10f, 0f, 1f, 0f)]    // right
    [InlineData(0f, 0f, 10f, 0f, 1f)]    // ahead
    [InlineData(90f, 0f, 10f, -1f, 0f)]  // turned right, a shot from the old ahead is now on the left
    [InlineData(180f, 0f, 10f, 0f, -1f)] // turned round: behind
    public void An_arc_round_the_crosshair_points_to_where_the_hit_came_from(float yaw, float x, float z, float ex, float ey)
    {
        var w = new KitWorld();
        w.Kit.Look.yaw = yaw;
        w.Run(2);
        var at = w.Kit.Player.Pose.Position;

        w.Kit.State.ApplyDamageFrom(10f, at + new Vec3(x, 0.5f, z));
        w.Run(1);

        Assert.Equal(90f, w.Kit.State.hitPoints);
        var (dir, opacity) = Assert.Single(w.Kit.Hud.DamageMarkers);
        Assert.Equal(ex, dir.X, 0.05f);
        Assert.Equal(ey, dir.Y, 0.05f);
        Assert.True(opacity > 0.8f);
    }

    [Fact]
    public void Arcs_fade_out_in_a_second_and_a_half_hits_from_one_bearing_share_an_arc_and_each_hurt_thuds()
    {
        var w = new KitWorld();
        var backend = (SilentAudioBackend)w.Engine.Audio.Backend;
        var at = w.Kit.Player.Pose.Position;
        int Thuds() => backend.Played.Count(p => p.Clip.Name == "player_hurt");

        w.Kit.State.ApplyDamageFrom(5f, at + new Vec3(-20f, 0f, 0f));
        w.Kit.State.ApplyDamageFrom(5f, at + new Vec3(-20f, 0f, 2f)); // the same shooter, near enough
        w.Kit.State.ApplyDamageFrom(5f, at + new Vec3(0f, 0f, -20f));
        w.Run(1);
        Assert.Equal(2, w.Kit.Hud.DamageMarkers.Count());
        Assert.Equal(1, Thuds()); // three hits in one frame: one thud

        w.Run((int)(0.75f / KitWorld.Dt));
        Assert.All(w.Kit.Hud.DamageMarkers, m => Assert.InRange(m.Opacity, 0.3f, 0.8f));
        w.Kit.State.ApplyDamage(5f); // a fall: hurts and thuds, points nowhere
        w.Run(1);
        Assert.Equal(2, Thuds());
        w.Run((int)(0.8f / KitWorld.Dt));
        Assert.Empty(w.Kit.Hud.DamageMarkers);

        // No arc without damage (god mode), nor for a source straight overhead.
        w.Kit.State.invulnerable = true;
        w.Kit.State.ApplyDamageFrom(5f, at + new Vec3(10f, 0f, 0f));
        w.Kit.State.invulnerable = false;
        w.Kit.State.ApplyDamageFrom(5f, at + new Vec3(0f, 30f, 0f));
        w.Run(1);
        Assert.Empty(w.Kit.Hud.DamageMarkers);
        Assert.Equal(75f, w.Kit.State.hitPoints); // the overhead hit still hurts
    }

    [Fact]
    public void The_fatal_hit_is_heard_out_although_game_over_hides_the_hud()
    {
        var w = new KitWorld(e =>
        {
            var gm = e.CreateObject("GameManager").AddComponent<GameManager>();
            gm.pnGamePlay = e.CreateObject("pnGamePlay");
            gm.pnGameOver = e.CreateObject("pnGameOver");
            gm.pnGameOver.SetActive(false);
        });
        // The HUD is the game-play panel, as in the real scenes.
        GameManager.instance!.pnGamePlay = w.Kit.HudCanvas;
        var backend = (SilentAudioBackend)w.Engine.Audio.Backend;

        w.Kit.State.ApplyDamageFrom(500f, w.Kit.Player.Pose.Position + new Vec3(0f, 0f, 10f));
        w.Run(3);

        Assert.False(w.Kit.HudCanvas.ActiveSelf);
        Assert.Contains(backend.Sounding, v => v.Clip.Name == "player_hurt");
    }
}
