/*
 * Builds a level's scenery, soldiers and mission wiring under one root, chosen by the level number
 * in a LayoutKit. Fill is the way in: it creates the MissionAI, runs one layout method, then
 * connects the HUD, the guidance keys and the briefing to what that method left in the kit. The
 * layout methods share the kit and the colours below, and call Vehicle and Companion for the
 * larger pieces. Positions are on the x and z ground plane; yaw 0 faces +z, and yaw 180 faces back
 * towards the player's end of the map.
 */
using Ridgeline.CameraRig;
using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Missions;

namespace Ridgeline.Scenes;

/// <summary>
/// The eight layouts' mission kinds, places and characters. Each layout holds its own mission
/// controller, enemy counter and objective pieces, so they wake with it.
/// </summary>
public static class GameLayouts
{
    /// <summary>
    /// Indexed by level number less one, in step with Briefings and the switch in Fill: level 3
    /// reads Kinds[2], which is Mission4. Mission6 serves levels 4, 6 and 8, so a test on the
    /// mission kind reaches several levels while a test on k.Level reaches one.
    /// </summary>
    public static readonly Mission[] Kinds =
        [Mission.Mission1, Mission.Mission2, Mission.Mission4, Mission.Mission6, Mission.Mission5, Mission.Mission6, Mission.Mission3, Mission.Mission6];

    /// <summary>
    /// One text per level, at index level - 1. The figures in the texts are typed again elsewhere:
    /// 30 and 120 seconds in Fill's timerText, and the six marked men as the loop count in
    /// MarkedMen. Change both places together.
    /// </summary>
    public static readonly string[] Briefings =
    [
        "Basic training at first light. Follow the instructions at the bottom of the screen: each one shows the key or button to use. Finish all nine to complete the level.",
        "The convoy's lead truck is waiting up the road. You are unarmed. When its engine starts, reach it within 30 seconds before the patrol closes the road.",
        "Slip past the night patrols and reach the signal beacon at the far end of the camp within 120 seconds. Their sentries shoot on sight.",
        "The pass is held by enemy soldiers. Clear it: kill every one of them.",
        "You are unarmed. Carry the charge to the spillway, plant it at the marker and get at least 8 m clear before it blows.",
        "Take the outpost. Your squad holds the gate; hunters will come for you. Kill every enemy soldier.",
        "From the sniper's post, find and kill the six marked men. You cannot leave the post.",
        "The last stand on the ridge. Hold with your allies and kill every soldier coming up the slopes.",
    ];

