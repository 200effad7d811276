using Ridgeline.CameraRig;
using Ridgeline.Core;
using Ridgeline.Gameplay;
using Ridgeline.Kit;
using Ridgeline.Missions;

namespace Ridgeline.Scenes;

/// <summary>What a layout's mission pieces need from the rest of the gameplay scene.</summary>
public sealed class LayoutKit
{
    public required Engine E;
    // A kit for scenery alone (the menus' backdrop) has no player or HUD; asking for them is a fault.
    public KitPlayer Player { get => _player ?? throw new InvalidOperationException("this layout kit builds scenery only: it has no player"); init => _player = value; }
    public MissionHud Hud { get => _hud ?? throw new InvalidOperationException("this layout kit builds scenery only: it has no HUD"); init => _hud = value; }
    public required SceneObject Root;

    /// <summary>Whether this kit builds a level to play (with a player), not scenery alone.</summary>
    public bool HasPlayer => _player != null;
    public required int Level;
    public MissionAI Ai = null!;
    public readonly List<SceneObject> Enemies = [];
    public Pose? Car;

    /// <summary>The level's ground: what [x, z] pieces stand on, and what scatter and buildings ask.</summary>
    public Ridgeline.World.IGroundShape Ground { get; set; } = new Ridgeline.World.FlatGround(100f);

    /// <summary>Lamps that pieces bring with them (a lit room inside a house), baked with the level's own.</summary>
    public readonly List<BakeLamp> PieceLamps = [];

    /// <summary>What the level's scatter rules placed, for the map picture.</summary>
    public List<World.ScatterItem> Scatter = [];

    private TextureData? _rough;
    private readonly KitPlayer? _player;
    private readonly MissionHud? _hud;

    public TextureData Rough => _rough ??= TextureGenerator.Noise(128, 40 + Level, new Color(0.82f, 0.82f, 0.82f), Color.White, cellsAcross: 8);

    /// <summary>A static solid box of the level's geometry.</summary>
    public SceneObject Box(string name, Vec3 centre, Vec3 size, float yaw, Color color)
    {
        var o = SceneArt.Box(E, name, centre, size, yaw, color, Rough, Root.Pose);
        o.Layer = KitLayers.World;
        LayoutSurfaces.Set(o, LayoutSurfaces.ByName(name));
        return o;
    }

    /// <summary>
    /// A box standing on the ground at (x, z): its foot at the lowest ground under it, and as
    /// tall as asked above the ground at its middle, so on a slope it sinks in rather than floats.
    /// </summary>
    public SceneObject Block(string name, float x, float z, Vec3 size, float yaw, Color color)
    {
        float mid = Ground.HeightAt(x, z), low = LowestUnder(x, z, size, yaw);
        var tall = new Vec3(size.X, size.Y + (mid - low), size.Z);
        return Box(name, new Vec3(x, low + tall.Y * 0.5f, z), tall, yaw, color);
    }

    /// <summary>The lowest ground under a footprint: its corners and middle.</summary>
    public float LowestUnder(float x, float z, Vec3 size, float yaw)
    {
        float low = Ground.HeightAt(x, z);
        var q = Quat.Euler(0f, yaw, 0f);
        for (int c = 0; c < 4; c++)
        {
            Vec3 corner = q * new Vec3((c & 1) != 0 ? size.X * 0.5f : -size.X * 0.5f, 0f, (c & 2) != 0 ? size.Z * 0.5f : -size.Z * 0.5f);
            low = MathF.Min(low, Ground.HeightAt(x + corner.X, z + corner.Z));
        }
        return low;
    }

    public SceneObject Hut(string name, float x, float z, float w, float d, float yaw, Color wall, Color roof)
    {
        var hut = Block(name, x, z, new Vec3(w, 2.8f, d), yaw, wall);
        var r = Box(name + " Roof", new Vec3(x, Ground.HeightAt(x, z) + 3.0f, z), new Vec3(w + 0.6f, 0.4f, d + 0.6f), yaw, roof);
        r.GetComponent<BoxCollider>()!.Enabled = false;
        return hut;
    }

