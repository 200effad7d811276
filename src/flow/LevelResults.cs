using Ridgeline.Core;

namespace Ridgeline.Flow;

/// <summary>
/// What the game keeps of finished levels beside the progress record: how many levels were
/// completed in this progress file and each level's best time. Keys of its own, so the
/// record's keys keep their meaning; times in tenths of a second, as the store holds integers.
/// </summary>
public static class LevelResults
{
    public const string CompletedKey = "results.completed";
    public const string BestTimePrefix = "results.best.";

    public static string BestTimeKey(int level) => BestTimePrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Whether any level was completed in this progress file. Progress from before these keys shows in the unlock.</summary>
    public static bool AnyCompleted(ISettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetInt(CompletedKey, 0) > 0 || store.GetInt("levelUnlock", 1) > 1;
    }

    /// <summary>The level's best time in seconds, or null when it has none (or a damaged value).</summary>
    public static float? BestTime(ISettingsStore store, int level)
    {
        ArgumentNullException.ThrowIfNull(store);
        int tenths = store.GetInt(BestTimeKey(level), 0);
        return tenths > 0 ? tenths / 10f : null;
    }

    /// <summary>Counts a completion and keeps the time when it beats the best; returns the best time after it.</summary>
    public static float RecordCompletion(ISettingsStore store, int level, float seconds)
    {
        ArgumentNullException.ThrowIfNull(store);
        int done = Math.Max(0, store.GetInt(CompletedKey, 0));
        store.SetInt(CompletedKey, done == int.MaxValue ? done : done + 1);
        int tenths = (int)Math.Clamp(MathF.Round(seconds * 10f), 1f, int.MaxValue / 2f);
        int best = store.GetInt(BestTimeKey(level), 0);
        if (best <= 0 || tenths < best)
        {
            store.SetInt(BestTimeKey(level), tenths);
            best = tenths;
        }
        store.Flush();
        return best / 10f;
    }
}
