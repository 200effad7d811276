using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Missions;
using Ridgeline.World;

namespace Ridgeline.Levels;

/// <summary>
/// Everything a level file describes, checked and ready to build. Every element keeps the line
/// it came from, so a check made later (the navigation mesh) can still name it.
/// </summary>
public sealed class LevelData
{
    public string File = "";
    public string name = "";
    public string briefing = "";
    public Mission mission;
    /// <summary>The "myweapon" slot this level hands the player; 0 keeps the stored one.</summary>
    public int weapon;
    /// <summary>How many enemies the counter starts from; 0 counts the file's enemies.</summary>
    public int enterTotalEnimes;

    public Vec3 spawnAt = new(0f, 1.05f, -12f);
    public float spawnFacing;
    public int spawnLine;

    public Color groundColor = Color.Hex(0x7C8A5C);
    public float groundSize = 200f;
    public int groundSeed = 1;

    /// <summary>The level's terrain, when its file has one; flat ground otherwise.</summary>
    public Ridgeline.World.Terrain? terrain;

    /// <summary>The ground everything stands on, as builders and scatter ask it.</summary>
    public Ridgeline.World.IGroundShape Ground => terrain ?? (Ridgeline.World.IGroundShape)(_flat ??= new Ridgeline.World.FlatGround(groundSize * 0.5f));

    private Ridgeline.World.FlatGround? _flat;

    /// <summary>How far the ground reaches from the middle along x and z: what stands further out falls.</summary>
    public float GroundHalfSize => Ground.HalfSize;

    /// <summary>The ground's height at a point.</summary>
    public float GroundHeightAt(float x, float z) => Ground.HeightAt(x, z);

    /// <summary>A night level (the moon up, or a starry sky): the only kind whose windows are lit.</summary>
    public bool IsNight => sky is { } s && (s.disc == "moon" || s.stars >= 0.5f);

    public Sky? sky;
    /// <summary>The file's text as read, which keys caches of what is worked out from it.</summary>
    public string Text = "";

    public float lightIntensity = 1.1f;
    public Color lightColor = new(1f, 0.9f, 0.78f);

    /// <summary>The sun's (or moon's) height above the horizon and the compass bearing toward it, in degrees.</summary>
    public float sunElevation = 38f;
    public float sunBearing = 230f;
    public Color? ambientSky;
    public Color? ambientGround;
    public float ambient = 1f;
    public ColorGrade grade = ColorGrade.FilmicOnly;
    public Color lampColor = Color.Hex(0xFFB35C);
    public readonly List<Lamp> lamps = [];
    public bool fog = true;
    public float fogDensity = 0.006f;
    public Color? fogColor;

    public readonly List<Piece> pieces = [];
    /// <summary>The rules that strew trees, bushes, grass and rocks over the ground.</summary>
    public readonly List<ScatterRule> scatter = [];
    public readonly List<Vehicle> vehicles = [];
    public readonly Dictionary<string, Route> routes = new(StringComparer.Ordinal);
    public readonly List<Soldier> soldiers = [];
    public readonly List<Spawner> spawners = [];
    public readonly List<MoveTrigger> triggers = [];
    public Objective? objective;
    public Bomb? bomb;
    public Companion? companion;
    public Color[] medals = [];
    public readonly List<string> tutorial = [];

    public sealed class Sky
    {
        public string name = "";
        public Color top, horizon, bottom;
        public string disc = "sun";
        public float discSize = 1.6f;
        public float clouds;
        public Color cloudColor = Color.White;
        public float stars;
    }

    /// <summary>A street lamp on a post, or a lit window on a wall: baked light around it.</summary>
    public sealed class Lamp
    {
        public string kind = "post";
        public Vec3 at;
        public float yaw;
        public float range = 9f;
        public float intensity = 1f;
        public int line;
    }

    /// <summary>What a piece of the place is; each builds its own way.</summary>
    public enum PieceKind
    {
        Box,
        Block,
        Building,
        Rock,
        Tree,
        Sandbags,
        Strip,
        Water,
        Slope,
        Ammo,
        Medkit,
        Crate,
        Barrel,
        GunNest,
        Dam,
        Poles,
        Boulder,
    }

