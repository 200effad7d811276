/*
 * Builds a self-contained play area in code whenever the engine loads the scene registered under
 * Name. Build lays the sky, ground and solid pieces first, using Solid, Ramp and Tunnel, then the
 * dummies and sample soldiers, then the player. The kit returned by KitPlayer.Build is the hub:
 * the pool, teleporter, game manager and hint take references from it, so they must come after it.
 * GameOverPanel closes the loop, because its button loads the same scene name and so runs Build
 * again. The class keeps no state between runs; its static fields are fixed colours.
 */
using Ridgeline.CameraRig;
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Gameplay;
using Ridgeline.Kit;
using Ridgeline.Packages;

namespace Ridgeline.Scenes;

/// <summary>
/// The kit's test range: ground and walls, steps, a gentle and a steep slope, tunnels to
/// crouch and crawl through, cover to lean out from, a pool, a teleporter pad, loose crates,
/// target dummies that fall when shot, and the player with every weapon and the HUD.
/// </summary>
public static class KitRangeScene
{
    public const string Name = "KitRange";

    /// <summary>The range's list of controls, made from the player's bindings so it names the keys they have.</summary>
    public static string ControlsHint(PlayerInput i)
    {
        static string K(InputBinding b) => b.KeyName;
        // Only the first and last weapon keys are named, as a range, so this reads properly while
        // the keys in WeaponKeys run in order. With no weapon keys the text falls back to the
        // wheel alone, which also keeps the [0] and [^1] lookups off an empty array.
        string weapons = i.WeaponKeys.Length > 0 ? $"{KeyDisplay.Name(i.WeaponKeys[0])}–{KeyDisplay.Name(i.WeaponKeys[^1])} / wheel" : "wheel";
        return $"{K(i.moveForward)}{K(i.moveLeft)}{K(i.moveBack)}{K(i.moveRight)} move · {K(i.sprint)} sprint · {K(i.crouch)} crouch · "
               + $"{K(i.prone)} prone · {K(i.leanLeft)}/{K(i.leanRight)} lean · {K(i.jump)} jump · {K(i.reload)} reload · "
               + $"{K(i.grenade)} grenade · {K(i.melee)} melee · {weapons} weapons · {K(i.toggleCamera)} camera · "
               + $"{KeyDisplay.Name(i.pointerModeKey)} pointer · {KeyDisplay.Name(DevConsole.ToggleKey)} console";
    }

    private static readonly Color Concrete = Color.Hex(0xA9A69C);
    private static readonly Color DarkConcrete = Color.Hex(0x7C7A72);

    public static void Register(Engine engine) => engine.RegisterScene(Name, Build);

