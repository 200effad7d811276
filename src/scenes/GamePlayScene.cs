using Ridgeline.CameraRig;
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Gameplay;
using Ridgeline.Kit;
using Ridgeline.Levels;

namespace Ridgeline.Scenes;

/// <summary>
/// The gameplay scene: the stored level's layout built from its file (inactive until the level
/// manager picks it), the player, the level controller and its panels.
/// </summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";

    public static void Build(Engine engine)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        int stored = Math.Clamp(Preferences.Instance.Level, 1, LevelSelectionScreen.LevelCount);
        LoadWarmUp.Start(stored);
        var stages = engine.LoadStages = new LoadStages();
        LevelData data;
        try
        {
            data = LevelFiles.Load(stored, engine.Log, LevelCache(engine));
            stages.Add("file", System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds - stages.Sum());
        }
        catch (LevelFileException e)
        {
            Refuse(engine, e.Message);
            return;
        }

        SceneArt.DaySky(engine);

        // The player starts with the knife and the pistol; the level's starting weapon comes from the store.
        var kit = KitPlayer.Build<CameraControl>(engine, data.spawnAt, data.spawnFacing, 0, 1);
        kit.Player.AddComponent<AdKeyNames>().input = kit.Input;
        kit.MiniMap.positionOnMap = MiniMapUtils.CalculateMiniMapPosition;
        kit.Input.captureCursor = false; // the panels decide when the pointer is free
        var player = kit.Player;
        kit.Camera.Object.AddComponent<CameraShake>();
        // A grenade shakes the view near it, as the charge does (less with reduced shake).
        ExplosionEffects.For(engine).Exploded += (at, reach) => CameraShake.Near(engine, at, reach * 3f, 0.25f, 0.7f);
        var hud = MissionHud.Build(engine, kit, data.medals);
        stages.Add("player", System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds - stages.Sum());

        // The level manager activates entry level - 1; only the stored level is built, the
        // others stay empty until they are played.
        var levels = new SceneObject[LevelSelectionScreen.LevelCount];
        var spawns = new SceneObject[levels.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            levels[i] = engine.CreateObject($"Level {i + 1}");
            levels[i].SetActive(false);
            spawns[i] = engine.CreateObject($"Spawn {i + 1}", levels[i].Pose);
            spawns[i].Pose.Position = i == stored - 1 ? data.spawnAt : new Vec3(0f, 1.05f, -12f);
            spawns[i].Pose.Rotation = Quat.Euler(0f, i == stored - 1 ? data.spawnFacing : 0f, 0f);
        }
        // The level manager activates the stored level on its first frame, and the soldiers in
        // it look for the navigation mesh as they wake. The mesh bakes on other cores from the
        // moment the last still piece is placed, while the map is painted, the people and the
        // panels are made and the light is baked; the first query waits for it.
        int baked = -1;
        LevelBuilder.Build(new LayoutKit { E = engine, Player = kit, Hud = hud, Root = levels[stored - 1], Level = stored }, data,
            stillPlaced: () =>
            {
                baked = LevelNavMesh.BakeAside(engine, levels[stored - 1]).Shapes;
                // The light bakes as the level is switched on, after the still pieces and before the people, so that it
                // runs while the navigation bake does.
                var bakeAt = engine.CreateObject("Light Bake Start", levels[stored - 1].Pose).AddComponent<World.BakeWhenEnabled>();
                bakeAt.baker = levels[stored - 1].GetComponentInChildren<World.LightBaker>(includeInactive: true);
                bakeAt.first = levels[stored - 1].GetComponentInChildren<LayoutLight>(includeInactive: true) is { } light ? light.Apply : null;
            });
        // Whatever was built since that stops walkers would be missing from the mesh: bake it all here instead.
        if (baked != LevelNavMesh.ShapesOf(levels[stored - 1]).Count)
        {
            engine.Log.Write($"Navigation: the layout changed after its bake started; baking it again");
            LevelNavMesh.Bake(engine, levels[stored - 1]);
        }
        AmbienceSounds.Play(engine, AmbienceSounds.ForLevel(stored));

        // Checked once the level's first starts have run; a file whose people stand off the mesh goes no further.
        engine.CreateObject("Level Mesh Check").AddComponent<FirstUpdate>().run = () =>
        {
            try
            {
                if (engine.Navigation.Mesh is { } mesh)
                    LevelFiles.CheckOnMesh(data, mesh);
            }
            catch (LevelFileException e)
            {
                var roots = new List<SceneObject>();
                foreach (var o in engine.Objects)
                {
                    if (o.Pose.Parent == null && !o.IsDestroyed && !o.SurvivesSceneSwitch)
                        roots.Add(o);
                }
                foreach (var o in roots)
                    o.SetActive(false);
                Refuse(engine, e.Message);
            }
        };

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
        engine.Log.Write($"Level {stored} ({data.name}) built in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms: "
            + $"{data.EnemyCount} enemies, {data.soldiers.Count - data.EnemyCount} allies, {data.spawners.Count} spawn sources");
        stages.Add("the scene's other parts", System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds - stages.Sum());
        engine.CreateObject("Load Timer").AddComponent<LoadTimer>().started = started;
    }

    /// <summary>The shaped ground of earlier loads, kept in the run's cache folder; with none, shaped every time.</summary>
    public static World.TerrainCache LevelCache(Engine engine) =>
        new(engine.CacheFolder is string folder ? Path.Combine(folder, "level-cache") : null, engine.Log, engine.LoadStages);

    /// <summary>A level file that cannot be played: say why, and go back to the level selection.</summary>
    private static void Refuse(Engine engine, string problem)
    {
        engine.Log.Write($"Level file refused: {problem}");
        // Kept in a static and set before the scene switch, so the reason outlasts this scene and
        // is in place when the selection screen is built.
        LevelFiles.PendingProblem = problem;
        engine.LoadScene(LevelSelectionScreen.Name);
    }

    private static void BuildPanels(Engine engine, GameManager gm, LevelManager lm, KitPlayer kit)
    {
        var canvas = UiFactory.CreateCanvas(engine).Object;

        // In play: the kit's HUD with the pause button and the level's name.
        var play = kit.HudCanvas.GetComponent<RectTransform>() ?? kit.HudCanvas.AddComponent<RectTransform>();
        var pause = UiFactory.CreateButton(play.Object, "Pause", "II", new Vec2(0f, 1f), new Vec2(56f, -70f), new Vec2(64f, 52f), gm.btn_pause);
        var levelName = UiFactory.CreateLabel(play.Object, "LevelName", "", 24f, TextAlignment.MiddleLeft, new Vec2(0f, 1f), new Vec2(150f, -70f), new Vec2(320f, 32f));
        levelName.outline = true;
        levelName.bold = true;
        levelName.wrap = false;
        kit.Layout.Assign(HudSlot.Pause, pause.Object.GetComponent<RectTransform>());
        kit.Layout.Assign(HudSlot.LevelName, levelName.Object.GetComponent<RectTransform>());
        play.Object.AddComponent<LevelNameLabel>().Bind(levelName, lm);
        gm.pnGamePlay = kit.HudCanvas;

        gm.pnPause = Dialog(canvas, "pnPause", "Paused",
            ("Resume", gm.btn_resume), ("Options", () => OptionsScreen.OpenOver(gm.pnPause!)), ("Main Menu", gm.btn_MainMenu));
        gm.pnGameOver = Dialog(canvas, "pnGameOver", "Mission failed", 50f,
            ("Replay", gm.btn_Replay), ("Main Menu", gm.btn_MainMenu));
        gm.pnLevelComplete = Dialog(canvas, "pnLevelComplete", "", 80f,
            ("Next", gm.btn_Next), ("Replay", gm.btn_Replay), ("Main Menu", gm.btn_MainMenu));
        var reason = UiFactory.CreateLabel(gm.pnGameOver.Pose.Find("Card")!.Object, "Reason", "", 26f, TextAlignment.MiddleCenter,
            new Vec2(0.5f, 1f), new Vec2(0f, -130f), new Vec2(600f, 40f));
        reason.color = new Color(1f, 0.78f, 0.6f);
        var figures = UiFactory.CreateLabel(gm.pnLevelComplete.Pose.Find("Card")!.Object, "Figures", "", 22f, TextAlignment.MiddleCenter,
            new Vec2(0.5f, 1f), new Vec2(0f, -145f), new Vec2(600f, 70f));
        var result = engine.CreateObject("Mission Result").AddComponent<MissionResult>();
        result.gameManager = gm;
        result.player = kit.State;
        result.inventory = kit.Inventory;
        result.reasonLabel = reason;
        result.figuresLabel = figures;
        result.view = kit.Camera.Object.Pose;
        result.level = Math.Clamp(Preferences.Instance.Level, 1, LevelSelectionScreen.LevelCount);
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

    private static SceneObject Dialog(SceneObject canvas, string name, string caption, params (string Text, Action Handler)[] buttons) =>
        Dialog(canvas, name, caption, 0f, buttons);

    /// <summary>A shaded card with a caption, room of <paramref name="body"/> units under it, and a column of buttons.</summary>
    private static SceneObject Dialog(SceneObject canvas, string name, string caption, float body, params (string Text, Action Handler)[] buttons)
    {
        var shade = UiFactory.CreatePanel(canvas, name, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(10f, 10f), new Color(0f, 0f, 0f, 0.45f));
        shade.Object.GetComponent<RectTransform>()!.Stretch();
        var card = UiFactory.CreatePanel(shade.Object, "Card", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(640f, 200f + body + buttons.Length * 84f), SceneArt.PanelColor, 20f);
        if (caption.Length > 0)
        {
            var title = UiFactory.CreateLabel(card.Object, "Caption", caption, 44f, TextAlignment.MiddleCenter, new Vec2(0.5f, 1f), new Vec2(0f, -70f), new Vec2(600f, 60f));
            title.bold = true;
        }
        for (int i = 0; i < buttons.Length; i++)
        {
            var (text, handler) = buttons[i];
            UiFactory.CreateButton(card.Object, text, text, new Vec2(0.5f, 1f), new Vec2(0f, -170f - body - i * 84f), new Vec2(320f, 68f), handler);
        }
        shade.Object.SetActive(false);
        return shade.Object;
    }
}
