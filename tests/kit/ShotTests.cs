using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

[Collection(GameStatics.Name)]
public class ShotTests
{
    /// <summary>A dummy 10 m ahead at eye height: health on the root, the collider on a child.</summary>
    private static CharacterHealth Dummy(Engine e, string name, Vec3 at)
    {
        var root = e.CreateObject(name);
        root.Layer = KitLayers.Characters;
        root.Pose.Position = at;
        var body = e.CreateObject("Body", root.Pose);
        body.Layer = KitLayers.Characters;
        body.Tag = ShotResolver.FleshTag;
        body.AddComponent<BoxCollider>().size = new Vec3(0.6f, 2f, 0.4f);
        var h = root.AddComponent<CharacterHealth>();
        h.hitPoints = 100f;
        return h;
    }

    private static void Shoot(KitWorld w)
    {
        var weapon = w.Kit.Inventory.currentWeaponHandler!;
        weapon.hipSpread = 0f;
        w.Held.Mouse.Add(MouseButton.Left);
        w.Run(1);
        w.Held.Mouse.Clear();
        w.Run(1);
    }

    public static TheoryData<int, bool> Screens => new()
    {
        // The layer of a panel between the player and the dummy, and whether it stops the shot.
        { KitLayers.World, true },
        { KitLayers.Glass, true },
        { 5, false },              // a layer the shots do not test
        { KitLayers.Player, false },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_shot_damages_the_health_above_the_hit_collider_unless_a_tested_layer_is_in_the_way(int screenLayer, bool blocks)
    {
        CharacterHealth? near = null, far = null;
        var w = new KitWorld(e =>
        {
            KitWorld.Box(e, "Screen", new Vec3(0f, 1.75f, 5f), new Vec3(3f, 3f, 0.1f), screenLayer);
            near = Dummy(e, "Dummy", new Vec3(0f, 1.75f, 10f));
            far = Dummy(e, "Behind", new Vec3(0f, 1.75f, 14f));
        }, 1);
        var pistol = w.Kit.Inventory.currentWeaponHandler!;
        Assert.Equal("Pistol", pistol.weaponName);
        w.Run(40); // the pistol is ready
        Shoot(w);
        Assert.Equal(1, pistol.shotsFired);
        Assert.Equal(blocks ? 100f : 100f - pistol.damage, near!.hitPoints);
        Assert.Equal(100f, far!.hitPoints); // the first body stops the shot
        Assert.Equal(!blocks, w.Engine.Time.Now - w.Kit.Inventory.lastHitTime < 0.5f);
    }

    [Fact]
    public void Shots_kill_a_dummy_which_falls_and_its_flesh_switches_off()
    {
        CharacterHealth? dummy = null;
        var w = new KitWorld(e => dummy = Dummy(e, "Dummy", new Vec3(0f, 1.75f, 8f)), 6);
        int deaths = 0;
        dummy!.onDie.Add(() => deaths++);
        var rifle = w.Kit.Inventory.currentWeaponHandler!;
        Assert.Equal("Battle Rifle", rifle.weaponName);
        w.Run(60);
        for (int i = 0; i < 4; i++)
        {
            Shoot(w);
            w.Run(20);
        }
        Assert.True(dummy.Dead);
        Assert.Equal(1, deaths);
        Assert.True(w.Kit.Inventory.lastHitKilled);
        w.Run(90);
        Assert.False(dummy.Object.Pose.Find("Body")!.Object.ActiveSelf);
        Assert.Equal(rifle.magazineSize - 4, rifle.ammo); // three shots killed; the fourth hit a body already dead and hurt nobody
    }

    [Fact]
    public void An_empty_magazine_reloads_from_the_reserve_and_the_rate_of_fire_holds()
    {
        var w = new KitWorld(null, 2);
        var smg = w.Kit.Inventory.currentWeaponHandler!;
        w.Run(60);
        smg.ammo = 3;
        int reserve = smg.reserveAmmo;
        w.Held.Mouse.Add(MouseButton.Left);
        w.Run(6); // 0.1 s at 13 shots a second: two shots, not six
        Assert.Equal(1, smg.ammo);
        w.Run(30);
        Assert.Equal(0, smg.ammo);
        Assert.True(smg.reloading);
        w.Held.Mouse.Clear();
        w.Run((int)(smg.reloadTime * 60f) + 5);
        Assert.False(smg.reloading);
        Assert.Equal(smg.magazineSize, smg.ammo);
        Assert.Equal(reserve - smg.magazineSize, smg.reserveAmmo);
    }
}
