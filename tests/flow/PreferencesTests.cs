/*
 * Checks how Preferences maps eight progress values to the settings store. Each access to Instance
 * reads the store into a new record, and setting any property writes the whole record back and
 * flushes. A record held for long can therefore be out of date, so the tests take a fresh one
 * after changing the store directly. Limits are applied on reading, not on writing.
 */
using Ridgeline.Core;
using Ridgeline.Flow;

namespace Ridgeline.Tests.Flow;

[Collection(GameStatics.Name)]
public class PreferencesTests
{
    /// <summary>
    /// Creating the host is what connects the static Preferences to this store, so it must come
    /// before the first use of Instance even though the host itself is dropped.
    /// </summary>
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
        // The expected keys are in ordinal order, as the snapshot returns them: digits sort before
        // capitals, so sword1Unlock comes before swordSelected.
        Assert.Equal(
            ["control", "level", "levelUnlock", "rateUs", "score", "sword1Unlock", "sword2Unlock", "swordSelected"],
            store.Snapshot().Select(kv => kv.Key));
        Assert.Equal(4, store.GetInt("level"));
        Assert.Equal(1, store.GetInt("levelUnlock"));
        // Eight keys are written but flushed together, once.
        Assert.Equal(1, store.FlushCount);
    }

    [Fact]
    public void A_score_raised_in_the_store_between_accesses_is_read_and_written_back()
    {
        var store = NewGame();
        Preferences.Instance.Level = 2;
        store.SetInt("score", 345); // the kill reward writes the store directly
        // The record has to be read after the direct write: setting LevelUnlock saves all eight
        // values, so an older record would put its own score back over 345.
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
        // The earlier record keeps the 1 it read, although the store now holds 6.
        Assert.Equal(1, before.Level);
        Assert.Equal(6, after.Level);
        // Latest returns the record made by the last access without making another.
        Assert.Same(after, Preferences.Latest);
    }

    [Theory]
    [InlineData("levelUnlock", 0, 1)] // would lock even level 1
    [InlineData("levelUnlock", int.MinValue, 1)] // must not wrap round into unlocking all
    [InlineData("levelUnlock", int.MaxValue, 8)]
    [InlineData("levelUnlock", 9, 8)]
    [InlineData("level", -7, 1)]
    [InlineData("level", 9999, 8)]
    [InlineData("score", -1, 0)]
    [InlineData("score", int.MinValue, 0)]
    public void Values_out_of_range_are_read_clamped_put_right_and_logged_once(string key, int stored, int read)
    {
        var log = new MemoryLogSink();
        var store = new MemorySettingsStore();
        _ = new HeadlessHost(new EngineOptions { Store = store, Log = new DebugLog(log) });
        store.SetInt(key, stored);
        store.SetInt("rateUs", -3); // not a range the game relies on: kept as it is

        // The last arm stands for score, the only other key in the rows.
        int Read(Preferences p) => key switch { "level" => p.Level, "levelUnlock" => p.LevelUnlock, _ => p.Score };
        Assert.Equal(read, Read(Preferences.Instance));
        // The first read has already corrected the store, so this one finds a value in range and
        // logs nothing more.
        Assert.Equal(read, Read(Preferences.Instance));
        Assert.Equal(read, store.GetInt(key));
        Assert.Equal(-3, Preferences.Instance.RateUs);
        // Compares the whole log, which also proves that the negative rateUs was not reported.
        Assert.Equal([$"Progress values out of range, put right: {key} {stored} to {read}"], log.Lines);
    }

    [Fact]
    public void Values_in_range_are_read_as_stored_and_a_write_stores_what_is_given()
    {
        var store = NewGame();
        store.SetInt("levelUnlock", 8);
        // Score has a lower limit of 0 but no upper one, so even the largest int comes back
        // unchanged.
        store.SetInt("score", int.MaxValue);
        var p = Preferences.Instance;
        Assert.Equal((1, 8, int.MaxValue), (p.Level, p.LevelUnlock, p.Score));
        p.Level = -7;
        // The setter stores -7 as given; the range is enforced when a record is next read.
        Assert.Equal(-7, store.GetInt("level"));
    }

    [Fact]
    public void Reset_deletes_every_key_including_other_components_and_reloads_defaults()
    {
        var store = NewGame();
        var p = Preferences.Instance;
        p.LevelUnlock = 5;
        store.SetInt("myweapon", 10);
        store.SetInt("ads.consent", 1);
        // Setting LevelUnlock has already flushed, so the count is taken here to measure Reset
        // alone.
        int flushes = store.FlushCount;
        p.Reset();
        Assert.Empty(store.Snapshot());
        Assert.Equal(flushes + 1, store.FlushCount);
        // Reset reloads the record it is called on, so p itself drops from 5 to the default.
        Assert.Equal(1, p.LevelUnlock);
        Assert.Equal(1, Preferences.Instance.LevelUnlock);
    }
}
