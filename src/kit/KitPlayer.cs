using Ridgeline.Core;
using Ridgeline.Packages;

namespace Ridgeline.Kit;

/// <summary>
/// Builds the kit's player the way the camera rig expects it: the player object (input,
/// status, motor, aim), the look pivot (look and view animations) with the camera below it,
/// the weapon object on the camera (inventory, sway, the eleven weapons), and the HUD with the
/// on-screen controls, the mini-map and the subtitles. Call it inside a build, so every field is set before
/// the components wake.
/// </summary>
public sealed class KitPlayer
{
    public SceneObject Player = null!;
    public PlayerInput Input = null!;
    public PlayerState State = null!;
    public PlayerMotor Motor = null!;
    public AimController Aim = null!;
    public LookController Look = null!;
    public ViewAnimations ViewAnimations = null!;
    public IViewRig ViewCamera = null!;
    public Camera Camera = null!;
    public HudLayout Layout = null!;
    public SceneObject WeaponObj = null!;
    public WeaponInventory Inventory = null!;
    public WeaponSway Sway = null!;
    public PlayerBody Body = null!;
    public KitHud Hud = null!;
    public SceneObject HudCanvas = null!;
    public SceneObject MoveJoystick = null!;
    public SceneObject BtnWeapon = null!;
    public SceneObject LookArea = null!;
    public MiniMap MiniMap = null!;
    public SubtitleDisplay Subtitles = null!;

    /// <summary>
    /// The player at a position, with the weapons the scene owns from the start (the "myweapon"
    /// key may add one), viewed through the game's camera rig <typeparamref name="TRig"/>.
    /// </summary>
    public static KitPlayer Build<TRig>(Engine engine, Vec3 position, float yaw, params int[] ownedWeapons)
        where TRig : Component, IViewRig, new()
    {
        var k = new KitPlayer();
        var player = engine.CreateObject("Player");
        player.Tag = "Player";
        player.Layer = KitLayers.Player;
        player.Pose.Position = position;
        player.Pose.Rotation = Quat.Euler(0f, yaw, 0f);
        k.Player = player;
        // Creation order is update order: input first, then the look, then what reads them.
        k.Input = player.AddComponent<PlayerInput>();

        var pivot = engine.CreateObject("Look Pivot");
        pivot.Pose.Position = position + Vec3.Up * 0.7f;
        k.Look = pivot.AddComponent<LookController>();
        k.Look.input = k.Input;
        k.Look.playerBody = player.Pose;
        k.Look.yaw = yaw;

        k.State = player.AddComponent<PlayerState>();
        k.Motor = player.AddComponent<PlayerMotor>();
        player.AddComponent<SurfaceFootsteps>().motor = k.Motor;
        k.Aim = player.AddComponent<AimController>();
        k.ViewAnimations = pivot.AddComponent<ViewAnimations>();
        k.ViewAnimations.motor = k.Motor;
        k.Aim.look = k.Look;
        k.Motor.input = k.Input;
        k.Motor.playerState = k.State;
        k.State.input = k.Input;
        k.State.motor = k.Motor;

        var cam = engine.CreateObject("Main Camera", pivot.Pose);
        cam.Tag = Camera.MainCameraTag;
        k.Camera = cam.AddComponent<Camera>();
        k.Camera.fieldOfView = k.Aim.defaultFov;
        k.Camera.nearClipPlane = 0.05f;
        cam.AddComponent<AudioListener>();
        cam.AddComponent<AnimStateMachine>();
        k.ViewCamera = cam.AddComponent<TRig>();
        k.ViewCamera.playerObj = player;
        k.ViewCamera.clipMask = (1 << KitLayers.World) | (1 << KitLayers.Props);
        // Over the right shoulder, a little above the head; the switch to first person closes in on the eye.
        k.ViewCamera.offset = new Vec2(-0.55f, 0.55f);
        k.ViewCamera.fpZoomHeadHeight = k.Motor.standEyeHeight;
        k.Aim.viewCamera = k.Camera;
        var link = player.AddComponent<PlayerOptionsLink>();
        link.input = k.Input;
        link.aim = k.Aim;

        var weaponObj = engine.CreateObject("Weapons", cam.Pose);
        weaponObj.Pose.LocalPosition = k.Aim.hipPosition;
        k.WeaponObj = weaponObj;
        k.State.weaponObj = weaponObj;
        k.ViewCamera.weaponObj = weaponObj;
        k.Inventory = weaponObj.AddComponent<WeaponInventory>();
        k.Sway = weaponObj.AddComponent<WeaponSway>();
        k.Sway.aim = k.Aim;
        k.Sway.viewAnimations = k.ViewAnimations;
        k.Inventory.weapons = WeaponCatalog.Build(engine, weaponObj);
        foreach (int w in ownedWeapons)
        {
            if ((uint)w < (uint)k.Inventory.weapons.Length)
                k.Inventory.weapons[w]!.haveWeapon = true;
        }
        k.Inventory.currentWeapon = ownedWeapons.Length > 0 ? ownedWeapons[^1] : 1;
        k.Inventory.input = k.Input;
        k.Inventory.playerState = k.State;
        k.Inventory.look = k.Look;
        k.Inventory.viewPose = cam.Pose;
        k.Inventory.owner = player;
        k.State.inventory = k.Inventory;
        k.State.viewPose = cam.Pose;

        var bodyObj = engine.CreateObject("Body", player.Pose);
        k.Body = bodyObj.AddComponent<PlayerBody>();
        k.Body.motor = k.Motor;
        k.Body.viewCamera = k.ViewCamera;

        var console = player.AddComponent<KitConsoleCommands>();
        console.player = k.State;
        console.motor = k.Motor;
        console.inventory = k.Inventory;
        console.look = k.Look;
        player.AddComponent<VoiceConsoleCommands>().player = k.State;

        engine.CreateObject("Impact Effects").AddComponent<ImpactEffects>();
        engine.CreateObject("Gun Effects").AddComponent<GunEffects>();
        BuildHud(engine, k);
        return k;
    }