    /// <summary>A building, wall, cover, prop or slope (size: width, rise, length along the way up).</summary>
    public sealed class Piece
    {
        public PieceKind kind;
        public string name = "";
        public Vec3 at;
        public Vec3 size;
        public float yaw;
        public Color color;
        public Color roof;
        public bool solid = true;
        /// <summary>A building's build, its wall height (NaN: the kit's, varied a little) and its windows' colour.</summary>
        public BuildingStyle style;
        public float height = float.NaN;
        public Color window = Color.Hex(0x262C34);
        /// <summary>A tree's kind and leaves' colour (null: the kind's own).</summary>
        public ScatterKind species = ScatterKind.Broadleaf;
        public Color? tint;
        /// <summary>What impacts and footsteps find it made of.</summary>
        public SurfaceKind surface = SurfaceKind.Concrete;
        /// <summary>A wall's build: "plain" (a box), "adobe" (battered mud brick, crenellated), "stone" (coursed, coped), "drystone" (rough stones laid dry, the top uneven), "tower" (round mud brick) or "fence" (posts and rails).</summary>
        public string wallStyle = "plain";
        /// <summary>A building's share of windows lit at night.</summary>
        public float lit = 0.4f;
        /// <summary>A house hollow inside, with an open doorway in its front.</summary>
        public bool enterable;
        /// <summary>How far (metres) and how much (degrees) it may be moved and turned off its place.</summary>
        public Vec2 jitter;
        /// <summary>The feet of a line of poles; a dam's crest width and spillway.</summary>
        public List<Vec3> points = [];
        public float crest = 3f;
        public float spillway = 8f;
        public int line;
    }

    public sealed class Vehicle
    {
        public string name = "";
        public bool small;
        public Vec3 at;
        public float yaw;
        public Color color;
        /// <summary>"car" is the tutorial's car to walk up to; "mission" the truck that answers "Action".</summary>
        public string role = "";
        public string caption = "";
        public Vec3 zoneAt;
        public Vec3 zoneSize;
        public int line;
    }

    public sealed class Route
    {
        public string name = "";
        public List<Vec3> points = [];
        /// <summary>Where it sits in the file, as errors name it ("soldier[3]").</summary>
        public string path = "";
        public int line;
    }

    public enum Role
    {
        watcher,
        patroller,
        hunter,
        marked,
        ally,
    }

    public sealed class Soldier
    {
        public string name = "";
        public Role role;
        public int faction;
        public Vec3 at;
        public float facing;
        public string route = "";
        public NpcWeaponType weapon = NpcWeaponType.Rifle;
        public int voice = -1;
        // The AI's tuning; NaN keeps the soldier factory's value.
        public float attackRange = float.NaN, shootRange = float.NaN, listenRange = float.NaN;
        public float runSpeed = float.NaN, walkSpeed = float.NaN;
        public int firstWaypoint = 1;
        public bool patrolOnce;
        public bool followOnUse;
        public bool huntPlayer;
        public float randomSpawnChance = 1f;
        /// <summary>Where it sits in the file, as errors name it ("soldier[3]").</summary>
        public string path = "";
        public int line;
    }

    public sealed class Spawner
    {
        public string name = "";
        public Vec3 at;
        public float facing;
        public Soldier template = new();
        public int count = 6;
        public float interval = 4f;
        public float firstDelay = 1f;
        public int maxAlive = 3;
        public bool huntPlayer;
        public string route = "";
        public float radius = 1.5f;
        /// <summary>Where it sits in the file, as errors name it ("soldier[3]").</summary>
        public string path = "";
        public int line;
    }

    public sealed class MoveTrigger
    {
        public string name = "";
        public Vec3 at;
        public Vec3 size;
        public List<string> allies = [];
        public Vec3 destination;
        public bool run = true;
        public bool once = true;
        public int line;
    }

    public sealed class Objective
    {
        public string caption = "";
        public Vec3 at;
        public Vec3 size;
        public int line;
    }

    public sealed class Bomb
    {
        public Vec3 site;
        public Vec3 gateAt;
        public Vec3 gateSize;
        public Color gateColor;
        public readonly List<Piece> debris = [];
        public int line;
    }

    public sealed class Companion
    {
        public string kind = "dog";
        public Vec3 at;
        public float maxForwardSpeed = 0.35f;
        public int line;
    }

    /// <summary>How many soldiers the file places on the enemy's side (spawned ones not counted).</summary>
    public int EnemyCount
    {
        get
        {
            int n = 0;
            foreach (var s in soldiers)
            {
                if (s.role != Role.ally)
                    n++;
            }
            return n;
        }
    }
}
