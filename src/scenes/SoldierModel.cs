using Ridgeline.Core;
using Ridgeline.Gameplay;
using Ridgeline.Kit;

namespace Ridgeline.Scenes;

/// <summary>
/// A soldier built of parts, each pivoting at its joint, named as the soldier animator
/// expects; the root stands on the ground and carries the state machine and the animator,
/// and is a render group, so the moving parts (and any added to them later) cost one matrix
/// each to draw.
/// </summary>
public static class SoldierModel
{
    // Eyes, hands and the magazine are a pixel or two across once the soldier is a few dozen
    // pixels tall: from there on they are left out.
    private const int Detail = 1;

    public static SceneObject Build(Engine engine, string name, Vec3 position, Color uniform, Pose? parent = null)
    {
        var root = engine.CreateObject(name, parent);
        root.Pose.Position = position;
        root.AddComponent<RenderGroup>();
        var skin = Color.Hex(0xC8A07A);
        var dark = Color.Hex(0x23272B);
        var gear = uniform * 0.75f;

        var hips = Joint(engine, "Hips", root.Pose, new Vec3(0f, 0.95f, 0f));
        Part(engine, hips, new Vec3(0f, 0f, 0f), new Vec3(0.38f, 0.2f, 0.24f), uniform);
        var torso = Joint(engine, "Torso", hips, new Vec3(0f, 0.08f, 0f));
        Part(engine, torso, new Vec3(0f, 0.3f, 0f), new Vec3(0.44f, 0.56f, 0.26f), uniform);
        Part(engine, torso, new Vec3(0f, 0.3f, 0.1f), new Vec3(0.4f, 0.36f, 0.1f), gear); // vest
        var head = Joint(engine, "Head", torso, new Vec3(0f, 0.62f, 0f));
        Part(engine, head, new Vec3(0f, 0.13f, 0f), new Vec3(0.2f, 0.23f, 0.21f), skin, PrimitiveType.Sphere);
        Part(engine, head, new Vec3(0f, 0.22f, -0.01f), new Vec3(0.27f, 0.14f, 0.28f), gear, PrimitiveType.Sphere); // helmet
        Part(engine, head, new Vec3(0f, 0.14f, 0.095f), new Vec3(0.15f, 0.045f, 0.05f), dark, farthestLod: Detail); // eyes
        // A brim round the helmet's rim and a chin strap; near only, so a soldier far off keeps its cards.
        Part(engine, head, new Vec3(0f, 0.185f, 0f), new Vec3(0.29f, 0.012f, 0.31f), gear, PrimitiveType.Cylinder, Detail, "Brim");
        Part(engine, head, new Vec3(0f, 0.08f, 0.02f), new Vec3(0.205f, 0.02f, 0.17f), dark, farthestLod: Detail);

        foreach (var (side, x) in new[] { ("L", -0.28f), ("R", 0.28f) })
        {
            var upper = Joint(engine, $"UpperArm.{side}", torso, new Vec3(x, 0.52f, 0f));
            Part(engine, upper, new Vec3(0f, -0.16f, 0f), new Vec3(0.13f, 0.34f, 0.13f), uniform);
            Sleeve(engine, upper, new Vec3(0f, -0.16f, 0f), new Vec3(0.132f, 0.34f, 0.132f), 1.25f, uniform);
            var lower = Joint(engine, $"LowerArm.{side}", upper, new Vec3(0f, -0.32f, 0f));
            Part(engine, lower, new Vec3(0f, -0.14f, 0f), new Vec3(0.11f, 0.3f, 0.11f), uniform);
            Sleeve(engine, lower, new Vec3(0f, -0.14f, 0f), new Vec3(0.112f, 0.3f, 0.112f), 1.2f, uniform);
            Part(engine, lower, new Vec3(0f, -0.32f, 0f), new Vec3(0.09f, 0.09f, 0.09f), skin, PrimitiveType.Sphere, Detail); // hand
            if (side == "R")
            {
                var weapon = Joint(engine, "Weapon", lower, new Vec3(0f, -0.3f, 0.08f));
                Part(engine, weapon, new Vec3(0f, 0f, 0.2f), new Vec3(0.06f, 0.1f, 0.62f), dark);
                Part(engine, weapon, new Vec3(0f, -0.1f, 0.08f), new Vec3(0.05f, 0.16f, 0.06f), dark, farthestLod: Detail); // magazine
            }
        }
        foreach (var (side, x) in new[] { ("L", -0.11f), ("R", 0.11f) })
        {
            var upper = Joint(engine, $"UpperLeg.{side}", hips, new Vec3(x, -0.05f, 0f));
            Part(engine, upper, new Vec3(0f, -0.22f, 0f), new Vec3(0.16f, 0.46f, 0.17f), uniform);
            Sleeve(engine, upper, new Vec3(0f, -0.22f, 0f), new Vec3(0.162f, 0.46f, 0.172f), 1.25f, uniform);
            var lower = Joint(engine, $"LowerLeg.{side}", upper, new Vec3(0f, -0.44f, 0f));
            Part(engine, lower, new Vec3(0f, -0.2f, 0f), new Vec3(0.14f, 0.42f, 0.15f), uniform);
            Sleeve(engine, lower, new Vec3(0f, -0.2f, 0f), new Vec3(0.142f, 0.42f, 0.152f), 1.18f, uniform);
            Part(engine, lower, new Vec3(0f, -0.44f, 0.05f), new Vec3(0.15f, 0.08f, 0.26f), dark); // boot
        }

        SoldierAnimController.AddTo(root);
        root.AddComponent<SoldierAnimator>();
        return root;
    }