    public static void Build(Engine engine)
    {
        SceneArt.DaySky(engine);
        AmbienceSounds.Play(engine, AmbienceLayers.Wind | AmbienceLayers.Birds);

        SceneArt.TestGround(engine, 120f);

        var concrete = TextureGenerator.Noise(128, 5, new Color(0.85f, 0.85f, 0.85f), Color.White, cellsAcross: 8);
        // The range's fence.
        Solid(engine, "Wall North", new Vec3(0f, 2f, 45f), new Vec3(70f, 4f, 1f), 0f, DarkConcrete, concrete);
        Solid(engine, "Wall South", new Vec3(0f, 2f, -30f), new Vec3(70f, 4f, 1f), 0f, DarkConcrete, concrete);
        // The side walls are 76 long around z 7.5, so they run from -30.5 to 45.5. That reaches
        // the outer faces of the 1-thick end walls at z -30 and 45 and leaves no gap at the
        // corners.
        Solid(engine, "Wall East", new Vec3(35f, 2f, 7.5f), new Vec3(1f, 4f, 76f), 0f, DarkConcrete, concrete);
        Solid(engine, "Wall West", new Vec3(-35f, 2f, 7.5f), new Vec3(1f, 4f, 76f), 0f, DarkConcrete, concrete);

        // Steps up to a platform.
        for (int i = 0; i < 6; i++)
            Solid(engine, $"Step {i}", new Vec3(-10f, 0.1f + i * 0.1f, -12f + i * 0.5f), new Vec3(3f, 0.2f + i * 0.2f, 0.5f), 0f, Concrete, concrete);
        // Each step stands on y 0 and is 0.2 taller than the one before: step 5 is centred at 0.6
        // and 1.2 high. The platform uses the same centre and height, so its top is level with the
        // last step; change the step count or rise and these numbers must follow.
        Solid(engine, "Platform", new Vec3(-10f, 0.6f, -7.25f), new Vec3(3f, 1.2f, 6f), 0f, Concrete, concrete);
        // A walkable ramp and one too steep to climb.
        Ramp(engine, "Ramp", new Vec3(-16f, 0f, -10f), 18f, concrete);
        Ramp(engine, "Steep Ramp", new Vec3(-22f, 0f, -10f), 55f, concrete);

        // Tunnels: a low one to crouch through and a lower one to crawl through.
        Tunnel(engine, "Crouch Tunnel", new Vec3(-28f, 0f, 5f), 1.5f, concrete);
        Tunnel(engine, "Crawl Tunnel", new Vec3(-22f, 0f, 5f), 0.85f, concrete);

        // Cover to lean out from, facing the targets.
        Solid(engine, "Cover", new Vec3(4f, 1.2f, 2f), new Vec3(1.2f, 2.4f, 3f), 0f, Concrete, concrete);
        Solid(engine, "Low Cover", new Vec3(-3f, 0.5f, 2f), new Vec3(3f, 1f, 0.6f), 0f, Concrete, concrete);

        // Loose crates that shots and grenades knock about.
        var crate = TextureGenerator.Noise(128, 9, new Color(0.8f, 0.7f, 0.5f), Color.Hex(0xC9A66B), cellsAcross: 6);
        // Crates are 1.3 apart and 0.8 wide. Even turned (0, 17, 34 and 51 degrees) a crate
        // reaches at most about 0.57 from its centre, so neighbours don't start inside each other
        // and get pushed apart by the physics.
        for (int i = 0; i < 4; i++)
        {
            // These move under a RigidBody, so the renderer must not be marked static as the walls
            // are.
            var c = Solid(engine, $"Crate {i}", new Vec3(10f + i * 1.3f, 0.4f, 8f), new Vec3(0.8f, 0.8f, 0.8f), i * 17f, Color.Hex(0xB5874F), crate, isStatic: false);
            // Replaces the World layer that Solid has just set, so this has to come after the
            // call.
            c.Layer = KitLayers.Props;
            c.AddComponent<RigidBody>().mass = 8f;
        }

        // The targets.
        for (int i = 0; i < 6; i++)
            Dummy(engine, $"Dummy {i}", new Vec3(-12f + i * 4.5f, 1f, 18f + (i % 3) * 5f));
        // An ordinary dummy turned into a friend by overriding what Dummy set. The null-forgiving
        // lookups below hold because Dummy adds both CharacterHealth and MiniMapItem to the root;
        // the recolouring loop covers body, head and the red target plate alike.
        var ally = Dummy(engine, "Ally", new Vec3(8f, 1f, -14f));
        ally.GetComponent<CharacterHealth>()!.invulnerable = true;
        var allyItem = ally.GetComponent<MiniMapItem>()!;
        allyItem.shape = MiniMapIconShape.Circle;
        allyItem.color = new Color(0.3f, 0.75f, 1f);
        foreach (var r in Renderers(ally))
            r.color = new Color(0.25f, 0.45f, 0.7f);

        var flag = engine.CreateObject("Objective");
        flag.Pose.Position = new Vec3(0f, 1.5f, 40f);
        flag.Pose.LocalScale = new Vec3(0.1f, 1.5f, 0.1f);
        var fr = flag.AddComponent<MeshRenderer>();
        fr.shape = PrimitiveType.Cylinder;
        fr.color = SceneArt.Accent;
        var objective = flag.AddComponent<MiniMapItem>();
        objective.shape = MiniMapIconShape.Ring;
        objective.color = SceneArt.Accent;
        objective.size = 16f;
        objective.clampToEdge = true;

        // The three sides in a row, to learn them by colour and by shape before meeting them.
        for (int f = 1; f <= 3; f++)
        {
            // Factions are numbered from 1, and the same f picks the look, the map icon and the
            // markers, so the three agree. The soldiers stand at x -6.5, -5 and -3.5; the gray is
            // only the colour they are built with before SoldierLooks.Apply.
            var soldier = SoldierModel.Build(engine, $"Faction {f} Soldier", new Vec3(-8f + f * 1.5f, 0f, -11f), Color.Gray);
            soldier.Pose.Rotation = Quat.Euler(0f, 160f, 0f);
            SoldierLooks.Apply(soldier, f);
            var icon = soldier.AddComponent<MiniMapItem>();
            (icon.shape, icon.color) = SoldierLooks.MiniMapIcon(f);
            soldier.AddComponent<FactionMarkers>().factionNum = f;
        }

        // The player.
        var kit = KitPlayer.Build<CameraControl>(engine, new Vec3(0f, 1.05f, -18f), 0f, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10);
        kit.Player.AddComponent<AdKeyNames>().input = kit.Input;
        kit.MiniMap.positionOnMap = MiniMapUtils.CalculateMiniMapPosition;

        // The pool and the teleporter pad.
        var water = engine.CreateObject("Pool");
        water.Pose.Position = new Vec3(20f, 1.1f, -12f);
        water.Pose.LocalScale = new Vec3(10f, 2.2f, 10f);
        var wr = water.AddComponent<MeshRenderer>();
        wr.shape = PrimitiveType.Box;
        wr.color = new Color(0.2f, 0.45f, 0.75f, 0.45f);
        // The zone's size repeats the visible box's scale, so change both together or the water
        // seen and the water acted on will differ. The box runs from y 0 to 2.2, and no collider
        // is added here, which leaves the player free to enter it.
        var zone = water.AddComponent<WaterZone>();
        zone.size = new Vec3(10f, 2.2f, 10f);
        zone.player = kit.Motor;
        zone.viewCamera = kit.ViewCamera;

        var pad = engine.CreateObject("Teleporter");
        pad.Pose.Position = new Vec3(8f, 0.05f, -22f);
        pad.Pose.LocalScale = new Vec3(1.6f, 0.1f, 1.6f);
        var pr = pad.AddComponent<MeshRenderer>();
        pr.shape = PrimitiveType.Cylinder;
        pr.color = new Color(0.4f, 0.9f, 1f);
        // An empty object that only marks a place. Its height of 1.05 matches the player's
        // starting height, so the player arrives at the same level above the ground as at the
        // start.
        var arrival = engine.CreateObject("Teleporter Arrival");
        arrival.Pose.Position = new Vec3(0f, 1.05f, 8f);
        var mover = pad.AddComponent<ScriptedPlayerMover>();
        mover.player = kit.Player;
        mover.viewCamera = kit.ViewCamera;
        mover.destination = arrival;

        // Dying ends in the game-over panel; Replay starts the range again.
        var gm = engine.CreateObject("GameManager").AddComponent<GameManager>();
        gm.pnGamePlay = kit.HudCanvas;
        gm.pnGameOver = GameOverPanel(engine);
        engine.CreateObject("TimeKeys").AddComponent<KeyPressPaused>();

        // The text is made once, here, from the bindings as they are now; a key bound differently
        // later shows up when the scene is built again.
        var hint = UiFactory.CreateLabel(kit.HudCanvas, "Hint", ControlsHint(kit.Input), 16f, TextAlignment.UpperLeft, new Vec2(0f, 1f), new Vec2(16f, -12f), new Vec2(1000f, 24f));
        // With the pivot in the label's own top left corner, the offset of 16 and -12 is the
        // margin from the screen's corner to the text, whatever the label's size.
        hint.Object.GetComponent<RectTransform>()!.pivot = new Vec2(0f, 1f);
        hint.shadow = true;
        hint.color = new Color(1f, 1f, 1f, 0.8f);
    }

