namespace Ridgeline.Kit;

/// <summary>Hit-scan shots and melee blows: what they hit, the damage and the impact.</summary>
public static class ShotResolver
{
    public static void Shoot(WeaponHandler weapon, float spreadDegrees)
    {
    }

    public static void Melee(WeaponHandler weapon)
    {
    }
}
