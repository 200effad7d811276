using System.Text;

namespace Ridgeline.Core;

/// <summary>
/// The options file: "key = value" lines a player can read and edit, the bindings under a
/// [bindings] heading. A file that is not such text is moved aside with one log line and the
/// defaults are used; an unknown key or a wrong value is skipped (a number out of range is
/// clamped), each with a log line. Saving replaces the file in one step, and only when
/// something changed, so a run that changes nothing never writes.
/// </summary>
public sealed class OptionsFile
{
    public const int MaxFileBytes = 256 * 1024;
    private const string BindingsHeading = "[bindings]";

    private readonly DebugLog _log;
    private readonly IStoreFiles _files;

    public OptionsFile(string path, DebugLog log, IStoreFiles? files = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _files = files ?? DiskStoreFiles.Instance;
        Path = files == null ? FileFacts.FollowLinks(path) : System.IO.Path.GetFullPath(path);
        _log = log;
        Options = new GameOptions();
        Load();
        Options.Dirty = false;
    }

    public string Path { get; }
    public GameOptions Options { get; }

    /// <summary>Where a damaged file was moved, if it was.</summary>
    public string? DamagedCopy { get; private set; }

    /// <summary>Set when this run must not write the file (it could not be read, or not moved aside).</summary>
    public bool NotSaving { get; private set; }

    private void Load()
    {
        byte[]? bytes;
        try
        {
            bytes = _files.Read(Path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Options file {Path} could not be read ({e.Message}); using defaults and not saving options this run");
            NotSaving = true;
            return;
        }
        if (bytes == null)
            return;
        string? reason = bytes.Length > MaxFileBytes ? $"it is more than {MaxFileBytes} bytes" : Read(bytes, Options, _log);
        if (reason == null)
            return;
        // Half-read values are not kept: damaged means the defaults, as for the progress file.
        foreach (var d in GameOptions.All)
            Options.TrySet(d.Key, d.Default, out _);
        Options.ResetBindings();
        try
        {
            DamagedCopy = AtomicFile.SetAside(_files, Path);
            _log.Write($"Options file {Path} is damaged ({reason}); using the default options, the damaged file is kept as {DamagedCopy}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Options file {Path} is damaged ({reason}) and could not be moved aside ({e.Message}); using the default options and not saving them this run");
            NotSaving = true;
        }
    }

    /// <summary>Reads the text into <paramref name="into"/>; the reason when the file is damaged, else null.</summary>
    internal static string? Read(byte[] bytes, GameOptions into, DebugLog log)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return "it is not text";
        }
        if (text.Contains('\0', StringComparison.Ordinal))
            return "it is not text";
        bool bindings = false;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            if (line.StartsWith('['))
            {
                if (line != BindingsHeading)
                    return $"line {i + 1} is a heading the game does not know";
                bindings = true;
                continue;
            }
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
                return $"line {i + 1} is not a 'key = value' line";
            string key = line[..eq].Trim();
            string value = Unquote(line[(eq + 1)..].Trim());
            if (bindings)
            {
                into.SetBinding(key, value);
                continue;
            }
            if (GameOptions.Find(key) == null)
            {
                log.Write($"Options file line {i + 1}: unknown option '{key}' ignored");
                continue;
            }
            if (!into.TrySet(key, value, out string? note))
                log.Write($"Options file line {i + 1}: {note}; keeping {into.Saved(key)}");
            else if (note != null)
                log.Write($"Options file line {i + 1}: {note}");
        }
        return null;
    }

    private static string Unquote(string v) =>
        v.Length >= 2 && v[0] == '"' && v[^1] == '"' ? v[1..^1] : v;

    public static string Format(GameOptions options)
    {
        var sb = new StringBuilder();
        sb.Append("# Ridgeline options. Edit while the game is closed; a line the game cannot use is skipped.\n");
        string? section = null;
        foreach (var d in GameOptions.All)
        {
            if (d.Section != section)
            {
                section = d.Section;
                sb.Append("\n# ").Append(section).Append('\n');
            }
            string v = options.Saved(d.Key);
            sb.Append(d.Key).Append(" = ");
            if (d.Kind is OptionKind.Choice or OptionKind.Size)
                sb.Append('"').Append(v).Append('"');
            else
                sb.Append(v);
            sb.Append('\n');
        }
        sb.Append('\n').Append(BindingsHeading).Append('\n');
        sb.Append("# ACTION = \"KEY, Mouse.BUTTON, Pad.BUTTON\"; an action not listed keeps its own keys.\n");
        foreach (var (action, keys) in options.Bindings)
            sb.Append(action).Append(" = \"").Append(keys.Replace("\"", "", StringComparison.Ordinal)).Append("\"\n");
        return sb.ToString();
    }

    /// <summary>Writes the player's values when they changed; false (and a log line) when the file could not be written.</summary>
    public bool Save()
    {
        if (!Options.Dirty || NotSaving)
            return true;
        try
        {
            AtomicFile.Write(_files, Path, Encoding.UTF8.GetBytes(Format(Options)));
            Options.Dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Options could not be saved to {Path}: {FileSettingsStore.Cause(e)}");
            return false;
        }
    }
}