    /// <summary>
    /// Builds the result screen hidden and returns the shade, not the canvas. The card, caption and
    /// button hang under the shade, so switching that one object shows or hides them together while
    /// the canvas stays active.
    /// </summary>
    private static SceneObject GameOverPanel(Engine engine)
    {
        var canvas = UiFactory.CreateCanvas(engine, "Result", sortOrder: 5).Object;
        var shade = UiFactory.CreatePanel(canvas, "pnGameOver", new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero, new Color(0f, 0f, 0f, 0.45f));
        // The panel is created with zero size, so without this stretch the shade would cover
        // nothing.
        shade.Object.GetComponent<RectTransform>()!.Stretch();
        var card = UiFactory.CreatePanel(shade.Object, "Card", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(560f, 260f), SceneArt.PanelColor, 20f);
        var title = UiFactory.CreateLabel(card.Object, "Caption", "Mission failed", 44f, TextAlignment.MiddleCenter, new Vec2(0.5f, 1f), new Vec2(0f, -70f), new Vec2(520f, 60f));
        title.bold = true;
        UiFactory.CreateButton(card.Object, "Replay", "Replay", new Vec2(0.5f, 0f), new Vec2(0f, 70f), new Vec2(300f, 68f), () => engine.LoadScene(Name));
        shade.Object.SetActive(false);
        return shade.Object;
    }

    /// <summary>
    /// Makes a box that blocks: `at` is its centre, so a piece standing on the ground needs a y of
    /// half its height. The object is returned so that callers can change it afterwards, as the
    /// crates do with the layer and Ramp with the rotation.
    /// </summary>
    private static SceneObject Solid(Engine engine, string name, Vec3 at, Vec3 size, float yaw, Color color, TextureData? texture, bool isStatic = true)
    {
        var o = SceneArt.Box(engine, name, at, size, yaw, color, texture);
        o.Layer = KitLayers.World;
        o.AddComponent<BoxCollider>();
        if (o.GetComponent<MeshRenderer>() is { } r)
            r.isStatic = isStatic;
        return o;
    }

