/*
 * Stops a save at every point where the simulated disk can fail and checks that a reopened store
 * finds either the whole old record or the whole new one. For each of 48 saves the points are
 * counted on a copy of the disk, then each is tried on a fresh copy, and only then is the save
 * made for real, so that the next round starts from it.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Store;

public class ProgressCrashTests
{
    private const string FilePath = "/mem/ridgeline/progress.txt";

    private static readonly string[] Keys = ["level", "levelUnlock", "score", "rateUs", "control", "swordSelected", "sword1Unlock", "sword2Unlock"];

    /// <summary>
    /// The level cycles through 1 to 8 (save 7 gives 8, save 8 gives 1 again), whatever was drawn
    /// for it in the loop.
    /// </summary>
    private static SortedDictionary<string, int> Record(GameRandom random, int save)
    {
        var r = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (string k in Keys)
            r[k] = random.Range(-5, 200_000);
        r["level"] = 1 + save % 8;
        // Now and then a key comes or goes, so records differ in length too.
        if (save % 3 == 0)
            r["myweapon"] = random.Range(0, 11);
        return r;
    }

    private static FileSettingsStore Open(CrashingFiles files, MemoryLogSink sink) => new(FilePath, new DebugLog(sink), files);

    [Fact]
    public void A_save_stopped_at_any_write_sync_or_rename_leaves_the_old_record_or_the_new_one()
    {
        var random = new GameRandom(1224);
        var disk = new CrashingFiles();
        var previous = Record(random, 0);
        var first = Open(disk, new MemoryLogSink());
        foreach (var (k, v) in previous)
            first.SetInt(k, v);
        first.Flush();

        long crashPoints = 0;
        for (int save = 1; save <= 48; save++)
        {
            var next = Record(random, save);

            // How many points one whole save passes, counted on a copy.
            var counting = disk.Clone();
            Write(Open(counting, new MemoryLogSink()), next);
            // Set back to zero between the two saves, so that only the second is counted.
            counting.Points = 0;
            Write(Open(counting, new MemoryLogSink()), next);
            long points = counting.Points;
            Assert.True(points > 100, $"a save passed only {points} points");

            for (long k = 0; k < points; k++)
            {
                var trial = disk.Clone();
                var store = Open(trial, new MemoryLogSink());
                // Set only after the store has opened, so that the crash falls inside Write, where
                // it is expected.
                trial.CrashAfter = k;
                Assert.Throws<SimulatedCrashException>(() => Write(store, next));
                trial.Crash();

                // A new sink, so that any line in it comes from loading what the crash left
                // behind.
                var sink = new MemoryLogSink();
                var after = Open(trial, sink);
                var seen = new SortedDictionary<string, int>(after.Snapshot().ToDictionary(kv => kv.Key, kv => kv.Value), StringComparer.Ordinal);
                Assert.True(after.DamagedCopy == null && sink.Lines.Count == 0, $"save {save}, crash point {k}: the file was taken as damaged ({string.Join("; ", sink.Lines)})");
                Assert.True(Same(seen, previous) || Same(seen, next), $"save {save}, crash point {k}: neither the old nor the new record");
                // Stopped before its rename the old record stays; after it the new one is whole.
                crashPoints++;
            }

            // The disk itself moves on only after all the trials, in step with previous.
            Write(Open(disk, new MemoryLogSink()), next);
            previous = next;
        }
        // The check inside the loop guarantees only 48 times 101, or 4,848 points, so the total
        // has its own limit.
        Assert.True(crashPoints >= 10_000, $"only {crashPoints} crash points");
    }

    /// <summary>
    /// Clears first, or a key the new record lacks, such as myweapon, would live on from the old
    /// one and the result would match neither.
    /// </summary>
    private static void Write(FileSettingsStore store, SortedDictionary<string, int> record)
    {
        store.DeleteAll();
        foreach (var (k, v) in record)
            store.SetInt(k, v);
        store.Flush();
    }

    /// <summary>
    /// Both sides are sorted ordinally, so comparing pair by pair in order is enough; a missing or
    /// extra key makes them differ.
    /// </summary>
    private static bool Same(SortedDictionary<string, int> a, SortedDictionary<string, int> b) => a.SequenceEqual(b);
}
