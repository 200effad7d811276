/*
 * Turns level data into scene objects under the layout's root, with the LayoutKit as the shared
 * state: steps leave the ground, scatter, mission controller, car and enemies on it, and later
 * steps read them back. Build runs the whole sequence, and its order matters: controller, scenery,
 * vehicles and bomb, then the map picture, routes, soldiers, and the spawners and triggers that
 * refer to them, and last the enemy counter, guidance and briefing. Scenery can also be called
 * alone for the place without its mission. Names in the level data link the pieces, so a route or
 * ally must exist by the time it is looked up.
 */
using Ridgeline.CameraRig;
using Ridgeline.Core;
using Ridgeline.Gameplay;
using Ridgeline.Kit;
using Ridgeline.Levels;
using Ridgeline.Missions;
using Ridgeline.Npc;

namespace Ridgeline.Scenes;

/// <summary>
/// Builds a layout from a checked level file: the place, its characters and the mission's
/// pieces. Each layout holds its own mission controller, enemy counter and objective pieces,
/// so they wake with it.
/// </summary>
public static class LevelBuilder
{
    /// <param name="stillPlaced">
    /// Told once every still piece that stands in the way is placed (the ground, the pieces,
    /// vehicles and the gate) and before the map is painted and the people are made, none of
    /// which the navigation bake reads: it can start there.
    /// </param>
    public static void Build(LayoutKit k, LevelData d, Action? stillPlaced = null)
    {
        // Made first because the vehicles, the bomb and the rewards for kills all reach the
        // controller through k.Ai.
        var ai = k.E.CreateObject("MissionAI", k.Root.Pose).AddComponent<MissionAI>();
        ai.mission = d.mission;
        ai.btnWeapon = k.Player.BtnWeapon;
        ai.moveJoystick = k.Player.MoveJoystick;
        ai.txtTimer = k.Hud.TimerLabel;
        ai.pnBlood = k.Hud.Blood;
        k.Ai = ai;

        Scenery(k, d);
        foreach (var v in d.vehicles)
            Vehicle(k, v);
        // The objective and the bomb are optional; a level that has neither simply skips these two
        // steps.
        if (d.objective is { } o)
            k.Zone(o.caption, k.Root.Pose, o.at, o.size);
        if (d.bomb is { } b)
            Bomb(k, b);
        stillPlaced?.Invoke();
        // Needs Scenery to have run, since the picture is painted from the ground and scatter that
        // it leaves on the kit.
        using (k.E.LoadStages.Time("map picture"))
            k.Player.MiniMap.picture = MapPicture(k, d);
        // The picture is painted from the same ground, so taking the half size from it keeps map
        // positions and world positions in step.
        k.Player.MiniMap.pictureHalfSize = k.Ground.HalfSize;

        // Keyed by the route's own name with case-sensitive comparison. Soldiers and spawners look
        // their route up here, and a name that is not in the table throws.
        var routes = new Dictionary<string, WaypointRoute>(StringComparer.Ordinal);
        foreach (var r in d.routes.Values)
        {
            var path = k.E.CreateObject($"Route {r.name}", k.Root.Pose).AddComponent<WaypointRoute>();
            foreach (var point in r.points)
                path.Add(point);
            routes[r.name] = path;
        }
        var named = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var s in d.soldiers)
        {
            // An empty route name means no route and passes null.
            var man = k.Enemy(s.at, s.facing, RoleOf(s.role), s.route.Length > 0 ? routes[s.route] : null, s.faction, s.weapon, s.voice);
            man.Name = s.name;
            Tune(man.GetComponent<AI>()!, s);
            // With two soldiers of the same name the first one keeps the entry, so a trigger that
            // names them moves the first.
            named.TryAdd(s.name, man);
        }
        foreach (var sp in d.spawners)
            Spawner(k, sp, sp.route.Length > 0 ? routes[sp.route] : null);
        // After the soldiers, because a trigger turns its allies' names into objects through this
        // table.
        foreach (var t in d.triggers)
            Trigger(k, t, named);
        if (d.companion is { } c)
            Companion(k, c);
        if (d.weapon > 0)
            k.E.CreateObject("Loadout", k.Root.Pose).AddComponent<LevelLoadout>().weapon = d.weapon;

