/*
 * Shoots at panels and a body and checks the impact effects: the surface recognised, the flying
 * bits, the sound and the mark left behind. Panel builds the target and Shoot fires one shot from
 * the player's weapon, while the cap on marks is tested by calling ImpactEffects.Show directly.
 * The world is built with the target in place, then fired in, then run on to see the effects end.
 */
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

[Collection(GameStatics.Name)]
public class ImpactTests
{
    private static SceneObject Panel(Engine e, SurfaceKind surface, bool isStatic)
    {
        // Centred at z = 8 and 0.3 deep, so the face towards the shooter lies at 7.85, which the
        // expected mark positions rely on.
        var o = KitWorld.Box(e, "Panel", new Vec3(0f, 1.6f, 8f), new Vec3(3f, 3f, 0.3f));
        o.GetComponent<BoxCollider>()!.surface = surface;
        o.AddComponent<MeshRenderer>().isStatic = isStatic;
        return o;
    }

    private static void Shoot(KitWorld w)
    {
        var weapon = w.Kit.Inventory.currentWeaponHandler!;
        // Without spread the shot goes where the view points, so it hits the middle of the target
        // every time.
        weapon.hipSpread = 0f;
        w.Run(40);
        w.Held.Mouse.Add(MouseButton.Left);
        w.Run(1);
        w.Held.Mouse.Clear();
        // One more frame after the release, so that the effects are in place when the caller
        // looks.
        w.Run(1);
    }

    /// <summary>
    /// Holes depend on two things: water keeps none even when it is static, and metal keeps one
    /// only when it is static.
    /// </summary>
    public static TheoryData<SurfaceKind, bool, string, bool> Surfaces => new()
    {
        // What the shot lands on, whether that stays put, the sound heard, whether a hole stays.
        { SurfaceKind.Wood, true, "impact-wood", true },
        { SurfaceKind.Metal, true, "impact-metal", true },
        { SurfaceKind.Rock, true, "impact-stone", true },
        { SurfaceKind.Concrete, true, "impact-stone", true },
        { SurfaceKind.Earth, true, "impact-dirt", true },
        { SurfaceKind.Snow, true, "impact-crunch", true },
        { SurfaceKind.Water, true, "impact-water", false },
        { SurfaceKind.Default, true, "impact-stone", true },
        { SurfaceKind.Metal, false, "impact-metal", false }, // a moving thing keeps no hole
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void A_shot_shows_sounds_and_marks_what_it_hit(SurfaceKind surface, bool isStatic, string sound, bool marked)
    {
        var w = new KitWorld(e => Panel(e, surface, isStatic), 1);
        var fx = w.Engine.FindComponent<ImpactEffects>()!;
        var backend = (SilentAudioBackend)w.Engine.Audio.Backend;
        Shoot(w);

        Assert.Equal(surface, fx.LastSurface);
        Assert.Equal(ImpactEffects.LookOf(surface).Count, fx.LiveBits);
        Assert.Contains(backend.Played, p => p.Clip.Name == sound);
        Assert.Equal(marked ? 1 : 0, fx.LiveMarks);
        if (marked)
        {
            // On the panel's near face, facing the shooter.
            var mark = fx.Marks.Single(m => m.ActiveSelf);
            Assert.Equal(8f - 0.15f, mark.Pose.Position.Z, 0.05f);
            Assert.True(Vec3.Dot(mark.Pose.Up, Vec3.Back) > 0.99f);
        }
        // The bits are gone within a second; a hole stays, then shrinks away.
        w.Run(60);
        Assert.Equal(0, fx.LiveBits);
        Assert.Equal(marked ? 1 : 0, fx.LiveMarks);
        // The mark's full life and fade, on top of the second already run, so the end is passed
        // with time to spare.
        w.Run((int)((fx.markSeconds + fx.markFade) / KitWorld.Dt));
        Assert.Equal(0, fx.LiveMarks);
    }

    [Fact]
    public void A_shot_into_a_body_is_a_red_mist_with_its_thud_and_leaves_no_hole()
    {
        var w = new KitWorld(e =>
        {
            var body = KitWorld.Box(e, "Body", new Vec3(0f, 1.6f, 8f), new Vec3(0.6f, 2f, 0.4f), KitLayers.Characters);
            // No surface is set on the collider, unlike in Panel, so Flesh has to come from what
            // the body itself is.
            body.Tag = ShotResolver.FleshTag;
            body.AddComponent<CharacterHealth>();
        }, 1);
        var fx = w.Engine.FindComponent<ImpactEffects>()!;
        Shoot(w);
        Assert.Equal(SurfaceKind.Flesh, fx.LastSurface);
        Assert.Equal(0, fx.LiveMarks);
        Assert.Contains(((SilentAudioBackend)w.Engine.Audio.Backend).Played, p => p.Clip.Name == "impact-flesh");
    }

    [Fact]
    public void Marks_are_capped_the_oldest_reused_first()
    {
        var w = new KitWorld(e => Panel(e, SurfaceKind.Concrete, true), 1);
        var fx = w.Engine.FindComponent<ImpactEffects>()!;
        var wall = w.Engine.Find("Panel")!;
        // Each shot lands 0.01 further along, so the X of a mark tells which shot made it. No
        // frame runs in between, so marks can go only by being reused, not by fading.
        for (int i = 0; i < fx.markCap + 10; i++)
            ImpactEffects.Show(w.Engine, fx, new Vec3(i * 0.01f, 1f, 7.85f), Vec3.Back, SurfaceKind.Concrete, wall);
        Assert.Equal(fx.markCap, fx.LiveMarks);
        // The newest lies where the last shot landed; the first ten were taken for the last ten.
        Assert.Contains(fx.Marks, m => MathF.Abs(m.Pose.Position.X - (fx.markCap + 9) * 0.01f) < 1e-4f);
        // 0.05 is where the sixth shot landed, one of the ten that must have been replaced.
        Assert.DoesNotContain(fx.Marks, m => MathF.Abs(m.Pose.Position.X - 0.05f) < 1e-4f);
    }
}
