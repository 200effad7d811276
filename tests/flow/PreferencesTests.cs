using Ridgeline.Core;
using Ridgeline.Flow;

namespace Ridgeline.Tests.Flow;

[Collection(GameStatics.Name)]
public class PreferencesTests
{
    private static MemorySettingsStore NewGame()
    {
        var store = new MemorySettingsStore();
        _ = new HeadlessHost(new EngineOptions { Store = store });
        return store;
    }

    [Fact]
    public void A_first_run_reads_the_defaults_and_writes_nothing()
    {
        var store = NewGame();
        var p = Preferences.Instance;
        Assert.Equal((1, 1, 0, 1, 1, 0, 0, 1), (p.Level, p.LevelUnlock, p.Score, p.RateUs, p.SwordSelected, p.Sword1Unlock, p.Sword2Unlock, p.Control));
        Assert.Empty(store.Snapshot());
    }

    [Fact]
    public void One_write_saves_all_eight_keys_and_flushes()
    {
        var store = NewGame();
        Preferences.Instance.Level = 4;
        Assert.Equal(
            ["control", "level", "levelUnlock", "rateUs", "score", "sword1Unlock", "sword2Unlock", "swordSelected"],
            store.Snapshot().Select(kv => kv.Key));
        Assert.Equal(4, store.GetInt("level"));
        Assert.Equal(1, store.GetInt("levelUnlock"));
        Assert.Equal(1, store.FlushCount);
    }

    [Fact]
    public void A_score_raised_in_the_store_between_accesses_is_read_and_written_back()
    {
        var store = NewGame();
        Preferences.Instance.Level = 2;
        store.SetInt("score", 345); // the kill reward writes the store directly
        var p = Preferences.Instance;
        Assert.Equal(345, p.Score);
        p.LevelUnlock = 3;
        Assert.Equal(345, store.GetInt("score"));
    }

    [Fact]
    public void Records_are_snapshots_and_every_access_makes_a_new_one()
    {
        NewGame();
        var before = Preferences.Instance;
        var writer = Preferences.Instance;
        Assert.NotSame(before, writer);
        writer.Level = 6;
        var after = Preferences.Instance;
        Assert.Equal(1, before.Level);
        Assert.Equal(6, after.Level);
        Assert.Same(after, Preferences.Latest);
    }

    [Fact]
    public void Values_are_stored_as_given_without_clamping()
    {
        NewGame();
        Preferences.Instance.Level = -7;
        Assert.Equal(-7, Preferences.Instance.Level);
    }

    [Fact]
    public void Reset_deletes_every_key_including_other_components_and_reloads_defaults()
    {
        var store = NewGame();
        var p = Preferences.Instance;
        p.LevelUnlock = 5;
        store.SetInt("myweapon", 10);
        store.SetInt("ads.consent", 1);
        int flushes = store.FlushCount;
        p.Reset();
        Assert.Empty(store.Snapshot());
        Assert.Equal(flushes + 1, store.FlushCount);
        Assert.Equal(1, p.LevelUnlock);
        Assert.Equal(1, Preferences.Instance.LevelUnlock);
    }
}