    /// <summary>
    /// Needs k.Level from 1 to 8 and the kit's player, HUD and root already set. Kinds is indexed
    /// before the switch, so a level of 0 or 9 throws there and never falls into the default case.
    /// </summary>
    public static void Fill(LayoutKit k)
    {
        var ai = k.E.CreateObject("MissionAI", k.Root.Pose).AddComponent<MissionAI>();
        ai.mission = Kinds[k.Level - 1];
        ai.btnWeapon = k.Player.BtnWeapon;
        ai.moveJoystick = k.Player.MoveJoystick;
        ai.txtTimer = k.Hud.TimerLabel;
        ai.pnBlood = k.Hud.Blood;
        // Has to be stored before the switch: Convoy hands the truck's collider to k.Ai, and
        // TheDam hands it the gate, the bomb and the explosion.
        k.Ai = ai;

        switch (k.Level)
        {
            case 1: FirstLight(k); break;
            case 2: Convoy(k); break;
            case 3: NightWatch(k); break;
            case 4: ThePass(k); break;
            case 5: TheDam(k); break;
            case 6: Outpost(k); break;
            case 7: MarkedMen(k); break;
            default: Ridgeline(k); break;
        }

        // Runs after the layout method, because that is what places the soldiers. An entry without
        // a CharacterHealth would fail on the first assignment.
        foreach (var enemy in k.Enemies)
        {
            var h = enemy.GetComponent<CharacterHealth>()!;
            h.textScore = k.Hud.Score;
            h.scoreobjects = k.Hud.ScoreObjects;
            // These two kinds cover levels 4, 6, 7 and 8, the ones won by killing. There each
            // death calls MissionDone; in the other kinds a death is not reported to the mission
            // from here.
            if (ai.mission is Mission.Mission3 or Mission.Mission6)
                h.onDie.Add(ai.MissionDone);
        }
        // FirstLight places no soldiers, so level 1 gets no counter. The total is a copy of the
        // count at this moment; a soldier added to k.Enemies later would not be in it.
        if (k.Enemies.Count > 0)
        {
            var counter = k.E.CreateObject("EnemyLeft", k.Root.Pose).AddComponent<EnemyLeft>();
            counter.enterTotalEnimes = k.Enemies.Count;
            counter.finalEnemyShowText = k.Hud.EnemyCount;
            // The target is the label's parent object, so the whole counter box follows this
            // layout and not just its number. The label must have a parent.
            k.E.CreateObject("Counter Shown", k.Root.Pose).AddComponent<ShowWhileActive>().target = k.Hud.EnemyCount.Object.Pose.Parent!.Object;
        }

        var guide = k.E.CreateObject("Guidance", k.Root.Pose).AddComponent<GuidanceKeys>();
        guide.input = k.Player.Input;
        guide.briefingUi = k.Hud.Briefing;
        guide.missionLine = k.Hud.MissionLine.Object;
        // The frame around the map, not the map itself. If it has no parent or no RectTransform
        // this stays null, and the radar key then leaves the map's size alone.
        guide.miniMap = k.Player.MiniMap.Object.Pose.Parent?.Object.GetComponent<RectTransform>();
        guide.map = k.Player.MiniMap;
        // Set by FirstLight alone; on the other levels it is null and GuidanceKeys skips its
        // distance check.
        guide.car = k.Car;
        var brief = k.E.CreateObject("Briefing", k.Root.Pose).AddComponent<LayoutBriefing>();
        brief.ui = k.Hud.Briefing;
        brief.text = Briefings[k.Level - 1];
        brief.missionLine = k.Hud.MissionLine;
        // Level 1 starts with the tutorial messages on screen, so its briefing stays closed until
        // the player opens it.
        brief.openAtStart = k.Level != 1;
        brief.timerLabel = k.Hud.TimerLabel;
        // The starting text of the timer label: level 2 shows 30, level 3 shows 120, and the rest
        // show nothing. It is only text and does not set the mission's own time limit.
        brief.timerText = ai.mission == Mission.Mission2 ? "30" : ai.mission == Mission.Mission4 ? "120" : "";
        // The panels and their labels come as a pair in step order. On the other levels
        // guide.tutorial stays null, and GuidanceKeys stops after handling the briefing, mission
        // and radar keys.
        if (k.Level == 1)
        {
            var (panels, texts) = k.Hud.TutorialMessages();
            var tutorial = k.E.CreateObject("Tutorial", k.Root.Pose).AddComponent<Tutorial>();
            tutorial.tutorials = panels;
            guide.tutorial = tutorial;
            guide.messageTexts = texts;
        }
        var readout = k.E.CreateObject("Objective Readout", k.Root.Pose).AddComponent<ObjectiveReadout>();
        readout.label = k.Hud.Objective;
        readout.player = k.Player.Player.Pose;
    }

    /// <summary>
    /// The shared palette. Callers multiply a colour for a shade of it, such as Tent * 0.8f for a
    /// darker roof or Rock * 1.1f for lighter boulders, so a change here carries through to those
    /// too.
    /// </summary>
    private static readonly Color Tent = new(0.45f, 0.48f, 0.32f);
    private static readonly Color Wood = new(0.52f, 0.38f, 0.24f);
    private static readonly Color Concrete = new(0.66f, 0.65f, 0.6f);
    private static readonly Color Rock = new(0.55f, 0.52f, 0.47f);
    private static readonly Color Roof = new(0.35f, 0.3f, 0.27f);

    private static void FirstLight(LayoutKit k)
    {
        k.Sky(Color.Hex(0x4A6FA5), Color.Hex(0xF2C28B), Color.Hex(0x4E4A42), "first light", 0.95f, new Color(1f, 0.82f, 0.65f));
        // A training camp: tents, a fence, the parade ground and the jeep ahead of the recruits.
        for (int i = 0; i < 4; i++)
            k.Hut($"Tent {i}", -14f + i * 6f, 12f, 4f, 5f, 0f, Tent, Tent * 0.8f);
        // The side fences are 50 long and centred on z = 0, so they run from -25 to 25 and meet
        // the 48 wide north fence at its ends. The south side has no fence.
        k.Block("Fence West", -24f, 0f, new Vec3(0.3f, 1.6f, 50f), 0f, Wood);
        k.Block("Fence East", 24f, 0f, new Vec3(0.3f, 1.6f, 50f), 0f, Wood);
        k.Block("Fence North", 0f, 25f, new Vec3(48f, 1.6f, 0.3f), 0f, Wood);
        k.Strip("Parade Ground", new Vec3(0f, 0.02f, -4f), new Vec3(16f, 0.04f, 20f), 0f, new Color(0.6f, 0.56f, 0.48f));
        // Three targets at x = -6, 0 and 6, in front of the north fence.
        for (int i = 0; i < 3; i++)
            k.Block($"Target {i}", -6f + i * 6f, 20f, new Vec3(1.2f, 1.8f, 0.2f), 0f, new Color(0.85f, 0.2f, 0.15f));
        var jeep = Vehicle(k, "Jeep", new Vec3(4f, 0f, -2f), 90f, new Color(0.35f, 0.4f, 0.28f), small: true);
        // Gives the tutorial its jeep: GuidanceKeys reports the step done when the player comes
        // within carReach of this pose, 7 m unless changed. The distance is measured in three
        // dimensions, so height counts a little.
        k.Car = jeep.Object.Pose;
        k.Tree("Tree 1", -20f, -18f, 6f);
        k.Tree("Tree 2", 19f, -16f, 7f);
    }

