using Ridgeline.Core;
using Ridgeline.Packages;

namespace Ridgeline.Gameplay;

/// <summary>
/// Dresses a soldier for its side so the player tells sides apart at a glance, by colour and
/// by shape, which also works for players who do not see the colours apart: allies wear olive
/// with pale-blue armbands and round badges, enemies dark red-brown with amber chevrons, the
/// third side grey with yellow squares. The mini-map repeats the shapes.
/// </summary>
public static class SoldierLooks
{
    /// <summary>The name of every marker part, so a change of side takes the old ones off.</summary>
    public const string MarkerName = "Faction Marker";

    /// <summary>The name of the kit that varies from soldier to soldier (packs, pouches); it wears the side's gear colour.</summary>
    public const string KitName = "Kit";

    private readonly record struct Look(Color Uniform, Color Trousers, Color Gear, Color Helmet, Color Marker);

    private static readonly Look Allies = new(Color.Hex(0x5B7443), Color.Hex(0x4C6139), Color.Hex(0x3E4F2F), Color.Hex(0x475A36), Color.Hex(0xA8C4DC));
    private static readonly Look Enemies = new(Color.Hex(0x6E3026), Color.Hex(0x55271F), Color.Hex(0x3B2320), Color.Hex(0x2F2624), Color.Hex(0xF2A93B));
    private static readonly Look Third = new(Color.Hex(0x69717B), Color.Hex(0x565D66), Color.Hex(0x434950), Color.Hex(0x50565E), Color.Hex(0xF5DC3C));

    private static readonly string[] UniformJoints = ["Hips", "Torso", "UpperArm.L", "UpperArm.R", "LowerArm.L", "LowerArm.R"];
    private static readonly string[] LegJoints = ["UpperLeg.L", "UpperLeg.R", "LowerLeg.L", "LowerLeg.R"];

    /// <summary>The mini-map icon of a side: the same shape as its markers, in its colour.</summary>
    public static (MiniMapIconShape shape, Color color) MiniMapIcon(int factionNum, bool colourBlind) => !colourBlind ? MiniMapIcon(factionNum) : factionNum switch
    {
        // Blue, orange and reddish purple stay apart for every common colour blindness; the shapes differ too.
        1 => (MiniMapIconShape.Circle, new Color(0.34f, 0.71f, 0.91f)),
        3 => (MiniMapIconShape.Square, new Color(0.8f, 0.47f, 0.74f)),
        _ => (MiniMapIconShape.Triangle, new Color(0.9f, 0.6f, 0f)),
    };

    /// <summary>The colour of a side's markers on the uniform; in the colour-blind set, its mini-map colour.</summary>
    public static Color MarkerColour(int factionNum, bool colourBlind) => colourBlind
        ? MiniMapIcon(factionNum, true).color
        : (factionNum switch { 1 => Allies, 3 => Third, _ => Enemies }).Marker;

    /// <summary>
    /// Puts a dressed soldier's markers and mini-map icon into the normal or the colour-blind
    /// set, in place: the shapes stay, only the colours change.
    /// </summary>
    public static void Recolour(SceneObject soldierRoot, int factionNum, bool colourBlind)
    {
        var marker = MarkerColour(factionNum, colourBlind);
        var parts = new List<MeshRenderer>();
        soldierRoot.GetComponentsInChildren(parts, includeInactive: true);
        foreach (var r in parts)
        {
            if (r.Object.Name == MarkerName)
                r.color = marker;
        }
        if (soldierRoot.GetComponent<MiniMapItem>() is { } icon)
            icon.color = MiniMapIcon(factionNum, colourBlind).color;
    }

    public static (MiniMapIconShape shape, Color color) MiniMapIcon(int factionNum) => factionNum switch
    {
        1 => (MiniMapIconShape.Circle, new Color(0.35f, 0.72f, 1f)),
        3 => (MiniMapIconShape.Square, new Color(1f, 0.86f, 0.25f)),
        _ => (MiniMapIconShape.Triangle, new Color(1f, 0.36f, 0.22f)),
    };

