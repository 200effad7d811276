/*
 * Builds a LevelData from a level file's text in one pass and throws at the first thing wrong, so
 * a caller gets a fully checked level or none. Read parses the text into a root LevelTable, then
 * takes the sections in an order that matters: terrain before the places that stand on it, routes
 * before the soldiers and spawners that name them, soldiers before the triggers that list allies.
 * Sections fill the one LevelData, which ReadSoldier and RouteName also consult for earlier
 * results. Once all is read, LevelJitter moves pieces, and CheckMission and CheckOnGround judge
 * the level as a whole.
 */
using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Missions;
using Ridgeline.World;

namespace Ridgeline.Levels;

/// <summary>Reads and checks a level file; anything wrong is one <see cref="LevelFileException"/>.</summary>
public static class LevelReader
{
    /// <summary>
    /// Upper bound for a soldier's attack, shoot and listen ranges, and the bound either way for a
    /// scatter rule's heights.
    /// </summary>
    private const float Far = 1000f;
    /// <summary>
    /// Largest size Positive accepts, and the furthest a slope may rise or fall. The message in
    /// Positive spells the figure out as 500, so the two must change together.
    /// </summary>
    private const float Big = 500f;

    /// <param name="terrainSource">Where the terrain comes from; null shapes it here and now.</param>
    public static LevelData Read(string text, string file, ITerrainSource? terrainSource = null)
    {
        var root = LevelTable.Parse(text, file);
        var d = new LevelData { File = file, Text = text };
        d.name = root.Str("name");
        d.briefing = root.Str("briefing");
        // The Mission6 given here never survives as a default: a file without the field is refused
        // just below.
        d.mission = root.Enum("mission", Mission.Mission6);
        if (!root.Has("mission"))
            throw root.Error("mission", "missing field");
        // The weapon is an index into the catalogue, so its upper bound follows
        // WeaponCatalog.Count and the last valid value is one less.
        d.weapon = root.Int("weapon", 0, 0, WeaponCatalog.Count - 1);
        // The counter's own field name is misspelt; files may use either spelling, not both.
        if (root.Has("enterTotalEnemies") && root.Has("enterTotalEnimes"))
            throw root.Error("enterTotalEnimes", "given twice: as enterTotalEnemies and as enterTotalEnimes");
        // With both spellings already refused, at most one is present. A file with neither goes
        // through the second branch and gets 0.
        d.enterTotalEnimes = root.Has("enterTotalEnemies")
            ? root.Int("enterTotalEnemies", 0, 0, 1000)
            : root.Int("enterTotalEnimes", 0, 0, 1000);

        // An optional section that is absent leaves LevelData's own values alone. Once [ground] is
        // present, size and seed are replaced even when it doesn't give them, by 200 and 1, while
        // the colour keeps its earlier value.
        if (root.Table("ground") is { } g)
        {
            d.groundColor = g.Colour("color", d.groundColor);
            d.groundSize = g.Num("size", 200f, 20f, 2000f);
            d.groundSeed = g.Int("seed", 1, 0, 9999);
            g.Done();
        }
        // Has to be read before the first Place call below, or the start and everything after it
        // would be placed without regard to the terrain's height. A terrain source is given the
        // text and file name along with the design; without one the terrain is built on the spot.
        if (root.Table("terrain") is { } terrain)
        {
            var design = TerrainReader.Read(terrain);
            d.terrain = terrainSource != null ? terrainSource.Make(design, text, file) : new World.Terrain(design);
            // From here on an [x, z] place stands on the terrain.
            root.StandOn(d.terrain);
        }

        // The one table every level must have, whatever its mission.
        var spawn = root.Table("spawn") ?? throw root.Error("spawn", "missing table");
        d.spawnAt = spawn.Place("at");
        if (!IsTriple(spawn, "at"))
            d.spawnAt.Y += 1.05f; // standing on the ground
        // Facing is kept as written, anywhere from -360 to 360, and isn't wrapped to a single
        // turn.
        d.spawnFacing = spawn.Num("facing", 0f, -360f, 360f);
        d.spawnLine = spawn.Line;
        spawn.Done();

        if (root.Table("sky") is { } sky)
        {
            d.sky = new LevelData.Sky
            {
                name = sky.Str("name"),
                top = sky.Colour("top", Color.Hex(0x4A6FA5)),
                horizon = sky.Colour("horizon", Color.Hex(0xC9D3D6)),
                bottom = sky.Colour("bottom", Color.Hex(0x4E4A42)),
                disc = sky.Word("disc", "sun", "sun", "moon", "none"),
                discSize = sky.Num("disc_size", 1.6f, 0.2f, 10f),
                clouds = sky.Num("clouds", 0f, 0f, 1f),
                cloudColor = sky.Colour("cloud_color", Color.White),
                stars = sky.Num("stars", 0f, 0f, 1f),
            };
            sky.Done();
        }
        if (root.Table("light") is { } light)
        {
            d.lightIntensity = light.Num("intensity", 1.1f, 0f, 4f);
            d.lightColor = light.Colour("color", d.lightColor);
            if (light.Has("sun"))
            {
                // The pair is [height above the horizon, bearing], both in degrees. Only the
                // height is range-checked, since any bearing can be wrapped.
                var sun = light.Pair("sun");
                if (sun.X is < 1f or > 90f)
                    throw light.Error("sun", $"the sun's height {sun.X:0.#} must be from 1 to 90 degrees above the horizon");
                d.sunElevation = sun.X;
                // Wraps the bearing into 0 up to 360. The remainder keeps the sign of a negative
                // number, hence the added turn: -90 gives -90, then 270; 725 gives 5, then 365,
                // then 5 again.
                d.sunBearing = ((sun.Y % 360f) + 360f) % 360f;
            }
            // Set only when the file gives it, so the White passed here is never used as a default
            // and a file without the key keeps what LevelData started with. The same goes for
            // ambient_ground and the fog's colour.
            if (light.Has("ambient_sky"))
                d.ambientSky = light.Colour("ambient_sky", Color.White);
            if (light.Has("ambient_ground"))
                d.ambientGround = light.Colour("ambient_ground", Color.White);
            d.ambient = light.Num("ambient", 1f, 0f, 4f);
            // A [light] table replaces the whole grade even if it names none of these fields; it
            // then gets filmic on, FilmicOnly's exposure, saturation 1 and white tints.
            d.grade = new ColorGrade(
                light.Bool("filmic", true),
                light.Num("exposure", ColorGrade.FilmicOnly.Exposure, 0.1f, 4f),
                light.Num("saturation", 1f, 0f, 2f),
                light.Colour("shadows", Color.White),
                light.Colour("highlights", Color.White));
            d.lampColor = light.Colour("lamp_color", d.lampColor);
            light.Done();
        }
        if (root.Table("fog") is { } fog)
        {
            // Writing a [fog] table is enough to turn fog on; on = false keeps the table but
            // switches it off.
            d.fog = fog.Bool("on", true);
            d.fogDensity = fog.Num("density", 0.006f, 0f, 0.2f);
            if (fog.Has("color"))
                d.fogColor = fog.Colour("color", Color.White);
            fog.Done();
        }

        foreach (var t in root.Tables("lamp"))
        {
            var lamp = new LevelData.Lamp
            {
                kind = t.Word("kind", "post", "post", "window"),
                yaw = Yaw(t),
                range = t.Num("range", 9f, 0.5f, 40f),
                intensity = t.Num("intensity", 1f, 0f, 4f),
                line = t.Line,
            };
            // [x, z] stands a post on the ground or puts a window at 1.6 m; [x, y, z] places the light.
            lamp.at = t.Place("at");
            if (!IsTriple(t, "at"))
                lamp.at.Y = lamp.kind == "post" ? 0f : 1.6f;
            d.lamps.Add(lamp);
            t.Done();
        }
        foreach (var t in root.Tables("building"))
        {
            // A footprint on the ground, so its second number becomes Z. Size [8, 6] is stored as
            // (8, 2.8, 6): the middle figure is fixed, and a height from the file goes to the
            // separate height field, which is NaN when not given.
            var size = t.Pair("size");
            // The style words are turned into BuildingStyle by name, ignoring case, so each word
            // in the list must match a member of that enum or the parse throws something other
            // than a LevelFileException.
            var building = new LevelData.Piece
            {
                kind = LevelData.PieceKind.Building,
                name = t.Str("name", "Building"),
                at = t.Place("at"),
                size = new Vec3(Positive(t, "size", size.X), 2.8f, Positive(t, "size", size.Y)),
                yaw = Yaw(t),
                color = t.Colour("wall", new Color(0.66f, 0.65f, 0.6f)),
                roof = t.Colour("roof", new Color(0.35f, 0.3f, 0.27f)),
                style = Enum.Parse<BuildingStyle>(t.Word("style", "gable", "gable", "flat", "tent", "ruin", "bunker"), ignoreCase: true),
                height = t.Num("height", float.NaN, 1.5f, 30f),
                window = t.Colour("windows", Color.Hex(0x262C34)),
                surface = Material(t, SurfaceKind.Concrete),
                lit = t.Num("lit", 0.4f, 0f, 1f),
                enterable = t.Bool("enterable", false),
                jitter = Jitter(t),
                line = t.Line,
            };
            if (building.enterable && building.style is not (BuildingStyle.Gable or BuildingStyle.Flat))
                throw t.Error("enterable", $"only a gable or flat house can be entered, not a {building.style.ToString().ToLowerInvariant()}");
            // Exactly 3 m passes; both sides are tested, so 2.9 by 10 is refused.
            if (building.enterable && (building.size.X < 3f || building.size.Z < 3f))
                throw t.Error("enterable", "a house to walk into needs at least 3 by 3 m");
            d.pieces.Add(building);
            t.Done();
        }
        foreach (var t in root.Tables("wall"))
        {
            var at = t.Place("at");
            // Positive is called below only for its throw, and its result is dropped. Testing the
            // smallest of the three sides is enough to show that none is zero or negative.
            var size = t.Vec("size");
            Positive(t, "size", MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
            // [x, z] stands the wall on the ground; [x, y, z] places its centre.
            bool centred = IsTriple(t, "at");
            d.pieces.Add(new LevelData.Piece
            {
                kind = centred ? LevelData.PieceKind.Box : LevelData.PieceKind.Block,
                name = t.Str("name", "Wall"),
                at = at,
                size = size,
                yaw = Yaw(t),
                color = t.Colour("color", new Color(0.66f, 0.65f, 0.6f)),
                solid = t.Bool("solid", true),
                surface = Material(t, SurfaceKind.Concrete),
                wallStyle = t.Word("style", "plain", "plain", "adobe", "stone", "drystone", "tower", "fence"),
                jitter = Jitter(t),
                line = t.Line,
            });
            t.Done();
        }
        foreach (var t in root.Tables("slope"))
        {
            var size = t.Pair("size");
            // The rise is signed and is stored as the Y of the piece's size, so it can't go
            // through Positive as the two footprint sides do. Zero lies inside the allowed range
            // and needs its own refusal.
            float rise = t.Num("rise", -Big, Big);
            if (rise == 0f)
                throw t.Error("rise", "a slope must rise or fall");
            d.pieces.Add(new LevelData.Piece
            {
                kind = LevelData.PieceKind.Slope,
                name = t.Str("name", "Slope"),
                // [x, z] starts at the ground; [x, y, z] starts its near edge at height y.
                at = t.Place("at"),
                size = new Vec3(Positive(t, "size", size.X), rise, Positive(t, "size", size.Y)),
                yaw = Yaw(t),
                color = t.Colour("color", new Color(0.5f, 0.52f, 0.4f)),
                line = t.Line,
            });
            t.Done();
        }
        foreach (var t in root.Tables("cover"))
        {
            string kind = t.Word("kind", "sandbags", "sandbags", "rock", "boulder");
            var p = new LevelData.Piece
            {
                kind = kind switch
                {
                    "rock" => LevelData.PieceKind.Rock,
                    "boulder" => LevelData.PieceKind.Boulder,
                    _ => LevelData.PieceKind.Sandbags,
                },
                name = t.Str("name", kind switch { "rock" => "Rock", "boulder" => "Boulder", _ => "Sandbags" }),
                at = t.Place("at"),
                yaw = Yaw(t),
                jitter = Jitter(t),
                line = t.Line,
            };
            // Sandbags read neither size nor colour; LevelJitter gives them a fixed 3 by 0.8 m
            // footprint instead.
            if (p.kind is LevelData.PieceKind.Rock or LevelData.PieceKind.Boulder)
            {
                // One number serves all three axes. LevelJitter works out a rock's footprint from
                // it, 1.3 times as wide as it is deep.
                float s = t.Num("size", 0.2f, 60f);
                p.size = new Vec3(s, s, s);
                p.color = t.Colour("color", new Color(0.55f, 0.52f, 0.47f));
            }
            d.pieces.Add(p);
            t.Done();
        }
        foreach (var t in root.Tables("prop"))
        {
            string kind = t.Word("kind", "", "tree", "strip", "water", "ammo", "medkit", "crate", "barrel", "gun nest", "dam", "poles");
            // A line of poles runs along points rather than stands at one place.
            var p = new LevelData.Piece { name = t.Str("name", kind), at = kind == "poles" ? default : t.Place("at"), yaw = Yaw(t), line = t.Line };
            switch (kind)
            {
                case "gun nest":
                    p.kind = LevelData.PieceKind.GunNest;
                    break;
                case "dam":
                    // Its length along the crest, its height and its base's width; the crest's width and the spillway's.
                    p.kind = LevelData.PieceKind.Dam;
                    p.size = t.Vec("size");
                    // Each side is checked on its own, so a dam's length, height and base must all
                    // be above 0 and at most 500 before the comparisons below use them.
                    p.size = new Vec3(Positive(t, "size", p.size.X), Positive(t, "size", p.size.Y), Positive(t, "size", p.size.Z));
                    p.crest = t.Num("crest", 3f, 1.5f, 30f);
                    p.spillway = t.Num("spillway", 8f, 2f, 100f);
                    // A base exactly as wide as the crest is allowed, giving upright faces. The
                    // crest is 3 m when not given, so a base under 3 m needs an explicit smaller
                    // crest.
                    if (p.size.Z < p.crest)
                        throw t.Error("size", $"the base ({p.size.Z} m) is narrower than the crest ({p.crest} m)");
                    // Leaves at least 4 m of dam besides the spillway. With the default 8 m
                    // spillway the dam must be 12 m long or more.
                    if (p.size.X < p.spillway + 4f)
                        throw t.Error("spillway", $"a {p.spillway} m spillway leaves no dam in {p.size.X} m");
                    if (p.size.Y < 3f)
                        throw t.Error("size", $"a dam {p.size.Y} m high is lower than its parapet and road; at least 3");
                    break;
                case "poles":
                    p.kind = LevelData.PieceKind.Poles;
                    p.points = t.Places("points");
                    // No at was read for poles, so the first point stands in for it; otherwise
                    // code that goes by a piece's position would find it at the origin.
                    p.at = p.points[0];
                    p.size = new Vec3(1f, t.Num("height", 6f, 2f, 20f), 1f);
                    break;
                case "tree":
                    p.kind = LevelData.PieceKind.Tree;
                    float h = t.Num("height", 1f, 40f);
                    p.size = new Vec3(h, h, h);
                    // The word's place in s_scatterKinds is cast straight to ScatterKind, so olive
                    // gives 3 and the default broadleaf gives 1. The four words allowed here must
                    // all be in that array, because a missing one would give -1.
                    p.species = (ScatterKind)Array.IndexOf(s_scatterKinds, t.Word("species", "broadleaf", "pine", "broadleaf", "dead", "olive"));
                    if (t.Has("tint"))
                        p.tint = t.Colour("tint", Color.White);
                    break;
                case "strip":
                    p.kind = LevelData.PieceKind.Strip;
                    var s = t.Pair("size");
                    // A strip is a thin slab: its two file numbers are X and Z, and the thickness
                    // is fixed at 4 cm.
                    p.size = new Vec3(Positive(t, "size", s.X), 0.04f, Positive(t, "size", s.Y));
                    p.color = t.Colour("color", new Color(0.4f, 0.38f, 0.34f));
                    break;
                case "ammo":
                    p.kind = LevelData.PieceKind.Ammo;
                    break;
                case "medkit":
                    p.kind = LevelData.PieceKind.Medkit;
                    break;
                case "crate":
                case "barrel":
                    p.kind = kind == "crate" ? LevelData.PieceKind.Crate : LevelData.PieceKind.Barrel;
                    // How many, stacked or side by side; a crate's size is its edge.
                    float edge = t.Num("size", kind == "crate" ? 1f : 0.6f, 0.3f, 3f);
                    // Y holds the number of crates or barrels, not a height: size 1 with count 3
                    // is stored as (1, 3, 1). Code that takes Y for metres would be wrong for
                    // these two kinds.
                    p.size = new Vec3(edge, t.Int("count", 1, 1, 6), edge);
                    p.color = t.Colour("color", kind == "crate" ? Color.Hex(0x8A6A42) : Color.Hex(0x4E5A3A));
                    break;
                // Water is the one listed kind without a case of its own. A new word added to the
                // list above but not given a case would quietly become water too.
                default:
                    p.kind = LevelData.PieceKind.Water;
                    p.size = t.Vec("size");
                    p.color = t.Colour("color", new Color(0.2f, 0.38f, 0.55f, 0.85f));
                    break;
            }
            d.pieces.Add(p);
            t.Done();
        }
        foreach (var t in root.Tables("vehicle"))
        {
            var v = new LevelData.Vehicle
            {
                name = t.Str("name", "Truck"),
                small = t.Word("kind", "truck", "truck", "jeep") == "jeep",
                at = t.Place("at"),
                yaw = Yaw(t),
                color = t.Colour("color", new Color(0.38f, 0.42f, 0.3f)),
                role = t.Word("role", "", "", "car", "mission"),
                line = t.Line,
            };
            // Caption and zone are read for the mission vehicle alone. The caption falls back to
            // the vehicle's name, and CheckMission later insists on such a vehicle for Mission2.
            if (v.role == "mission")
            {
                v.caption = t.Str("caption", v.name);
                v.zoneAt = t.Vec("zoneAt", new Vec3(0f, 0f, 5.5f));
                v.zoneSize = t.Vec("zoneSize", new Vec3(8f, 3f, 5f));
            }
            d.vehicles.Add(v);
            t.Done();
        }
        foreach (var t in root.Tables("route"))
        {
            // The line kept is that of the points, not of the table, so a later complaint about a
            // point off the navigation mesh leads to the list itself.
            var r = new LevelData.Route { name = t.Str("name"), points = t.Places("points"), line = t.LineOf("points"), path = t.Path };
            // Soldiers and spawners refer to routes by name, so names must be unique; TryAdd keeps
            // the first and returns false for the second.
            if (!d.routes.TryAdd(r.name, r))
                throw t.Error("name", $"a route named \"{r.name}\" is defined twice");
            t.Done();
        }
        var soldierTables = root.Tables("soldier");
        // Counted before any soldier is read. Indexes start at 0, so with a limit of 150 the entry
        // at index 150 is the 151st, the first one too many, and its line is the one reported.
        if (soldierTables.Count > LevelLimits.MaxSoldiers)
            throw new LevelFileException(d.File, soldierTables[LevelLimits.MaxSoldiers].Line, soldierTables[LevelLimits.MaxSoldiers].Path,
                $"a level has at most {LevelLimits.MaxSoldiers} soldiers; this is one more");
        foreach (var t in soldierTables)
        {
            var s = ReadSoldier(t, d, requirePlace: true);
            d.soldiers.Add(s);
            t.Done();
        }
        var spawnerTables = root.Tables("spawner");
        // Same check as for soldiers: with a limit of 16, index 16 is the seventeenth spawner.
        if (spawnerTables.Count > LevelLimits.MaxSpawners)
            throw new LevelFileException(d.File, spawnerTables[LevelLimits.MaxSpawners].Line, spawnerTables[LevelLimits.MaxSpawners].Path,
                $"a level has at most {LevelLimits.MaxSpawners} spawn sources; this is one more");
        foreach (var t in spawnerTables)
        {
            // A count of 0 is accepted, but maxAlive must be at least 1. The radius also matters
            // to LevelJitter, which keeps moved pieces out of that circle.
            var sp = new LevelData.Spawner
            {
                name = t.Str("name", "Spawn Source"),
                at = t.Place("at"),
                facing = t.Num("facing", 0f, -360f, 360f),
                count = t.Int("count", 6, 0, 200),
                interval = t.Num("interval", 4f, 0.1f, 600f),
                firstDelay = t.Num("firstDelay", 1f, 0f, 600f),
                maxAlive = t.Int("maxAlive", 3, 1, 50),
                huntPlayer = t.Bool("huntPlayer", false),
                route = RouteName(t, d),
                radius = t.Num("radius", 1.5f, 0f, 50f),
                line = t.Line,
                path = t.Path,
            };
            // The template is a soldier without a place of its own: ReadSoldier skips at and
            // facing, and lets a patroller go without a route.
            var tmpl = t.Table("template") ?? throw t.Error("template", "missing table");
            sp.template = ReadSoldier(tmpl, d, requirePlace: false);
            tmpl.Done();
            d.spawners.Add(sp);
            t.Done();
        }
        foreach (var t in root.Tables("trigger"))
        {
            var mt = new LevelData.MoveTrigger
            {
                name = t.Str("name", "Move Trigger"),
                at = t.Place("at"),
                size = t.Vec("size", new Vec3(6f, 3f, 6f)),
                allies = t.Strings("allies"),
                destination = t.Place("destination"),
                run = t.Bool("run", true),
                once = t.Bool("once", true),
                line = t.Line,
            };
            foreach (string a in mt.allies)
            {
                // Works only because the soldiers are already in d.soldiers. The name must match
                // exactly and belong to the ally role, so an enemy of the same name doesn't count.
                // An empty list passes.
                if (!d.soldiers.Exists(s => s.name == a && s.role == LevelData.Role.ally))
                    throw t.Error("allies", $"no ally named \"{a}\"");
            }
            d.triggers.Add(mt);
            t.Done();
        }
        if (root.Table("objective") is { } o)
        {
            d.objective = new LevelData.Objective { caption = o.Str("caption"), at = o.Place("at"), size = o.Vec("size", new Vec3(4f, 3f, 4f)), line = o.Line };
            o.Done();
        }
        if (root.Table("bomb") is { } b)
        {
            var bomb = new LevelData.Bomb { site = b.Place("site"), line = b.Line };
            // A bomb can't be described without its gate, though the [bomb] table itself is
            // optional unless the mission is Mission5.
            var gate = b.Table("gate") ?? throw b.Error("gate", "missing table");
            bomb.gateAt = gate.Place("at");
            bomb.gateSize = gate.Vec("size");
            bomb.gateColor = gate.Colour("color", new Color(0.45f, 0.4f, 0.36f));
            gate.Done();
            foreach (var t in b.Tables("debris"))
            {
                // Debris goes into the bomb's own list rather than d.pieces, so LevelJitter
                // neither moves it nor keeps other pieces clear of it.
                bomb.debris.Add(new LevelData.Piece
                {
                    kind = LevelData.PieceKind.Box,
                    name = t.Str("name", "Debris"),
                    at = t.Vec("at"),
                    size = t.Vec("size"),
                    yaw = Yaw(t),
                    color = t.Colour("color", new Color(0.66f, 0.65f, 0.6f)),
                    line = t.Line,
                });
                t.Done();
            }
            d.bomb = bomb;
            b.Done();
        }
        foreach (var t in root.Tables("scatter"))
        {
            // The number of rules read so far becomes the default seed less one: the first rule
            // gets 1, the second 2. Inserting a rule therefore changes the default seeds of those
            // after it.
            d.scatter.Add(ReadScatter(t, d.scatter.Count));
            t.Done();
        }
        if (root.Table("companion") is { } c)
        {
            d.companion = new LevelData.Companion { kind = c.Word("kind", "dog", "dog"), at = c.Place("at"), maxForwardSpeed = c.Num("maxForwardSpeed", 0.35f, 0.01f, 2f), line = c.Line };
            c.Done();
        }
        if (root.Table("score") is { } score)
        {
            var list = score.Strings("medals");
            d.medals = new Color[list.Count];
            // Each entry is parsed as a colour in file order, and one bad entry refuses the file.
            for (int i = 0; i < list.Count; i++)
                d.medals[i] = ParseColour(score, "medals", list[i]);
            score.Done();
        }
        if (root.Table("tutorial") is { } tut)
        {
            d.tutorial.AddRange(tut.Strings("messages"));
            // The count must match exactly, neither fewer nor more. A file with no [tutorial]
            // skips this test and is caught by CheckMission if its mission is Mission1.
            if (d.tutorial.Count != Tutorial.StepCount)
                throw tut.Error("messages", $"expected {Tutorial.StepCount} messages, found {d.tutorial.Count}");
            tut.Done();
        }
        root.Done();
        // Jitter needs the finished lists, since it steers clear of routes, soldiers, spawners,
        // triggers, vehicles, the objective and the bomb site. Run any earlier, it could push a
        // piece onto something not yet read.
        LevelJitter.Apply(d);
        CheckMission(d, root);
        CheckOnGround(d);
        return d;
    }

    /// <summary>An optional [metres, degrees] a piece may be moved and turned by; none without it.</summary>
    private static Vec2 Jitter(LevelTable t)
    {
        // X is metres and Y is degrees. A missing key gives zero, which LevelJitter takes as leave
        // this piece where it stands.
        var j = t.Pair("jitter", Vec2.Zero);
        if (j.X is < 0f or > 20f)
            throw t.Error("jitter", $"moves {j.X:0.##} m; give 0 to 20");
        if (j.Y is < 0f or > 180f)
            throw t.Error("jitter", $"turns {j.Y:0.##} degrees; give 0 to 180");
        return j;
    }

    /// <summary>
    /// Refuses what stands off the ground: a player put there falls, is put back, and falls
    /// again for good; a soldier or a crate there can never be reached.
    /// </summary>
    private static void CheckOnGround(LevelData d)
    {
        float half = d.GroundHalfSize;
        // Standing adds the height test for what has to rest on the ground: the start, soldiers,
        // supplies and the companion. The others are checked only against the edges.
        void Check(Vec3 at, int line, string field, string what, bool standing = false)
        {
            // The ground is a square about the origin and its edge counts as inside: with a half
            // size of 100, X = 100 passes and X = -100.1 is refused.
            if (MathF.Abs(at.X) > half || MathF.Abs(at.Z) > half)
                throw new LevelFileException(d.File, line, field,
                    $"{what} at ({at.X:0.#}, {at.Z:0.#}) is off the ground, which reaches {half:0.#} m each way from the middle");
            // Under the ground there is nothing to stand on.
            if (standing && at.Y < d.GroundHeightAt(at.X, at.Z) - 0.5f)
                throw new LevelFileException(d.File, line, field, $"{what} at height {at.Y:0.#} is under the ground");
        }
        Check(d.spawnAt, d.spawnLine, "spawn.at", "the player's start", standing: true);
        foreach (var s in d.soldiers)
            Check(s.at, s.line, $"{s.path}.at", $"\"{s.name}\"", standing: true);
        foreach (var s in d.spawners)
            Check(s.at, s.line, $"{s.path}.at", $"\"{s.name}\"");
        foreach (var p in d.pieces)
        {
            // Only supplies are checked; other pieces may stand beyond the edge of the ground.
            if (p.kind is LevelData.PieceKind.Ammo or LevelData.PieceKind.Medkit)
                Check(p.at, p.line, "prop.at", $"the supply \"{p.name}\"", standing: true);
        }
        foreach (var t in d.triggers)
            Check(t.destination, t.line, "trigger.destination", $"the destination of \"{t.name}\"");
        if (d.objective is { } o)
            Check(o.at, o.line, "objective.at", "the objective");
        if (d.bomb is { } b)
            Check(b.site, b.line, "bomb.site", "the bomb site");
        if (d.companion is { } c)
            Check(c.at, c.line, "companion.at", "the companion", standing: true);
    }

    /// <summary>
    /// Checks that the level holds what its mission can't do without. It runs after everything is
    /// read, because it asks about whole lists rather than single fields.
    /// </summary>
    private static void CheckMission(LevelData d, LevelTable root)
    {
        // Each case matches only when its mission lacks something, so a level that has what it
        // needs matches none and falls through without a word.
        switch (d.mission)
        {
            case Mission.Mission1 when d.tutorial.Count == 0:
                throw root.Error("tutorial", $"{d.mission} needs a [tutorial] with its {Tutorial.StepCount} messages");
            case Mission.Mission2 when !d.vehicles.Exists(v => v.role == "mission"):
                throw root.Error("vehicle", $"{d.mission} needs a vehicle with role = \"mission\"");
            case Mission.Mission4 when d.objective == null:
                throw root.Error("objective", $"{d.mission} needs an [objective]");
            case Mission.Mission5 when d.bomb == null:
                throw root.Error("bomb", $"{d.mission} needs a [bomb]");
            // The condition covers both missions named in the pattern, not just the second.
            case Mission.Mission3 or Mission.Mission6 when d.EnemyCount == 0:
                throw root.Error("soldier", $"{d.mission} needs enemy soldiers");
        }
    }

    /// <summary>
    /// Reads a placed soldier, or a spawner's template when requirePlace is false; the template
    /// then has a zero position and facing.
    /// </summary>
    private static LevelData.Soldier ReadSoldier(LevelTable t, LevelData d, bool requirePlace)
    {
        // Read first because the defaults for name, weapon, faction, followOnUse and huntPlayer
        // all depend on it.
        var role = t.Enum("role", LevelData.Role.watcher);
        // Without a name an ally is called Ally, and the rest take their role with a capital:
        // watcher becomes Watcher Soldier. Ranges and speeds not given are NaN, and the voice is
        // -1, so they can be told from anything the file may legally set.
        var s = new LevelData.Soldier
        {
            name = t.Str("name", role == LevelData.Role.ally ? "Ally" : $"{char.ToUpperInvariant(role.ToString()[0])}{role.ToString()[1..]} Soldier"),
            role = role,
            at = requirePlace ? t.Place("at") : Vec3.Zero,
            facing = requirePlace ? t.Num("facing", 0f, -360f, 360f) : 0f,
            weapon = t.Enum("weapon", role == LevelData.Role.marked ? NpcWeaponType.Sniper : NpcWeaponType.Rifle),
            voice = t.Int("voice", -1, -1, 999),
            attackRange = t.Num("attackRange", float.NaN, 1f, Far),
            shootRange = t.Num("shootRange", float.NaN, 1f, Far),
            listenRange = t.Num("listenRange", float.NaN, 0f, Far),
            runSpeed = t.Num("runSpeed", float.NaN, 0.5f, 15f),
            walkSpeed = t.Num("walkSpeed", float.NaN, 0.2f, 8f),
            firstWaypoint = t.Int("firstWaypoint", 1, 1, 999),
            patrolOnce = t.Bool("patrolOnce", false),
            followOnUse = t.Bool("followOnUse", role == LevelData.Role.ally),
            huntPlayer = t.Bool("huntPlayer", role == LevelData.Role.hunter),
            randomSpawnChance = t.Num("randomSpawnChance", 1f, 0f, 1f),
            line = t.LineOf("at"),
            path = t.Path,
        };
        // Allies default to faction 1 and everyone else to 2, but the file may override either. In
        // Mission3, LevelJitter keeps the view from the start open to soldiers of every faction
        // but 1.
        s.faction = t.Int("faction", role == LevelData.Role.ally ? 1 : 2, 1, 3);
        s.route = RouteName(t, d);
        if (s.role == LevelData.Role.patroller && s.route.Length == 0 && requirePlace)
            throw t.Error("route", "a patroller needs a route");
        // Waypoints count from 1, so a route of 4 points allows 1 to 4 and refuses 5. The lookup
        // can't miss, because RouteName has already refused unknown names and the length test
        // skips the empty one.
        if (s.route.Length > 0 && s.firstWaypoint > d.routes[s.route].points.Count)
            throw t.Error("firstWaypoint", $"{s.firstWaypoint} is past the end of route \"{s.route}\" ({d.routes[s.route].points.Count} points)");
        return s;
    }

    /// <summary>
    /// The order is part of the meaning: a word's index is cast to ScatterKind, here and for a
    /// tree's species, so the list must follow the enum's values one for one. Moving an entry would
    /// turn one plant into another.
    /// </summary>
    private static readonly string[] s_scatterKinds = ["pine", "broadleaf", "dead", "olive", "bush", "grass", "reeds", "rock", "boulder"];

    private static ScatterRule ReadScatter(LevelTable t, int index)
    {
        string kind = t.Word("kind", "", s_scatterKinds);
        var rule = new ScatterRule
        {
            kind = (ScatterKind)Array.IndexOf(s_scatterKinds, kind),
            seed = t.Int("seed", index + 1, 0, 999999),
            density = t.Num("density", 1f, 0f, ScatterPlanner.MaxDensity),
            slopeMax = t.Num("slopeMax", 30f, 0f, 90f),
            heightMin = t.Num("heightMin", float.NegativeInfinity, -Far, Far),
            heightMax = t.Num("heightMax", float.PositiveInfinity, -Far, Far),
            clear = t.Num("clear", 3f, 0f, 100f),
            line = t.Line,
        };
        // Rocks and boulders alone may have a cluster. Boulders get 2 by default, rocks 0, and
        // other kinds 0, so those others fail below only if the file asks for a cluster.
        bool stone = rule.kind is ScatterKind.Rock or ScatterKind.Boulder;
        rule.clump = t.Num("clump", 0.6f, 0f, 1f);
        rule.clumpSize = t.Num("clumpSize", DefaultClumpSize(rule.kind), 4f, 200f);
        rule.gather = t.Num("gather", rule.kind == ScatterKind.Rock ? 1.5f : rule.kind == ScatterKind.Boulder ? 1f : 0f, 0f, 4f);
        rule.cluster = t.Int("cluster", rule.kind == ScatterKind.Boulder ? 2 : 0, 0, ScatterPlanner.MaxCluster);
        if (rule.cluster > 0 && !stone)
            throw t.Error("cluster", "only rocks and boulders gather small stones round them");
        // The defaults are minus and plus infinity, so a rule that gives just one bound can't fail
        // here. Equal bounds pass; heightMin 50 with heightMax 20 is refused.
        if (rule.heightMin > rule.heightMax)
            throw t.Error("heightMax", $"{rule.heightMax} is below heightMin ({rule.heightMin})");
        // An area is a middle and a size, and both are read together. Without one the rule keeps
        // the area it was created with.
        if (t.Has("area"))
        {
            var at = t.Place("area");
            rule.areaCentre = new Vec2(at.X, at.Z);
            var size = t.Pair("size");
            rule.areaSize = new Vec2(Positive(t, "size", size.X), Positive(t, "size", size.Y));
        }
        else if (t.Has("size"))
        {
            throw t.Error("size", "an area's size needs its middle too (area = [x, z])");
        }
        var scale = t.Pair("scale", new Vec2(0.8f, 1.25f));
        // Three tests bound both ends: the smallest is at least 0.1, the largest at most 5, and
        // the order between them does the rest. Equal numbers are allowed and give a single size.
        if (scale.X < 0.1f || scale.Y > 5f || scale.X > scale.Y)
            throw t.Error("scale", "expected [smallest, largest], from 0.1 to 5");
        rule.scaleMin = scale.X;
        rule.scaleMax = scale.Y;
        var on = t.Strings("on");
        rule.on = new GroundMaterial[on.Count];
        // Spaces are removed before matching and case is ignored, so a material whose enum name
        // joins two words may be written with a space between them.
        for (int i = 0; i < on.Count; i++)
        {
            // Names only: the enum parser would take "3" as well.
            if (on[i].Length == 0 || !char.IsLetter(on[i][0]) || !Enum.TryParse(on[i].Replace(" ", "", StringComparison.Ordinal), ignoreCase: true, out GroundMaterial m))
                throw t.Error("on", $"\"{on[i]}\" is not a ground material ({string.Join(", ", Enum.GetNames<GroundMaterial>()).ToLowerInvariant()})");
            rule.on[i] = m;
        }
        if (t.Has("tint"))
            rule.tint = t.Colour("tint", Color.White);
        return rule;
    }

    /// <summary>
    /// Fallback for clumpSize; trees and boulders get the widest clumps, reeds the narrowest, and
    /// bushes, grass and rocks the 20 in between. A new kind would also get 20, and each figure
    /// must stay within the 4 to 200 a file may give.
    /// </summary>
    private static float DefaultClumpSize(ScatterKind kind) => kind switch
    {
        ScatterKind.Pine or ScatterKind.Broadleaf or ScatterKind.DeadTree or ScatterKind.Olive or ScatterKind.Boulder => 40f,
        ScatterKind.Reeds => 15f,
        _ => 20f,
    };

    /// <summary>
    /// Gives the route a table names, or an empty string for none, which callers test by its
    /// length. Routes must already be in d.routes, or every name would be refused.
    /// </summary>
    private static string RouteName(LevelTable t, LevelData d)
    {
        string r = t.Str("route", "");
        if (r.Length > 0 && !d.routes.ContainsKey(r))
            throw t.Error("route", $"no route named \"{r}\"");
        return r;
    }

    private static readonly string[] s_materials = ["concrete", "stone", "wood", "metal", "earth", "sandbags"];

    /// <summary>What a wall or building is made of, for impacts and footsteps.</summary>
    private static SurfaceKind Material(LevelTable t, SurfaceKind fallback)
    {
        // Returns the caller's own default without going through the words below, so a caller
        // could choose a surface that has no word.
        if (!t.Has("material"))
        {
            t.Str("material", "");
            return fallback;
        }
        // Concrete has no arm and comes out of the last one; so would a word added to s_materials
        // without an arm here. Earth and sandbags share one surface.
        return t.Word("material", "concrete", s_materials) switch
        {
            "stone" => SurfaceKind.Rock,
            "wood" => SurfaceKind.Wood,
            "metal" => SurfaceKind.Metal,
            "earth" or "sandbags" => SurfaceKind.Earth,
            _ => SurfaceKind.Concrete,
        };
    }

    /// <summary>
    /// One rule for the turn of every piece, lamp and vehicle: 0 when missing, and kept as written,
    /// so -90 stays -90 rather than becoming 270.
    /// </summary>
    private static float Yaw(LevelTable t) => t.Num("yaw", 0f, -360f, 360f);

    /// <summary>
    /// Hands the value back so it can be used inside an initializer. 500 passes and 0 doesn't; NaN
    /// is refused as well, since it fails the first comparison.
    /// </summary>
    private static float Positive(LevelTable t, string key, float v) =>
        v > 0f && v <= Big ? v : throw t.Error(key, "sizes must be above 0 and at most 500");

    /// <summary>
    /// Looks at the raw entry, because Place returns three numbers for both [x, z] and [x, y, z]
    /// and its result can't tell which was written. A missing key counts as no triple.
    /// </summary>
    private static bool IsTriple(LevelTable t, string key) =>
        t.Entries.TryGetValue(key, out var e) && e.Value is System.Collections.IList { Count: 3 };

    /// <summary>
    /// Reads a colour that comes as an item of a list, where the table's own Colour call, which
    /// goes by key, doesn't fit.
    /// </summary>
    private static Color ParseColour(LevelTable t, string key, string s)
    {
        // The length test comes first, so the index and the slice can't run past the end.
        // "#CC8040" becomes 0xCC8040; short forms such as "#FFF" are refused.
        if (s.Length == 7 && s[0] == '#' && uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out uint v))
            return Color.Hex(v);
        throw t.Error(key, $"\"{s}\" is not a colour such as \"#CC8040\"");
    }
}
