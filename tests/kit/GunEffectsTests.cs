/*
 * Fires shots in a headless world and checks what they leave: reports, spent cases, muzzle flashes
 * and lights, and no garbage. Some shots go straight to GunEffects from emitters placed by
 * EmitterAt, others through the equipped weapon or a held mouse button. Effects are looked at only
 * after w.Run has stepped some frames. Where sounds are judged, the silent back end's record is
 * cleared just before the shots.
 */
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests never run beside
/// others that carry this name.
/// </summary>
[Collection(GameStatics.Name)]
public class GunEffectsTests
{
    /// <summary>
    /// The numbers cover those the tests later pass to Equip: 1, 3, 4, 7 and 8.
    /// </summary>
    private static KitWorld Armed() => new(null, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10);

    private static SilentAudioBackend Silent(KitWorld w) => (SilentAudioBackend)w.Engine.Audio.Backend;

    private static SoundEmitter EmitterAt(KitWorld w, string name, Vec3 at)
    {
        SoundEmitter e;
        // Position and ranges are set before the scope closes and the frame below runs, so the
        // emitter's first frame already has them. The distances used with it, such as 10 m and 150
        // m, lie between minDistance and maxDistance.
        using (w.Engine.BeginBuild())
        {
            var o = w.Engine.CreateObject(name);
            o.Pose.Position = at;
            e = o.AddComponent<SoundEmitter>();
            e.spatialBlend = 1f;
            e.minDistance = 4f;
            e.maxDistance = 300f;
        }
        w.Run(1);
        return e;
    }

    [Fact]
    public void A_far_shot_is_heard_later_quieter_and_duller_than_a_near_one()
    {
        var w = Armed();
        var fx = w.Engine.FindComponent<GunEffects>()!;
        var eye = w.Kit.Camera.Pose.Position;
        var near = EmitterAt(w, "Near", eye + new Vec3(0f, 0f, 10f));
        var far = EmitterAt(w, "Far", eye + new Vec3(0f, 0f, 150f));
        var backend = Silent(w);
        // EmitterAt has run frames of its own; clearing after them leaves only the two shots for
        // the Single lookups below.
        backend.Clear();
        float fired = w.Engine.Time.Now;
        var report = GunSounds.Report(3);
        var distant = GunSounds.Distant(3);
        // Both shots pass the same two clips and the same volume, so a difference in what is heard
        // can come only from the distance.
        fx.PlayShot(near, report, distant, 0.9f);
        fx.PlayShot(far, report, distant, 0.9f);
        // One second. Sound needs a little under half a second for 150 m, so the far report has
        // arrived by then and none is left pending.
        w.Run(60);

        var heardNear = backend.Played.Single(p => p.Emitter == near);
        var heardFar = backend.Played.Single(p => p.Emitter == far);
        Assert.Same(report, heardNear.Clip);
        Assert.Same(distant, heardFar.Clip);
        Assert.True(heardNear.GameTime - fired < 0.05f);
        // 150 m at the speed of sound, within a frame.
        Assert.InRange(heardFar.GameTime - fired, 150f / GunEffects.SoundSpeed - 0.02f, 150f / GunEffects.SoundSpeed + 0.02f);
        Assert.True(heardFar.Volume < heardNear.Volume * 0.7f, $"far {heardFar.Volume} near {heardNear.Volume}");
        Assert.Equal(0, fx.PendingSounds);
    }

