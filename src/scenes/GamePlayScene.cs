using Ridgeline.CameraRig;
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Kit;

namespace Ridgeline.Scenes;

/// <summary>
/// The gameplay scene: eight level layouts (all inactive until the level manager picks one),
/// the player, the level controller and its panels.
/// </summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";

    private static readonly (uint Ground, uint Cover)[] Palettes =
    [
        (0x7C8A5C, 0x9B8157), (0xA08C66, 0x7E6A4E), (0x56624A, 0x6E6A60), (0x8E8A7E, 0x5F6E7A),
        (0x6F7F6A, 0xB0A898), (0x9A8A60, 0x6B4E3A), (0x5E6B50, 0x8C6A43), (0x8B8378, 0x4F5B66),
    ];

    // Each level opens on its own view, a little off the straight line up the layout.
    private static readonly float[] SpawnYaw = [10f, -12f, 16f, -8f, 12f, -14f, 6f, -10f];

    public static void Build(Engine engine)
    {
        SceneArt.DaySky(engine);

        // The player starts with the knife and the pistol; the level's starting weapon comes from the store.
        var kit = KitPlayer.Build<CameraControl>(engine, new Vec3(0f, 1.05f, 0f), 0f, 0, 1);
        kit.Player.AddComponent<AdKeyNames>().input = kit.Input;
        kit.MiniMap.positionOnMap = MiniMapUtils.CalculateMiniMapPosition;
        kit.Input.captureCursor = false; // the panels decide when the pointer is free
        var player = kit.Player;
        kit.Camera.Object.AddComponent<CameraShake>();
        var hud = MissionHud.Build(engine, kit);

        var levels = new SceneObject[LevelSelectionScreen.LevelCount];
        var spawns = new SceneObject[levels.Length];
        for (int i = 0; i < levels.Length; i++)
            (levels[i], spawns[i]) = BuildLayout(engine, i, kit, hud);

        // The level manager activates the stored level on its first frame, and the soldiers in
        // it look for the navigation mesh as they wake; so that layout is baked now.
        int stored = Preferences.Instance.Level;
        LevelNavMesh.Bake(engine, levels[Math.Clamp(stored, 1, levels.Length) - 1]);

        var lm = engine.CreateObject("LevelManager").AddComponent<LevelManager>();
        lm.Levels = levels;
        lm.playerSpawns = spawns;
        lm.Player = player;
        lm.respawnPlayer = true;

        SoldierFactory.AddNpcManager(engine);
        var gm = engine.CreateObject("GameManager").AddComponent<GameManager>();
        gm.levelManager = lm;
        engine.CreateObject("TimeKeys").AddComponent<KeyPressPaused>();
        BuildPanels(engine, gm, lm, kit);
        engine.CreateObject("Play Panels").AddComponent<PlayPanels>().gameManager = gm;
    }

    private static (SceneObject Root, SceneObject Spawn) BuildLayout(Engine engine, int index, KitPlayer kit, MissionHud hud)
    {
        int level = index + 1;
        var root = engine.CreateObject($"Level {level}");
        root.SetActive(false);
        var (groundColor, _) = Palettes[index];

        var ground = engine.CreateObject("Ground", root.Pose);
        ground.Pose.LocalScale = new Vec3(200f, 1f, 200f);
        var g = ground.AddComponent<MeshRenderer>();
        g.shape = PrimitiveType.Plane;
        g.texture = TextureGenerator.Noise(256, level, Color.Hex(groundColor), Color.Hex(groundColor) * 1.12f, cellsAcross: 16);
        g.uvMode = UvMode.World;
        g.textureScale = new Vec2(0.08f, 0.08f);
        g.isStatic = true;
        var groundCollider = ground.AddComponent<BoxCollider>();
        groundCollider.center = new Vec3(0f, -0.5f, 0f);

        var spawn = engine.CreateObject($"Spawn {level}", root.Pose);
        // The sniper's post puts the player on its platform.
        spawn.Pose.Position = level == 7 ? new Vec3(0f, 7.05f, -12f) : new Vec3(0f, 1.05f, -12f);
        spawn.Pose.Rotation = Quat.Euler(0f, SpawnYaw[index], 0f);

        GameLayouts.Fill(new LayoutKit { E = engine, Player = kit, Hud = hud, Root = root, Level = level });
        return (root, spawn);
    }

    private static void BuildPanels(Engine engine, GameManager gm, LevelManager lm, KitPlayer kit)
    {
        var canvas = UiFactory.CreateCanvas(engine).Object;

        // In play: the kit's HUD with the pause button and the level's name.
        var play = kit.HudCanvas.GetComponent<RectTransform>() ?? kit.HudCanvas.AddComponent<RectTransform>();
        UiFactory.CreateButton(play.Object, "Pause", "II", new Vec2(0f, 1f), new Vec2(56f, -70f), new Vec2(72f, 64f), gm.btn_pause);
        var levelName = UiFactory.CreateLabel(play.Object, "LevelName", "", 26f, TextAlignment.UpperLeft, new Vec2(0f, 1f), new Vec2(150f, -70f), new Vec2(400f, 40f));
        levelName.shadow = true;
        levelName.bold = true;
        play.Object.AddComponent<LevelNameLabel>().Bind(levelName, lm);
        gm.pnGamePlay = kit.HudCanvas;

        gm.pnPause = Dialog(canvas, "pnPause", "Paused",
            ("Resume", gm.btn_resume), ("Options", () => OptionsScreen.OpenOver(gm.pnPause!)), ("Main Menu", gm.btn_MainMenu));
        gm.pnGameOver = Dialog(canvas, "pnGameOver", "Mission failed",
            ("Replay", gm.btn_Replay), ("Main Menu", gm.btn_MainMenu));
        gm.pnLevelComplete = Dialog(canvas, "pnLevelComplete", "",
            ("Next", gm.btn_Next), ("Replay", gm.btn_Replay), ("Main Menu", gm.btn_MainMenu));
        var card = gm.pnLevelComplete.Pose.Find("Card")!.Object;
        var levelDone = UiFactory.CreateLabel(card, "LevelCompleteCaption", "Mission complete", 44f, TextAlignment.MiddleCenter, new Vec2(0.5f, 1f), new Vec2(0f, -70f), new Vec2(600f, 60f));
        levelDone.bold = true;
        var gameDone = UiFactory.CreateLabel(card, "GameCompleteCaption", "Every mission complete", 40f, TextAlignment.MiddleCenter, new Vec2(0.5f, 1f), new Vec2(0f, -70f), new Vec2(600f, 60f));
        gameDone.bold = true;
        gameDone.color = SceneArt.Accent;
        gameDone.Object.SetActive(false);
        gm.mylevelcom = levelDone.Object;
        gm.mygamecom = gameDone.Object;
        gm.nextButton = card.Pose.Find("Next")!.Object;
    }

    private static SceneObject Dialog(SceneObject canvas, string name, string caption, params (string Text, Action Handler)[] buttons)
    {
        var shade = UiFactory.CreatePanel(canvas, name, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(10f, 10f), new Color(0f, 0f, 0f, 0.45f));
        shade.Object.GetComponent<RectTransform>()!.Stretch();
        var card = UiFactory.CreatePanel(shade.Object, "Card", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(640f, 200f + buttons.Length * 84f), SceneArt.PanelColor, 20f);
        if (caption.Length > 0)
        {
            var title = UiFactory.CreateLabel(card.Object, "Caption", caption, 44f, TextAlignment.MiddleCenter, new Vec2(0.5f, 1f), new Vec2(0f, -70f), new Vec2(600f, 60f));
            title.bold = true;
        }
        for (int i = 0; i < buttons.Length; i++)
        {
            var (text, handler) = buttons[i];
            UiFactory.CreateButton(card.Object, text, text, new Vec2(0.5f, 1f), new Vec2(0f, -170f - i * 84f), new Vec2(320f, 68f), handler);
        }
        shade.Object.SetActive(false);
        return shade.Object;
    }
}