    private static void Convoy(LayoutKit k)
    {
        // 90 long around z = 15, so the road runs from z = -30 to 60, and its 7 m width puts the
        // edges at x = -3.5 and 3.5.
        k.Strip("Road", new Vec3(0f, 0.02f, 15f), new Vec3(7f, 0.04f, 90f), 0f, new Color(0.38f, 0.36f, 0.33f));
        // The remainders vary place and size without random numbers, so the rocks come out the
        // same on each build. For i = 3 the west rock is at x = -16, z = 20 with size 3.
        for (int i = 0; i < 6; i++)
        {
            k.Rock($"Rock W{i}", -12f - (i % 2) * 4f, -10f + i * 10f, 3f + i % 3, Rock);
            k.Rock($"Rock E{i}", 12f + (i % 3) * 3f, -6f + i * 10f, 2.5f + i % 2, Rock);
        }
        k.Hut("Checkpoint", 7f, 8f, 3f, 3f, 0f, Concrete, Roof);
        // 3 wide around x = 5.5, so it spans 4 to 7 and leaves the road, which ends at 3.5, open
        // to run along.
        k.Block("Barrier", 5.5f, 10f, new Vec3(3f, 1f, 0.3f), 0f, new Color(0.9f, 0.85f, 0.8f));
        // Yaw 180 turns the cab towards the player coming up the road.
        var truck = Vehicle(k, "Truck", new Vec3(0f, 0f, 40f), 180f, new Color(0.38f, 0.42f, 0.3f), small: false);
        // Finds the collider that Vehicle puts on the truck's root object. The body parts have
        // none, so moving it to a part would leave this null.
        k.Ai.carSpecialCollider = truck.Object.GetComponent<BoxCollider>();
        truck.objective = k.Zone("Truck", truck.Object.Pose, new Vec3(0f, 0f, 5.5f), new Vec3(8f, 3f, 5f));
        // The objective zone starts switched off and the truck keeps the reference, so it is not a
        // goal from the first moment of the level.
        truck.objective.Object.SetActive(false);
        k.Enemy(new Vec3(8f, 0f, 12f), 200f, EnemyRole.Watcher);
        k.Enemy(new Vec3(-9f, 0f, 26f), 150f, EnemyRole.Watcher);
        // A patrol route is a list of points, and here the first is the soldier's own starting
        // place. This one crosses the road from x = 5 to -5.
        k.Enemy(new Vec3(5f, 0f, 30f), 180f, EnemyRole.Patroller, [new Vec3(5f, 0f, 30f), new Vec3(-5f, 0f, 30f)]);
    }

    private static void NightWatch(LayoutKit k)
    {
        k.Sky(Color.Hex(0x070B18), Color.Hex(0x1E2A44), Color.Hex(0x101214), "night", 0.35f, new Color(0.6f, 0.7f, 1f));
        // A camp at night: rows of huts, crates, a signal beacon at the far end.
        for (int row = 0; row < 3; row++)
        {
            // Nine huts in columns at x = -14, 0 and 14 and rows at z = 4, 17 and 30. The open
            // lanes between the columns are where the first two patrols walk.
            for (int i = 0; i < 3; i++)
                k.Hut($"Hut {row}{i}", -14f + i * 14f, 4f + row * 13f, 5f, 4f, 0f, Concrete * 0.8f, Roof);
        }
        // The second factor flips the sides from i = 3 on, so the pattern does not simply
        // alternate: x is -4.3, 4.3, -4.3, -4.3, 4.3, -4.3 while z climbs from 8 to 35.5 in steps
        // of 5.5.
        for (int i = 0; i < 6; i++)
            k.Block($"Crates {i}", (i % 2 == 0 ? -4.3f : 4.3f) * (i < 3 ? 1f : -1f), 8f + i * 5.5f, new Vec3(1.2f, 1.2f, 1.2f), 0f, Wood);
        k.Block("Wall North", 0f, 52f, new Vec3(60f, 3f, 0.6f), 0f, Concrete * 0.7f);
        k.Zone("Signal beacon", k.Root.Pose, new Vec3(0f, 0f, 46f), new Vec3(4f, 3f, 4f));
        // Two patrols walk the lanes at x = -7 and 7 from opposite ends, so one comes towards the
        // player as the other goes away. The third crosses both lanes, and the watcher stands 4 m
        // short of the beacon's centre.
        k.Enemy(new Vec3(-7f, 0f, 4f), 0f, EnemyRole.Patroller, [new Vec3(-7f, 0f, 4f), new Vec3(-7f, 0f, 30f)]);
        k.Enemy(new Vec3(7f, 0f, 30f), 180f, EnemyRole.Patroller, [new Vec3(7f, 0f, 30f), new Vec3(7f, 0f, 4f)]);
        k.Enemy(new Vec3(-20f, 0f, 17f), 90f, EnemyRole.Patroller, [new Vec3(-20f, 0f, 17f), new Vec3(20f, 0f, 17f)]);
        k.Enemy(new Vec3(0f, 0f, 42f), 180f, EnemyRole.Watcher);
    }

