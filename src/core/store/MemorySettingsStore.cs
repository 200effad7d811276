/*
 * Holds settings in a dictionary sorted by ordinal key, so a snapshot has the same order under
 * every culture. FileSettingsStore builds on it, filling it through Replace on load and writing
 * out Snapshot on a flush.
 */
namespace Ridgeline.Core;

/// <summary>A store that keeps nothing past the run; tests count its flushes.</summary>
public class MemorySettingsStore : ISettingsStore
{
    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);

    public int FlushCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        SettingsKey.Validate(key);
        _values[key] = value;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();

    public virtual void Flush() => FlushCount++;

    public IReadOnlyList<KeyValuePair<string, int>> Snapshot() => [.. _values];

    /// <summary>
    /// Keys are not validated here: the file store's parser has already checked them.
    /// </summary>
    internal void Replace(IEnumerable<KeyValuePair<string, int>> values)
    {
        _values.Clear();
        foreach (var kv in values)
            _values[kv.Key] = kv.Value;
    }
}
