namespace Ridgeline.Core;

/// <summary>Integers under string keys that outlive the run once flushed.</summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes what is held to persistent storage.</summary>
    void Flush();

    /// <summary>The keys and values, sorted by key.</summary>
    IReadOnlyList<KeyValuePair<string, int>> Snapshot();
}
