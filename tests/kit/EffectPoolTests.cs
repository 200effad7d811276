using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

[Collection(GameStatics.Name)]
public class EffectPoolTests
{
    private static readonly SurfaceKind[] Surfaces =
        [SurfaceKind.Earth, SurfaceKind.Wood, SurfaceKind.Metal, SurfaceKind.Rock, SurfaceKind.Water, SurfaceKind.Flesh, SurfaceKind.Snow];

    /// <summary>Ten seconds of a fight's effects: a dozen impacts a frame on every surface, a grenade every second.</summary>
    private static void Fight(KitWorld w, ImpactEffects fx, ExplosionEffects blasts, SceneObject wall, int frames, int offset)
    {
        var r = w.Engine.Random;
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < 12; i++)
            {
                var at = new Vec3(r.Range(-3f, 3f), r.Range(0.2f, 3f), 9.85f);
                ImpactEffects.Show(w.Engine, fx, at, Vec3.Back, Surfaces[(f + i) % Surfaces.Length], wall);
            }
            if ((f + offset) % 60 == 0)
                blasts.Show(new Vec3(r.Range(-4f, 4f), 0f, r.Range(4f, 8f)), 7f);
            w.Run(1);
        }
    }

    [Fact]
    public void A_long_fight_of_impacts_marks_and_grenades_allocates_nothing_once_warm()
    {
        var w = new KitWorld(e =>
        {
            var wall = KitWorld.Box(e, "Wall", new Vec3(0f, 2f, 10f), new Vec3(10f, 4f, 0.3f));
            wall.AddComponent<MeshRenderer>().isStatic = true;
        }, 1);
        var fx = w.Engine.FindComponent<ImpactEffects>()!;
        var blasts = ExplosionEffects.For(w.Engine);
        var wall = w.Engine.Find("Wall")!;
        // Warm: every pool has wrapped round, every sound is made, the silent back end's record of
        // what played has grown to its cap.
        Fight(w, fx, blasts, wall, 1200, 0);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Fight(w, fx, blasts, wall, 600, 1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // It was a fight: the pools were in use all along, and capped.
        Assert.Equal(fx.markCap, fx.LiveMarks);
        Assert.True(fx.LiveBits > 20);
        Assert.True(blasts.LivePuffs > 0);
    }

    [Fact]
    public void A_grenade_on_the_ground_flashes_scorches_shakes_and_its_debris_comes_to_rest_on_the_ground()
    {
        var w = new KitWorld(null, 1);
        var blasts = ExplosionEffects.For(w.Engine);
        var fx = w.Engine.FindComponent<ImpactEffects>()!;
        var light = w.Engine.FindComponents<PointLight>(includeInactive: true).First(l => l.Object.Name == "Blast Light"); // the pool's first slot goes first
        (Vec3 At, float Reach)? shaken = null;
        blasts.Exploded += (at, reach) => shaken = (at, reach);
        var at = new Vec3(2f, 0.1f, 6f);
        var grenade = ThrownGrenade.Throw(w.Engine, null, at, Vec3.Zero, null, null);
        grenade.fuse = 0.05f;
        w.Run(6);

        Assert.True(grenade.Exploded);
        Assert.Equal(at.X, shaken!.Value.At.X, 0.2f);
        Assert.True(light.Enabled && light.intensity > 1f);
        Assert.Equal(2, fx.LiveMarks); // the scorch and its darker heart
        Assert.Contains(((SilentAudioBackend)w.Engine.Audio.Backend).Played, p => p.Clip.Name == "grenade-blast");
        w.Run(30);
        Assert.False(light.Enabled);
        Assert.True(blasts.LivePuffs > 0); // the smoke lingers
        w.Run(144); // three seconds after the blast
        var debris = blasts.Debris.ToList();
        Assert.NotEmpty(debris);
        foreach (var d in debris)
            Assert.InRange(d.Pose.Position.Y, 0f, 0.1f);
        w.Run(216);
        Assert.Equal(0, blasts.LivePuffs);
        Assert.Empty(blasts.Debris);
        Assert.Equal(0, blasts.LiveBlasts);
    }
}