    [Fact]
    public void The_far_report_has_lost_its_highs_and_every_gun_sounds_its_own()
    {
        // Energy above the first difference (a crude high-pass) against the whole: the far one is far darker.
        static float Brightness(SoundClip c)
        {
            // The squared steps between neighbouring samples are summed and divided by the summed
            // squares of the samples. For 1, -1, 1, -1 that is 12 / 3 = 4, the harshest case,
            // while a slowly changing wave comes out near 0. The floor under the divisor makes a
            // silent clip give 0 instead of dividing by zero.
            var s = c.Samples;
            double hi = 0, all = 0;
            for (int i = 1; i < s.Length; i++)
            {
                hi += (s[i] - s[i - 1]) * (double)(s[i] - s[i - 1]);
                all += s[i] * (double)s[i];
            }
            return (float)(hi / Math.Max(all, 1e-9));
        }
        var names = new HashSet<string>();
        for (int v = 0; v < GunSounds.VoiceCount; v++)
        {
            var near = GunSounds.Report(v);
            var far = GunSounds.Distant(v);
            Assert.True(Brightness(far) < Brightness(near) * 0.3f, $"{near.Name}: far {Brightness(far)} near {Brightness(near)}");
            Assert.True(far.Length > near.Length);
            // Add returns false for a name already in the set, so two voices sharing a report name
            // fail here.
            Assert.True(names.Add(near.Name));
        }
        Assert.Equal(3, GunSounds.CaseDrops.Count);
    }

    [Theory]
    [InlineData(1, "pistol")]
    [InlineData(3, "shotgun")]
    [InlineData(4, "rifle")]
    [InlineData(7, "sniper")]
    [InlineData(8, "machine gun")]
    public void A_shot_plays_its_own_weapons_report(int weapon, string report)
    {
        var w = Armed();
        var inv = w.Kit.Inventory;
        inv.Equip(weapon, instant: true);
        w.Run(2);
        // Cleared after the equip frames, so the report found below can only come from the shot.
        Silent(w).Clear();
        inv.currentWeaponHandler!.Fire();
        w.Run(1);
        Assert.Contains(Silent(w).Played, p => p.Clip.Name == report && p.Emitter == inv.currentWeaponHandler.emitter);
    }

