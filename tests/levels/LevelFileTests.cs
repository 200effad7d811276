/*
 * Tests level files from their text to a running game. Some tests hand text to LevelReader or load
 * a shipped level and look at the data or the error; others start a headless game through Play and
 * inspect the objects, colliders, navigation mesh and HUD that the level turned into. Many texts
 * are the constant Small with lines added, and TempLevelFolder puts such a text on disk and points
 * LevelFiles.Directory at it until disposed, so it has to be made before Play. The opening
 * briefing holds the game, so tests that need time to pass call CloseBriefing first.
 */
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Gameplay;
using Ridgeline.Kit;
using Ridgeline.Levels;
using Ridgeline.Missions;
using Ridgeline.Scenes;
using Ridgeline.World;

namespace Ridgeline.Tests.Levels;

/// <summary>
/// The tests write static state, such as LevelFiles.Directory, and read static instances such as
/// EnemyLeft.instance. Sharing one xUnit collection keeps them from running in parallel with each
/// other or with other classes in that collection.
/// </summary>
[Collection(GameStatics.Name)]
public class LevelFileTests
{
    private const string Small = """
        name = "Yard"
        briefing = "Clear the yard."
        mission = "Mission6"

        [spawn]
        at = [0, -12]

        [[route]]
        name = "fence"
        points = [[-5, 10], [5, 10]]

        [[soldier]]
        role = "patroller"
        at = [-5, 10]
        route = "fence"
        """;

    /// <summary>
    /// The expected mission kind of each level, at index level - 1. Numbers of level and mission
    /// differ: level 3 is Mission4 and level 7 is Mission3.
    /// </summary>
    private static readonly Mission[] Kinds =
        [Mission.Mission1, Mission.Mission2, Mission.Mission4, Mission.Mission6, Mission.Mission5, Mission.Mission6, Mission.Mission3, Mission.Mission6];

    [Fact]
    public void Every_shipped_level_reads_with_its_name_mission_kind_and_pieces()
    {
        for (int level = 1; level <= LevelSelectionScreen.LevelCount; level++)
        {
            var d = LevelFiles.Load(level);
            Assert.Equal(LevelSelectionScreen.MissionNames[level - 1], d.name);
            Assert.Equal(Kinds[level - 1], d.mission);
            Assert.NotEmpty(d.briefing);
            Assert.NotEmpty(d.pieces);
            // One sun (or moon) low enough to cast shadows that show the shapes.
            Assert.InRange(d.sunElevation, 20f, 45f);
            Assert.NotNull(d.sky);
        }
        var night = LevelFiles.Load(3);
        Assert.Equal("moon", night.sky!.disc);
        Assert.Contains(night.lamps, l => l.kind == "post");
        Assert.Contains(night.lamps, l => l.kind == "window");
        // The rest of this test pins what single levels depend on: level 1 needs one tutorial
        // entry for each step the tutorial counts, and level 5 needs its bomb.
        Assert.Equal(Tutorial.StepCount, LevelFiles.Load(1).tutorial.Count);
        Assert.NotNull(LevelFiles.Load(5).bomb);
        Assert.Equal(7, LevelFiles.Load(7).weapon);
        Assert.InRange(LevelFiles.Load(7).soldiers.Count, 25, 60);
        foreach (int late in new[] { 6, 8 })
        {
            // Levels 6 and 8 must have both a crowd placed from the start and spawners that add to
            // it, along with an ally who follows when used and at least one trigger.
            var d = LevelFiles.Load(late);
            Assert.InRange(d.soldiers.Count, 25, 60);
            Assert.NotEmpty(d.spawners);
            Assert.Contains(d.soldiers, s => s.role == LevelData.Role.ally && s.followOnUse);
            Assert.NotEmpty(d.triggers);
        }
    }

    [Fact]
    public void The_documented_example_reads_with_every_part_it_shows()
    {
        // The tests run from a build folder somewhere below the repository, so the search climbs
        // from there until a parent holds docs/levels.md. At the root of the drive Parent gives
        // null, which ends the loop and fails the NotNull check.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "docs", "levels.md")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        string doc = File.ReadAllText(Path.Combine(dir.FullName, "docs", "levels.md"));
        // The 8 is the length of the opening fence with its line break, so start is the first
        // character of the example. The closing fence is searched from there, since a search from
        // 0 would find the opening one again.
        int start = doc.IndexOf("```toml\n", StringComparison.Ordinal) + 8;
        string example = doc[start..doc.IndexOf("```", start, StringComparison.Ordinal)];
        var d = LevelReader.Read(example, "levels.md");
        Assert.Equal(2, d.EnemyCount);
        Assert.Single(d.spawners);
        Assert.Equal("Corporal", Assert.Single(d.triggers).allies[0]);
        Assert.Equal(NpcWeaponType.Shotgun, d.spawners[0].template.weapon);
        Assert.NotNull(d.companion);
        Assert.Equal(3, d.medals.Length);
        Assert.Equal(0.01f, d.fogDensity);
    }

    [Fact]
    public void A_small_file_reads_with_its_route_and_defaults()
    {
        // The file gives no faction and no spawn height, so the 2 and the 1.05 are the reader's
        // defaults. A position of two numbers is x and z: [0, -12] becomes x 0, z -12.
        var d = LevelReader.Read(Small, "yard.toml");
        var s = Assert.Single(d.soldiers);
        Assert.Equal(LevelData.Role.patroller, s.role);
        Assert.Equal(2, s.faction);
        Assert.Equal("fence", s.route);
        Assert.Equal(new Vec3(0f, 1.05f, -12f), d.spawnAt);
        Assert.Equal(1, d.EnemyCount);
    }

