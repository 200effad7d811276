using Ridgeline.Core;

namespace Ridgeline.Flow;

/// <summary>
/// The player's progress record. Never cached: every <see cref="Instance"/> loads a fresh
/// record from the settings store, and every property write saves all eight values and
/// flushes, so a value another component wrote straight into the store is not lost.
/// </summary>
public sealed class Preferences
{
    /// <summary>The game's levels; "level" and "levelUnlock" are read as 1 to this.</summary>
    public const int LevelCount = 8;

    private static Preferences? _instance;

    static Preferences() => StaticReset.Register(() => _instance = null);

    private int _level;
    private int _levelUnlock;
    private int _score;
    private int _rateUs;
    private int _SwordSelected;
    private int _Sword1Unlock;
    private int _Sword2Unlock;
    private int _control;

    private readonly ISettingsStore _store;

    private Preferences(ISettingsStore store) => _store = store;

    /// <summary>A new record loaded from the store now.</summary>
    public static Preferences Instance
    {
        get
        {
            var p = new Preferences(Engine.Current.Store);
            p.Load();
            _instance = p;
            return p;
        }
    }

    /// <summary>The record that <see cref="Instance"/> made last.</summary>
    internal static Preferences? Latest => _instance;

    public int Level { get => _level; set { _level = value; Save(); } }
    public int LevelUnlock { get => _levelUnlock; set { _levelUnlock = value; Save(); } }
    public int Score { get => _score; set { _score = value; Save(); } }
    public int RateUs { get => _rateUs; set { _rateUs = value; Save(); } }
    public int SwordSelected { get => _SwordSelected; set { _SwordSelected = value; Save(); } }
    public int Sword1Unlock { get => _Sword1Unlock; set { _Sword1Unlock = value; Save(); } }
    public int Sword2Unlock { get => _Sword2Unlock; set { _Sword2Unlock = value; Save(); } }
    public int Control { get => _control; set { _control = value; Save(); } }

    private void Load()
    {
        _level = _store.GetInt("level", 1);
        _levelUnlock = _store.GetInt("levelUnlock", 1);
        _score = _store.GetInt("score", 0);
        _rateUs = _store.GetInt("rateUs", 1);
        _control = _store.GetInt("control", 1);
        _SwordSelected = _store.GetInt("swordSelected", 1);
        _Sword1Unlock = _store.GetInt("sword1Unlock", 0);
        _Sword2Unlock = _store.GetInt("sword2Unlock", 0);
        CheckRanges();
    }

    /// <summary>
    /// A hand-edited or damaged file can hold any integer: an unlock below 1 locks even level 1,
    /// and a negative score shows as such. Out-of-range values are clamped, put right in the
    /// store (saved with the next flush, so this is said once) and named in one log line.
    /// </summary>
    private void CheckRanges()
    {
        List<string>? fixes = null;
        _level = InRange("level", _level, 1, LevelCount, ref fixes);
        _levelUnlock = InRange("levelUnlock", _levelUnlock, 1, LevelCount, ref fixes);
        _score = InRange("score", _score, 0, int.MaxValue, ref fixes);
        if (fixes != null)
            Engine.Current.Log.Write($"Progress values out of range, put right: {string.Join(", ", fixes)}");
    }

    private int InRange(string key, int value, int min, int max, ref List<string>? fixes)
    {
        if (value >= min && value <= max)
            return value;
        int clamped = Math.Clamp(value, min, max);
        _store.SetInt(key, clamped);
        (fixes ??= []).Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{key} {value} to {clamped}"));
        return clamped;
    }

    private void Save()
    {
        _store.SetInt("level", _level);
        _store.SetInt("levelUnlock", _levelUnlock);
        _store.SetInt("score", _score);
        _store.SetInt("rateUs", _rateUs);
        _store.SetInt("control", _control);
        _store.SetInt("swordSelected", _SwordSelected);
        _store.SetInt("sword1Unlock", _Sword1Unlock);
        _store.SetInt("sword2Unlock", _Sword2Unlock);
        _store.Flush();
    }

    /// <summary>Deletes every key in the store (the ad package's too), flushes, and reloads the defaults.</summary>
    public void Reset()
    {
        _store.DeleteAll();
        _store.Flush();
        Load();
    }
}
