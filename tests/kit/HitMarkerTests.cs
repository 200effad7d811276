/*
 * Fires the player's pistol at a dummy body and follows the hit marker through its states, along
 * with the tick sounds in the silent back end's record. The record is never cleared, so the sound
 * counts run over the whole test. Timing matters: the mark must have gone after the first shot
 * before the second is fired.
 */
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

[Collection(GameStatics.Name)]
public class HitMarkerTests
{
    [Fact]
    public void A_hit_shows_a_white_mark_with_a_tick_and_a_kill_a_longer_mark_with_its_own_sound()
    {
        CharacterHealth? dummy = null;
        var w = new KitWorld(e =>
        {
            var body = KitWorld.Box(e, "Body", new Vec3(0f, 1.6f, 8f), new Vec3(0.6f, 2f, 0.4f), KitLayers.Characters);
            body.Tag = ShotResolver.FleshTag;
            dummy = body.AddComponent<CharacterHealth>();
        }, 1);
        var marker = w.Kit.HudCanvas.GetComponent<HitMarkerHud>()!;
        var backend = (SilentAudioBackend)w.Engine.Audio.Backend;
        int Heard(string name) => backend.Played.Count(p => p.Clip.Name == name);
        var pistol = w.Kit.Inventory.currentWeaponHandler!;
        pistol.hipSpread = 0f;
        w.Run(40);
        Assert.Equal(HitMarkerHud.HitMark.None, marker.Showing);

        // The first shot leaves half a shot's worth of health, the second takes it below zero.
        dummy!.hitPoints = pistol.damage * 1.5f; // two shots kill
        void Fire()
        {
            // The button is down for a single frame, so one call gives one shot.
            w.Held.Mouse.Add(MouseButton.Left);
            w.Run(1);
            w.Held.Mouse.Clear();
        }
        Fire();
        Assert.Equal(HitMarkerHud.HitMark.Hit, marker.Showing);
        Assert.Equal(1, Heard("hit-tick"));
        w.Run((int)(0.25f / KitWorld.Dt));
        Assert.Equal(HitMarkerHud.HitMark.None, marker.Showing);

        w.Run(40);
        Fire();
        Assert.True(dummy.Dead);
        Assert.Equal(HitMarkerHud.HitMark.Kill, marker.Showing);
        Assert.Equal(1, Heard("kill-tick"));
        w.Run((int)(0.3f / KitWorld.Dt));
        Assert.Equal(HitMarkerHud.HitMark.Kill, marker.Showing); // a kill stays longer than a hit
        w.Run((int)(0.3f / KitWorld.Dt));
        Assert.Equal(HitMarkerHud.HitMark.None, marker.Showing);
        // Still one: the killing shot played its own sound and not the hit tick as well.
        Assert.Equal(1, Heard("hit-tick"));
    }
}