    /// <summary>
    /// Recolours a soldier made by <see cref="SoldierModel.Build"/> for a side (1 allies,
    /// 2 enemies, 3 the third side; anything else dresses as an enemy) and puts on its markers,
    /// replacing those of a side it had before. Parts it cannot find are left as they are.
    /// </summary>
    public static void Apply(SceneObject soldierRoot, int factionNum)
    {
        ArgumentNullException.ThrowIfNull(soldierRoot);
        var look = factionNum switch { 1 => Allies, 3 => Third, _ => Enemies };
        var engine = soldierRoot.Engine;

        var old = new List<MeshRenderer>();
        soldierRoot.GetComponentsInChildren(old, includeInactive: true);
        foreach (var r in old)
        {
            if (r.Object.Name == MarkerName)
                engine.Destroy(r.Object);
        }

        foreach (var r in old)
        {
            if (r.Object.Name == KitName)
                r.color = look.Gear;
        }
        foreach (var name in UniformJoints)
            Recolour(soldierRoot, name, 0, look.Uniform);
        foreach (var name in LegJoints)
            Recolour(soldierRoot, name, 0, look.Trousers);
        Recolour(soldierRoot, "Torso", 1, look.Gear); // vest
        Recolour(soldierRoot, "Head", 1, look.Helmet);

        var head = FindJoint(soldierRoot.Pose, "Head");
        var torso = FindJoint(soldierRoot.Pose, "Torso");
        switch (factionNum)
        {
            case 1:
                // Pale-blue armbands on both arms, a small round badge on the helmet and a round
                // patch high on the left shoulder blade: insignia, not a bullseye in mid-back.
                foreach (var side in new[] { "UpperArm.L", "UpperArm.R" })
                {
                    if (FindJoint(soldierRoot.Pose, side) is { } arm)
                        Marker(engine, arm, new Vec3(0f, -0.09f, 0f), new Vec3(0.145f, 0.05f, 0.145f), Quat.Identity, look.Marker, PrimitiveType.Box);
                }
                if (head != null)
                    Disc(engine, head, new Vec3(0f, 0.245f, 0.138f), 0.07f, facingBack: false, look.Marker);
                if (torso != null)
                    Disc(engine, torso, new Vec3(-0.11f, 0.45f, -0.136f), 0.1f, facingBack: true, look.Marker);
                break;
            case 3:
                // Squares: on the helmet, on the back and on the outside of each upper arm.
                if (head != null)
                    Marker(engine, head, new Vec3(0f, 0.245f, 0.137f), new Vec3(0.085f, 0.085f, 0.012f), Quat.Identity, look.Marker, PrimitiveType.Box);
                if (torso != null)
                {
                    Marker(engine, torso, new Vec3(0f, 0.36f, -0.136f), new Vec3(0.17f, 0.17f, 0.012f), Quat.Identity, look.Marker, PrimitiveType.Box);
                }
                foreach (var (side, x) in new[] { ("UpperArm.L", -0.068f), ("UpperArm.R", 0.068f) })
                {
                    if (FindJoint(soldierRoot.Pose, side) is { } arm)
                        Marker(engine, arm, new Vec3(x, -0.1f, 0f), new Vec3(0.012f, 0.09f, 0.09f), Quat.Identity, look.Marker, PrimitiveType.Box);
                }
                break;
            default:
                // Downward chevrons: on the helmet, on the chest and large on the back.
                if (head != null)
                    Chevron(engine, head, new Vec3(0f, 0.255f, 0.139f), 0.11f, look.Marker);
                if (torso != null)
                {
                    Chevron(engine, torso, new Vec3(0f, 0.42f, 0.158f), 0.13f, look.Marker);
                    Chevron(engine, torso, new Vec3(0f, 0.4f, -0.136f), 0.24f, look.Marker);
                }
                break;
        }
    }

    private static void Recolour(SceneObject root, string joint, int index, Color color)
    {
        var j = FindJoint(root.Pose, joint);
        if (j == null)
            return;
        int n = 0;
        foreach (var child in j.Children)
        {
            // The near-only shapes over a part wear its colour: sleeves over a limb, the brim of a helmet.
            if (child.Object.Name == (index == 0 ? "Sleeve" : "Brim") && child.Object.GetComponent<MeshRenderer>() is { } over)
                over.color = color;
            if (child.Object.Name != "Mesh")
                continue;
            if (n++ == index && child.Object.GetComponent<MeshRenderer>() is { } r)
                r.color = color;
        }
    }

    private static Pose? FindJoint(Pose at, string name)
    {
        foreach (var c in at.Children)
        {
            if (c.Object.Name == name)
                return c;
            if (FindJoint(c, name) is { } deeper)
                return deeper;
        }
        return null;
    }

    private static void Disc(Engine engine, Pose joint, Vec3 local, float diameter, bool facingBack, Color color) =>
        // A squat cylinder turned to face forward (or back).
        Marker(engine, joint, local, new Vec3(diameter, 0.006f, diameter), Quat.Euler(facingBack ? -90f : 90f, 0f, 0f), color, PrimitiveType.Cylinder);

    /// <summary>A "V" of two bars, its point down, facing out of the surface it sits on.</summary>
    private static void Chevron(Engine engine, Pose joint, Vec3 local, float size, Color color)
    {
        float bar = size * 0.62f, thick = size * 0.22f;
        float dx = size * 0.22f;
        Marker(engine, joint, local + new Vec3(-dx, 0f, 0f), new Vec3(bar, thick, 0.012f), Quat.Euler(0f, 0f, -50f), color, PrimitiveType.Box);
        Marker(engine, joint, local + new Vec3(dx, 0f, 0f), new Vec3(bar, thick, 0.012f), Quat.Euler(0f, 0f, 50f), color, PrimitiveType.Box);
    }

    private static void Marker(Engine engine, Pose joint, Vec3 local, Vec3 size, Quat rotation, Color color, PrimitiveType shape)
    {
        var part = engine.CreateObject(MarkerName, joint);
        part.Pose.LocalPosition = local;
        part.Pose.LocalRotation = rotation;
        part.Pose.LocalScale = size;
        var r = part.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.color = color;
    }
}
