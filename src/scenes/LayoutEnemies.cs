using Ridgeline.Core;
using Ridgeline.Gameplay;
using Ridgeline.Kit;
using Ridgeline.Npc;

namespace Ridgeline.Scenes;

/// <summary>
/// Every character of the gameplay layouts is placed here: real soldiers from the factory.
/// Enemies are tagged "Soldier" with bodies tagged "Flesh", so the mission controller counts
/// them and the enemy counter sees them; allies' bodies are not "Flesh", so a living squad
/// never holds a cleared level open.
/// </summary>
public static class LayoutEnemies
{
    private static readonly Color MarkRed = new(0.9f, 0.1f, 0.08f);

    public static SceneObject PlaceEnemy(Engine e, SceneObject layout, Vec3 pos, float yawDegrees, EnemyRole role, WaypointRoute? path,
        int faction, NpcWeaponType weapon, int voice = -1)
    {
        bool ally = role == EnemyRole.Ally;
        string name = ally ? "Ally" : role + " Soldier";
        var root = SoldierFactory.Build(e, layout, name, pos, yawDegrees, faction, path,
            huntPlayer: role == EnemyRole.Hunter, followOnUse: ally, weapon: weapon, voice: voice);
        var ai = root.GetComponent<AI>()!;
        var health = root.GetComponent<CharacterHealth>()!;
        health.Enemy = root;

        if (ally)
        {
            var parts = new List<Collider>();
            root.GetComponentsInChildren(parts, includeInactive: true);
            foreach (var part in parts)
            {
                if (part.Object.CompareTag(ShotResolver.FleshTag))
                    part.Object.Tag = SceneObject.Untagged;
            }
        }
        else if (role == EnemyRole.Marked)
        {
            // Marked men keep watch over a whole village, and a red band and a marker above the
            // head make them stand out through a scope.
            ai.attackRange = 80f;
            ai.attackRangeAmt = 80f;
            ai.shootRange = 70f;
            ai.listenRange = 80f;
            var model = root.Pose.Find("Model")?.Object ?? root;
            Mark(e, model, "Mark", new Vec3(0f, 2.15f, 0f), Vec3.One * 0.2f, PrimitiveType.Sphere);
            Mark(e, model, "Band", new Vec3(0f, 1.1f, 0f), new Vec3(0.62f, 0.07f, 0.42f), PrimitiveType.Cylinder);
        }
        return root;
    }

    private static void Mark(Engine e, SceneObject model, string name, Vec3 local, Vec3 scale, PrimitiveType shape)
    {
        var o = e.CreateObject(name, model.Pose);
        o.Pose.LocalPosition = local;
        o.Pose.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.color = MarkRed;
    }
}
