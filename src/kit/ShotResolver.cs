using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// Hit-scan shots and melee blows: the first thing along the line that is not the shooter
/// takes the hit. A character's health is found on the hit collider's object or above it;
/// bodies tagged "Flesh" get flesh impacts, everything else the impact of its surface.
/// </summary>
public static class ShotResolver
{
    public const string FleshTag = "Flesh";

    public static void Shoot(WeaponHandler weapon, float spreadDegrees)
    {
        var view = weapon.inventory?.viewPose;
        if (view == null)
            return;
        Vec3 dir = Spread(view, spreadDegrees, weapon.Engine.Random);
        if (Resolve(weapon, view.Position, dir, weapon.range, weapon.damage, weapon.impactForce) != null && weapon.inventory != null)
            weapon.inventory.shotsHit++;
    }

    public static void Melee(WeaponHandler weapon)
    {
        var view = weapon.inventory?.viewPose;
        if (view == null)
            return;
        Resolve(weapon, view.Position, view.Forward, weapon.meleeRange, weapon.meleeDamage, weapon.impactForce * 0.5f);
    }

    /// <summary>A direction inside a cone round the view's forward, denser toward the middle.</summary>
    public static Vec3 Spread(Pose view, float degrees, GameRandom random)
    {
        if (degrees <= 0f)
            return view.Forward;
        float angle = degrees * MathF.Sqrt(random.Value);
        float around = random.Value * 360f;
        Quat tilt = Quat.AngleAxis(around, Vec3.Forward) * Quat.AngleAxis(angle, Vec3.Right);
        return (view.Rotation * (tilt * Vec3.Forward)).Normalized;
    }

    /// <summary>Casts one shot; returns the character health it damaged, if any.</summary>
    public static CharacterHealth? Resolve(WeaponHandler weapon, Vec3 origin, Vec3 direction, float range, float damage, float force)
    {
        var inv = weapon.inventory;
        var hits = inv?.HitBuffer ?? new RayHit[8];
        var owner = inv?.owner?.Pose;
        int n = weapon.Engine.Physics.RaycastAll(origin, direction, hits, range, weapon.hitMask);
        for (int i = 0; i < n; i++)
        {
            ref RayHit h = ref hits[i];
            if (owner != null && h.Pose.IsChildOf(owner))
                continue;
            var health = h.Object.GetComponentInParent<CharacterHealth>();
            bool flesh = IsFlesh(h.Pose);
            ImpactEffects.Show(weapon.Engine, inv?.impacts, in h, flesh);
            h.Body?.AddForceAtPosition(direction * force, h.Point, ForceMode.Impulse);
            if (health != null && !health.Dead)
            {
                bool killed = health.ApplyDamage(damage, direction, inv?.owner);
                inv?.NoteHit(killed);
                Array.Clear(hits, 0, n);
                return health;
            }
            Array.Clear(hits, 0, n);
            return null;
        }
        Array.Clear(hits, 0, n);
        return null;
    }

    private static bool IsFlesh(Pose p)
    {
        for (Pose? q = p; q != null; q = q.Parent)
        {
            if (q.Object.CompareTag(FleshTag))
                return true;
        }
        return false;
    }
}