    // Each broken file is refused with one message naming the file, the line and the field.
    [Theory]
    [InlineData("name = \"Yard\"\nbriefing = ", 2, "")] // bad syntax
    [InlineData(Small + "\ncolour = \"#FFFFFF\"", 16, "soldier[1].colour")] // unknown field (it lands in the last table)
    [InlineData("speling = 1\n" + Small, 1, "speling")]
    [InlineData(Small + "\nfacing = \"north\"", 16, "soldier[1].facing")] // wrong type
    [InlineData(Small + "\nfacing = 720", 16, "soldier[1].facing")] // out of range
    [InlineData(Small + "\nvoice = 2.5", 16, "soldier[1].voice")]
    [InlineData(Small + "\n[[soldier]]\nrole = \"patroller\"\nat = [0, 0]\nroute = \"gate\"", 19, "soldier[2].route")] // no such route
    [InlineData(Small + "\nfirstWaypoint = 3", 16, "soldier[1].firstWaypoint")]
    [InlineData("name = \"Yard\"\nbriefing = \"x\"\nmission = \"Mission9\"\n[spawn]\nat = [0, 0]", 3, "mission")]
    [InlineData("name = \"Yard\"\nbriefing = \"x\"\nmission = \"Mission5\"\n[spawn]\nat = [0, 0]", 1, "bomb")] // the bomb mission without its bomb
    [InlineData("name = \"Yard\"\nbriefing = \"x\"\nmission = \"Mission4\"\n[spawn]\nat = [0]", 5, "spawn.at")]
    [InlineData(Small + "\n[[wall]]\nat = [0, 0]\nsize = [1, -2, 1]", 18, "wall[1].size")]
    [InlineData(Small + "\n[[slope]]\nat = [0, 0]\nsize = [4, 8]\nrise = 0", 19, "slope[1].rise")]
    [InlineData(Small + "\n[[scatter]]\nkind = \"palm\"", 17, "scatter[1].kind")]
    [InlineData(Small + "\n[[prop]]\nkind = \"barrel\"\nat = [3, 3]\ncount = 9", 19, "prop[1].count")]
    [InlineData(Small + "\n[[prop]]\nkind = \"dam\"\nat = [0, 20]\nsize = [40, 10, 2]\ncrest = 4", 19, "prop[1].size")] // its base narrower than its crest
    [InlineData(Small + "\n[[prop]]\nkind = \"dam\"\nat = [0, 20]\nsize = [10, 10, 6]\nspillway = 8", 20, "prop[1].spillway")]
    [InlineData(Small + "\n[[prop]]\nkind = \"poles\"\nat = [0, 20]", 16, "prop[1].points")]
    [InlineData(Small + "\n[[prop]]\nkind = \"tree\"\nat = [3, 3]\nheight = 5\nspecies = \"palm\"", 20, "prop[1].species")]
    [InlineData(Small + "\n[[building]]\nat = [3, 3]\nsize = [4, 4]\nstyle = \"igloo\"", 19, "building[1].style")]
    [InlineData(Small + "\n[[wall]]\nat = [3, 3]\nsize = [4, 1, 1]\nmaterial = \"glass\"", 19, "wall[1].material")]
    [InlineData(Small + "\n[[scatter]]\nkind = \"pine\"\ndensity = 40", 18, "scatter[1].density")]
    [InlineData(Small + "\n[[scatter]]\nkind = \"pine\"\nsize = [10, 10]", 18, "scatter[1].size")] // a size with no area
    [InlineData(Small + "\n[[scatter]]\nkind = \"pine\"\non = [\"lava\"]", 18, "scatter[1].on")]
    [InlineData(Small + "\n[[scatter]]\nkind = \"pine\"\nheightMin = 5\nheightMax = 2", 19, "scatter[1].heightMax")]
    [InlineData(Small + "\n[[scatter]]\nkind = \"pine\"\nscale = [2, 1]", 18, "scatter[1].scale")]
    [InlineData(Small + "\n[[scatter]]\nkind = \"pine\"\ntrees = 4", 18, "scatter[1].trees")]
    [InlineData(Small + "\n[[scatter]]\nkind = \"pine\"\nclump = 1.5", 18, "scatter[1].clump")]
    [InlineData(Small + "\n[[scatter]]\nkind = \"pine\"\nclumpSize = 1", 18, "scatter[1].clumpSize")]
    [InlineData(Small + "\n[[scatter]]\nkind = \"rock\"\ngather = \"cliffs\"", 18, "scatter[1].gather")]
    [InlineData(Small + "\n[[scatter]]\nkind = \"boulder\"\ncluster = 9", 18, "scatter[1].cluster")]
    [InlineData(Small + "\n[[scatter]]\nkind = \"pine\"\ncluster = 2", 18, "scatter[1].cluster")] // stones round a tree
    [InlineData(Small + "\n[sky]\nname = \"n\"\ndisc = \"star\"", 18, "sky.disc")]
    [InlineData(Small + "\n[sky]\nname = \"n\"\nclouds = 1.5", 18, "sky.clouds")]
    [InlineData(Small + "\n[light]\nsun = [95, 10]", 17, "light.sun")] // below the horizon or past the zenith
    [InlineData(Small + "\n[light]\nsun = [30]", 17, "light.sun")]
    [InlineData(Small + "\n[light]\nshadows = \"grey\"", 17, "light.shadows")]
    [InlineData(Small + "\n[[lamp]]\nkind = \"torch\"\nat = [0, 0]", 17, "lamp[1].kind")]
    [InlineData(Small + "\n[[lamp]]\nat = [0, 0]\nrange = 0", 18, "lamp[1].range")]
    [InlineData(Small + "\n[[wall]]\nat = [3, 3]\nsize = [4, 1, 1]\nstyle = \"castle\"", 19, "wall[1].style")]
    [InlineData(Small + "\n[[building]]\nat = [3, 3]\nsize = [4, 4]\njitter = [30, 5]", 19, "building[1].jitter")]
    [InlineData(Small + "\n[[cover]]\nkind = \"rock\"\nat = [3, 3]\nsize = 1\njitter = [1, -5]", 20, "cover[1].jitter")]
    [InlineData(Small + "\n[[building]]\nat = [3, 3]\nsize = [4, 4]\nlit = 2", 19, "building[1].lit")]
    [InlineData(Small + "\n[[building]]\nat = [3, 3]\nsize = [4, 4]\nstyle = \"tent\"\nenterable = true", 20, "building[1].enterable")]
    [InlineData("enterTotalEnemies = 4\nenterTotalEnimes = 4\n" + Small, 2, "enterTotalEnimes")] // both spellings
    public void A_broken_file_is_refused_naming_file_line_and_field(string text, int line, string field)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelReader.Read(text, "levels/yard.toml"));
        Assert.Equal("levels/yard.toml", e.File);
        Assert.Equal(line, e.Line);
        Assert.Equal(field, e.Field);
        Assert.StartsWith($"levels/yard.toml, line {line}", e.Message);
    }

    [Theory]
    [InlineData("enterTotalEnemies = 7\n", 7)]
    [InlineData("enterTotalEnimes = 7\n", 7)] // the older spelling
    [InlineData("", 0)]
    public void The_enemy_total_reads_under_either_spelling(string line, int total)
    {
        // The line goes in front of Small because a key added at the end would belong to the
        // soldier table. Both spellings fill the same field, and with neither it stays 0.
        Assert.Equal(total, LevelReader.Read(line + Small, "levels/yard.toml").enterTotalEnimes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_menus_show_a_level_as_a_place_without_its_people_and_a_broken_file_leaves_the_plain_ridge(bool readable)
    {
        // Both texts contain the patroller from Small, so the missing AI below shows that people
        // are left out of a readable level too. The wall named Keep shows that the level itself
        // was built; in the other text the bad speed makes the reader refuse the file.
        using var levels = new TempLevelFolder(8, readable
            ? Small + "\n\n[[wall]]\nname = \"Keep\"\nat = [20, 20]\nsize = [10, 6, 10]\n"
            : Small + "\nspeed = \"fast\"\n");
        var host = new HeadlessHost();
        var log = new MemoryLogSink();
        host.Engine.Log.AddSink(log);
        MenuBackdrop.Build(host.Engine, 8);
        host.Run(2);
        Assert.NotNull(host.Engine.FindComponent<Camera>());
        Assert.Null(host.Engine.FindComponent<Ridgeline.Npc.AI>());
        // The three checks turn on the same flag, so a mixture fails: a readable file gives the
        // Keep with no ridge and no log line, a broken one gives the ridge and the log line
        // without the Keep.
        Assert.Equal(readable, host.Engine.Find("Keep") != null);
        Assert.Equal(!readable, host.Engine.Find("Ridge 0") != null);
        Assert.Equal(!readable, log.Lines.Any(l => l.StartsWith("Menu backdrop: level 8 not shown (levels/level8.toml, line", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_soldier_off_the_navigation_mesh_sends_the_player_back_to_the_selection_with_the_message()
    {
        // Inside a solid block: no floor to stand on there.
        using var levels = new TempLevelFolder(4, Small.Replace("at = [-5, 10]", "at = [20, 20]", StringComparison.Ordinal)
            + "\n\n[[wall]]\nname = \"Keep\"\nat = [20, 20]\nsize = [10, 6, 10]\n");
        // Progress is stored beforehand so that the end of the test can show that the refused
        // level cost the player none of it.
        var store = new MemorySettingsStore();
        store.SetInt("levelUnlock", 5);
        store.SetInt("score", 640);
        var host = Play(4, store);
        // Play asks for the gameplay scene, so finding the selection here means that the game left
        // it within the three frames Play runs. The block covers x and z from 15 to 25, which puts
        // the soldier at its centre.
        Assert.Equal(LevelSelectionScreen.Name, host.Engine.SceneName);
        var shown = host.Engine.Find("Problem")!.GetComponent<TextLabel>()!.text;
        Assert.StartsWith("levels/level4.toml, line 14, soldier[1].at: \"Patroller Soldier\" at (20, 20) is off", shown);
        // The problem is handed from one scene to the other through this static field. It has to
        // be empty once shown, or the next visit to the selection would show the message again.
        Assert.Null(LevelFiles.PendingProblem);
        Assert.Equal(5, store.GetInt("levelUnlock"));
        Assert.Equal(640, store.GetInt("score"));
    }

    // A soldier's agent finds the mesh only within a metre of where it stands: one inside a
    // small hut (2 m to its walls, the mesh kept clear of them) would never move.
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(5f, 8f, true)] // a metre past the hut's wall
    [InlineData(5f, 6.5f, false)] // just inside it
    [InlineData(5f, 5f, false)]
    public void A_soldier_must_stand_where_its_agent_can_find_the_mesh(float x, float z, bool accepted)
    {
        var host = new HeadlessHost(new EngineOptions());
        // Boxes are given by centre and half size: a floor 60 m square with its top at y 0, and a
        // hut covering x and z from 3 to 7. At z 8 the soldier is 1 m outside it, at z 6.5 half a
        // metre inside.
        var mesh = host.Engine.Navigation.Bake(
            [NavBakeShape.Box(new Vec3(0f, -0.5f, 0f), new Vec3(30f, 0.5f, 30f)), NavBakeShape.Box(new Vec3(5f, 1.4f, 5f), new Vec3(2f, 1.4f, 2f))]);
        var d = LevelReader.Read(Small, "levels/yard.toml");
        d.soldiers[0].at = new Vec3(x, 0f, z);
        // Both points of the patrol lie on open floor, so the soldier's own position is the one
        // thing that can be refused.
        d.routes["fence"].points = [new Vec3(-5f, 0f, 10f), new Vec3(-10f, 0f, 10f)];
        // CheckOnMesh reports by throwing, so no exception means that the position was accepted.
        var e = Record.Exception(() => LevelFiles.CheckOnMesh(d, mesh));
        Assert.Equal(accepted, e == null);
        if (e != null)
            Assert.Equal("soldier[1].at", Assert.IsType<LevelFileException>(e).Field);
    }

    // Ribbons everywhere at high, in the play area at medium, none at low (the paint alone).
    [Theory]
    [InlineData("high", 2)]
    [InlineData("medium", 1)]
    [InlineData("low", 0)]
    public void Road_ribbons_follow_the_world_detail(string detail, int expected)
    {
        // Starts a fresh game of level 2 and counts the ribbon meshes below the ground object. The
        // detail is set through the hook that runs before the scene loads, so the level is built
        // with it from the beginning.
        int Ribbons(string d)
        {
            var host = Play(2, first: e =>
            {
                Assert.True(e.PlayerOptions.TrySet("world_detail", d, out _));
                OptionsHooks.ApplyRender(e);
            });
            var ground = host.Engine.Find(LevelGround.ObjectName)!;
            var parts = new List<MeshRenderer>();
            ground.GetComponentsInChildren(parts);
            return parts.Count(r => r.Object.Name.StartsWith("Road Ribbon", StringComparison.Ordinal));
        }
        // The count at high is the yardstick, because the number of ribbons depends on the level's
        // roads. The expected value is a case, not a count: 0 asks for none, 1 for some but fewer
        // than at high, 2 for as many as at high.
        int high = Ribbons("high"), here = Ribbons(detail);
        Assert.True(high > 0);
        if (expected == 0)
            Assert.Equal(0, here);
        else if (expected == 1)
            Assert.InRange(here, 1, high - 1);
        else
            Assert.Equal(high, here);
    }

    [Theory]
    [InlineData("high")]
    [InlineData("low")]
    public void A_level_s_scatter_stands_clear_of_its_routes_with_solid_trunks_and_boulders(string detail)
    {
        // The text starts with two empty lines because Small ends without a line break; without
        // them the first header would be glued to the soldier's route. The three rules share one
        // area, 40 m square, so their densities add up to 7 per 100 m².
        const string Woods = Small + """


            [[scatter]]
            kind = "pine"
            density = 3
            area = [0, 10]
            size = [40, 40]
            clear = 3
            clump = 0

            [[scatter]]
            kind = "boulder"
            density = 1
            area = [0, 10]
            size = [40, 40]
            cluster = 0

            [[scatter]]
            kind = "grass"
            density = 3
            area = [0, 10]
            size = [40, 40]
            """;
        using var levels = new TempLevelFolder(4, Woods);
        var host = Play(4, first: e =>
        {
            Assert.True(e.PlayerOptions.TrySet("world_detail", detail, out _));
            OptionsHooks.ApplyRender(e);
        });
        var scatter = host.Engine.Find("Scatter")!;
        var things = new List<MeshRenderer>();
        scatter.GetComponentsInChildren(things);
        // At high the upper limit is the full sum, 16 times 7 or 112 things. At low, 0.35 of that
        // is about 39, within the limit of 45. The lower limits allow for places lost to the route
        // and the spawn.
        Assert.Equal(detail == "high" ? 1f : 0.35f, LayoutScatter.DensityScale(host.Engine.RenderOptions.WorldDetail));
        // 1600 m² at 7 a hundred, thinned by the keep-outs; low keeps about a third.
        Assert.InRange(things.Count, detail == "high" ? 60 : 20, detail == "high" ? 112 : 45);
        // Rebuilds the patrol's way from the two points in Small. A negative distance means inside
        // the strip, so 0 or more is clear of it.
        var route = KeepOutOf(new Vec3(-5f, 0f, 10f), new Vec3(5f, 0f, 10f));
        foreach (var r in things)
        {
            var at = r.Pose.Position;
            Assert.True(route.Distance(new Vec2(at.X, at.Z)) >= 0f, $"{r.Object.Name} at {at} stands on the patrol's way");
            // The spawn is at x 0, z -12, so subtracting -12 gives the distance from it on the
            // ground.
            Assert.True(new Vec2(at.X, at.Z - -12f).Magnitude >= 4f, $"{r.Object.Name} at {at} crowds the spawn");
            var solid = r.GetComponent<BoxCollider>();
            // Comparing the two truth values checks both directions: a pine or boulder without a
            // collider fails, and so does grass with one.
            Assert.Equal(r.Object.Name is "Pine" or "Boulder", solid != null);
            if (solid != null)
                Assert.Equal(r.Object.Name == "Pine" ? SurfaceKind.Wood : SurfaceKind.Rock, solid.surface);
            Assert.NotNull(r.mesh?.Colors);
        }
        // Without this check the loop would pass even if no grass had been planted, and nothing
        // would have shown that grass stays free of colliders.
        Assert.Contains(things, r => r.Object.Name == "Grass");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(8)]
    public void No_scattered_thing_stands_on_a_road_or_its_verge(int level)
    {
        var d = LevelFiles.Load(level);
        var roads = d.terrain!.Design.roads;
        Assert.NotEmpty(roads);
        // The plan is made from the level data alone, without a running game, and with the
        // keep-outs that the level's own roads and other parts give.
        var keepOuts = LayoutScatter.KeepOuts(d);
        foreach (var rule in d.scatter)
        {
            foreach (var item in ScatterPlanner.Plan(rule, d.Ground, keepOuts))
            {
                foreach (var road in roads)
                {
                    // A road is a chain of points, so each pair of neighbours is one straight
                    // piece, and the loop starts at 1 to have a point before it. Things are
                    // checked against each piece, since one that is far from the first may still
                    // stand close to another.
                    for (int i = 1; i < road.points.Count; i++)
                    {
                        // No width is given here, so the distance is measured from the middle of
                        // the road, and the check adds half the road and its shoulder itself. A
                        // road 6 m wide keeps things 3 m plus the shoulder away.
                        var line = KeepOut.Line(new Vec2(road.points[i - 1].X, road.points[i - 1].Z), new Vec2(road.points[i].X, road.points[i].Z));
                        float off = line.Distance(new Vec2(item.Position.X, item.Position.Z));
                        Assert.True(off >= road.width * 0.5f + LayoutScatter.RoadShoulder, $"a {item.Kind} at {item.Position} stands {off:0.0} m from {road.name}'s middle");
                    }
                }
            }
        }
    }

    // Lit windows glow of themselves at night only; a day level with the same house has none.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_house_s_windows_are_lit_at_night_only(bool night)
    {
        // The two files differ in the sky table alone; the house asks for lit windows in both, so
        // the sky must be what decides.
        string sky = night ? "[sky]\nname = \"night\"\ndisc = \"moon\"\n" : "[sky]\nname = \"day\"\n";
        using var levels = new TempLevelFolder(4, Small + "\n\n" + sky + "\n[[building]]\nname = \"Inn\"\nat = [12, 20]\nsize = [8, 6]\nlit = 1\n");
        var host = Play(4);
        var mesh = host.Engine.Find("Inn")!.GetComponent<MeshRenderer>()!.mesh!;
        // A mesh may have no glow data at all, which counts as no glowing vertices. A pane has
        // four corners, so 8 vertices are two panes.
        int glowing = mesh.Glow?.Count(g => g > 0f) ?? 0;
        if (night)
            Assert.True(glowing >= 8, $"{glowing} glowing vertices: not even two lit panes");
        else
            Assert.Equal(0, glowing);
    }

    // A wall drawn as mud brick, stone, a round tower or a fence is as solid as the box it stands for, and no bigger.
    [Theory]
    [InlineData("adobe", 20f, 3.5f, 1.4f, SurfaceKind.Earth)]
    [InlineData("stone", 12f, 2f, 0.6f, SurfaceKind.Concrete)]
    [InlineData("tower", 3.6f, 7f, 3.6f, SurfaceKind.Earth)]
    [InlineData("fence", 16f, 1.2f, 0.3f, SurfaceKind.Wood)]
    public void A_styled_wall_is_solid_where_it_is_drawn(string style, float x, float y, float z, SurfaceKind surface)
    {
        // The fence names its material and the other styles do not, so for those the expected
        // surface comes from the style.
        string material = style == "fence" ? "\nmaterial = \"wood\"" : "";
        using var levels = new TempLevelFolder(4, Small + $"\n\n[[wall]]\nname = \"Styled\"\nat = [0, 30]\nsize = [{x}, {y}, {z}]\nstyle = \"{style}\"{material}\n");
        var host = Play(4);
        var wall = host.Engine.Find("Styled")!;
        var box = wall.GetComponent<BoxCollider>()!;
        // The collider must be the size written in the file whatever the style draws, while the
        // drawn shape is checked against it below.
        Assert.Equal(new Vec3(x, y, z), box.size);
        Assert.Equal(surface, box.surface);
        // The bounds are in the wall's own space with its foot at y 0. The drawing may fall short
        // of the top by a tenth but may pass it by no more than 1 cm: for a height of 3.5 m the
        // top must be between 3.15 m and 3.51 m.
        var (min, max) = wall.GetComponent<MeshRenderer>()!.mesh!.Bounds();
        Assert.InRange(min.Y, -0.01f, 0.01f);
        Assert.InRange(max.Y, y * 0.9f, y + 0.01f);
        Assert.True(max.X - min.X <= x + 0.02f && max.Z - min.Z <= z + 0.02f, $"{style} is drawn {max.X - min.X:0.##} by {max.Z - min.Z:0.##}, past its {x} by {z} box");
        // A shot at its middle stops on it; one over its top flies on.
        Assert.True(host.Engine.Physics.Raycast(new Vec3(0f, y * 0.5f, 10f), Vec3.Forward, out var hit, 40f));
        Assert.Equal(box, hit.Collider);
        // The ray passes 0.3 m over the top and may hit something further off, so it is enough
        // that this wall's box is not what it hits.
        Assert.False(host.Engine.Physics.Raycast(new Vec3(0f, y + 0.3f, 10f), Vec3.Forward, out hit, 40f) && hit.Collider == box);
    }

    // A house to walk into: its doorway is open, its walls and ceiling are solid, and the way in
    // from the street is on the soldiers' navigation mesh.
    [Fact]
    public void An_enterable_house_lets_the_player_and_soldiers_in_through_its_doorway_only()
    {
        using var levels = new TempLevelFolder(4, Small + "\n\n[[building]]\nname = \"Barn\"\nat = [14, 20]\nsize = [8, 6]\nenterable = true\n");
        var host = Play(4);
        var barn = host.Engine.Find("Barn")!;
        // One box around the whole house would close the doorway, so the house must be solid by
        // other means, which the rays below test.
        Assert.Null(barn.GetComponent<BoxCollider>());
        // Find the doorway along the front: rays straight in hit the back wall's inside only where the door is open.
        int open = 0;
        // The house is 8 m wide, so the rays run from 3.8 m on one side to 3.8 m on the other in
        // steps of 0.1 m and stay clear of the corners.
        for (float x = -3.8f; x <= 3.8f; x += 0.1f)
        {
            // The ray starts 6 m from the middle, at a height of 1 m. The house is 6 m deep, so
            // its front face is 3 m from the middle and 3 m from the start.
            var from = barn.Pose.TransformPoint(new Vec3(x, 1f, 6f));
            Assert.True(host.Engine.Physics.Raycast(from, -Vec3.Forward, out var hit, 10f), $"nothing at {x:0.0}");
            // Past the front face plus a wall of 0.25 m and half a metre to spare, the ray must
            // have gone through the doorway. It then meets the inner face of the back wall, at 3 +
            // 6 - 0.25 = 8.75 m.
            if (hit.Distance > 3f + 0.25f + 0.5f)
            {
                open++;
                Assert.InRange(hit.Distance, 3f + 6f - 0.25f - 0.05f, 3f + 6f - 0.25f + 0.05f);
            }
            else
                Assert.InRange(hit.Distance, 3f - 0.01f, 3.01f);
        }
        // Each open ray stands for 0.1 m of doorway, so 13 of them would mean 1.3 m. The limits
        // around the kit's door width allow for the coarse steps.
        Assert.InRange(open * 0.1f, Ridgeline.World.BuildingKit.DoorWidth - 0.25f, Ridgeline.World.BuildingKit.DoorWidth + 0.15f);
        // The ceiling keeps the rain (and the sky's light) out.
        Assert.True(host.Engine.Physics.Raycast(barn.Pose.TransformPoint(new Vec3(0f, 1.5f, 0f)), Vec3.Up, 5f));
        // The goal is 1 m behind the middle of the room, and the start lies 7 m out from the front
        // face, so a path has to cross the threshold.
        var inside = barn.Pose.TransformPoint(new Vec3(0f, 0f, -1f));
        var path = new NavPath();
        Assert.True(host.Engine.Navigation.CalculatePath(new Vec3(14f, 0f, 30f), inside, path), "no way in from the street");
    }

    // Rooms were black by day: their lamp came only with lit windows at night, and a floor of
    // four corners caught no pool from it. By day too, the middle of the floor is lamp-lit.
    [Fact]
    public void An_enterable_house_is_lit_inside_by_its_own_lamp_by_day()
    {
        using var levels = new TempLevelFolder(4, Small + "\n\n[[building]]\nname = \"Barn\"\nat = [14, 20]\nsize = [8, 6]\nenterable = true\n");
        var host = Play(4);
        var barn = host.Engine.Find("Barn")!.GetComponent<MeshRenderer>()!;
        // The baked light holds one value per vertex in the same order as the mesh's positions,
        // which is why the loop uses one index for both.
        Assert.NotNull(barn.bakedLight);
        var mesh = barn.mesh!;
        var lamp = new List<float>();
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            var p = mesh.Positions[v];
            // Picks the floor's upper face by its height and upward normal, in a patch 4 m by 3 m
            // around the middle, so that walls and the darker edges do not enter the average.
            if (MathF.Abs(p.Y - 0.065f) < 0.003f && mesh.Normals[v].Y > 0.9f && MathF.Abs(p.X) < 2f && MathF.Abs(p.Z) < 1.5f)
                lamp.Add(Ridgeline.Core.LightBake.Lamp(barn.bakedLight![v]));
        }
        // The count comes first for two reasons: a floor of four corners has no vertices in this
        // patch, and Average throws on an empty list.
        Assert.True(lamp.Count >= 9, $"{lamp.Count} floor vertices near the middle of the room");
        Assert.True(lamp.Average() > 0.25f, $"the floor's lamp light averages {lamp.Average():0.00}");
    }

    /// <summary>
    /// Heights are dropped, since a keep-out is a shape on the ground seen from above. The 1 m
    /// widens the line into a strip.
    /// </summary>
    private static Ridgeline.World.KeepOut KeepOutOf(Vec3 a, Vec3 b) =>
        Ridgeline.World.KeepOut.Line(new Vec2(a.X, a.Z), new Vec2(b.X, b.Z), 1f);

    // A part drawn with its paint darkened once went see-through: every part of a vehicle is opaque.
    [Theory]
    [InlineData(1, "Jeep")]
    [InlineData(2, "Truck")]
    public void A_level_s_vehicle_is_solid_metal_and_every_part_of_it_opaque(int level, string name)
    {
        var host = Play(level);
        var vehicles = host.Engine.FindComponents<ConvoyTruck>();
        Assert.Contains(vehicles, v => v.Object.Name == name);
        foreach (var v in vehicles)
        {
            // The collider is looked up on the vehicle itself, while the meshes are collected from
            // its children as well, because the body is put together from many parts.
            Assert.Equal(SurfaceKind.Metal, v.Object.GetComponent<BoxCollider>()!.surface);
            var parts = new List<MeshRenderer>();
            v.Object.GetComponentsInChildren(parts);
            Assert.True(parts.Count >= 14, $"{v.Object.Name} has {parts.Count} parts");
            Assert.All(parts, r => Assert.Equal(1f, r.color.A));
            Assert.Contains(parts, r => r.Object.Name == "Bonnet");
        }
    }

    // Up close nothing turns see-through: the eye stays a capsule's radius from a vehicle's
    // collider, so every part must lie within the collider by more than the near plane reaches.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void No_part_of_a_vehicle_pokes_out_of_its_collider_further_than_the_near_plane_allows(int level)
    {
        var host = Play(level);
        var camera = host.Engine.MainCamera!;
        float radius = host.Engine.FindComponents<PlayerMotor>().Single().GetComponent<CharacterMover>()!.radius;
        // At distance n the near plane is n times tan high from its middle, and 16/9 of that wide,
        // so its corner is n * sqrt(1 + tan² * (1 + (16/9)²)) from the eye. With a field of view
        // of 60 degrees this would be about 1.54 n.
        float tan = MathF.Tan(camera.fieldOfView * 0.5f * Maths.Deg2Rad);
        // The near plane's farthest corner from the eye, in a 16:9 picture.
        float reach = camera.nearClipPlane * MathF.Sqrt(1f + tan * tan * (1f + 16f / 9f * (16f / 9f)));
        // The reach must be less than half the radius, which leaves more than half the radius as
        // the room that parts may use below.
        Assert.True(reach < radius * 0.5f, $"the near plane reaches {reach:0.###} m, the player is {radius} m round");
        foreach (var v in host.Engine.FindComponents<ConvoyTruck>())
        {
            var box = v.Object.GetComponent<BoxCollider>()!;
            var parts = new List<MeshRenderer>();
            v.Object.GetComponentsInChildren(parts);
            foreach (var r in parts)
            {
                var (min, max) = r.SharedMesh.Bounds();
                for (int c = 0; c < 8; c++)
                {
                    // The three bits of c choose the smaller or larger value for x, y and z, so 0
                    // to 7 give the eight corners: c = 5 is larger x, smaller y, larger z. The
                    // corners enclose the mesh, so if they pass, its vertices do too.
                    var local = new Vec3((c & 1) != 0 ? max.X : min.X, (c & 2) != 0 ? max.Y : min.Y, (c & 4) != 0 ? max.Z : min.Z);
                    // The corner goes from the part's space to the world and back into the
                    // vehicle's, where the collider is an upright box. Taking off the centre lets
                    // one half size serve both sides.
                    var inVehicle = v.Object.Pose.InverseTransformPoint(r.Pose.TransformPoint(local)) - box.center;
                    // The largest overshoot over the three axes; it is negative inside the
                    // collider. With a half width of 1 m, a corner at x = 1.05 pokes out 0.05 m if
                    // the other axes lie inside.
                    float poke = MathF.Max(MathF.Abs(inVehicle.X) - box.size.X * 0.5f, MathF.Max(MathF.Abs(inVehicle.Y) - box.size.Y * 0.5f, MathF.Abs(inVehicle.Z) - box.size.Z * 0.5f));
                    // The eye is at least the radius from the collider and sees nothing nearer
                    // than the near plane, so a part may stick out by less than the difference.
                    Assert.True(poke < radius - reach, $"{v.Object.Name}'s {r.Object.Name} pokes {poke:0.##} m out of its collider");
                }
            }
        }
    }

    [Fact]
    public void Level_reload_rebuilds_the_level_from_its_edited_file()
    {
        using var levels = new TempLevelFolder(4, Small);
        var host = Play(4);
        CloseBriefing(host);
        Assert.Equal(1, EnemyLeft.instance!.enterTotalEnimes);

        // Overwrites the file that the running game was loaded from, which adds a second soldier.
        // The reload must read the disk again to find it.
        File.WriteAllText(levels.File, Small + "\n\n[[soldier]]\nname = \"Second\"\nat = [5, 10]\n");
        host.Engine.Console.Execute("level reload");
        host.Run(3);
        // The reloaded level opens with its briefing like a new one, so it has to be closed a
        // second time before the game goes on.
        CloseBriefing(host);
        Assert.Equal(GamePlayScene.Name, host.Engine.SceneName);
        // The instance is read again and not kept from before the reload, since the level and its
        // counter have been built anew.
        Assert.Equal(2, EnemyLeft.instance!.enterTotalEnimes);
        Assert.NotNull(host.Engine.Find("Second"));
    }

    [Fact]
    public void Reinforcements_count_on_the_counter_die_with_their_own_gun_and_the_level_ends_with_the_last()
    {
        using var levels = new TempLevelFolder(6, Small + "\n\n[[spawner]]\nname = \"Back Gate\"\nat = [0, 60]\ncount = 1\nfirstDelay = 0.1\n[spawner.template]\nrole = \"hunter\"\n");
        var host = Play(6);
        CloseBriefing(host);
        // Thirty frames outlast the first delay of 0.1 s, so the single reinforcement has arrived.
        // The total of 2 is the patroller from Small plus this one.
        host.Run(30);
        Assert.Equal(2, EnemyLeft.instance!.enterTotalEnimes);
        var source = host.Engine.FindComponent<NpcSpawnSource>()!;
        var hunter = Assert.Single(source.alive);

        MissionCommands.KillAll(host.Engine);
        host.Run(120);
        // A dead soldier's weapon and agent must both be switched off, or it could go on shooting
        // or walking while it lies there.
        Assert.False(hunter.GetComponent<NpcWeapon>()!.Enabled);
        Assert.False(hunter.GetComponent<NavAgent>()!.Enabled);
        Assert.True(GameManager.instance!.isCompleted);
        Assert.Equal("0/2", EnemyLeft.instance.finalEnemyShowText!.text);
    }

    [Fact]
    public void A_slope_is_ground_that_rises_underfoot_for_the_player_and_the_soldiers()
    {
        // 3 m up over 12 m ahead of the start (z 14 to 26), onto a shelf 3 m high (z 26 to 34).
        using var levels = new TempLevelFolder(4, Small.Replace("points = [[-5, 10], [5, 10]]", "points = [[-5, 10], [0, 3, 30]]", StringComparison.Ordinal)
            + """


                [[slope]]
                at = [0, 20]
                size = [6, 12]
                rise = 3

                [[wall]]
                at = [0, 30]
                size = [6, 3, 8]
                """);
        // The input is installed before the scene loads and handed out through this variable,
        // because Play returns just the host.
        Tests.Kit.HeldInput? pressed = null;
        var host = Play(4, first: e => pressed = Tests.Kit.HeldInput.On(e));
        var held = pressed!;
        Assert.Equal(GamePlayScene.Name, host.Engine.SceneName); // the route's top point is on the mesh
        // The slope climbs 3 m in 12 m, or 0.25 m per metre from z 14: z 15 gives 0.25, z 20 gives
        // 1.5 and z 25 gives 2.75. Both the collider, by a ray from above, and the navigation mesh
        // must agree with these heights, the mesh less strictly.
        foreach (var (z, y) in new[] { (15f, 0.25f), (20f, 1.5f), (25f, 2.75f) })
        {
            Assert.True(host.Engine.Physics.Raycast(new Vec3(0f, 10f, z), Vec3.Down, out var hit));
            Assert.Equal(y, hit.Point.Y, 0.05f);
            Assert.True(host.Engine.Navigation.SamplePosition(new Vec3(0f, y, z), 0.3f, out var onMesh));
            Assert.Equal(y, onMesh.Position.Y, 0.15f);
        }
        // Straight over the slope the way is about 25.4 m, 13 m on the level and 12.4 m up the
        // incline, so less than 30 m rules out a long detour.
        Assert.True(host.Engine.Navigation.PathDistance(new Vec3(0f, 0f, 5f), new Vec3(0f, 3f, 30f)) < 30f);

        CloseBriefing(host);
        // The patroller could otherwise kill the player during the walk and stop it before the
        // top.
        host.Engine.FindComponent<PlayerState>()!.invulnerable = true;
        var player = host.Engine.FindComponent<PlayerMotor>()!;
        held.Keys.Add(Key.W);
        float highest = 0f;
        // The highest point is noted inside the condition because that is evaluated as the game
        // runs; the end position alone would miss a bounce. RunUntil may also stop at its limit of
        // 1200 frames, so the goal is checked again afterwards.
        host.RunUntil(() =>
        {
            highest = MathF.Max(highest, player.Pose.Position.Y);
            return player.Pose.Position.Z > 30f;
        }, 60 * 20);
        Assert.True(player.Pose.Position.Z > 30f);
        // The player's position is 1.05 m above the ground it stands on, as at the spawn, so on
        // the 3 m shelf it is 4.05 m.
        Assert.Equal(3f + 1.05f, highest, 0.2f);
    }

    /// <summary>Closes the opening briefing, which holds the level until the player does.</summary>
    [Fact]
    public void Supplies_top_up_the_guns_or_heal_once_and_a_player_who_needs_nothing_leaves_them_for_later()
    {
        // The crate stands 3 m straight ahead of the spawn and the first-aid kit close beside it,
        // so one short walk brings the player within reach of both.
        using var levels = new TempLevelFolder(4, Small + "\n\n[[prop]]\nkind = \"ammo\"\nname = \"Crate\"\nat = [0, -9]\n\n[[prop]]\nkind = \"medkit\"\nname = \"Kit\"\nat = [1.4, -9.6]\n");
        Tests.Kit.HeldInput? pressed = null;
        var host = Play(4, first: e => pressed = Tests.Kit.HeldInput.On(e));
        var held = pressed!;
        CloseBriefing(host);
        host.Engine.FindComponent<PlayerState>()!.invulnerable = true;
        var crate = host.Engine.FindComponent<SupplyCrate>()!;
        var pistol = host.Engine.FindComponent<WeaponInventory>()!.weapons[1]!;
        // Kept before anything changes, as the amount that the crate must restore.
        int full = pistol.reserveAmmo;

        held.Keys.Add(Key.W); // into the crate's reach with every gun full
        host.Run(90);
        held.Keys.Clear();
        Assert.False(crate.Used);

        // The player stays where it is from here on. Lowering the reserve is all that changes, so
        // it must be the need that lets the crate work, not a new approach to it.
        pistol.reserveAmmo = 3;
        host.Run(5);
        Assert.True(crate.Used);
        Assert.Equal(full, pistol.reserveAmmo);
        Assert.Equal(crate.emptyLid, crate.lid!.color);

        pistol.reserveAmmo = 3; // used up: no more
        host.Run(5);
        Assert.Equal(3, pistol.reserveAmmo);

        // The first-aid kit beside it heals only the hurt, once.
        var state = host.Engine.FindComponent<PlayerState>()!;
        var kit = host.Engine.FindComponents<SupplyCrate>().Single(c => c.medical);
        // The player has stood within reach unhurt all this time, so a kit still unused shows that
        // it waits for a wound.
        Assert.False(kit.Used);
        state.hitPoints = 30f;
        host.Run(5);
        Assert.True(kit.Used);
        Assert.Equal(state.maxHitPoints, state.hitPoints);
    }

    /// <summary>A level file of a test's own in a temporary folder, read in place of the shipped ones until disposed.</summary>
    private sealed class TempLevelFolder : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor's body, so this keeps the directory that
        /// was set before the constructor replaces it.
        /// </summary>
        private readonly string? _old = LevelFiles.Directory;
        /// <summary>
        /// The random part of the name keeps folders of different tests and runs apart, so that
        /// deleting one cannot touch another.
        /// </summary>
        private readonly string _root = Path.Combine(Path.GetTempPath(), "ridgeline-levels-" + Guid.NewGuid().ToString("N"));

        public TempLevelFolder(int level, string text)
        {
            string folder = Path.Combine(_root, LevelFiles.Folder);
            Directory.CreateDirectory(folder);
            File = Path.Combine(folder, $"level{level}.toml");
            // The File property hides the class of that name here, hence the full System.IO.File.
            System.IO.File.WriteAllText(File, text);
            LevelFiles.Directory = folder;
        }

        public string File { get; }

        public void Dispose()
        {
            // The old directory is restored before the folder is deleted, so LevelFiles does not
            // point at a folder that is gone, even if the deletion throws.
            LevelFiles.Directory = _old;
            Directory.Delete(_root, recursive: true);
        }
    }

    /// <summary>A headless game straight into the gameplay scene for this level, three frames in.</summary>
    private static HeadlessHost Play(int level, MemorySettingsStore? store = null, Action<Engine>? first = null)
    {
        // The order matters: the level number is stored before the engine exists, and the hook
        // runs on the engine before the scenes are registered and loaded, so options and input set
        // in it are there when the level is built. A store passed in stays with the caller, who
        // can read it afterwards.
        store ??= new MemorySettingsStore();
        store.SetInt("level", level);
        var host = new HeadlessHost(new EngineOptions { Store = store });
        first?.Invoke(host.Engine);
        GameScenes.Register(host.Engine);
        host.Engine.LoadSceneNow(GamePlayScene.Name);
        host.Run(3);
        return host;
    }

    private static void CloseBriefing(HeadlessHost host)
    {
        // A game that is not held has no briefing to close, so the call does nothing. Otherwise
        // the button must exist, and two frames later the hold must be gone.
        if (!host.Engine.IsHeld)
            return;
        Assert.True(host.Engine.Ui.ClickButton("btnCloseBriefing"));
        host.Run(2);
        Assert.False(host.Engine.IsHeld);
    }

    // A player who stands still at the start after the briefing is not shot: no soldier sees it.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void A_player_standing_at_the_start_is_not_shot(int level)
    {
        var host = Play(level);
        CloseBriefing(host);
        // 600 frames without any input give the soldiers time to come round on their patrols. Hit
        // points of 100 at the end mean that not one shot took effect.
        host.Run(600);
        var player = host.Engine.FindComponent<PlayerState>()!;
        Assert.Equal(100f, player.hitPoints);
        Assert.False(GameManager.instance!.isOver);
    }

    // The label shows the countdown's start before its first step lowers it.
    [Theory]
    [InlineData(2, "30", "29")]
    [InlineData(3, "120", "119")]
    public void A_countdown_level_shows_its_start_value_then_counts_down_from_it(int level, string shown, string next)
    {
        var host = Play(level);
        var label = host.Engine.FindComponent<MissionAI>()!.txtTimer!;
        // Read while the briefing still holds the level, so no step of the countdown can have
        // passed.
        Assert.Equal(shown, label.text);
        CloseBriefing(host);
        // Keeps the player from being killed, which would end the level before the label is read
        // again.
        host.Engine.Console.Execute("god");
        host.Run(150);
        Assert.Equal(next, label.text);
    }

    [Theory]
    [InlineData(4, "kills needed ", "kills needed 0")]
    [InlineData(6, "enemies left ", "enemies left 0")]
    public void Mission_says_what_the_level_really_counts(int level, string before, string after)
    {
        var host = Play(level);
        CloseBriefing(host);
        host.Engine.Console.Execute("god");
        host.Run(60);
        // The command must answer with a single line. Before the killing just the wording is
        // checked, since the number depends on the level.
        Assert.Contains(before, Assert.Single(host.Engine.Console.Execute("mission")), StringComparison.Ordinal);
        // Level 6's reinforcements come on a timer: go on killing until nobody is left.
        for (int i = 0; i < 300 && !GameManager.instance!.isCompleted; i++)
        {
            // Each round kills those present and then gives the spawners 60 frames to send more.
            // The loop ends with the win or after 300 rounds, so the check after it tells the two
            // apart.
            host.Engine.Console.Execute("kill all");
            host.Run(60);
        }
        Assert.True(GameManager.instance!.isCompleted);
        Assert.Contains(after, Assert.Single(host.Engine.Console.Execute("mission")), StringComparison.Ordinal);
    }

    [Fact]
    public void The_dams_water_knows_the_ground_beneath_it_and_keeps_the_file_s_see_through_colour()
    {
        var host = Play(5);
        // Inactive sheets are included, so one that is hidden at the start is checked as well.
        var sheets = host.Engine.FindComponents<Ridgeline.World.WaterSurface>(includeInactive: true);
        // The reservoir from the file, and the river's sheets laid along its bed.
        Assert.Contains(sheets, w => !w.Object.Name.StartsWith("River Water"));
        Assert.Contains(sheets, w => w.Object.Name.StartsWith("River Water"));
        foreach (var w in sheets)
        {
            Assert.NotNull(w.ground);
            // The middle of each sheet is under water, as the mesh's depths will say.
            var at = w.Pose.Position;
            Assert.True(at.Y > w.ground!.HeightAt(at.X, at.Z), $"{w.Object.Name}: the ground stands over its middle");
            // D9 is 217 of 255, or 0.85, which must survive from the file to the surface. The
            // river's colour is not given that way, so it has to be see-through but by no fixed
            // amount.
            if (!w.Object.Name.StartsWith("River Water"))
                Assert.InRange(w.color.A, 0.8f, 0.9f); // "#...D9" in the file
            else
                Assert.True(w.color.A < 1f, $"{w.Object.Name} hides its bed entirely");
        }
    }

    [Theory]
    [InlineData(1)] // armed
    [InlineData(2)] // unarmed: nothing in hand before or after
    public void Level_overview_looks_down_on_the_level_without_HUD_or_weapon_and_again_returns_to_the_player(int level)
    {
        var host = Play(level);
        var e = host.Engine;
        CloseBriefing(host);
        bool armed = level == 1;
        var entries = new List<UiEntry>();
        var weapon = e.Find("Weapons")!;
        var renderers = new List<MeshRenderer>();
        // Counts the HUD entries of this name that would be drawn now. The list is filled afresh
        // at each call, so earlier counts do not add up.
        int Drawn(string name)
        {
            e.Ui.CollectEntries(entries);
            return entries.Count(x => x.Object.Name == name);
        }
        int InHand()
        {
            // Renderers that are switched off are found too, so the count takes just the active
            // ones. On level 2 it is 0 throughout, which checks that leaving the overview does not
            // put a weapon in an empty hand.
            weapon.GetComponentsInChildren(renderers);
            return renderers.Count(r => r.IsActiveAndEnabled);
        }
        Assert.Equal(1, Drawn("Health"));
        Assert.Equal(armed, InHand() > 0);

        e.Console.Execute("level overview");
        host.Run(2);
        Assert.True(Camera.Main(e)!.Pose.Position.Y > 40f);
        Assert.Equal(0, Drawn("Health"));
        Assert.Equal(0, Drawn("MiniMap"));
        Assert.Equal(0, InHand());
        // The game can still be paused from up here (by its key: the HUD's button is put away).
        GameManager.instance!.btn_pause();
        host.Run(1);
        Assert.Equal(1, Drawn("pnPause"));
        // The pause has to be ended before the second command, so that the frames after it run the
        // game again.
        Assert.True(e.Ui.ClickButton("Resume"));
        host.Run(2);

        // The same command switches back. Below 3 m the camera is at the player's eye again,
        // against more than 40 m from above.
        e.Console.Execute("level overview");
        host.Run(2);
        Assert.True(Camera.Main(e)!.Pose.Position.Y < 3f);
        Assert.Equal(1, Drawn("Health"));
        Assert.Equal(armed, InHand() > 0);
    }
}
