namespace Ridgeline.Core;

/// <summary>
/// Short messages to the player that are no part of any scene ("Progress could not be saved:
/// disk full"). Each text is shown once per run, for a few seconds of real time, newest last;
/// the host draws them over everything, and every notice also goes to the log.
/// </summary>
public sealed class Notices
{
    public const float ShowSeconds = 8f;
    public const int MaxShown = 3;

    private readonly HashSet<string> _posted = new(StringComparer.Ordinal);
    private readonly List<(string Text, float Left)> _shown = [];
    private readonly DebugLog? _log;

    public Notices(DebugLog? log = null) => _log = log;

    /// <summary>The texts on screen now, oldest first.</summary>
    public IEnumerable<string> Current => _shown.Select(s => s.Text);

    public int Count => _shown.Count;

    /// <summary>Shows the text unless it was shown before in this run; true when it is new.</summary>
    public bool Post(string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        if (!_posted.Add(text))
            return false;
        _log?.Write("Notice: " + text);
        if (_shown.Count == MaxShown)
            _shown.RemoveAt(0);
        _shown.Add((text, ShowSeconds));
        return true;
    }

    /// <summary>Counts real time, so a frozen game still lets notices go.</summary>
    public void Tick(float unscaledDelta)
    {
        for (int i = _shown.Count - 1; i >= 0; i--)
        {
            float left = _shown[i].Left - unscaledDelta;
            if (left <= 0f)
                _shown.RemoveAt(i);
            else
                _shown[i] = (_shown[i].Text, left);
        }
    }
}
