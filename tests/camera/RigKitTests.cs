/*
 * Tests the camera rig as part of the whole kit player: how the parts are wired together, what is
 * visible in each view, and how firing and the use action behave in third person. Most tests build
 * a RigWorld, adjust the kit in its configure step, then hold keys and step frames; the last one
 * loads the kit range scene, which has a fence to press the camera against. A tap of T switches
 * the view, while holding it in third person orbits the camera, so the number of frames the key is
 * held matters.
 */
using Ridgeline.CameraRig;
using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Scenes;
using Ridgeline.Tests.Kit;

namespace Ridgeline.Tests.CameraRig;

/// <summary>The rig in the kit player's arrangement, and the kit components that read and write it.</summary>
[Collection(GameStatics.Name)]
public class RigKitTests
{
    /// <summary>
    /// Goes by the renderers' Enabled flag, so a part whose renderer is switched off drops out of
    /// the count though its object remains.
    /// </summary>
    private static int Shown(SceneObject root)
    {
        var list = new List<MeshRenderer>();
        root.GetComponentsInChildren(list);
        return list.Count(r => r.Enabled);
    }

    [Fact]
    public void The_kit_player_carries_the_rig_on_its_main_camera_and_the_kit_finds_it_there()
    {
        // The speed is set in configure, while the world is still being built; set afterwards, it
        // would come too late for the copy checked at the end.
        var w = new RigWorld(configure: k => k.ViewCamera.camSmoothSpeed = 0.12f);
        var rig = w.Engine.MainCamera!.GetComponent<CameraControl>();
        Assert.Same(w.Rig, rig);
        Assert.Same(w.Kit.Player, rig!.playerObj);
        Assert.Same(w.Kit.State.weaponObj, rig.weaponObj);
        Assert.Same(w.Kit.Look, rig.MouseLookComponent);
        Assert.Same(w.Kit.Look, w.Kit.Sway.MouseLookComponent); // the sway takes it from the rig
        Assert.Same(w.Kit.Motor, rig.PlayerMotorComponent);
        Assert.Same(w.Kit.Body, rig.PlayerBodyComponent);
        Assert.Same(w.Kit.Body.Object, rig.PlayerBodyObj);
        Assert.Equal(LayerMask.GetMask(KitLayers.World, KitLayers.Props), rig.clipMask.Value);
        Assert.Equal(0.12f, w.Kit.Motor.camSmoothSpeed); // copied at the motor's set-up
    }

    [Fact]
    public void Third_person_shows_the_body_and_puts_the_first_person_weapon_away_and_back()
    {
        var w = new RigWorld();
        // Taken before the switch as the reference for the return, when the same number of parts
        // must be visible again.
        int weaponParts = Shown(w.Kit.WeaponObj);
        Assert.True(weaponParts > 0);
        Assert.Equal(0, Shown(w.Kit.Body.Object));

        w.EnterThirdPerson(5);
        Assert.Equal(0, Shown(w.Kit.WeaponObj));
        Assert.True(Shown(w.Kit.Body.Object) > 0);
        Assert.Equal(w.Kit.Aim.defaultFov, w.Kit.Camera.fieldOfView);

        w.Toggle(2);
        w.Run(90);
        Assert.False(w.Rig.thirdPersonActive);
        Assert.Equal(weaponParts, Shown(w.Kit.WeaponObj));
        Assert.Equal(0, Shown(w.Kit.Body.Object));
    }

    [Fact]
    public void No_shot_goes_off_while_the_camera_is_orbited_by_hand()
    {
        var w = new RigWorld(weapons: [4]);
        w.EnterThirdPerson(10);
        var gun = w.Kit.Inventory.currentWeaponHandler!;
        int ammo = gun.ammo;
        w.Held.Keys.Add(Key.T);
        w.Run(20);
        Assert.True(w.Rig.rotating);
        // The button stays down from here on, so the shots that follow the release of T come from
        // that release and not from a new click.
        w.Held.Mouse.Add(MouseButton.Left);
        w.Run(30);
        Assert.Equal(ammo, gun.ammo);
        w.Held.Keys.Remove(Key.T);
        w.Run(30);
        Assert.True(gun.ammo < ammo);
    }

    private sealed class Ally : Component, INpcAgent
    {
        /// <summary>
        /// Counts calls rather than noting one, because a held use key commands the ally on each
        /// frame: five frames give five.
        /// </summary>
        public int commands;
        public int FactionNum => 1;
        public bool FollowOnUse => true;
        public void CommandNPC() => commands++;
    }

    [Fact]
    public void In_third_person_the_use_action_reaches_past_the_camera_distance()
    {
        Ally? ally = null;
        var w = new RigWorld(buildMore: e =>
        {
            var npc = KitWorld.Box(e, "Ally", new Vec3(0f, 1.75f, 2f), new Vec3(0.6f, 1.8f, 0.6f), KitLayers.Characters);
            ally = npc.AddComponent<Ally>();
        }, configure: k => k.ViewCamera.offset = Vec2.Zero);
        w.EnterThirdPerson();
        // Measured from the camera, the ally is more than 3 m beyond the use range, so a reach
        // that made no allowance for the camera's distance would miss it.
        Assert.True(Vec3.Distance(w.Camera.Position, ally!.Pose.Position) > w.Kit.State.useRange + 3f);
        w.Held.Keys.Add(Key.F);
        w.Run(5);
        Assert.Equal(5, ally.commands);
    }

    [Fact]
    public void In_the_kit_range_the_camera_key_enters_third_person_a_tap_returns_and_a_wall_pulls_the_camera_in()
    {
        var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true });
        GameScenes.Register(host.Engine);
        var held = HeldInput.On(host.Engine);
        var e = host.Engine;
        Assert.True(e.LoadSceneNow(KitRangeScene.Name));
        host.Run(30);
        var rig = e.MainCamera!.GetComponent<CameraControl>()!;
        var player = e.Find("Player")!;

        held.Keys.Add(Key.T);
        host.Run(1);
        held.Keys.Remove(Key.T);
        host.Run(120);
        Assert.True(rig.thirdPersonActive);
        // This is the correction for obstacles, not the camera's distance: 0 in the open, negative
        // once something pulls the camera in.
        Assert.Equal(0f, rig.currentDistance);
        float open = Vec3.Distance(e.MainCamera.Pose.Position, player.Pose.Position);
        Assert.True(open > 5f, $"camera {open} m away");

        // Back against the south fence: the camera comes in short of it.
        player.Pose.Position = new Vec3(0f, 1.05f, -27.5f);
        host.Run(60);
        Assert.True(rig.currentDistance < -3f, $"correction {rig.currentDistance}");
        // With the player at z = −27.5, the camera may be at most 2 m behind, against more than 5
        // m away in the open.
        Assert.True(e.MainCamera.Pose.Position.Z > -29.5f);

        held.Keys.Add(Key.T);
        // Two frames of T still count as a tap, so this leaves third person instead of orbiting.
        host.Run(2);
        held.Keys.Remove(Key.T);
        host.Run(60);
        Assert.False(rig.thirdPersonActive);
        Assert.True(Vec3.Distance(e.MainCamera.Pose.Position, rig.camPos) < 1e-4f);
    }
}