    [Fact]
    public void Spent_cases_fly_out_bounce_with_a_clink_and_come_to_rest_on_the_ground()
    {
        var w = Armed();
        var fx = w.Engine.FindComponent<GunEffects>()!;
        var inv = w.Kit.Inventory;
        inv.Equip(4, instant: true);
        w.Run(2);
        Silent(w).Clear();
        // Shots are seven frames apart, so the first case has been in the air for 35 frames, over
        // half a second, when the heights are checked, and it must still be above 0.5.
        for (int i = 0; i < 5; i++)
        {
            inv.currentWeaponHandler!.Fire();
            w.Run(7);
        }
        Assert.Equal(5, fx.ActiveShells);
        Assert.True(fx.Shells.All(s => s.Position.Y > 0.5f), "cases start at the weapon");
        // Three seconds to fall, bounce and settle. The count must still be five afterwards, so
        // cases may not be cleared away within that time.
        w.Run(180);
        var shells = fx.Shells.ToList();
        Assert.Equal(5, shells.Count);
        Assert.All(shells, s =>
        {
            Assert.True(s.Resting);
            Assert.InRange(s.Position.Y, 0f, 0.03f);
        });
        // Thrown to the right of the view.
        Assert.All(shells, s => Assert.True(s.Position.X > 0.2f, $"{s.Position}"));
        Assert.Contains(Silent(w).Played, p => p.Clip.Name.StartsWith("case", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_shot_shows_the_flash_for_a_frame_or_two_with_its_light_and_a_new_star()
    {
        var w = Armed();
        var fx = w.Engine.FindComponent<GunEffects>()!;
        var inv = w.Kit.Inventory;
        inv.Equip(4, instant: true);
        w.Run(2);
        var vm = inv.currentWeaponHandler!.viewModel!;
        // A flash counts as new when its outer mesh, its core mesh or its scale differs from those
        // seen before. At least five of the six must be new, which leaves room for one chance
        // repeat.
        var shapes = new HashSet<(MeshData, MeshData, float)>();
        for (int i = 0; i < 6; i++)
        {
            // One round lasts eight frames: the flash and its light are on after the first, off by
            // the fourth, and four more pass before the next shot.
            inv.currentWeaponHandler.Fire();
            w.Run(1);
            Assert.True(vm.flash!.ActiveSelf);
            Assert.Equal(1, fx.ActiveLights);
            shapes.Add((vm.flashOuter!.mesh!, vm.flashCore!.mesh!, vm.flash.Pose.LocalScale.X));
            w.Run(3);
            Assert.False(vm.flash.ActiveSelf);
            Assert.Equal(0, fx.ActiveLights);
            w.Run(4);
        }
        Assert.True(shapes.Count >= 5);
    }

    [Fact]
    public void A_firefight_allocates_nothing_a_frame_once_warmed_up()
    {
        var w = Armed();
        var fx = w.Engine.FindComponent<GunEffects>()!;
        var inv = w.Kit.Inventory;
        var eye = w.Kit.Camera.Pose.Position;
        var emitters = new SoundEmitter[4];
        // Spreads the soldiers sideways and in depth: the first stands at (-20, 0, 30) from the
        // eye, the last at (16, 0, 105), so near and far reports are both in play.
        for (int i = 0; i < emitters.Length; i++)
            emitters[i] = EmitterAt(w, $"Soldier {i}", eye + new Vec3(-20f + i * 12f, 0f, 30f + i * 25f));
        inv.Equip(8, instant: true);
        // More than 1200 frames of held fire can use up, so the gun never falls silent for want of
        // ammunition during the measured part.
        inv.currentWeaponHandler!.reserveAmmo = 100000;
        w.Held.Mouse.Add(MouseButton.Left);
        int frame = 0;
        // The frame counter lives outside this function, so the turn of emitters and voices
        // carries on from one call to the next.
        void Fight(int frames)
        {
            for (int f = 0; f < frames; f++, frame++)
            {
                // Soldiers' shots: flash, light, smoke, tracer and their report on its way.
                var e = emitters[frame % emitters.Length];
                Vec3 from = e.Pose.Position;
                Vec3 dir = (eye - from).Normalized;
                fx.Flash(from, dir);
                fx.MuzzleLight(from);
                fx.Smoke(from, dir);
                fx.Tracer(from, eye);
                fx.PlayShot(e, GunSounds.Report(frame % GunSounds.VoiceCount), GunSounds.Distant(frame % GunSounds.VoiceCount), 0.9f);
                w.Run(1);
            }
        }
        Fight(900); // pools filled, reloads seen, every clip made
        // The test back end's own list of what was played grows toward its cap; start it afresh.
        Silent(w).Clear();
        // The HUD is on and counts down every shot, and the player is being hit meanwhile.
        Assert.True(w.Kit.Hud.IsActiveAndEnabled);
        var count = w.Kit.HudCanvas.Pose.Find("Ammo")!.Find("Count")!.Object.GetComponent<TextLabel>()!;
        var health = w.Kit.HudCanvas.Pose.Find("Health")!.Find("Value")!.Object.GetComponent<TextLabel>()!;
        var state = w.Kit.State;
        // Six hits of 7 take off only 42 points, so the player lives through the measured part
        // while the health label has to change every time.
        state.maxHitPoints = state.hitPoints = 100000f;
        int shotsBefore = inv.currentWeaponHandler.shotsFired;
        // The counter covers this thread only. Between its two readings there is just the fight,
        // and the assertions, which build strings, come after the second reading.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 6; i++)
        {
            state.hitPoints -= 7f;
            Fight(50);
        }
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        w.Held.Mouse.Clear();
        Assert.True(inv.currentWeaponHandler.shotsFired - shotsBefore >= 40); // a new count on the HUD each time
        Assert.True(fx.ActiveShells > 10);
        Assert.Equal($"{inv.currentWeaponHandler.ammo} / {inv.currentWeaponHandler.reserveAmmo}", count.Shown.ToString());
        Assert.Equal($"HP {(int)MathF.Ceiling(state.hitPoints)}", health.Shown.ToString());
        Assert.Equal(0L, spent);
    }
}
