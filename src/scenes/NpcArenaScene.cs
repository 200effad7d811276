using Ridgeline.CameraRig;
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Kit;

namespace Ridgeline.Scenes;

/// <summary>
/// Where soldiers' behaviour is looked at: watchers at their posts, patrollers on routes of
/// one, two and four waypoints, a spawn source of hunters, two allies that follow on the use
/// key, a zone that sends them ahead, and walls to hide behind. The player has every weapon.
/// </summary>
public static class NpcArenaScene
{
    public const string Name = "NpcArena";

    private static readonly Color Concrete = Color.Hex(0xA9A69C);
    private static readonly Color DarkConcrete = Color.Hex(0x7C7A72);

    public static void Register(Engine engine) => engine.RegisterScene(Name, Build);

    public static void Build(Engine engine)
    {
        SceneArt.DaySky(engine);
        SceneArt.TestGround(engine, 110f);

        var tex = TextureGenerator.Noise(128, 5, new Color(0.85f, 0.85f, 0.85f), Color.White, cellsAcross: 8);
        Wall(engine, "Fence North", new Vec3(0f, 2f, 50f), new Vec3(100f, 4f, 1f), DarkConcrete, tex);
        Wall(engine, "Fence South", new Vec3(0f, 2f, -40f), new Vec3(100f, 4f, 1f), DarkConcrete, tex);
        Wall(engine, "Fence East", new Vec3(45f, 2f, 5f), new Vec3(1f, 4f, 90f), DarkConcrete, tex);
        Wall(engine, "Fence West", new Vec3(-45f, 2f, 5f), new Vec3(1f, 4f, 90f), DarkConcrete, tex);
        // Walls to hide behind: one in front of the start, a broken line across the middle, and posts.
        Wall(engine, "Cover Wall", new Vec3(0f, 1.25f, -14f), new Vec3(10f, 2.5f, 0.6f), Concrete, tex);
        for (int i = 0; i < 5; i++)
            Wall(engine, $"Middle Wall {i}", new Vec3(-24f + i * 12f, 1.4f, 2f), new Vec3(6f, 2.8f, 0.6f), Concrete, tex);
        Wall(engine, "Bunker Left", new Vec3(-14f, 1.5f, 18f), new Vec3(4f, 3f, 4f), DarkConcrete, tex);
        Wall(engine, "Bunker Right", new Vec3(14f, 1.5f, 18f), new Vec3(4f, 3f, 4f), DarkConcrete, tex);
        Wall(engine, "Low Wall", new Vec3(-8f, 0.5f, -26f), new Vec3(4f, 1f, 0.5f), Concrete, tex);

        LevelNavMesh.BakeAll(engine);
        var roster = SoldierFactory.AddNpcManager(engine);
        _ = roster;

        var kit = KitPlayer.Build<CameraControl>(engine, new Vec3(0f, 1.05f, -30f), 0f, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10);
        kit.MiniMap.positionOnMap = MiniMapUtils.CalculateMiniMapPosition;

        // Watchers at their posts, facing the player's side.
        SoldierFactory.Build(engine, null, "Watcher West", new Vec3(-10f, 0f, 10f), 180f, 2);
        SoldierFactory.Build(engine, null, "Watcher East", new Vec3(10f, 0f, 10f), 200f, 2);
        SoldierFactory.Build(engine, null, "Watcher Bunker", new Vec3(-14f, 0f, 22f), 180f, 2);

        // Patrollers on routes of one, two and four waypoints.
        SoldierFactory.Build(engine, null, "Patrol One", new Vec3(-30f, 0f, 30f), 90f, 2, Route(engine, "Route One", new Vec3(-30f, 0f, 20f)));
        SoldierFactory.Build(engine, null, "Patrol Two", new Vec3(-6f, 0f, 30f), 90f, 2, Route(engine, "Route Two", new Vec3(-8f, 0f, 30f), new Vec3(8f, 0f, 30f)));
        SoldierFactory.Build(engine, null, "Patrol Four", new Vec3(22f, 0f, 14f), 90f, 2,
            Route(engine, "Route Four", new Vec3(22f, 0f, 14f), new Vec3(34f, 0f, 14f), new Vec3(34f, 0f, 30f), new Vec3(22f, 0f, 30f)));

        // A third side, hostile to both, in the far corner.
        SoldierFactory.Build(engine, null, "Raider", new Vec3(38f, 0f, -32f), 270f, 3);

        // Allies beside the player: the use key (F) toggles follow and stay, H sends followers where the player aims.
        var allyA = SoldierFactory.Build(engine, null, "Ally Alpha", new Vec3(-3f, 0f, -28f), 0f, 1, followOnUse: true);
        var allyB = SoldierFactory.Build(engine, null, "Ally Bravo", new Vec3(3f, 0f, -28f), 0f, 1, followOnUse: true);

        // Stepping on the pad sends both allies ahead to the cover wall.
        var pad = SceneArt.Box(engine, "Move Pad", new Vec3(-8f, 0.03f, -20f), new Vec3(3f, 0.06f, 3f), 0f, new Color(0.4f, 0.9f, 1f), null);
        var zone = pad.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.size = new Vec3(1f, 40f, 1f);
        var trigger = pad.AddComponent<NpcMoveTrigger>();
        trigger.allies = [allyA, allyB];
        var dest = engine.CreateObject("Move Pad Destination");
        dest.Pose.Position = new Vec3(-3f, 0f, -16f);
        trigger.destination = dest.Pose;

        // Hunters from the far side, a while after the start.
        var spawner = engine.CreateObject("Hunter Source");
        spawner.Pose.Position = new Vec3(0f, 0f, 44f);
        spawner.Pose.Rotation = Quat.Euler(0f, 180f, 0f);
        var source = spawner.AddComponent<NpcSpawnSource>();
        source.npcTemplate = SoldierFactory.BuildTemplate(engine, "Hunter", 2, huntPlayer: true);
        source.huntPlayer = true;
        source.firstDelay = 25f;
        source.interval = 10f;
        source.count = 4;
        source.maxAlive = 2;

        var gm = engine.CreateObject("GameManager").AddComponent<GameManager>();
        gm.pnGamePlay = kit.HudCanvas;
        gm.pnGameOver = GameOverPanel(engine);
        engine.CreateObject("TimeKeys").AddComponent<KeyPressPaused>();

        var hint = UiFactory.CreateLabel(kit.HudCanvas, "Hint",
            "F on an ally: follow / stay · H: send followers where you aim · blue pad: allies move up · F3 debug · ` console (npc, spawn, notarget)",
            16f, TextAlignment.UpperLeft, new Vec2(0f, 1f), new Vec2(16f, -12f), new Vec2(1100f, 24f));
        hint.Object.GetComponent<RectTransform>()!.pivot = new Vec2(0f, 1f);
        hint.shadow = true;
        hint.color = new Color(1f, 1f, 1f, 0.8f);
    }

