namespace Ridgeline.Core;

/// <summary>
/// A store in front of another that can, for a while, keep every change to itself: while the
/// overlay is open, reads see the changes and nothing reaches the store beneath; closing it
/// drops them. The attract demo plays a level this way without touching the player's progress.
/// </summary>
public sealed class OverlaySettingsStore : ISettingsStore
{
    private readonly ISettingsStore _inner;
    private readonly SortedDictionary<string, int> _changes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _deleted = new(StringComparer.Ordinal);
    private bool _allDeleted;

    public OverlaySettingsStore(ISettingsStore inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        _inner = inner;
    }

    public ISettingsStore Inner => _inner;

    public bool OverlayOpen { get; private set; }

    public void OpenOverlay()
    {
        Drop();
        OverlayOpen = true;
    }

    /// <summary>Forgets every change made since the overlay opened.</summary>
    public void CloseOverlay()
    {
        Drop();
        OverlayOpen = false;
    }

    private void Drop()
    {
        _changes.Clear();
        _deleted.Clear();
        _allDeleted = false;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!OverlayOpen)
            return _inner.GetInt(key, defaultValue);
        if (_changes.TryGetValue(key, out int v))
            return v;
        return _allDeleted || _deleted.Contains(key) ? defaultValue : _inner.GetInt(key, defaultValue);
    }

    public void SetInt(string key, int value)
    {
        if (!OverlayOpen)
        {
            _inner.SetInt(key, value);
            return;
        }
        SettingsKey.Validate(key);
        _changes[key] = value;
        _deleted.Remove(key);
    }

    public bool HasKey(string key)
    {
        if (!OverlayOpen)
            return _inner.HasKey(key);
        return _changes.ContainsKey(key) || (!_allDeleted && !_deleted.Contains(key) && _inner.HasKey(key));
    }

    public void DeleteKey(string key)
    {
        if (!OverlayOpen)
        {
            _inner.DeleteKey(key);
            return;
        }
        _changes.Remove(key);
        _deleted.Add(key);
    }

    public void DeleteAll()
    {
        if (!OverlayOpen)
        {
            _inner.DeleteAll();
            return;
        }
        Drop();
        _allDeleted = true;
    }

    public void Flush()
    {
        if (!OverlayOpen)
            _inner.Flush();
    }

    public IReadOnlyList<KeyValuePair<string, int>> Snapshot()
    {
        if (!OverlayOpen)
            return _inner.Snapshot();
        var merged = new SortedDictionary<string, int>(StringComparer.Ordinal);
        if (!_allDeleted)
        {
            foreach (var kv in _inner.Snapshot())
            {
                if (!_deleted.Contains(kv.Key))
                    merged[kv.Key] = kv.Value;
            }
        }
        foreach (var kv in _changes)
            merged[kv.Key] = kv.Value;
        return [.. merged];
    }
}