    /// <summary>
    /// A building from the kit: one mesh of walls, windows, a door and its roof, over a solid
    /// box as tall as its walls, so the ways round it stay what they were. Its name and place
    /// pick its variety, so two houses of one size still differ.
    /// </summary>
    public SceneObject Building(string name, float x, float z, float w, float d, float yaw, Color wall, Color roof,
        World.BuildingStyle style = World.BuildingStyle.Gable, float height = float.NaN, Color? window = null, SurfaceKind surface = SurfaceKind.Concrete, float lit = 0f, Color? litPane = null, bool enterable = false)
    {
        int variety = StableHash(name) ^ (int)(x * 73f) ^ (int)(z * 151f);
        var r = new GameRandom(variety);
        float h = float.IsNaN(height) ? style switch
        {
            World.BuildingStyle.Tent => 2.4f,
            World.BuildingStyle.Bunker => 1.9f,
            _ => 2.8f + r.Range(-0.2f, 0.45f),
        } : height;
        // On a slope its foot is at the lowest ground under it, and it is as tall as asked at its middle.
        float mid = Ground.HeightAt(x, z), low = LowestUnder(x, z, new Vec3(w, 0f, d), yaw);
        h += mid - low;
        var o = E.CreateObject(name, Root.Pose);
        o.Layer = KitLayers.World;
        o.Pose.Position = new Vec3(x, low, z);
        o.Pose.EulerAngles = new Vec3(0f, yaw, 0f);
        var mr = o.AddComponent<MeshRenderer>();
        var plan = new World.BuildingKit.Plan(style, w, d, h, wall, roof, window ?? Color.Hex(0x262C34), variety)
        {
            Lit = lit,
            LitPane = litPane ?? Color.Hex(0xFFD08A),
            Enterable = enterable,
        };
        mr.mesh = World.BuildingKit.Build(plan);
        mr.texture = Rough;
        mr.uvMode = UvMode.World;
        mr.isStatic = true;
        if (enterable)
        {
            // Solid where its walls and ceiling are, open through its doorway.
            AddSolids(o, plan, $"{name} Wall", surface);
            // Its lamp is always on, brighter where its windows are lit at night, so nobody walks into a black room.
            PieceLamps.Add(new BakeLamp(o.Pose.TransformPoint(World.BuildingKit.RoomLamp(plan)), MathF.Max(w, d) * 1.3f, lit > 0f ? 1.6f : 1.2f));
            return o;
        }
        // Each block, shed, flight of steps or tent body its own box, each inside what is drawn.
        AddSolids(o, plan, $"{name} Solid", style == World.BuildingStyle.Tent ? SurfaceKind.Default : surface);
        return o;
    }

    // One box collider per solid the kit reports, named in order under the building.
    private void AddSolids(SceneObject o, World.BuildingKit.Plan plan, string prefix, SurfaceKind surface)
    {
        int n = 0;
        foreach (var (centre, size) in World.BuildingKit.Solids(plan))
        {
            var part = E.CreateObject($"{prefix} {n++}", o.Pose);
            part.Layer = KitLayers.World;
            var c = part.AddComponent<BoxCollider>();
            c.center = centre;
            c.size = size;
            c.surface = surface;
        }
    }

    /// <summary>
    /// A mud-brick or stone wall, a round tower or a rail fence, standing on the ground at (x, z): the kit's mesh over
    /// the solid box a plain wall of that size would be, so the ways round it are unchanged.
    /// </summary>
    public SceneObject MudWall(string name, float x, float z, Vec3 size, float yaw, Color color, string style)
    {
        // A long wall or fence over uneven ground steps with it, a length at a time, rather than
        // standing its whole length on the lowest point under it.
        bool alongX = size.X >= size.Z;
        float len = alongX ? size.X : size.Z;
        int steps = style == "tower" ? 1 : Math.Max(1, (int)MathF.Ceiling(len / WallStep));
        var q = Quat.Euler(0f, yaw, 0f);
        var axis = q * (alongX ? Vec3.Right : Vec3.Forward);
        if (steps > 1 && GroundSpread(x, z, axis, len, steps) > 0.25f)
        {
            var wall = E.CreateObject(name, Root.Pose);
            wall.Layer = KitLayers.World;
            wall.Pose.Position = new Vec3(x, Ground.HeightAt(x, z), z);
            wall.Pose.EulerAngles = new Vec3(0f, yaw, 0f);
            float piece = len / steps;
            for (int i = 0; i < steps; i++)
            {
                float along = -len * 0.5f + piece * (i + 0.5f);
                var c = new Vec3(x, 0f, z) + axis * along;
                // A hair longer than its share, so neighbours meet without a crack.
                var part = alongX ? new Vec3(piece + 0.02f, size.Y, size.Z) : new Vec3(size.X, size.Y, piece + 0.02f);
                WallPiece($"{name} {i}", wall.Pose, c.X, c.Z, part, yaw, color, style);
            }
            return wall;
        }
        return WallPiece(name, Root.Pose, x, z, size, yaw, color, style);
    }