    private static void ThePass(LayoutKit k)
    {
        // A gorge between two walls of rock, a bridge of boulders, soldiers dug in along it.
        for (int i = 0; i < 9; i++)
        {
            // Each cliff is 9 deep but they stand only 8 apart, so neighbours overlap and the
            // gorge keeps closed sides. A wider step or a shallower box would open gaps. The
            // growing yaw and changing heights break up the straight wall.
            k.Box($"Cliff W{i}", new Vec3(-16f - (i % 2) * 2f, 5f, -14f + i * 8f), new Vec3(8f, 10f + (i % 3) * 3f, 9f), i * 5f, Rock);
            k.Box($"Cliff E{i}", new Vec3(16f + (i % 3) * 2f, 5f, -12f + i * 8f), new Vec3(8f, 11f + (i % 2) * 4f, 9f), -i * 4f, Rock);
        }
        // The boulders run diagonally across the gorge, from (-6, 8) to (6, 36), giving cover on
        // alternating distances without closing the way through.
        for (int i = 0; i < 5; i++)
            k.Rock($"Boulder {i}", -6f + i * 3f, 8f + i * 7f, 1.8f + (i % 2), Rock * 1.1f);
        // Each sandbag wall has a watcher 2 m behind it, at z = 24 and 36. Move a wall and its
        // soldier together or he loses his cover.
        k.Sandbags("Sandbags 1", -3f, 22f, 0f);
        k.Sandbags("Sandbags 2", 4f, 34f, 10f);
        k.Enemy(new Vec3(-3f, 0f, 24f), 180f, EnemyRole.Watcher);
        k.Enemy(new Vec3(4f, 0f, 36f), 180f, EnemyRole.Watcher);
        k.Enemy(new Vec3(-8f, 0f, 44f), 170f, EnemyRole.Watcher);
        k.Enemy(new Vec3(0f, 0f, 8f), 180f, EnemyRole.Watcher); // the lookout on the road, first in the player's way
        // Unlike the other patrols, this soldier starts inside his route, at x = -6 between the
        // ends at -8 and 8.
        k.Enemy(new Vec3(-6f, 0f, 16f), 180f, EnemyRole.Patroller, [new Vec3(-8f, 0f, 16f), new Vec3(8f, 0f, 16f)]);
        k.Enemy(new Vec3(8f, 0f, 50f), 190f, EnemyRole.Hunter);
    }

