using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Gameplay;

/// <summary>
/// A crate of rounds or a first-aid kit: walking up to it tops up the reserve of every gun the
/// player carries to what the gun starts a level with, or heals the player to full. It is used
/// up only when it gave something, and its lid goes grey then, so a player who needs nothing
/// can leave it for later.
/// </summary>
public sealed class SupplyCrate : Component, ITriggerHandler
{
    /// <summary>First aid rather than rounds.</summary>
    public bool medical;
    public MeshRenderer? lid;
    public Color emptyLid = new(0.35f, 0.35f, 0.33f);

    public bool Used { get; private set; }

    public void OnTriggerEnter(Collider other) => TryGive(other);

    public void OnTriggerStay(Collider other) => TryGive(other);

    public void OnTriggerExit(Collider other)
    {
    }

    private void TryGive(Collider other)
    {
        if (Used || other.Object.GetComponentInParent<PlayerState>() is not { } player || player.hitPoints <= 0f)
            return;
        string? given = medical ? Heal(player) : player.inventory is { } inventory ? Refill(inventory) : null;
        if (given == null)
            return;
        Used = true;
        if (lid != null)
            lid.color = emptyLid;
        var emitter = GetComponent<SoundEmitter>() ?? Object.AddComponent<SoundEmitter>();
        emitter.spatialBlend = 1f;
        emitter.PlayOneShot(GeneratedSounds.Click);
        Engine.Log.Write($"Supply crate '{Object.Name}': {given}");
    }

    private static string? Heal(PlayerState player)
    {
        if (player.hitPoints >= player.maxHitPoints)
            return null;
        float gained = player.maxHitPoints - player.hitPoints;
        player.hitPoints = player.maxHitPoints;
        return $"{gained:0} hit points restored";
    }

    /// <summary>Tops up each owned gun's reserve to its starting reserve; null when every gun had that.</summary>
    private static string? Refill(WeaponInventory inventory)
    {
        int given = 0;
        for (int i = 0; i < inventory.weapons.Length; i++)
        {
            if (!inventory.Owns(i) || inventory.weapons[i] is not { meleeOnly: false } w)
                continue;
            int full = w.maxReserveAmmo / 2;
            if (w.reserveAmmo < full)
            {
                given += full - w.reserveAmmo;
                w.reserveAmmo = full;
            }
        }
        return given > 0 ? $"{given} rounds taken" : null;
    }
}
