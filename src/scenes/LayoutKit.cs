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
    public required int Level;
    public MissionAI Ai = null!;
    public readonly List<SceneObject> Enemies = [];
    public Pose? Car;

    /// <summary>The level's ground: what [x, z] pieces stand on, and what scatter and buildings ask.</summary>
    public Ridgeline.World.IGroundShape Ground { get; set; } = new Ridgeline.World.FlatGround(100f);

    private TextureData? _rough;
    private readonly KitPlayer? _player;
    private readonly MissionHud? _hud;

    public TextureData Rough => _rough ??= TextureGenerator.Noise(128, 40 + Level, new Color(0.82f, 0.82f, 0.82f), Color.White, cellsAcross: 8);

    /// <summary>A static solid box of the level's geometry.</summary>
    public SceneObject Box(string name, Vec3 centre, Vec3 size, float yaw, Color color)
    {
        var o = SceneArt.Box(E, name, centre, size, yaw, color, Rough, Root.Pose);
        o.Layer = KitLayers.World;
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
    /// Ground that rises <paramref name="rise"/> metres over <paramref name="length"/> towards
    /// <paramref name="yaw"/>: a tilted slab whose top runs from the near edge at
    /// <paramref name="foot"/>'s height to the far edge, so the navigation mesh and the
    /// player's feet follow it. Its body reaches below the top, out of sight.
    /// </summary>
    public SceneObject Slope(string name, Vec3 foot, float width, float length, float rise, float yaw, Color color)
    {
        const float thickness = 1.5f;
        float pitch = -MathF.Atan2(rise, length) * Maths.Rad2Deg;
        var rotation = Quat.Euler(pitch, yaw, 0f);
        var top = new Vec3(foot.X, foot.Y + rise * 0.5f, foot.Z);
        var centre = top - rotation * Vec3.Up * (thickness * 0.5f);
        var size = new Vec3(width, thickness, MathF.Sqrt(length * length + rise * rise));
        var o = Box(name, centre, size, 0f, color);
        o.Pose.Rotation = rotation;
        return o;
    }

    /// <summary>A rock half sunk into the ground at height <paramref name="y"/> (a bank's top, say).</summary>
    public void Rock(string name, float x, float z, float s, Color color, float y = 0f) =>
        Box(name, new Vec3(x, y + s * 0.35f, z), new Vec3(s * 1.3f, s, s), x * 7f + z * 3f, color);

    public void Tree(string name, float x, float z, float h, float y = 0f)
    {
        Box(name, new Vec3(x, y + h * 0.3f, z), new Vec3(0.35f, h * 0.6f, 0.35f), 0f, new Color(0.4f, 0.28f, 0.18f));
        var crown = E.CreateObject(name + " Crown", Root.Pose);
        crown.Pose.Position = new Vec3(x, y + h * 0.75f, z);
        crown.Pose.LocalScale = new Vec3(h * 0.45f, h * 0.55f, h * 0.45f);
        var r = crown.AddComponent<MeshRenderer>();
        r.shape = PrimitiveType.Sphere;
        // A crown is foliage, not a ball: the coarse sphere (80 triangles, not 224) reads the same.
        r.mesh = PrimitiveMeshes.Get(PrimitiveType.Sphere, coarse: true);
        r.color = new Color(0.22f, 0.38f, 0.2f);
        r.isStatic = true;
    }

    public void Sandbags(string name, float x, float z, float yaw) =>
        Block(name, x, z, new Vec3(3f, 0.9f, 0.8f), yaw, new Color(0.62f, 0.55f, 0.4f));

    /// <summary>
    /// A crate of rounds (olive, a yellow lid) or a first-aid kit (white, a red lid) on the ground,
    /// or on a bank at <paramref name="at"/>'s height.
    /// </summary>
    public SupplyCrate SupplyCrate(string name, Vec3 at, float yaw, bool medical)
    {
        var size = medical ? new Vec3(0.7f, 0.4f, 0.5f) : new Vec3(1f, 0.5f, 0.6f);
        Box(name, new Vec3(at.X, at.Y + size.Y * 0.5f, at.Z), size, yaw, medical ? new Color(0.9f, 0.9f, 0.88f) : new Color(0.3f, 0.34f, 0.2f));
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

    /// <summary>A flat strip on the ground (a road or a path), walkable and drawn only.</summary>
    public void Strip(string name, Vec3 centre, Vec3 size, float yaw, Color color)
    {
        var o = E.CreateObject(name, Root.Pose);
        o.Pose.Position = centre;
        o.Pose.EulerAngles = new Vec3(0f, yaw, 0f);
        o.Pose.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.color = color;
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

    public void Sky(Color top, Color horizon, Color bottom, string name, float sunIntensity = 1.1f, Color? sunColor = null)
    {
        var o = E.CreateObject("Sky", Root.Pose);
        o.AddComponent<chnageSkybox>().skybox2 = SkyMaterial.Gradient(top, horizon, bottom, name);
        var light = o.AddComponent<LayoutLight>();
        light.intensity = sunIntensity;
        light.color = sunColor ?? new Color(1f, 0.9f, 0.78f);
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