    private static void TheDam(LayoutKit k)
    {
        k.Sky(Color.Hex(0x5C7FA8), Color.Hex(0xC9D3D6), Color.Hex(0x4A4F52), "overcast");
        // The dam wall across the valley, the reservoir behind it and the spillway in its middle.
        k.Block("Dam West", -17f, 34f, new Vec3(26f, 12f, 5f), 0f, Concrete);
        // The halves are 26 wide around x = -17 and 17, so their inner faces are at -4 and 4. The
        // 8 wide spillway floor fills exactly that gap.
        k.Block("Dam East", 17f, 34f, new Vec3(26f, 12f, 5f), 0f, Concrete);
        k.Block("Spillway Floor", 0f, 34f, new Vec3(8f, 1f, 5f), 0f, Concrete * 0.85f);
        var water = k.E.CreateObject("Reservoir", k.Root.Pose);
        // The water starts at z = 37.5, which is 60 less half of 45, just behind the dam's back
        // face at 36.5. It has a renderer but no collider.
        water.Pose.Position = new Vec3(0f, 9f, 60f);
        water.Pose.LocalScale = new Vec3(80f, 0.2f, 45f);
        var wr = water.AddComponent<MeshRenderer>();
        wr.color = new Color(0.2f, 0.38f, 0.55f, 0.85f);
        wr.isStatic = true;
        k.Hut("Control House", 14f, 22f, 5f, 4f, 0f, Concrete * 0.9f, Roof);
        k.Hut("Store", -14f, 8f, 4f, 4f, 0f, Concrete * 0.9f, Roof);

        // The gate's concrete and steel: the blast sets it loose.
        var gate = k.E.CreateObject("Spillway Gate", k.Root.Pose);
        gate.Pose.Position = new Vec3(0f, 1.6f, 33f);
        gate.Layer = KitLayers.Props;
        var gr = gate.AddComponent<MeshRenderer>();
        gr.color = new Color(0.45f, 0.4f, 0.36f);
        gate.Pose.LocalScale = new Vec3(7f, 2.2f, 0.6f);
        gate.AddComponent<BoxCollider>();
        // Two rows of four: i % 4 gives the column and the whole-number division i / 4 the row.
        // Piece 5 lands at x = -1, y = 4.4, turned 45 degrees.
        for (int i = 0; i < 8; i++)
        {
            var d = k.E.CreateObject($"Debris {i}", k.Root.Pose);
            d.Layer = KitLayers.Props;
            d.Pose.Position = new Vec3(-3f + (i % 4) * 2f, 3.3f + (i / 4) * 1.1f, 33f);
            d.Pose.LocalScale = new Vec3(1.6f, 1f, 0.9f);
            d.Pose.EulerAngles = new Vec3(0f, i * 9f, 0f);
            var r = d.AddComponent<MeshRenderer>();
            r.color = i % 2 == 0 ? Concrete : new Color(0.4f, 0.36f, 0.32f);
            d.AddComponent<BoxCollider>();
            // Attached last, after place and size are set in the level's own measure. The gate is
            // scaled 7 by 2.2 by 0.6, and sizes set locally beneath it would be multiplied by
            // that.
            d.Pose.SetParent(gate.Pose);
        }
        // The mission gets one object, the gate, and reaches the debris as its children. A loose
        // piece that should take part in the blast has to hang under it.
        k.Ai.explosionObjects = gate;

        // A see-through box of the same size as the charge below, marking where it goes. Its name
        // and the marker's are MissionAI constants, so use those and not a typed string.
        var oldBomb = k.E.CreateObject(MissionAI.TimeBombName, k.Root.Pose);
        oldBomb.Pose.Position = new Vec3(0f, 0.3f, 29f);
        oldBomb.Pose.LocalScale = new Vec3(0.7f, 0.5f, 0.5f);
        var ob = oldBomb.AddComponent<MeshRenderer>();
        ob.color = new Color(1f, 0.75f, 0.2f, 0.35f);
        var marker = k.E.CreateObject(MissionAI.PlacingPositionName, k.Root.Pose);
        marker.Pose.Position = new Vec3(0f, 0f, 29f);
        // The marker sits 4 m in front of the gate, on the same spot as the see-through box.
        // BombSite joins the mission, the player's state and the HUD prompt there.
        var site = marker.AddComponent<BombSite>();
        site.mission = k.Ai;
        site.player = k.Player.State;
        site.prompt = k.Hud.BombPrompt;
        var ring = k.E.CreateObject("Marker Ring", marker.Pose);
        ring.Pose.LocalScale = new Vec3(2f, 0.03f, 2f);
        var rr = ring.AddComponent<MeshRenderer>();
        rr.shape = PrimitiveType.Cylinder;
        rr.color = new Color(1f, 0.75f, 0.2f, 0.6f);
        var mapItem = marker.AddComponent<Packages.MiniMapItem>();
        mapItem.shape = Packages.MiniMapIconShape.Ring;
        mapItem.color = SceneArt.Accent;
        mapItem.size = 18f;
        mapItem.clampToEdge = true;

        // Made with CreateStored and handed to the mission as timeBomb, unlike the scenery, which
        // is placed under the level's root right away. The charge and the lamp hang under it and
        // come along with it.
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
        // The root's own box starts undrawn; the Charge and Lamp children are the visible bomb.
        br.Enabled = false;
        var tick = bomb.AddComponent<TickingBomb>();
        // The fuse comes from MissionAI, so the countdown on the HUD and the mission work from one
        // number.
        tick.fuse = MissionAI.BombFuse;
        tick.lamp = lr;
        tick.countdown = k.Hud.BombCountdown;
        k.Ai.timeBomb = bomb;
        var blast = k.E.CreateStored("Explosion");
        blast.AddComponent<BlastEffect>().flash = k.Hud.Flash;
        k.Ai.explosion = blast;

        k.Enemy(new Vec3(10f, 0f, 26f), 220f, EnemyRole.Watcher);
        k.Enemy(new Vec3(-12f, 0f, 20f), 140f, EnemyRole.Patroller, [new Vec3(-12f, 0f, 20f), new Vec3(-12f, 0f, 4f)]);
    }