    /// <summary>How long a length of a wall stepping with the ground is, at most.</summary>
    public const float WallStep = 6f;

    /// <summary>How much the ground rises and falls along a wall's line, sampled at its steps' ends.</summary>
    private float GroundSpread(float x, float z, Vec3 axis, float len, int steps)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i <= steps; i++)
        {
            var p = new Vec3(x, 0f, z) + axis * (-len * 0.5f + len * i / steps);
            float h = Ground.HeightAt(p.X, p.Z);
            lo = MathF.Min(lo, h);
            hi = MathF.Max(hi, h);
        }
        return hi - lo;
    }

    private SceneObject WallPiece(string name, Pose parent, float x, float z, Vec3 size, float yaw, Color color, string style)
    {
        float mid = Ground.HeightAt(x, z), low = LowestUnder(x, z, size, yaw);
        var tall = new Vec3(size.X, size.Y + (mid - low), size.Z);
        int variety = StableHash(name) ^ (int)(x * 73f) ^ (int)(z * 151f);
        var o = E.CreateObject(name, parent);
        o.Layer = KitLayers.World;
        o.Pose.Position = new Vec3(x, low, z);
        o.Pose.EulerAngles = new Vec3(0f, yaw, 0f);
        var mr = o.AddComponent<MeshRenderer>();
        mr.mesh = style switch
        {
            "tower" => World.BuildingKit.Tower(MathF.Max(tall.X, tall.Z), tall.Y, color, variety),
            "fence" => World.BuildingKit.Fence(tall, color, variety),
            "drystone" => World.DryStoneWall.Build(tall, color, variety),
            _ => World.BuildingKit.MudWall(tall, color, variety, stone: style == "stone"),
        };
        mr.texture = Rough;
        mr.uvMode = UvMode.World;
        mr.isStatic = true;
        var c = o.AddComponent<BoxCollider>();
        c.size = tall;
        c.center = new Vec3(0f, tall.Y * 0.5f, 0f);
        c.surface = style == "fence" ? SurfaceKind.Wood : SurfaceKind.Earth;
        return o;
    }

    private static int StableHash(string s)
    {
        unchecked
        {
            int h = 17;
            foreach (char ch in s)
                h = h * 31 + ch;
            return h;
        }
    }

    /// <summary>
    /// Ground that rises <paramref name="rise"/> metres over <paramref name="length"/> towards
    /// <paramref name="yaw"/>: a tilted slab whose top runs from the near edge at
    /// <paramref name="foot"/>'s height to the far edge, so the navigation mesh and the
    /// player's feet follow it. Its body reaches below the top, out of sight.
    /// </summary>
    public SceneObject Slope(string name, Vec3 foot, float width, float length, float rise, float yaw, Color color)
    {
        const float Thickness = 1.5f;
        float pitch = -MathF.Atan2(rise, length) * Maths.Rad2Deg;
        var rotation = Quat.Euler(pitch, yaw, 0f);
        var top = new Vec3(foot.X, foot.Y + rise * 0.5f, foot.Z);
        var centre = top - rotation * Vec3.Up * (Thickness * 0.5f);
        var size = new Vec3(width, Thickness, MathF.Sqrt(length * length + rise * rise));
        var o = Box(name, centre, size, 0f, color);
        o.Pose.Rotation = rotation;
        LayoutSurfaces.Set(o, LayoutSurfaces.ByName(name, SurfaceKind.Earth));
        return o;
    }

    /// <summary>A rock half sunk into the ground at height <paramref name="y"/> (a bank's top, say).</summary>
    public void Rock(string name, float x, float z, float s, Color color, float y = 0f) =>
        Box(name, new Vec3(x, y + s * 0.35f, z), new Vec3(s * 1.3f, s, s), x * 7f + z * 3f, color).GetComponent<BoxCollider>()!.surface = SurfaceKind.Rock;

    /// <summary>
    /// A tree of the scatter's kinds, <paramref name="h"/> metres tall, standing at height
    /// <paramref name="y"/> (a bank's top, say), with a solid trunk.
    /// </summary>
    public void Tree(string name, float x, float z, float h, float y = 0f, World.ScatterKind kind = World.ScatterKind.Broadleaf, Color? tint = null)
    {
        var mesh = World.ScatterMeshes.Get(kind, StableHash(name), tint ?? World.ScatterMeshes.DefaultTint(kind));
        float natural = MathF.Max(mesh.Bounds().Max.Y, 1f);
        float scale = h / natural;
        var o = E.CreateObject(name, Root.Pose);
        o.Layer = KitLayers.World;
        o.Pose.Position = new Vec3(x, y, z);
        o.Pose.EulerAngles = new Vec3(0f, x * 37f + z * 11f, 0f);
        o.Pose.LocalScale = Vec3.One * scale;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.isStatic = true;
        var c = o.AddComponent<BoxCollider>();
        // The trunk, as wide as before whatever the tree's size.
        c.size = new Vec3(0.35f / scale, h * 0.6f / scale, 0.35f / scale);
        c.center = new Vec3(0f, h * 0.3f / scale, 0f);
        c.surface = SurfaceKind.Wood;
    }

    /// <summary>
    /// Crates (stacked) or drums (side by side) at <paramref name="at"/>, turned by
    /// <paramref name="yaw"/>: solid, wood or metal to impacts.
    /// </summary>
    public void Props(string name, Vec3 at, float yaw, bool crate, float edge, int count, Color color)
    {
        var mesh = crate ? World.BuildingKit.Crate(edge, color) : World.BuildingKit.Barrel(edge, color);
        var q = Quat.Euler(0f, yaw, 0f);
        float height = crate ? edge : edge * 1.45f;
        for (int i = 0; i < count; i++)
        {
            // Crates stack two high, then start a new stack; drums stand in a row.
            Vec3 offset = crate ? new Vec3((i / 2) * (edge + 0.05f), (i % 2) * edge, 0f) : new Vec3(i * (edge + 0.04f), 0f, 0f);
            var o = E.CreateObject(count == 1 ? name : $"{name} {i}", Root.Pose);
            o.Layer = KitLayers.Props;
            o.Pose.Position = at + q * offset;
            // A little askew each, as things are set down by hand.
            o.Pose.EulerAngles = new Vec3(0f, yaw + (i * 37 % 11) - 5f, 0f);
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.isStatic = true;
            var c = o.AddComponent<BoxCollider>();
            c.size = new Vec3(edge, height, edge);
            c.center = new Vec3(0f, height * 0.5f, 0f);
            c.surface = crate ? SurfaceKind.Wood : SurfaceKind.Metal;
        }
    }

    /// <summary>
    /// A built piece (a gun nest, a dam, a line of poles) at <paramref name="at"/>, turned by
    /// <paramref name="yaw"/>: drawn as one still mesh, its solid boxes as colliders beneath it.
    /// </summary>
    public SceneObject Kit(string name, World.KitPiece piece, Vec3 at, float yaw, SurfaceKind surface)
    {
        var o = E.CreateObject(name, Root.Pose);
        o.Layer = KitLayers.World;
        o.Pose.Position = at;
        o.Pose.EulerAngles = new Vec3(0f, yaw, 0f);
        var mr = o.AddComponent<MeshRenderer>();
        mr.mesh = piece.Mesh;
        mr.texture = Rough;
        mr.uvMode = UvMode.World;
        mr.isStatic = true;
        for (int i = 0; i < piece.Solids.Count; i++)
        {
            var s = piece.Solids[i];
            var c = E.CreateObject($"{name} Solid {i}", o.Pose);
            c.Layer = KitLayers.World;
            c.Pose.LocalPosition = s.Centre;
            c.Pose.LocalRotation = Quat.Euler(s.Pitch, s.Yaw, 0f);
            var box = c.AddComponent<BoxCollider>();
            box.size = s.Size;
            box.surface = surface;
        }
        return o;
    }

    public void Sandbags(string name, float x, float z, float yaw)
    {
        var box = Block(name, x, z, new Vec3(3f, 0.9f, 0.8f), yaw, new Color(0.62f, 0.55f, 0.4f));
        box.GetComponent<BoxCollider>()!.surface = SurfaceKind.Earth;
        // The box stays the cover; what shows are the bags, drawn at its place unscaled.
        box.GetComponent<MeshRenderer>()!.Enabled = false;
        var bags = E.CreateObject(name + " Bags", Root.Pose);
        bags.Layer = KitLayers.World;
        bags.Pose.Position = box.Pose.Position;
        bags.Pose.EulerAngles = new Vec3(0f, yaw, 0f);
        var mr = bags.AddComponent<MeshRenderer>();
        mr.mesh = World.SandbagLine.Build(box.Pose.LocalScale, StableHash(name) ^ (int)(x * 73f) ^ (int)(z * 151f));
        mr.texture = Rough;
        mr.uvMode = UvMode.World;
        mr.isStatic = true;
    }

    /// <summary>
    /// A crate of rounds (olive, a yellow lid) or a first-aid kit (white, a red lid) on the ground,
    /// or on a bank at <paramref name="at"/>'s height.
    /// </summary>
    public SupplyCrate SupplyCrate(string name, Vec3 at, float yaw, bool medical)
    {
        var size = medical ? new Vec3(0.7f, 0.4f, 0.5f) : new Vec3(1f, 0.5f, 0.6f);
        Box(name, new Vec3(at.X, at.Y + size.Y * 0.5f, at.Z), size, yaw, medical ? new Color(0.9f, 0.9f, 0.88f) : new Color(0.3f, 0.34f, 0.2f)).GetComponent<BoxCollider>()!.surface = SurfaceKind.Wood;
        var lid = Box(name + " Lid", new Vec3(at.X, at.Y + size.Y + 0.03f, at.Z), new Vec3(size.X + 0.04f, 0.06f, size.Z + 0.04f), yaw,
            medical ? new Color(0.8f, 0.12f, 0.1f) : new Color(0.85f, 0.7f, 0.2f));
        lid.GetComponent<BoxCollider>()!.Enabled = false;
        // The lid changes colour when the crate is emptied, so it is drawn on its own.
        lid.GetComponent<MeshRenderer>()!.isStatic = false;
        var reach = E.CreateObject(name + " Reach", Root.Pose);
        reach.Pose.Position = new Vec3(at.X, at.Y + 1.5f, at.Z);
        reach.Pose.EulerAngles = new Vec3(0f, yaw, 0f);
        var trigger = reach.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vec3(2.4f, 3f, 2.6f);
        var crate = reach.AddComponent<SupplyCrate>();
        crate.medical = medical;
        crate.lid = lid.GetComponent<MeshRenderer>();
        return crate;
    }

    /// <summary>A strip laid on the ground (a street, a yard, a kerb), walkable and drawn only: draped over the ground, worn at its edges.</summary>
    public void Strip(string name, Vec3 centre, Vec3 size, float yaw, Color color)
    {
        var o = E.CreateObject(name, Root.Pose);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = World.GroundPatch.Build(Ground, centre.X, centre.Z, size.X, size.Z, yaw, color, StableHash(name));
        r.isStatic = true;
    }

    public SceneObject Enemy(Vec3 at, float yaw, EnemyRole role, WaypointRoute? route, int faction, NpcWeaponType weapon, int voice)
    {
        var o = LayoutEnemies.PlaceEnemy(E, Root, at, yaw, role, route, faction, weapon, voice);
        if (role != EnemyRole.Ally)
            Enemies.Add(o);
        return o;
    }

    /// <summary>A beacon: a tall light column that shows where the objective is.</summary>
    public SceneObject Beacon(Pose parent, Vec3 local)
    {
        var b = E.CreateObject("Beacon", parent);
        b.Pose.LocalPosition = local + new Vec3(0f, 6f, 0f);
        b.Pose.LocalScale = new Vec3(0.3f, 6f, 0.3f);
        var r = b.AddComponent<MeshRenderer>();
        r.shape = PrimitiveType.Cylinder;
        r.color = new Color(1f, 0.75f, 0.2f, 0.3f);
        ObjectiveIcon(b);
        return b;
    }

    /// <summary>An objective zone: a trigger box that completes the reach when the player walks in.</summary>
    public ObjectiveZone Zone(string caption, Pose parent, Vec3 local, Vec3 size)
    {
        var z = E.CreateObject("Objective Zone", parent);
        z.Pose.LocalPosition = local;
        var col = z.AddComponent<BoxCollider>();
        col.isTrigger = true;
        col.size = size;
        col.center = new Vec3(0f, size.Y * 0.5f, 0f);
        var zone = z.AddComponent<ObjectiveZone>();
        zone.caption = caption;
        zone.mission = Ai;
        zone.beacon = Beacon(z.Pose, Vec3.Zero);
        return zone;
    }

    public LayoutLight Sky(Color top, Color horizon, Color bottom, string name, float sunIntensity = 1.1f, Color? sunColor = null) =>
        Sky(SkyMaterial.Gradient(top, horizon, bottom, name), sunIntensity, sunColor);

    public LayoutLight Sky(SkyMaterial sky, float sunIntensity = 1.1f, Color? sunColor = null)
    {
        var o = E.CreateObject("Sky", Root.Pose);
        o.AddComponent<chnageSkybox>().skybox2 = sky;
        var light = o.AddComponent<LayoutLight>();
        light.intensity = sunIntensity;
        light.color = sunColor ?? new Color(1f, 0.9f, 0.78f);
        return light;
    }

    /// <summary>A street lamp: a dark post with a glowing head, its light baked around it.</summary>
    public BakeLamp LampPost(string name, Vec3 foot, float range, float intensity, Color glow)
    {
        Box(name, foot + new Vec3(0f, 1.8f, 0f), new Vec3(0.14f, 3.6f, 0.14f), 0f, Color.Hex(0x2A2C30));
        var head = Still(name + " Light", foot + new Vec3(0f, 3.72f, 0f), World.BuildingKit.Lantern(glow), Color.White);
        head.Layer = KitLayers.World;
        // A faint glow round the glass, so the lamp reads as lit from down the street.
        Still(name + " Halo", foot + new Vec3(0f, 3.72f, 0f), World.BuildingKit.Halo(0.8f, glow), new Color(1f, 1f, 1f, 0.45f));
        return new BakeLamp(foot + new Vec3(0f, 3.4f, 0f), range, intensity);
    }

    /// <summary>A still mesh with no collider, drawn in <paramref name="tint"/> (see-through where its alpha is under 1).</summary>
    private SceneObject Still(string name, Vec3 at, MeshData mesh, Color tint)
    {
        var o = E.CreateObject(name, Root.Pose);
        o.Pose.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = tint;
        r.isStatic = true;
        return o;
    }

    /// <summary>A lit window on a wall, facing along its yaw; its light falls out in front of it.</summary>
    public BakeLamp Window(string name, Vec3 at, float yaw, float range, float intensity, Color glow)
    {
        var b = new World.MeshBuilder { Glow = World.BuildingKit.PaneGlow };
        b.Box(Vec3.Zero, new Vec3(0.9f, 1.0f, 0.08f), Quat.Identity, glow);
        Still(name, at, b.Build("lit pane"), Color.White).Pose.EulerAngles = new Vec3(0f, yaw, 0f);
        return new BakeLamp(at + Quat.Euler(0f, yaw, 0f) * new Vec3(0f, 0f, 0.5f), range, intensity);
    }

    /// <summary>An objective's mini-map ring, kept at the map's edge while out of view.</summary>
    public static Packages.MiniMapItem ObjectiveIcon(SceneObject o)
    {
        var item = o.AddComponent<Packages.MiniMapItem>();
        item.shape = Packages.MiniMapIconShape.Ring;
        item.color = SceneArt.Accent;
        item.size = 18f;
        item.clampToEdge = true;
        return item;
    }
}
