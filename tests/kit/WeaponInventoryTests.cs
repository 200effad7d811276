/*
 * Checks which weapon the player starts with, given the number stored under MyWeaponKey, and how
 * giving, cycling and equipping weapons behave afterwards. NewInventory stores the number, builds
 * an engine and an inventory that owns weapon 1, and runs one frame, so tests receive an inventory
 * that has already started. The stored number has to be in place before the build, because the
 * inventory reads it once, at creation. The short-set test builds its own engine, as it needs a
 * log sink and fewer weapons.
 */
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

public class WeaponInventoryTests
{
    /// <summary>An inventory of eleven plain weapons of which the scene owns the pistol (1), in hand.</summary>
    private static (Engine Engine, WeaponInventory Inventory) NewInventory(int? myweapon, int weaponCount = WeaponCatalog.Count)
    {
        var store = new MemorySettingsStore();
        // With null the key is left absent, which is a different case from a stored 0.
        if (myweapon is int v)
            store.SetInt(WeaponInventory.MyWeaponKey, v);
        var e = new Engine(new EngineOptions { Store = store, RethrowExceptions = true });
        WeaponInventory inv;
        using (e.BeginBuild())
        {
            var obj = e.CreateObject("Weapons");
            inv = obj.AddComponent<WeaponInventory>();
            var list = new WeaponHandler[weaponCount];
            for (int i = 0; i < weaponCount; i++)
            {
                list[i] = e.CreateObject($"W{i}", obj.Pose).AddComponent<WeaponHandler>();
                list[i].weaponName = $"W{i}";
            }
            list[1].haveWeapon = true;
            inv.weapons = list;
            inv.currentWeapon = 1;
        }
        // One frame runs before the inventory is handed over, so the starting weapon has been
        // settled.
        e.Step(1 / 60f);
        return (e, inv);
    }

    /// <summary>
    /// Accepted values are 2 to 7 and 10. A stored 1 changes nothing because weapon 1 is already in
    /// hand, 8 and 9 are refused although those weapons exist, and 11 lies past the last index of
    /// the eleven weapons, 10.
    /// </summary>
    public static TheoryData<int?, int, int[]> StartingWeaponCases => new()
    {
        // stored value, weapon in hand, weapons owned
        { 2, 2, [1, 2] },
        { 3, 3, [1, 3] },
        { 4, 4, [1, 4] },
        { 5, 5, [1, 5] },
        { 6, 6, [1, 6] },
        { 7, 7, [1, 7] },
        { 10, 10, [1, 10] },
        // Everything else leaves the scene's set alone.
        { null, 1, [1] },
        { 0, 1, [1] },
        { 1, 1, [1] },
        { 8, 1, [1] },
        { 9, 1, [1] },
        { 11, 1, [1] },
        { -5, 1, [1] },
        { int.MaxValue, 1, [1] },
    };

    [Theory]
    [MemberData(nameof(StartingWeaponCases))]
    public void The_stored_starting_weapon_is_owned_and_in_hand_only_for_the_starting_positions(int? stored, int inHand, int[] owned)
    {
        var (e, inv) = NewInventory(stored);
        Assert.Equal(inHand, inv.currentWeapon);
        Assert.Same(inv.weapons[inHand], inv.currentWeaponHandler);
        // Asks Owns about every index in ascending order, so a stored 6 gives [1, 6]; an extra
        // weapon would fail the test as surely as a missing one.
        Assert.Equal(owned, Enumerable.Range(0, inv.weapons.Length).Where(inv.Owns).ToArray());
        // Only the weapon in hand is out.
        Assert.Equal([inHand], Enumerable.Range(0, inv.weapons.Length).Where(i => inv.weapons[i]!.Object.ActiveSelf).ToArray());
        // Read, never written: a missing key stays missing, a stored one unchanged.
        Assert.Equal(stored.HasValue, e.Store.HasKey(WeaponInventory.MyWeaponKey));
        // Comparing the value as well catches an inventory that keeps the key but overwrites it,
        // for instance with the weapon in hand.
        if (stored is int v)
            Assert.Equal(v, e.Store.GetInt(WeaponInventory.MyWeaponKey));
    }

    [Fact]
    public void The_key_is_read_once_when_the_inventory_is_created_and_not_again()
    {
        var (e, inv) = NewInventory(5);
        // Changed after creation; the five frames that follow would expose a later read.
        e.Store.SetInt(WeaponInventory.MyWeaponKey, 7);
        for (int i = 0; i < 5; i++)
            e.Step(1 / 60f);
        Assert.Equal(5, inv.currentWeapon);
        Assert.False(inv.Owns(7));
    }

    [Fact]
    public void A_starting_position_beyond_a_short_weapon_set_is_logged_and_ignored()
    {
        var store = new MemorySettingsStore();
        store.SetInt(WeaponInventory.MyWeaponKey, 10);
        var log = new MemoryLogSink();
        var e = new Engine(new EngineOptions { Store = store, Log = new DebugLog(log) });
        WeaponInventory inv;
        using (e.BeginBuild())
        {
            var obj = e.CreateObject("Weapons");
            inv = obj.AddComponent<WeaponInventory>();
            var h = e.CreateObject("Pistol", obj.Pose).AddComponent<WeaponHandler>();
            h.haveWeapon = true;
            // Only indexes 0 and 1 exist, and slot 0 is empty. Position 10 is a valid starting
            // position, so it is the length of this set that rules it out.
            inv.weapons = [null, h];
            inv.currentWeapon = 1;
        }
        e.Step(1 / 60f);
        Assert.Equal(1, inv.currentWeapon);
        Assert.Contains(log.Lines, l => l.Contains("Starting weapon 10", StringComparison.Ordinal));
    }

    [Fact]
    public void Switching_walks_the_owned_weapons_in_order_and_the_switch_time_and_readiness_follow()
    {
        var (e, inv) = NewInventory(6); // owns 1 and 6
        inv.Give(3);
        // Give also puts the new weapon in hand, in place of 6.
        Assert.Equal(3, inv.currentWeapon);
        // Slots count from 0 over the owned weapons only, so slot 2 is the third of them.
        Assert.Equal(6, inv.OwnedAtSlot(2)); // owned: 1, 3, 6
        Assert.Equal(6, inv.NextOwned(3, 1));
        Assert.Equal(1, inv.NextOwned(6, 1)); // wraps round
        // Stepping back from the lowest owned weapon wraps to the highest.
        Assert.Equal(6, inv.NextOwned(1, -1));
        float before = inv.lastSwitchTime;
        // Moves the clock on, so that the next switch gets a strictly later time than the one Give
        // caused.
        for (int i = 0; i < 3; i++)
            e.Step(1 / 60f);
        Assert.True(inv.Equip(6));
        Assert.True(inv.lastSwitchTime > before);
        Assert.False(inv.currentWeaponHandler!.Ready); // still coming up
        Assert.False(inv.Equip(0)); // not owned
        // The refused Equip(0) left the weapon in hand as it was.
        Assert.Equal(6, inv.currentWeapon);
    }
}