    private static void Outpost(LayoutKit k)
    {
        k.Sky(Color.Hex(0x3F74B5), Color.Hex(0xE3D2AE), Color.Hex(0x5A4F40), "desert");
        // A walled compound with a gate towards the player, towers at the corners.
        k.Block("Wall North", 0f, 45f, new Vec3(50f, 3.5f, 1f), 0f, Concrete * 0.9f);
        k.Block("Wall West", -25f, 25f, new Vec3(1f, 3.5f, 40f), 0f, Concrete * 0.9f);
        k.Block("Wall East", 25f, 25f, new Vec3(1f, 3.5f, 40f), 0f, Concrete * 0.9f);
        // The south wall is two halves, from x = -25 to -5 and from 5 to 25. The 10 m between them
        // is the gate, with the sandbags 3 m outside it.
        k.Block("Wall South W", -15f, 5f, new Vec3(20f, 3.5f, 1f), 0f, Concrete * 0.9f);
        k.Block("Wall South E", 15f, 5f, new Vec3(20f, 3.5f, 1f), 0f, Concrete * 0.9f);
        // The towers stand 1 m in from the wall corners. Their names are built from the
        // coordinates, so each stays distinct.
        foreach (var (x, z) in new[] { (-24f, 44f), (24f, 44f), (-24f, 6f), (24f, 6f) })
            k.Block($"Tower {x} {z}", x, z, new Vec3(3f, 7f, 3f), 0f, Wood);
        k.Hut("Barracks", -12f, 30f, 10f, 5f, 0f, Concrete, Roof);
        k.Hut("Command", 12f, 32f, 7f, 6f, 0f, Concrete, Roof);
        k.Hut("Depot", 0f, 20f, 5f, 4f, 30f, Concrete, Roof);
        k.Sandbags("Gate Bags", 0f, 2f, 0f);
        k.Enemy(new Vec3(-12f, 0f, 24f), 180f, EnemyRole.Watcher);
        k.Enemy(new Vec3(12f, 0f, 26f), 180f, EnemyRole.Watcher);
        k.Enemy(new Vec3(0f, 0f, 36f), 180f, EnemyRole.Patroller, [new Vec3(-15f, 0f, 38f), new Vec3(15f, 0f, 38f)]);
        k.Enemy(new Vec3(-18f, 0f, 40f), 150f, EnemyRole.Hunter);
        k.Enemy(new Vec3(18f, 0f, 40f), 210f, EnemyRole.Hunter);
        k.Enemy(new Vec3(5f, 0f, 16f), 180f, EnemyRole.Watcher);
        // Allies are placed with the same call as the enemies; only the role differs. These two
        // face +z, towards the gate from outside.
        k.Enemy(new Vec3(-4f, 0f, -13f), 0f, EnemyRole.Ally);
        k.Enemy(new Vec3(4f, 0f, -13f), 0f, EnemyRole.Ally);
    }

    private static void MarkedMen(LayoutKit k)
    {
        k.Sky(Color.Hex(0x6E8FB8), Color.Hex(0xE6C7A0), Color.Hex(0x4E4A42), "late afternoon");
        // The sniper's post: a platform above the village, the six marked men in its streets.
        k.Block("Post", 0f, -12f, new Vec3(4f, 6f, 4f), 0f, Wood);
        // 7 high against the post's 6, so it shows 1 m above the platform. Its collider is
        // switched off, so it is only drawn and cannot block the sniper's shots.
        k.Block("Post Rail", 0f, -10.2f, new Vec3(4f, 7f, 0.3f), 0f, Wood * 0.8f).GetComponent<BoxCollider>()!.Enabled = false;
        // Two rows of four houses, at z = 30 and 48, each turned 8 degrees further than the one
        // before.
        for (int i = 0; i < 8; i++)
            k.Hut($"House {i}", -24f + (i % 4) * 16f, 30f + (i / 4) * 18f, 6f, 5f, i * 8f, new Color(0.78f, 0.7f, 0.58f), new Color(0.55f, 0.3f, 0.22f));
        k.Strip("Street", new Vec3(0f, 0.02f, 38f), new Vec3(60f, 0.04f, 5f), 0f, new Color(0.5f, 0.46f, 0.4f));
        // The two arrays pair up by index, one entry per marked man. To add a man, extend both,
        // raise the loop count and change the number in the level's briefing.
        float[] xs = [-18f, -8f, 2f, 12f, 20f, -2f];
        float[] zs = [24f, 38f, 22f, 40f, 26f, 54f];
        for (int i = 0; i < 6; i++)
            k.Enemy(new Vec3(xs[i], 0f, zs[i]), 180f, EnemyRole.Marked, i % 2 == 0 ? null : [new Vec3(xs[i], 0f, zs[i]), new Vec3(xs[i] + 6f, 0f, zs[i])]);
        k.E.CreateObject("Sniper Loadout", k.Root.Pose).AddComponent<LevelLoadout>().weapon = 7;
    }