    private static WaypointRoute Route(Engine engine, string name, params Vec3[] points)
    {
        var o = engine.CreateObject(name);
        var route = o.AddComponent<WaypointRoute>();
        foreach (var p in points)
        {
            var wp = engine.CreateObject($"{name} {route.waypoints.Count + 1}", o.Pose);
            wp.Pose.Position = p;
            route.waypoints.Add(wp.Pose);
        }
        return route;
    }

    private static SceneObject GameOverPanel(Engine engine)
    {
        var canvas = UiFactory.CreateCanvas(engine, "Result", sortOrder: 5).Object;
        var shade = UiFactory.CreatePanel(canvas, "pnGameOver", new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero, new Color(0f, 0f, 0f, 0.45f));
        shade.Object.GetComponent<RectTransform>()!.Stretch();
        var card = UiFactory.CreatePanel(shade.Object, "Card", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(560f, 260f), SceneArt.PanelColor, 20f);
        var title = UiFactory.CreateLabel(card.Object, "Caption", "Mission failed", 44f, TextAlignment.MiddleCenter, new Vec2(0.5f, 1f), new Vec2(0f, -70f), new Vec2(520f, 60f));
        title.bold = true;
        UiFactory.CreateButton(card.Object, "Replay", "Replay", new Vec2(0.5f, 0f), new Vec2(0f, 70f), new Vec2(300f, 68f), () => engine.LoadScene(Name));
        shade.Object.SetActive(false);
        return shade.Object;
    }

    private static void Wall(Engine engine, string name, Vec3 at, Vec3 size, Color color, TextureData texture)
    {
        var o = SceneArt.Box(engine, name, at, size, 0f, color, texture);
        o.Layer = KitLayers.World;
    }
}