    /// <summary>
    /// Hangs a little kit on a built soldier, picked by <paramref name="style"/> (0 none): a pack
    /// with or without a bedroll, belt pouches, a band round the helmet. Drawn only, and only
    /// near by: far off every soldier keeps the same cards.
    /// </summary>
    public static void AddKit(Engine engine, SceneObject model, int style)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (style == 0)
            return;
        uint h = (uint)style * 2246822519u ^ 0x85EBCA6Bu;
        var torso = model.Pose.Find("Hips/Torso");
        var hips = model.Pose.Find("Hips");
        var head = model.Pose.Find("Hips/Torso/Head");
        var gear = Color.Hex(0x3E4F2F);
        if (torso != null && (h & 3) != 0)
        {
            // Below the shoulder patch, so a pack never hides a side's marker.
            Part(engine, torso, new Vec3(0f, 0.22f, -0.19f), new Vec3(0.32f, 0.3f, 0.12f), gear, farthestLod: Detail, name: SoldierLooks.KitName);
            if ((h & 4) != 0)
                Part(engine, torso, new Vec3(0f, 0.06f, -0.2f), new Vec3(0.36f, 0.09f, 0.09f), gear, PrimitiveType.Cylinder, Detail, SoldierLooks.KitName, Quat.Euler(0f, 0f, 90f));
        }
        if (hips != null && (h & 8) != 0)
        {
            foreach (float x in new[] { -0.12f, 0.12f })
                Part(engine, hips, new Vec3(x, 0.03f, 0.13f), new Vec3(0.1f, 0.12f, 0.05f), gear, farthestLod: Detail, name: SoldierLooks.KitName);
        }
        if (head != null && (h & 16) != 0)
            Part(engine, head, new Vec3(0f, 0.205f, -0.01f), new Vec3(0.285f, 0.035f, 0.295f), gear, PrimitiveType.Cylinder, Detail, SoldierLooks.KitName);
    }

    private static Pose Joint(Engine engine, string name, Pose parent, Vec3 local)
    {
        var joint = engine.CreateObject(name, parent);
        joint.Pose.LocalPosition = local;
        return joint.Pose;
    }

    /// <summary>The name of the near-only shapes that round a limb off; dressed in the limb's colour.</summary>
    public const string SleeveName = "Sleeve";

    // Round a box limb off near by: a sleeve a hair larger that widens towards the joint, drawn
    // only while the soldier is near; far off the plain box (and its card) shows as before.
    private static void Sleeve(Engine engine, Pose joint, Vec3 local, Vec3 size, float taper, Color color)
    {
        var part = engine.CreateObject(SleeveName, joint);
        part.Pose.LocalPosition = local;
        part.Pose.LocalScale = size;
        var r = part.AddComponent<MeshRenderer>();
        r.mesh = SoldierMeshes.Tapered(taper, taper);
        r.color = color;
        r.farthestLod = Detail;
    }

    private static void Part(Engine engine, Pose joint, Vec3 local, Vec3 size, Color color, PrimitiveType shape = PrimitiveType.Box, int farthestLod = int.MaxValue, string name = "Mesh", Quat? rotation = null)
    {
        var part = engine.CreateObject(name, joint);
        part.Pose.LocalPosition = local;
        part.Pose.LocalRotation = rotation ?? Quat.Identity;
        part.Pose.LocalScale = size;
        var r = part.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.color = color;
        r.farthestLod = farthestLod;
    }
}
