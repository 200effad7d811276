namespace Ridgeline.Kit;

/// <summary>What a soldier carries; each sets damage, bursts, rate, magazine, reload and spread.</summary>
public enum NpcWeaponType
{
    Pistol,
    Rifle,
    MachineGun,
    Shotgun,
    Sniper,
}