    private static void Ramp(Engine engine, string name, Vec3 foot, float degrees, TextureData texture)
    {
        const float Length = 8f;
        float rad = degrees * Maths.Deg2Rad;
        // The slab turns about its centre, so the centre is worked out from the foot: half the
        // length along the slope. At 18 degrees that is about 1.24 up and 3.80 along z. The 0.1
        // taken off sinks the 0.3-thick slab, leaving its surface about 0.06 above the foot
        // instead of 0.16, a lip low enough to walk over.
        var centre = foot + new Vec3(0f, MathF.Sin(rad) * Length * 0.5f - 0.1f, MathF.Cos(rad) * Length * 0.5f);
        var o = Solid(engine, name, centre, new Vec3(3f, 0.3f, Length), 0f, Concrete, texture);
        // The angle is negative so that the far end, towards positive z, is the one that rises,
        // matching the raised centre above.
        o.Pose.Rotation = Quat.Euler(-degrees, 0f, 0f);
    }

    private static void Tunnel(Engine engine, string name, Vec3 at, float clearance, TextureData texture)
    {
        const float Length = 6f;
        Solid(engine, name + " Left", at + new Vec3(-1.1f, 1.2f, 0f), new Vec3(0.4f, 2.4f, Length), 0f, DarkConcrete, texture);
        Solid(engine, name + " Right", at + new Vec3(1.1f, 1.2f, 0f), new Vec3(0.4f, 2.4f, Length), 0f, DarkConcrete, texture);
        // The roof fills the space from the clearance up to the walls' top at 2.4. For a clearance
        // of 1.5 it is 0.9 thick and centred at 1.95. The clearance must stay below 2.4, or the
        // thickness drops to zero or less. Its width of 1.8 is exactly the gap between the walls'
        // inner faces at -0.9 and 0.9.
        Solid(engine, name + " Roof", at + new Vec3(0f, clearance + (2.4f - clearance) * 0.5f, 0f), new Vec3(1.8f, 2.4f - clearance, Length), 0f, Concrete, texture);
    }

    /// <summary>A target dummy: a soldier's size, tagged so the enemy count and the flesh impacts know it.</summary>
    private static SceneObject Dummy(Engine engine, string name, Vec3 at)
    {
        var root = engine.CreateObject(name);
        root.Tag = "Soldier";
        root.Layer = KitLayers.Characters;
        root.Pose.Position = at;
        root.Pose.Rotation = Quat.Euler(0f, 180f, 0f);
        // Every visible part hangs under this object, which is handed to the health component as
        // bodyModel, while the health, the map icon and the "Soldier" tag stay on the root.
        var model = engine.CreateObject("Model", root.Pose);

        var body = engine.CreateObject("Body", model.Pose);
        body.Tag = ShotResolver.FleshTag;
        body.Layer = KitLayers.Characters;
        body.Pose.LocalPosition = new Vec3(0f, -0.15f, 0f);
        body.Pose.LocalScale = new Vec3(0.7f, 0.85f, 0.5f);
        var br = body.AddComponent<MeshRenderer>();
        br.shape = PrimitiveType.Capsule;
        br.color = new Color(0.62f, 0.42f, 0.3f);
        body.AddComponent<CapsuleCollider>();

        var head = engine.CreateObject("Head", model.Pose);
        head.Tag = ShotResolver.FleshTag;
        head.Layer = KitLayers.Characters;
        head.Pose.LocalPosition = new Vec3(0f, 0.85f, 0f);
        head.Pose.LocalScale = Vec3.One * 0.36f;
        var hr = head.AddComponent<MeshRenderer>();
        hr.shape = PrimitiveType.Sphere;
        hr.color = new Color(0.85f, 0.7f, 0.55f);
        head.AddComponent<SphereCollider>();

        // The plate sits 0.27 forward, just beyond half the body's depth of 0.5, so it shows on
        // the chest; the root's half turn points it towards the player's start. It gets no
        // collider, so the body's capsule behind it is what a shot meets.
        var target = engine.CreateObject("Target", model.Pose);
        target.Pose.LocalPosition = new Vec3(0f, 0.1f, 0.27f);
        target.Pose.LocalScale = new Vec3(0.3f, 0.3f, 0.02f);
        var tr = target.AddComponent<MeshRenderer>();
        tr.shape = PrimitiveType.Box;
        tr.color = new Color(0.8f, 0.12f, 0.1f);
        target.Tag = ShotResolver.FleshTag;

        var health = root.AddComponent<CharacterHealth>();
        health.bodyModel = model;
        var item = root.AddComponent<MiniMapItem>();
        item.shape = MiniMapIconShape.Square;
        item.color = new Color(0.95f, 0.2f, 0.15f);
        // The icon goes when the dummy dies.
        health.onDie.Add(() => item.RemoveItem(immediate: false));
        return root;
    }

    private static List<MeshRenderer> Renderers(SceneObject o)
    {
        var list = new List<MeshRenderer>();
        o.GetComponentsInChildren(list);
        return list;
    }
}