        // The mission controller counts the soldiers standing at set-up only; with reinforcements
        // on the way the level ends when no enemy body is left, and the counter includes them.
        int reinforcements = 0;
        foreach (var sp in d.spawners)
        {
            // Faction 1 is left out of the count, the same test Spawner uses to decide whether a
            // copy is an enemy.
            if (sp.template.faction != 1)
                reinforcements += sp.count;
        }
        // Kills are bound to the mission only when no reinforcements are due. With some on the
        // way, the soldiers placed at the start still score but do not report to the controller.
        foreach (var enemy in k.Enemies)
            BindReward(k, enemy, countsForMission: reinforcements == 0);
        // A level with neither enemies nor reinforcements gets no counter at all.
        if (k.Enemies.Count > 0 || reinforcements > 0)
        {
            var counter = k.E.CreateObject("EnemyLeft", k.Root.Pose).AddComponent<EnemyLeft>();
            // A total above zero in the level data wins; otherwise it is worked out. Six enemies
            // placed and hostile spawners of 4 and 3 give 6 + 7 = 13.
            counter.enterTotalEnimes = d.enterTotalEnimes > 0 ? d.enterTotalEnimes : k.Enemies.Count + reinforcements;
            counter.finalEnemyShowText = k.Hud.EnemyCount;
            // Targets the label's parent, so whatever surrounds the number is shown along with it.
            // The label must have a parent, or this line throws.
            k.E.CreateObject("Counter Shown", k.Root.Pose).AddComponent<ShowWhileActive>().target = k.Hud.EnemyCount.Object.Pose.Parent!.Object;
        }