    /// <summary>
    /// Inside this class the plain name Ridgeline means this method when used in an expression, so
    /// a namespace path there has to start lower, as Packages.MiniMapIconShape.Ring does in TheDam.
    /// </summary>
    private static void Ridgeline(LayoutKit k)
    {
        k.Sky(Color.Hex(0x2C3E66), Color.Hex(0xD9865A), Color.Hex(0x3A3430), "sunset", 0.9f, new Color(1f, 0.7f, 0.5f));
        // The ridge: a trench line at the top, slopes of rock falling away on both sides.
        for (int i = 0; i < 7; i++)
            k.Sandbags($"Trench {i}", -15f + i * 5f, -2f, 0f);
        // The rocks stand on an ellipse around (0, 36), 40 wide to each side and 30 deep. i = 0
        // gives (40, 36) and i = 7, half a turn on, gives (-40, 36). The sizes cycle through 4, 6
        // and 8.
        for (int i = 0; i < 14; i++)
        {
            float a = i / 14f * MathF.PI * 2f;
            k.Rock($"Ridge Rock {i}", MathF.Cos(a) * 40f, 36f + MathF.Sin(a) * 30f, 4f + i % 3 * 2f, Rock);
        }
        for (int i = 0; i < 6; i++)
            k.Tree($"Pine {i}", -28f + i * 11f, 52f - (i % 2) * 6f, 7f + i % 3);
        k.Hut("Bunker", 0f, -19f, 6f, 3f, 0f, Concrete * 0.8f, Roof);
        // The allies stand 2 m behind the trench line at z = -2, facing the slope the enemy
        // climbs.
        var ally = new[] { new Vec3(-7f, 0f, -4f), new Vec3(7f, 0f, -4f), new Vec3(-3.5f, 0f, -4f) };
        foreach (var a in ally)
            k.Enemy(a, 0f, EnemyRole.Ally);
        // The remainder of i by 3 sets both depth and role: hunters at z = 30, watchers at 39,
        // patrollers at 48. That makes four, three and three. Soldier 2 starts at x = -13.4 and
        // walks between z = 48 and 38.
        for (int i = 0; i < 10; i++)
        {
            float x = -24f + i * 5.3f;
            float z = 30f + (i % 3) * 9f;
            k.Enemy(new Vec3(x, 0f, z), 180f, i % 3 == 0 ? EnemyRole.Hunter : i % 3 == 1 ? EnemyRole.Watcher : EnemyRole.Patroller,
                i % 3 == 2 ? [new Vec3(x, 0f, z), new Vec3(x, 0f, z - 10f)] : null);
        }
        Companion(k);
    }

