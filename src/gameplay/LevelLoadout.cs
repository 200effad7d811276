using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Gameplay;

/// <summary>Puts the weapon a level is built around into the player's hands as the level starts.</summary>
public sealed class LevelLoadout : Component
{
    public int weapon;

    protected override void OnStart()
    {
        var inventory = Engine.FindComponent<WeaponInventory>();
        if (inventory == null || (uint)weapon >= (uint)inventory.weapons.Length || inventory.weapons[weapon] == null)
            return;
        inventory.Give(weapon);
    }
}
