using System.Globalization;
using System.Text;

namespace Ridgeline.Core;

/// <summary>
/// The settings store kept in one human-readable file. Writes replace the file atomically
/// (temporary file in the same folder, flushed to disk, renamed over the old one). A file that
/// is not whole and ours gives the defaults and is moved aside, never overwritten. A symbolic
/// link is followed, so saving replaces the file it points to and the link stays. A read-only
/// file, one that cannot be read, or one that another copy of the game holds is left alone:
/// the run plays on without saving, and says why once.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore
{
    internal const string Header = "ridgeline-settings 1";
    private const string Comment = "# Ridgeline progress. The last line checks the others: a hand edit makes the game set this file aside.";
    private const string CrcPrefix = "crc32 ";
    internal const int MaxFileBytes = 1 << 20;
    private static readonly System.Buffers.SearchValues<char> LowerHex = System.Buffers.SearchValues.Create("0123456789abcdef");

    private readonly DebugLog _log;
    private readonly IStoreFiles _files;
    private readonly HashSet<string> _causesShown = new(StringComparer.Ordinal);
    private IDisposable? _lock;

    public FileSettingsStore(string path, DebugLog log, IStoreFiles? files = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _files = files ?? DiskStoreFiles.Instance;
        Path = files == null ? FileFacts.FollowLinks(path) : System.IO.Path.GetFullPath(path);
        _log = log;
        Load();
    }

    /// <summary>The file that holds the progress, at the end of any symbolic links.</summary>
    public string Path { get; }

    /// <summary>Where the damaged file was moved on load, if it was.</summary>
    public string? DamagedCopy { get; private set; }

    /// <summary>Why this run does not save, in the player's words; null while it does.</summary>
    public string? NotSaving { get; private set; }

    /// <summary>Raised once for each cause of a failed or stopped save, with a line for the player.</summary>
    public event Action<string>? Problem;

    /// <summary>
    /// Holds the progress file at <paramref name="path"/> for a run, so a second copy of the
    /// game cannot write over it; taken before the store is made, so a refused run touches
    /// nothing. Null when no hold could be had: <paramref name="heldElsewhere"/> says whether
    /// another copy has it, and otherwise <paramref name="problem"/> says why.
    /// </summary>
    public static IDisposable? Hold(string path, out bool heldElsewhere, out string? problem, IStoreFiles? files = null)
    {
        files ??= DiskStoreFiles.Instance;
        string target = files == DiskStoreFiles.Instance ? FileFacts.FollowLinks(path) : System.IO.Path.GetFullPath(path);
        try
        {
            var hold = files.TryLock(target + ".lock", out problem);
            heldElsewhere = hold == null;
            return hold;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            heldElsewhere = false;
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Gives the store the run's hold; when another copy holds the file this run does not save.</summary>
    public void Adopt(IDisposable? hold, bool heldElsewhere, string? problem)
    {
        if (heldElsewhere)
        {
            _log.Write($"Progress file {Path} is in use by another copy of Ridgeline ({problem})");
            StopSaving("another copy of Ridgeline is using the progress file");
            return;
        }
        if (hold == null)
            _log.Write($"Progress file {Path} could not be locked ({problem}); playing on");
        _lock = hold;
    }

    /// <summary>Lets go of the run's hold.</summary>
    public void Release()
    {
        _lock?.Dispose();
        _lock = null;
    }

    private void StopSaving(string why)
    {
        if (NotSaving != null)
            return;
        NotSaving = why;
        Report($"Progress will not be saved this run: {why}");
    }

    private void Report(string text)
    {
        if (_causesShown.Add(text))
            Problem?.Invoke(text);
    }

    /// <summary>Tells the player now what was found while loading, once somebody listens.</summary>
    public void RepeatProblems()
    {
        foreach (string text in _causesShown)
            Problem?.Invoke(text);
    }

    private void Load()
    {
        byte[]? bytes;
        try
        {
            bytes = _files.Read(Path, MaxFileBytes);
            if (bytes == null)
                return;
            if (_files.IsReadOnly(Path))
            {
                _log.Write($"Progress file {Path} is read-only; it is read but not replaced this run");
                StopSaving("the progress file is read-only");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not the same as damaged: leave it alone and do not write over it.
            _log.Write($"Settings file {Path} could not be read ({e.Message}); using defaults and not saving this run");
            StopSaving("the progress file could not be read");
            return;
        }
        if (bytes.Length > MaxFileBytes)
        {
            SetAside($"it is more than {MaxFileBytes} bytes, more than a settings file ever is");
            return;
        }

        if (TryParse(bytes, out var values, out string reason))
            Replace(values);
        else if (NotSaving == null)
            SetAside(reason);
        else
            _log.Write($"Settings file {Path} is damaged ({reason}); using defaults and leaving it as it is");
    }

    private void SetAside(string reason)
    {
        try
        {
            string aside = AtomicFile.SetAside(_files, Path);
            DamagedCopy = aside;
            _log.Write($"Settings file {Path} is damaged ({reason}); starting from defaults, the damaged file is kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Settings file {Path} is damaged ({reason}) and could not be moved aside ({e.Message}); using defaults and not saving this run");
            StopSaving("the damaged progress file could not be moved aside");
        }
    }

    internal static bool TryParse(byte[] bytes, out List<KeyValuePair<string, int>> values, out string reason)
    {
        values = [];
        if (bytes.Length == 0)
        {
            reason = "it is empty";
            return false;
        }
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            reason = "it is not text";
            return false;
        }
        if (!text.EndsWith('\n'))
        {
            reason = "it ends part-way through a line";
            return false;
        }
        var lines = text[..^1].Split('\n');
        if (lines[0] != Header)
        {
            reason = "it does not start like a Ridgeline settings file";
            return false;
        }
        string last = lines[^1];
        if (lines.Length < 2 || !last.StartsWith(CrcPrefix, StringComparison.Ordinal))
        {
            reason = "its check line is missing";
            return false;
        }
        int bodyLength = text.Length - last.Length - 1;
        uint expected = Crc32.Compute(Encoding.UTF8.GetBytes(text[..bodyLength]));
        // Exactly as written: eight lower-case hex digits, so any change to the line is seen.
        if (last.Length != CrcPrefix.Length + 8 || last.AsSpan(CrcPrefix.Length).ContainsAnyExcept(LowerHex)
            || !uint.TryParse(last.AsSpan(CrcPrefix.Length), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint stored)
            || stored != expected)
        {
            reason = "its check line does not match its contents";
            return false;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 1; i < lines.Length - 1; i++)
        {
            string line = lines[i];
            if (line.Length == 0 || line[0] == '#')
                continue;
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            string key = eq < 0 ? "" : line[..eq];
            if (!SettingsKey.IsValid(key)
                || !int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
                || !seen.Add(key))
            {
                reason = $"line {i + 1} is not a key=value pair";
                return false;
            }
            values.Add(new(key, value));
        }
        reason = "";
        return true;
    }

    internal static string Format(IEnumerable<KeyValuePair<string, int>> values)
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        sb.Append(Comment).Append('\n');
        foreach (var kv in values)
            sb.Append(kv.Key).Append('=').Append(kv.Value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        uint crc = Crc32.Compute(Encoding.UTF8.GetBytes(sb.ToString()));
        sb.Append(CrcPrefix).Append(crc.ToString("x8", CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    public override void Flush()
    {
        base.Flush();
        if (NotSaving != null)
            return;
        try
        {
            AtomicFile.Write(_files, Path, Encoding.UTF8.GetBytes(Format(Snapshot())));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Settings could not be saved to {Path}: {e.Message}");
            Report($"Progress could not be saved: {Cause(e)}");
        }
    }

    /// <summary>What went wrong, in a player's words.</summary>
    internal static string Cause(Exception e) => PlainFiles.SystemCause(e);
}