    /// <summary>A truck or a jeep: body, cab, wheels that turn once it starts, and lights.</summary>
    private static ConvoyTruck Vehicle(LayoutKit k, string name, Vec3 at, float yaw, Color paint, bool small)
    {
        // The parts below are worked out from these three sizes, so a new kind of vehicle needs
        // only another set. Local +z is the front.
        float len = small ? 3.6f : 7f, wid = small ? 1.8f : 2.6f, h = small ? 1f : 1.6f;
        var truck = k.E.CreateObject(name, k.Root.Pose);
        truck.Layer = KitLayers.World;
        truck.Pose.Position = at;
        truck.Pose.EulerAngles = new Vec3(0f, yaw, 0f);
        // The collider sits on the root, which keeps a scale of 1, so its size is in metres. For
        // the truck it is 2.8 high around 1.7, reaching from 0.3 to 3.1 above the ground.
        var col = truck.AddComponent<BoxCollider>();
        col.size = new Vec3(wid, h + 1.2f, len);
        col.center = new Vec3(0f, (h + 1.2f) * 0.5f + 0.3f, 0f);
        // Adds one drawn box as a child. The scale goes on the child alone, so the offsets of the
        // other parts are not stretched by it.
        void Part(string n, Vec3 p, Vec3 s, Color c)
        {
            var o = k.E.CreateObject(n, truck.Pose);
            o.Pose.LocalPosition = p;
            o.Pose.LocalScale = s;
            o.AddComponent<MeshRenderer>().color = c;
        }
        Part("Chassis", new Vec3(0f, 0.75f, 0f), new Vec3(wid, 0.5f, len), paint * 0.7f);
        // On the 7 m truck the cab covers z = 1.19 to 3.29 and the load -3.36 to 0.98, leaving a
        // narrow gap. The windscreen sits just ahead of the cab's front face so that it shows.
        Part("Cab", new Vec3(0f, 1.5f, len * 0.32f), new Vec3(wid, 1.2f, len * 0.3f), paint);
        Part("Windscreen", new Vec3(0f, 1.75f, len * 0.475f), new Vec3(wid * 0.85f, 0.5f, 0.05f), new Color(0.4f, 0.55f, 0.65f));
        Part("Load", new Vec3(0f, 1.1f + h * 0.4f, -len * 0.17f), new Vec3(wid, h, len * 0.62f), small ? paint * 0.9f : new Color(0.42f, 0.44f, 0.32f));
        var t = truck.AddComponent<ConvoyTruck>();
        var wheels = new List<WheelMover>();
        foreach (float side in new[] { -1f, 1f })
        {
            foreach (float z in new[] { len * 0.33f, -len * 0.33f })
            {
                // The hub carries the turning and the tyre's own 90 degree tilt is kept on a
                // child, so the spin does not disturb it. The hub's height of 0.45 is half the
                // tyre's 0.9, which rests it on the ground.
                var hub = k.E.CreateObject("Wheel", truck.Pose);
                hub.Pose.LocalPosition = new Vec3(side * wid * 0.5f, 0.45f, z);
                var tyre = k.E.CreateObject("Tyre", hub.Pose);
                tyre.Pose.LocalEulerAngles = new Vec3(0f, 0f, 90f);
                tyre.Pose.LocalScale = new Vec3(0.9f, 0.35f, 0.9f);
                var tr = tyre.AddComponent<MeshRenderer>();
                tr.shape = PrimitiveType.Cylinder;
                tr.color = new Color(0.1f, 0.1f, 0.1f);
                // A flat bar on the outer side of the tyre. A plain round cylinder would look
                // still while it turned; the bar makes the motion visible.
                var spoke = k.E.CreateObject("Hub", hub.Pose);
                spoke.Pose.LocalPosition = new Vec3(side * 0.18f, 0f, 0f);
                spoke.Pose.LocalScale = new Vec3(0.05f, 0.6f, 0.12f);
                spoke.AddComponent<MeshRenderer>().color = new Color(0.6f, 0.6f, 0.6f);
                var wm = hub.AddComponent<WheelMover>();
                wm.X = true;
                wm.turnSpeed = 8f;
                // Switched off so that a parked vehicle's wheels stand still; the truck component
                // receives the movers in its wheels array.
                wm.Enabled = false;
                wheels.Add(wm);
            }
        }
        t.wheels = [.. wheels];
        var lights = new List<MeshRenderer>();
        foreach (float side in new[] { -1f, 1f })
        {
            var l = k.E.CreateObject("Headlight", truck.Pose);
            l.Pose.LocalPosition = new Vec3(side * wid * 0.35f, 1.05f, len * 0.5f);
            l.Pose.LocalScale = new Vec3(0.35f, 0.25f, 0.06f);
            var lr = l.AddComponent<MeshRenderer>();
            // The unlit colour. The renderers go to the truck component, in the same left then
            // right order as the loop.
            lr.color = new Color(0.3f, 0.3f, 0.25f);
            lights.Add(lr);
        }
        t.lights = [.. lights];
        t.engine = truck.AddComponent<SoundEmitter>();
        t.engine.spatialBlend = 1f;
        t.engine.minDistance = 4f;
        t.engine.volume = 0.7f;
        return t;
    }

    /// <summary>A dog that trots up to the player when they come near, and then stays at heel.</summary>
    private static void Companion(LayoutKit k)
    {
        // Built under the level's root, so the dog sleeps and wakes with the rest of the layout.
        var dog = DogModel.Build(k.E, "Dog", new Vec3(-10f, 0.6f, -10f), k.Root.Pose);
        var f = dog.AddComponent<PlayerFollower>();
        f.targetPlayer = k.Player.Player.Pose;
        // Its walking speed is ten times this factor: 0.35 makes 3.5 m/s, a dog's trot.
        f.maxForwardSpeed = 0.35f;
        f.Idle = DogModel.IdleClip;
        f.Walk = DogModel.WalkClip;
    }
}
