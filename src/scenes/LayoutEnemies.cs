using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Packages;

namespace Ridgeline.Scenes;

/// <summary>
/// Every character of the gameplay layouts is placed here, so the stand-in target dummies can
/// be swapped for the real soldiers in one place. Enemies are tagged "Soldier" with bodies
/// tagged "Flesh", so the mission controller counts them and the enemy counter sees them.
/// </summary>
public static class LayoutEnemies
{
    private static readonly Color Uniform = new(0.42f, 0.4f, 0.3f);
    private static readonly Color AllyUniform = new(0.25f, 0.45f, 0.7f);
    private static readonly Color Skin = new(0.85f, 0.7f, 0.55f);

    public static SceneObject PlaceEnemy(Engine e, SceneObject layout, Vec3 pos, float yawDegrees, EnemyRole role, Vec3[]? route = null)
    {
        bool ally = role == EnemyRole.Ally;
        var root = e.CreateObject(ally ? "Ally" : role + " Soldier", layout.Pose);
        if (!ally)
            root.Tag = "Soldier";
        root.Layer = KitLayers.Characters;
        root.Pose.Position = pos with { Y = pos.Y + 1f };
        root.Pose.Rotation = Quat.Euler(0f, yawDegrees, 0f);
        var model = e.CreateObject("Model", root.Pose);
        string flesh = ally ? SceneObject.Untagged : ShotResolver.FleshTag;
        Color uniform = ally ? AllyUniform : Uniform;

        Part(e, model, "Body", PrimitiveType.Capsule, new Vec3(0f, -0.15f, 0f), new Vec3(0.7f, 0.85f, 0.5f), uniform, flesh).AddComponent<CapsuleCollider>();
        Part(e, model, "Head", PrimitiveType.Sphere, new Vec3(0f, 0.85f, 0f), Vec3.One * 0.36f, Skin, flesh).AddComponent<SphereCollider>();
        Part(e, model, "Helmet", PrimitiveType.Sphere, new Vec3(0f, 0.95f, -0.02f), new Vec3(0.42f, 0.22f, 0.44f), uniform * 0.7f, flesh);
        Part(e, model, "Rifle", PrimitiveType.Box, new Vec3(0.28f, 0.2f, 0.35f), new Vec3(0.08f, 0.12f, 0.8f), new Color(0.12f, 0.12f, 0.13f), flesh);
        if (role == EnemyRole.Marked)
        {
            // A red band and a marker above the head, so the targets stand out through a scope.
            Part(e, model, "Band", PrimitiveType.Cylinder, new Vec3(0f, 0.3f, 0f), new Vec3(0.74f, 0.06f, 0.54f), new Color(0.9f, 0.1f, 0.08f), flesh);
            Part(e, model, "Mark", PrimitiveType.Sphere, new Vec3(0f, 1.45f, 0f), Vec3.One * 0.18f, new Color(1f, 0.15f, 0.1f), flesh);
        }

        var health = root.AddComponent<CharacterHealth>();
        health.bodyModel = model;
        health.Enemy = root;
        health.invulnerable = ally;
        var item = root.AddComponent<MiniMapItem>();
        item.shape = ally ? MiniMapIconShape.Circle : MiniMapIconShape.Square;
        item.color = ally ? new Color(0.3f, 0.75f, 1f) : role == EnemyRole.Marked ? new Color(1f, 0.45f, 0.1f) : new Color(0.95f, 0.2f, 0.15f);

        var brain = root.AddComponent<DummyBrain>();
        brain.role = role;
        brain.route = route ?? [];
        brain.health = health;
        // Marked men keep watch over a whole village: they see and shoot at the sniper's range.
        if (role == EnemyRole.Marked)
            brain.sightRange = 80f;
        return root;
    }

    private static SceneObject Part(Engine e, SceneObject model, string name, PrimitiveType shape, Vec3 local, Vec3 scale, Color color, string tag)
    {
        var o = e.CreateObject(name, model.Pose);
        o.Tag = tag;
        o.Layer = KitLayers.Characters;
        o.Pose.LocalPosition = local;
        o.Pose.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.color = color;
        return o;
    }
}