        var guide = k.E.CreateObject("Guidance", k.Root.Pose).AddComponent<GuidanceKeys>();
        guide.input = k.Player.Input;
        guide.briefingUi = k.Hud.Briefing;
        guide.missionLine = k.Hud.MissionLine.Object;
        // The map's parent is taken as the panel; without a parent this stays null.
        guide.miniMap = k.Player.MiniMap.Object.Pose.Parent?.Object.GetComponent<RectTransform>();
        guide.map = k.Player.MiniMap;
        guide.layout = k.Player.Layout;
        // Set by Vehicle for a piece with the role "car", so this must come after the vehicles are
        // built.
        guide.car = k.Car;
        var brief = k.E.CreateObject("Briefing", k.Root.Pose).AddComponent<LayoutBriefing>();
        brief.ui = k.Hud.Briefing;
        brief.briefingKey = k.Player.Input.briefing;
        brief.text = d.briefing;
        brief.input = k.Player.Input;
        brief.missionLine = k.Hud.MissionLine;
        brief.openAtStart = true;
        brief.timerLabel = k.Hud.TimerLabel;
        int countdown = MissionAI.CountdownOf(d.mission);
        // A mission without a countdown gets an empty text instead of a zero. The invariant
        // culture keeps the digits the same on every machine.
        brief.timerText = countdown > 0 ? countdown.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        // The panels are made only when there are messages to show. Otherwise the guidance keeps
        // no tutorial, and the readout below copies that, so the readout has to be set up after
        // this block.
        if (d.tutorial.Count > 0)
        {
            var (panels, texts) = k.Hud.TutorialMessages();
            var tutorial = k.E.CreateObject("Tutorial", k.Root.Pose).AddComponent<Tutorial>();
            tutorial.tutorials = panels;
            guide.tutorial = tutorial;
            guide.messageTexts = texts;
            guide.messages = [.. d.tutorial];
        }
        var readout = k.E.CreateObject("Objective Readout", k.Root.Pose).AddComponent<ObjectiveReadout>();
        readout.tutorial = guide.tutorial;
        readout.label = k.Hud.Objective;
        readout.player = k.Player.Player.Pose;
    }

    /// <summary>
    /// Connects an enemy's health to the score display and, where kills decide the mission, to the
    /// controller. Build calls it for the enemies already placed, and a spawner calls it for each
    /// hostile copy as it appears.
    /// </summary>
    private static void BindReward(LayoutKit k, SceneObject enemy, bool countsForMission)
    {
        var h = enemy.GetComponent<CharacterHealth>()!;
        h.textScore = k.Hud.Score;
        h.scoreobjects = k.Hud.ScoreObjects;
        // The "or" belongs to the pattern, so this reads as countsForMission and (Mission3 or
        // Mission6). With countsForMission false, neither mission is told of the death.
        if (countsForMission && k.Ai.mission is Mission.Mission3 or Mission.Mission6)
            h.onDie.Add(k.Ai.MissionDone);
    }

    /// <summary>
    /// Any role without a line of its own becomes a watcher, so a role added to the level data
    /// needs a line here to behave differently.
    /// </summary>
    private static EnemyRole RoleOf(LevelData.Role r) => r switch
    {
        LevelData.Role.patroller => EnemyRole.Patroller,
        LevelData.Role.hunter => EnemyRole.Hunter,
        LevelData.Role.marked => EnemyRole.Marked,
        LevelData.Role.ally => EnemyRole.Ally,
        _ => EnemyRole.Watcher,
    };

    /// <summary>
    /// Carries a soldier's settings over to its AI, for placed soldiers and spawner templates
    /// alike. NaN marks a number the level leaves unset, and the AI then keeps the value it has; a
    /// zero counts as set and is written.
    /// </summary>
    private static void Tune(AI ai, LevelData.Soldier s)
    {
        if (!float.IsNaN(s.attackRange))
        {
            // Both fields get the same number, so the range and its companion value do not drift
            // apart.
            ai.attackRange = s.attackRange;
            ai.attackRangeAmt = s.attackRange;
        }
        if (!float.IsNaN(s.shootRange))
            ai.shootRange = s.shootRange;
        if (!float.IsNaN(s.listenRange))
            ai.listenRange = s.listenRange;
        if (!float.IsNaN(s.runSpeed))
            ai.runSpeed = s.runSpeed;
        if (!float.IsNaN(s.walkSpeed))
            ai.walkSpeed = s.walkSpeed;
        // These have no unset mark and are written every time, so the level data's own defaults
        // replace the AI's.
        ai.firstWaypoint = s.firstWaypoint;
        ai.patrolOnce = s.patrolOnce;
        ai.followOnUse = s.followOnUse;
        ai.huntPlayer = s.huntPlayer;
        ai.randomSpawnChance = s.randomSpawnChance;
    }

    /// <summary>
    /// The level as a place, without its people or its mission: ground, sky, light, fog and
    /// every piece. Vehicles are the gameplay build's (some carry the mission).
    /// </summary>
    public static void Scenery(LayoutKit k, LevelData d)
    {
        // First, because strips, water and scatter all read the ground it leaves on the kit.
        Ground(k, d);
        // The sun's angles, the ambient light and the grade sit on the light that comes with the
        // sky, so a level without a sky uses none of them.
        if (d.sky != null)
        {
            var sky = SkyMaterial.Gradient(d.sky.top, d.sky.horizon, d.sky.bottom, d.sky.name);
            // "none" hides the disc by giving it no size, "moon" keeps the size and sets the moon
            // flag, and any other word keeps the size with the flag off.
            sky.discSize = d.sky.disc == "none" ? 0f : d.sky.discSize;
            sky.moon = d.sky.disc == "moon";
            sky.clouds = d.sky.clouds;
            sky.cloudColor = d.sky.cloudColor;
            sky.stars = d.sky.stars;
            var light = k.Sky(sky, d.lightIntensity, d.lightColor);
            light.elevation = d.sunElevation;
            light.bearing = d.sunBearing;
            light.ambientSky = d.ambientSky;
            light.ambientGround = d.ambientGround;
            light.ambient = d.ambient;
            light.grade = d.grade;
        }
        var look = k.Root.AddComponent<LayoutLook>();
        look.fog = d.fog;
        look.fogDensity = d.fogDensity;
        look.fogColor = d.fogColor;
        using (k.E.LoadStages.Time("pieces"))
        {
            foreach (var p in d.pieces)
                Piece(k, p, d.IsNight, d.lampColor);
        }
        using (k.E.LoadStages.Time("scatter"))
            k.Scatter = LayoutScatter.Build(k, d, k.Ground, LayoutScatter.DensityScale(k.E.RenderOptions.WorldDetail));
        var lamps = new List<BakeLamp>();
        for (int i = 0; i < d.lamps.Count; i++)
        {
            var l = d.lamps[i];
            // Moves the lamp colour 40 percent of the way to white: a channel of 0.5 becomes 0.7.
            Color glow = Color.Lerp(d.lampColor, Color.White, 0.4f);
            // Anything but "post" becomes a window. The names count from 1 across both kinds, so a
            // post followed by a window gives "Lamp 1" and "Window 2".
            lamps.Add(l.kind == "post"
                ? k.LampPost($"Lamp {i + 1}", l.at, l.range, l.intensity, glow)
                : k.Window($"Window {i + 1}", l.at, l.yaw, l.range, l.intensity, glow));
        }
        // Read after the pieces are placed, so that lamps registered while placing them are baked
        // too.
        lamps.AddRange(k.PieceLamps);
        // Last, so everything still it lights is already in place when the level starts.
        var baker = k.E.CreateObject("Light Bake", k.Root.Pose).AddComponent<World.LightBaker>();
        // One bit for each layer: only the world and prop layers are in the mask.
        baker.layerMask = (1 << KitLayers.World) | (1 << KitLayers.Props);
        baker.lamps = [.. lamps];
        baker.lampColor = d.lampColor;
        baker.levelText = d.Text;
        baker.levelName = d.File;
        // In the run's cache folder, beside a progress file of its own: replays too, as the light changes nothing they check.
        if (k.E.CacheFolder is string folder)
            baker.cacheFolder = Path.Combine(folder, "light-cache");
    }

    /// <summary>The level from above for the mini-map and the larger map: ground, roads, water, trees, walls and buildings.</summary>
    public static TextureData MapPicture(LayoutKit k, LevelData d)
    {
        // Seen from above, so a piece's X and Z become the picture's two axes and its height is
        // dropped.
        var shapes = new List<World.MapShape>();
        foreach (var p in d.pieces)
        {
            var at = new Vec2(p.at.X, p.at.Z);
            var size = new Vec2(p.size.X, p.size.Z);
            // Kinds without a line here give null and stay off the map. Boxes and blocks count as
            // walls only when solid and at least 0.6 tall, so a 0.5 kerb is left out. A ruin shows
            // its wall colour, other buildings their roof. A tree's spread comes from its height:
            // 10 tall is drawn 4.5 across.
            World.MapShape? shape = p.kind switch
            {
                LevelData.PieceKind.Strip => new(World.MapShapeKind.Road, at, size, p.yaw, p.color),
                LevelData.PieceKind.Water => new(World.MapShapeKind.Water, at, size, p.yaw, p.color),
                LevelData.PieceKind.Building => new(World.MapShapeKind.Building, at, size, p.yaw, p.style == World.BuildingStyle.Ruin ? p.color : p.roof),
                LevelData.PieceKind.Box or LevelData.PieceKind.Block when p.size.Y >= 0.6f && p.solid => new(World.MapShapeKind.Wall, at, size, p.yaw, p.color),
                LevelData.PieceKind.Sandbags => new(World.MapShapeKind.Wall, at, new Vec2(3f, 0.8f), p.yaw, new Color(0.62f, 0.55f, 0.4f)),
                LevelData.PieceKind.GunNest => new(World.MapShapeKind.Wall, at, new Vec2(4f, 4f), p.yaw, new Color(0.62f, 0.55f, 0.4f)),
                LevelData.PieceKind.Dam => new(World.MapShapeKind.Wall, at, new Vec2(p.size.X, p.crest), p.yaw, new Color(0.66f, 0.65f, 0.6f)),
                LevelData.PieceKind.Crate or LevelData.PieceKind.Barrel => new(World.MapShapeKind.Wall, at, new Vec2(p.size.X, p.size.X), p.yaw, p.color),
                LevelData.PieceKind.Rock => new(World.MapShapeKind.Wall, at, new Vec2(p.size.X * 1.3f, p.size.X), 0f, p.color),
                LevelData.PieceKind.Boulder => new(World.MapShapeKind.Wall, at, new Vec2(p.size.X, p.size.X), 0f, p.color),
                LevelData.PieceKind.Tree => new(World.MapShapeKind.Tree, at, new Vec2(p.size.Y * 0.45f, p.size.Y * 0.45f), 0f, World.MapPicture.TreeColor),
                _ => null,
            };
            if (shape is { } s)
                shapes.Add(s);
        }
        if (d.terrain is { } t)
        {
            // The river on the map along its line, not as the broad sheets the banks hide.
            foreach (var f in t.Design.features)
            {
                // Written as "not above zero" so that a NaN water value is skipped as well as zero
                // or less.
                if (f.kind != World.TerrainFeatureKind.River || !(f.water > 0f))
                    continue;
                // Starts at the second point, as each step draws the stretch from the point
                // before. A river with a single point draws nothing.
                for (int i = 1; i < f.points.Count; i++)
                {
                    Vec3 a = f.points[i - 1], b = f.points[i];
                    var dir = new Vec2(b.X - a.X, b.Z - a.Z);
                    // One turned rectangle per stretch, a little longer than the stretch so
                    // neighbours overlap at bends. From (0, 0) to (30, 40) with radius 10: centre
                    // (15, 20), width 15, length 50 + 5 = 55, and a yaw of about 37 degrees
                    // measured from +Z, which is why X comes first in Atan2.
                    shapes.Add(new(World.MapShapeKind.Water, new Vec2((a.X + b.X) * 0.5f, (a.Z + b.Z) * 0.5f), new Vec2(f.radius * 1.5f, dir.Magnitude + f.radius * 0.5f),
                        MathF.Atan2(dir.X, dir.Y) * Maths.Rad2Deg, new Color(0.24f, 0.38f, 0.44f)));
                }
            }
        }
        foreach (var item in k.Scatter)
        {
            // Only the tree kinds are drawn; other scatter is passed over.
            if (item.Kind is World.ScatterKind.Pine or World.ScatterKind.Broadleaf or World.ScatterKind.Olive)
                shapes.Add(new(World.MapShapeKind.Tree, new Vec2(item.Position.X, item.Position.Z), new Vec2(3.5f, 3.5f) * item.Scale, 0f, World.MapPicture.TreeColor));
        }
        var light = World.MapLight.For(d.IsNight, d.lightColor, d.sunElevation);
        // The level's ground colour is passed only for flat ground; terrain gets null here.
        return World.MapPicture.Paint(k.Ground, shapes, World.MapPicture.DefaultSize, k.Ground is World.FlatGround ? d.groundColor : null, light);
    }

    private static void Ground(LayoutKit k, LevelData d)
    {
        // Set before the branch, so flat ground and terrain both leave it on the kit.
        k.Ground = d.Ground;
        if (d.terrain is { } terrain)
        {
            Terrain(k, terrain, d.IsNight);
            return;
        }
        var ground = k.E.CreateObject(LevelGround.ObjectName, k.Root.Pose);
        ground.AddComponent<LevelGround>().ground = d.Ground;
        // Height stays at 1, so the collider's half-unit drop below is not scaled with the
        // ground's width.
        ground.Pose.LocalScale = new Vec3(d.groundSize, 1f, d.groundSize);
        var g = ground.AddComponent<MeshRenderer>();
        g.shape = PrimitiveType.Plane;
        g.texture = TextureGenerator.Noise(256, d.groundSeed, d.groundColor, d.groundColor * 1.12f, cellsAcross: 16);
        // The texture is laid out in world space, so the large scale of this one plane does not
        // stretch it.
        g.uvMode = UvMode.World;
        g.textureScale = new Vec2(0.08f, 0.08f);
        g.isStatic = true;
        var groundCollider = ground.AddComponent<BoxCollider>();
        // Centred half a unit down, a box one unit tall has its top at height 0, level with the
        // drawn plane.
        groundCollider.center = new Vec3(0f, -0.5f, 0f);
        groundCollider.surface = SurfaceKind.Earth;
    }

    /// <summary>The terrain: its chunks, drawn still, and one height-field collider that says the ground's material per point.</summary>
    private static void Terrain(LayoutKit k, World.Terrain t, bool night)
    {
        // On the layer the flat ground always had, so sight and shots treat it as they did.
        var ground = k.E.CreateObject(LevelGround.ObjectName, k.Root.Pose);
        var info = ground.AddComponent<LevelGround>();
        info.ground = t;
        // Disposed at the end of the method, so the stage's time covers the collider and river
        // water as well as the meshes.
        using var timing = k.E.LoadStages.Time("ground meshes");
        // The roads' ribbons over the ground they are pressed into: at medium detail only in the play
        // area, at low not at all, where the ground's paint carries the road (the ribbons cost a 4-core
        // machine about 4 ms a frame on level 7). Made before the ground's chunks, so in a batch they
        // share they are drawn first and the ground hidden under them is not shaded as well.
        int rb = 0, roadTriangles = 0, detail = k.E.RenderOptions.WorldDetail;
        // Detail 0 loops over an empty list, 1 builds ribbons for the play area only, and higher
        // values build them in full.
        foreach (var road in detail == 0 ? [] : t.Design.roads)
        {
            foreach (var piece in World.RoadRibbon.Build(t, road, playOnly: detail == 1, night: night))
            {
                roadTriangles += piece.TriangleCount;
                var c = k.E.CreateObject($"Road Ribbon {rb++}", ground.Pose);
                var r = c.AddComponent<MeshRenderer>();
                r.mesh = piece;
                r.isStatic = true;
            }
        }
        // Ribbon triangles join the total, but ribbons are not counted as chunks; the log line
        // below relies on both.
        info.triangles += roadTriangles;
        int n = 0;
        // At low detail the ground past the play area is drawn from every other sample, and rock
        // goes without its faces of its own: both to spare the vertices a slow machine cannot.
        bool low = k.E.RenderOptions.WorldDetail == 0;
        foreach (var chunk in World.TerrainMesh.Chunks(t, coarseOutside: low, facetRock: !low))
        {
            info.triangles += chunk.TriangleCount;
            info.chunks++;
            var c = k.E.CreateObject($"Ground Chunk {n++}", ground.Pose);
            var r = c.AddComponent<MeshRenderer>();
            r.mesh = chunk;
            r.isStatic = true;
        }
        k.E.Log.Write($"The ground and its roads are drawn as {info.triangles} triangles in {info.chunks} chunks ({roadTriangles} of them the roads')");
        // The chunks and ribbons above carry renderers only, so the ground is solid through this
        // collider alone.
        var collider = ground.AddComponent<HeightFieldCollider>();
        collider.field = t.Field;
        // Half the play area's side, as the collider takes a half size: a play area of 400 gives
        // 200.
        collider.navigationHalfSize = t.Design.play * 0.5f;
        int w = 0;
        foreach (var (centre, size, yaw) in t.RiverWater())
        {
            var water = k.E.CreateObject($"River Water {w++}", k.Root.Pose);
            water.Pose.Position = centre;
            water.Pose.EulerAngles = new Vec3(0f, yaw, 0f);
            var surface = water.AddComponent<World.WaterSurface>();
            surface.size = size;
            surface.color = t.Design.climate == World.TerrainClimate.Desert ? new Color(0.4f, 0.5f, 0.46f, 0.85f) : new Color(0.34f, 0.5f, 0.55f, 0.85f);
            // Its depth over the bed tints it and lights the band where it meets the banks.
            surface.ground = t;
        }
    }

    private static void Piece(LayoutKit k, LevelData.Piece p, bool night, Color lampColor)
    {
        // The meaning of a piece's size depends on its kind, so a change here often needs the
        // matching line in MapPicture. A kind with no case places nothing.
        switch (p.kind)
        {
            case LevelData.PieceKind.Box:
                Solid(k.Box(p.name, p.at, p.size, p.yaw, p.color), p.solid, p.surface);
                break;
            case LevelData.PieceKind.Block when p.wallStyle != "plain":
                // A wall left at concrete becomes earth when its style is adobe or tower; any
                // other surface is kept. A "tower" set to metal stays metal. The "or" is part of
                // the pattern, so the concrete test covers both styles.
                Solid(k.MudWall(p.name, p.at.X, p.at.Z, p.size, p.yaw, p.color, p.wallStyle), p.solid, p.surface == SurfaceKind.Concrete && p.wallStyle is "adobe" or "tower" ? SurfaceKind.Earth : p.surface);
                break;
            case LevelData.PieceKind.Block:
                Solid(k.Block(p.name, p.at.X, p.at.Z, p.size, p.yaw, p.color), p.solid, p.surface);
                break;
            case LevelData.PieceKind.Building:
                // By day the lit share is forced to 0 whatever the level says.
                k.Building(p.name, p.at.X, p.at.Z, p.size.X, p.size.Z, p.yaw, p.color, p.roof, p.style, p.height, p.window, p.surface,
                    lit: night ? p.lit : 0f, litPane: Color.Lerp(lampColor, Color.Hex(0xFF8A30), 0.4f), enterable: p.enterable);
                break;
            case LevelData.PieceKind.Rock:
                k.Rock(p.name, p.at.X, p.at.Z, p.size.X, p.color, p.at.Y);
                break;
            case LevelData.PieceKind.Boulder:
                LayoutBoulder.Build(k, p.name, p.at, p.size.X, p.yaw, p.color);
                break;
            case LevelData.PieceKind.Tree:
                k.Tree(p.name, p.at.X, p.at.Z, p.size.Y, p.at.Y, p.species, p.tint);
                break;
            case LevelData.PieceKind.Sandbags:
                k.Sandbags(p.name, p.at.X, p.at.Z, p.yaw);
                break;
            case LevelData.PieceKind.Strip:
                // Laid 0.02 above the ground at its centre, so the two surfaces do not flicker
                // through each other. The piece's own height is not used.
                k.Strip(p.name, new Vec3(p.at.X, k.Ground.HeightAt(p.at.X, p.at.Z) + 0.02f, p.at.Z), p.size, p.yaw, p.color);
                break;
            case LevelData.PieceKind.Slope:
                k.Slope(p.name, p.at, p.size.X, p.size.Z, p.size.Y, p.yaw, p.color);
                break;
            case LevelData.PieceKind.Ammo:
            case LevelData.PieceKind.Medkit:
                k.SupplyCrate(p.name, p.at, p.yaw, medical: p.kind == LevelData.PieceKind.Medkit);
                break;
            case LevelData.PieceKind.Water:
                Water(k, p);
                break;
            case LevelData.PieceKind.Crate or LevelData.PieceKind.Barrel:
                // For crates and barrels the Y size is passed as a whole number, and the cast cuts
                // rather than rounds: 2.9 becomes 2.
                k.Props(p.name, p.at, p.yaw, p.kind == LevelData.PieceKind.Crate, p.size.X, (int)p.size.Y, p.color);
                break;
            case LevelData.PieceKind.GunNest:
                k.Kit(p.name, World.Fortifications.MachineGunNest(p.line), p.at, p.yaw, SurfaceKind.Sand);
                break;
            case LevelData.PieceKind.Dam:
                k.Kit(p.name, World.DamKit.Build(new World.DamKit.Plan(p.size.X, p.size.Y, p.crest, p.size.Z, p.spillway, p.line)), p.at, p.yaw, SurfaceKind.Concrete);
                break;
            case LevelData.PieceKind.Poles:
                // Built at the origin without a turn, because the line's points already say where
                // the poles stand.
                k.Kit(p.name, World.PoleLine.Build(p.points, p.size.Y), Vec3.Zero, 0f, SurfaceKind.Wood);
                break;
        }
    }

    /// <summary>
    /// A sheet of water at the top of the piece's box, drawn by the water shader; a box deep
    /// enough to wade in is a water zone too, so the player swims where it is deep.
    /// </summary>
    private static void Water(LayoutKit k, LevelData.Piece p)
    {
        var water = k.E.CreateObject(p.name, k.Root.Pose);
        // The piece's position is the middle of its box, so half the height is added: a box 3 tall
        // at height 2 has its surface at 3.5.
        water.Pose.Position = p.at + new Vec3(0f, p.size.Y * 0.5f, 0f);
        water.Pose.EulerAngles = new Vec3(0f, p.yaw, 0f);
        var surface = water.AddComponent<World.WaterSurface>();
        surface.size = new Vec2(p.size.X, p.size.Z);
        surface.color = p.color;
        surface.ground = k.Ground;
        // A box under 0.5 deep is only drawn. The player check also guards the lines below, which
        // read the player's motor and camera.
        if (p.size.Y < 0.5f || !k.HasPlayer)
            return;
        var zone = k.E.CreateObject(p.name + " Zone", k.Root.Pose).AddComponent<WaterZone>();
        zone.Pose.Position = p.at;
        zone.size = p.size;
        zone.player = k.Player.Motor;
        zone.viewCamera = k.Player.ViewCamera;
    }

    /// <summary>
    /// Gives every box collider of a piece its surface and switches them off for a piece that can
    /// be walked through; they are disabled, not removed.
    /// </summary>
    private static void Solid(SceneObject o, bool solid, SurfaceKind surface)
    {
        // A wall that steps with the ground is solid in each of its lengths.
        var colliders = new List<BoxCollider>();
        // Searches the children too, inactive ones included, since a piece may be made of several
        // objects.
        o.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var c in colliders)
        {
            c.surface = surface;
            if (!solid)
                c.Enabled = false;
        }
    }

    private static void Vehicle(LayoutKit k, LevelData.Vehicle v)
    {
        var truck = LayoutVehicle.Build(k, v.name, v.at, v.yaw, v.color, v.small);
        // The role decides the links: "car" is offered to the guidance, "mission" ties the truck
        // to the controller, and any other role leaves a plain vehicle. If two vehicles share one
        // of these roles, the last one built is kept on the kit or controller.
        if (v.role == "car")
            k.Car = truck.Object.Pose;
        else if (v.role == "mission")
        {
            k.Ai.carSpecialCollider = truck.Object.GetComponent<BoxCollider>();
            // The zone is a child of the truck, so it travels with it. It starts inactive and does
            // nothing until it is switched on.
            truck.objective = k.Zone(v.caption, truck.Object.Pose, v.zoneAt, v.zoneSize);
            truck.objective.Object.SetActive(false);
        }
    }

    private static void Bomb(LayoutKit k, LevelData.Bomb b)
    {
        // The gate's concrete and steel: the blast sets it loose.
        var gate = k.E.CreateObject("Spillway Gate", k.Root.Pose);
        gate.Pose.Position = b.gateAt;
        gate.Layer = KitLayers.Props;
        gate.AddComponent<MeshRenderer>().color = b.gateColor;
        gate.Pose.LocalScale = b.gateSize;
        gate.AddComponent<BoxCollider>().surface = SurfaceKind.Concrete;
        foreach (var p in b.debris)
        {
            var d = k.E.CreateObject(p.name, k.Root.Pose);
            d.Layer = KitLayers.Props;
            d.Pose.Position = p.at;
            d.Pose.LocalScale = p.size;
            d.Pose.EulerAngles = new Vec3(0f, p.yaw, 0f);
            d.AddComponent<MeshRenderer>().color = p.color;
            d.AddComponent<BoxCollider>().surface = SurfaceKind.Concrete;
            // Placed under the layout's root first and joined to the gate afterwards, so the
            // level's positions and sizes are given in world terms, not in the gate's scaled
            // space.
            d.Pose.SetParent(gate.Pose);
        }
        k.Ai.explosionObjects = gate;

        // A see-through ghost of the charge, the same size as the real one below, raised 0.3 over
        // the site. Its name and the marker's come from the controller's constants, so both sides
        // use the same text.
        var oldBomb = k.E.CreateObject(MissionAI.TimeBombName, k.Root.Pose);
        oldBomb.Pose.Position = b.site + new Vec3(0f, 0.3f, 0f);
        oldBomb.Pose.LocalScale = new Vec3(0.7f, 0.5f, 0.5f);
        oldBomb.AddComponent<MeshRenderer>().color = new Color(1f, 0.75f, 0.2f, 0.35f);
        var marker = k.E.CreateObject(MissionAI.PlacingPositionName, k.Root.Pose);
        marker.Pose.Position = b.site;
        var site = marker.AddComponent<BombSite>();
        site.mission = k.Ai;
        site.player = k.Player.State;
        site.prompt = k.Hud.BombPrompt;
        var ring = k.E.CreateObject("Marker Ring", marker.Pose);
        ring.Pose.LocalScale = new Vec3(2f, 0.03f, 2f);
        var rr = ring.AddComponent<MeshRenderer>();
        rr.shape = PrimitiveType.Cylinder;
        rr.color = new Color(1f, 0.75f, 0.2f, 0.6f);
        LayoutKit.ObjectiveIcon(marker);

        // Stored objects rather than placed ones: the bomb and the blast are handed to the
        // controller as its timeBomb and explosion.
        var bomb = k.E.CreateStored("Time Bomb");
        var br = bomb.AddComponent<MeshRenderer>();
        br.color = new Color(0.3f, 0.3f, 0.25f);
        var body = k.E.CreateStored("Charge", bomb.Pose);
        body.Pose.LocalPosition = new Vec3(0f, 0.25f, 0f);
        body.Pose.LocalScale = new Vec3(0.7f, 0.5f, 0.5f);
        body.AddComponent<MeshRenderer>().color = new Color(0.32f, 0.34f, 0.22f);
        var lamp = k.E.CreateStored("Lamp", bomb.Pose);
        lamp.Pose.LocalPosition = new Vec3(0f, 0.56f, 0f);
        lamp.Pose.LocalScale = Vec3.One * 0.14f;
        var lr = lamp.AddComponent<MeshRenderer>();
        lr.shape = PrimitiveType.Sphere;
        bomb.Pose.LocalScale = new Vec3(0.01f, 0.01f, 0.01f);
        br.Enabled = false;
        var tick = bomb.AddComponent<TickingBomb>();
        // Taken from the controller's constant, so the ticking bomb and the mission work from one
        // fuse length.
        tick.fuse = MissionAI.BombFuse;
        tick.lamp = lr;
        tick.countdown = k.Hud.BombCountdown;
        k.Ai.timeBomb = bomb;
        var blast = k.E.CreateStored("Explosion");
        blast.AddComponent<BlastEffect>().flash = k.Hud.Flash;
        k.Ai.explosion = blast;
    }

    /// <summary>
    /// Sets up a source of soldiers from one tuned template. Build has already looked up the route,
    /// and null means the soldiers have none.
    /// </summary>
    private static void Spawner(LayoutKit k, LevelData.Spawner sp, WaypointRoute? route)
    {
        var t = sp.template;
        var template = SoldierFactory.BuildTemplate(k.E, t.name, t.faction, t.huntPlayer, t.weapon);
        template.Pose.SetParent(k.Root.Pose);
        // Tuned before the source gets it, so the copies it makes start from the level's settings.
        Tune(template.GetComponent<AI>()!, t);
        var o = k.E.CreateObject(sp.name, k.Root.Pose);
        o.Pose.Position = sp.at;
        o.Pose.Rotation = Quat.Euler(0f, sp.facing, 0f);
        var source = o.AddComponent<NpcSpawnSource>();
        source.npcTemplate = template;
        source.count = sp.count;
        source.interval = sp.interval;
        source.firstDelay = sp.firstDelay;
        source.maxAlive = sp.maxAlive;
        source.huntPlayer = sp.huntPlayer;
        source.waypointRoute = route;
        source.radius = sp.radius;
        bool enemy = t.faction != 1;
        // Runs for each copy as it spawns, because death handling and rewards must point at that
        // copy and not at the template. Allies stop after the death wiring and earn no score.
        source.onSpawned = copy =>
        {
            SoldierFactory.WireDeath(copy);
            if (!enemy)
                return;
            copy.GetComponent<CharacterHealth>()!.Enemy = copy;
            // Never bound to the mission: a hostile spawner means reinforcements, and Build then
            // ends the level by the bodies left.
            BindReward(k, copy, countsForMission: false);
        };
    }

    private static void Trigger(LayoutKit k, LevelData.MoveTrigger t, Dictionary<string, SceneObject> named)
    {
        var o = k.E.CreateObject(t.name, k.Root.Pose);
        o.Pose.Position = t.at;
        var col = o.AddComponent<BoxCollider>();
        col.isTrigger = true;
        col.size = t.size;
        // Lifts the box by half its height so it stands on the trigger's position: 3 tall spans 0
        // to 3 above it.
        col.center = new Vec3(0f, t.size.Y * 0.5f, 0f);
        // The trigger takes a pose as its destination, so the point gets an object of its own
        // under the root, apart from the trigger.
        var dest = k.E.CreateObject(t.name + " Destination", k.Root.Pose);
        dest.Pose.Position = t.destination;
        var trig = o.AddComponent<NpcMoveTrigger>();
        trig.destination = dest.Pose;
        trig.runToDestination = t.run;
        trig.once = t.once;
        // The indexer throws on a name no soldier has, so a misspelt ally stops the build here.
        foreach (string a in t.allies)
            trig.allies.Add(named[a]);
    }

    /// <summary>A dog that trots up to the player when they come near, and then stays at heel.</summary>
    private static void Companion(LayoutKit k, LevelData.Companion c)
    {
        // Starts 0.6 above the given point, under the layout's root like the rest of the level.
        var dog = DogModel.Build(k.E, "Dog", c.at + new Vec3(0f, 0.6f, 0f), k.Root.Pose);
        var f = dog.AddComponent<PlayerFollower>();
        f.targetPlayer = k.Player.Player.Pose;
        // Its walking speed is ten times this factor: 0.35 makes 3.5 m/s, a dog's trot.
        f.maxForwardSpeed = c.maxForwardSpeed;
        f.Idle = DogModel.IdleClip;
        f.Walk = DogModel.WalkClip;
    }
}