    private static void BuildHud(Engine engine, KitPlayer k)
    {
        var hudCanvas = UiFactory.CreateCanvas(engine, "HUD", sortOrder: -1);
        hudCanvas.navigable = false; // the arrows move the player
        var canvas = hudCanvas.Object;
        k.HudCanvas = canvas;
        k.Hud = canvas.AddComponent<KitHud>();
        k.Hud.player = k.State;
        k.Hud.inventory = k.Inventory;
        k.Hud.viewCamera = k.ViewCamera;

        var controls = UiFactory.CreateElement(canvas, "Touch Controls", new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero);
        controls.Stretch();
        var layer = controls.Object.AddComponent<TouchControlLayer>();
        if (k.Player.GetComponent<PlayerOptionsLink>() is { } link)
        {
            link.touchLayer = layer;
            link.hud = k.Hud;
        }
        var c = controls.Object;
        // Behind the buttons: dragging the right half of the screen turns the view.
        var look = UiFactory.CreateElement(c, "lookArea", new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero);
        look.Stretch(left: 640f);
        look.Object.AddComponent<TouchLookArea>();
        k.LookArea = look.Object;
        k.MoveJoystick = TouchControlLayer.Create(c, "moveJoystick", "", TouchControlKind.Stick, new Vec2(0f, 0f), new Vec2(150f, 230f), 170f).Object;
        k.BtnWeapon = TouchControlLayer.Create(c, "btnWeapon", "FIRE", TouchControlKind.Button, new Vec2(1f, 0f), new Vec2(-110f, 250f), 120f).Object;
        var aim = TouchControlLayer.Create(c, "btnAim", "AIM", TouchControlKind.Button, new Vec2(1f, 0f), new Vec2(-230f, 330f), 84f).Object;
        var jump = TouchControlLayer.Create(c, "btnJump", "JUMP", TouchControlKind.Button, new Vec2(1f, 0f), new Vec2(-250f, 200f), 84f).Object;
        var crouch = TouchControlLayer.Create(c, "btnCrouch", "CROUCH", TouchControlKind.Button, new Vec2(1f, 0f), new Vec2(-120f, 390f), 84f).Object;
        var grenade = TouchControlLayer.Create(c, "btnGrenade", "GREN", TouchControlKind.Button, new Vec2(1f, 0f), new Vec2(-360f, 290f), 72f).Object;
        var melee = TouchControlLayer.Create(c, "btnMelee", "KNIFE", TouchControlKind.Button, new Vec2(1f, 0f), new Vec2(-360f, 410f), 72f).Object;
        var reload = TouchControlLayer.Create(c, "btnReload", "RELOAD", TouchControlKind.Button, new Vec2(1f, 0f), new Vec2(-370f, 150f), 72f).Object;
        var use = TouchControlLayer.Create(c, "btnUse", "USE", TouchControlKind.Button, new Vec2(1f, 0f), new Vec2(-240f, 450f), 72f).Object;
        var sprint = TouchControlLayer.Create(c, "btnSprint", "SPRINT", TouchControlKind.Button, new Vec2(0f, 0f), new Vec2(150f, 370f), 72f).Object;
        var leanLeft = TouchControlLayer.Create(c, "btnLeanLeft", "LEAN L", TouchControlKind.Button, new Vec2(0f, 0f), new Vec2(70f, 440f), 64f).Object;
        var leanRight = TouchControlLayer.Create(c, "btnLeanRight", "LEAN R", TouchControlKind.Button, new Vec2(0f, 0f), new Vec2(230f, 440f), 64f).Object;
        var camera = TouchControlLayer.Create(c, "btnCamera", "CAM", TouchControlKind.Button, new Vec2(1f, 1f), new Vec2(-70f, -250f), 64f).Object;

        var input = k.Input;
        foreach (var b in new[] { input.moveForward, input.moveBack, input.moveLeft, input.moveRight })
            b.withdrawnWith = k.MoveJoystick; // the stick itself is read as a stick
        input.moveStick = k.MoveJoystick;
        input.lookArea = k.LookArea;
        input.fire.onScreen = k.BtnWeapon;
        // The grenade and the knife have buttons of their own, but go with the weapon button.
        input.grenade.onScreen = grenade;
        input.grenade.withdrawnWith = k.BtnWeapon;
        input.melee.onScreen = melee;
        input.melee.withdrawnWith = k.BtnWeapon;
        input.aim.onScreen = aim;
        input.jump.onScreen = jump;
        input.crouch.onScreen = crouch;
        input.reload.onScreen = reload;
        input.use.onScreen = use;
        input.sprint.onScreen = sprint;
        input.leanLeft.onScreen = leanLeft;
        input.leanRight.onScreen = leanRight;
        input.toggleCamera.onScreen = camera;

        // The mini-map in the top-right corner.
        var mapRt = UiFactory.CreateElement(canvas, "MiniMap", new Vec2(1f, 1f), new Vec2(-20f, -20f), new Vec2(200f, 200f));
        var back = mapRt.Object.AddComponent<Panel>();
        back.color = new Color(0.12f, 0.16f, 0.14f, 0.7f);
        back.outlineColor = new Color(1f, 1f, 1f, 0.5f);
        back.outlineWidth = 2f;
        back.raycastTarget = false;
        var camObj = engine.CreateObject("MiniMap Camera");
        var mapCam = camObj.AddComponent<MiniMapCamera>();
        mapCam.target = k.Player.Pose;
        mapCam.viewSize = 70f;
        // The map's own rectangle: pinned to the corner, its centre offset by half its size.
        var inner = UiFactory.CreateElement(mapRt.Object, "Map Area", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(200f, 200f));
        inner.pivot = new Vec2(0.5f, 0.5f);
        k.MiniMap = inner.Object.AddComponent<MiniMap>();
        k.MiniMap.target = k.Player.Pose;
        k.MiniMap.mapCamera = mapCam;
        k.MiniMap.mapRoot = inner;

        // Over everything else on the HUD, and hidden with it.
        k.Subtitles = SubtitleDisplay.Create(engine, canvas);

        // The player's HUD size, held back where the window has no room for it.
        // On an object of its own that goes on while the game is held, so an opening briefing
        // that holds the level still hides the crosshair under it.
        var layoutObj = engine.CreateObject("HUD Layout", canvas.Pose);
        layoutObj.RunsWhileHeld = true;
        var layout = layoutObj.AddComponent<HudLayout>();
        k.Hud.layout = layout;
        k.Layout = layout;
        layout.subtitles = k.Subtitles;
        layout.map = k.MiniMap;
        layout.Assign(HudSlot.MiniMap, mapRt);
        layout.Assign(HudSlot.Subtitles, k.Subtitles.Object.GetComponent<RectTransform>());
        layout.Assign(HudSlot.Ammo, "Ammo");
        layout.Assign(HudSlot.Unarmed, "Unarmed");
        layout.Assign(HudSlot.Health, "Health");
        layout.Assign(HudSlot.Status, "Status");
    }
}
