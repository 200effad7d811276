using System.Text;

namespace Ridgeline.Core;

/// <summary>
/// The options file, TOML a player can read and edit: the options at the top, the bindings
/// under [bindings]. What the game cannot use costs only itself: a line that is not TOML is
/// skipped and a wrong value goes back to its default, each with one log line (a number out of
/// range is clamped); keys and sections the game does not know are reported once and kept for
/// the next save. Saving replaces the file in one step, and only when something changed, so a
/// run that changes nothing never writes; a save that would drop something of the player's
/// first keeps the file as it was beside it.
/// </summary>
public sealed class OptionsFile
{
    public const int MaxFileBytes = 256 * 1024;

    private readonly DebugLog _log;
    private readonly IStoreFiles _files;
    private readonly HashSet<string> _causesShown = new(StringComparer.Ordinal);
    private List<KeptStatement> _kept = [];
    private byte[]? _asRead;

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

    /// <summary>Raised once for each cause of a failed or refused save, with a line for the player.</summary>
    public event Action<string>? Problem;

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
        if (bytes.Length <= MaxFileBytes)
        {
            var read = OptionsText.Read(bytes, Options, _log);
            _kept = read.Kept;
            if (read.LostSomething)
                _asRead = bytes;
            return;
        }
        string reason = $"it is more than {MaxFileBytes} bytes";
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

    /// <summary>Reads TOML text into <paramref name="into"/>, as a file's would be; for tests and tools.</summary>
    internal static void Read(byte[] bytes, GameOptions into, DebugLog log) => OptionsText.Read(bytes, into, log);

    public static string Format(GameOptions options) => Format(options, []);

    internal static string Format(GameOptions options, List<KeptStatement> kept)
    {
        var sb = new StringBuilder();
        sb.Append("# Ridgeline options (TOML). Edit while the game is closed; a line the game cannot use is skipped.\n");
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
        bool first = true;
        foreach (var k in kept)
        {
            if (k.Statement == null)
                continue;
            if (first)
                sb.Append("\n# Kept from the file as it was; the game does not use these.\n");
            first = false;
            sb.Append(k.Statement).Append('\n');
        }
        sb.Append("\n[").Append(OptionsText.BindingsTable).Append("]\n");
        sb.Append("# ACTION = \"KEY, Mouse.BUTTON, Pad.BUTTON\"; an action not listed keeps its own keys.\n");
        foreach (var (action, keys) in options.Bindings)
            sb.Append(OptionsText.Key(action)).Append(" = ").Append(OptionsText.Quote(keys)).Append('\n');
        foreach (var k in kept)
        {
            if (k.Header == null)
                continue;
            sb.Append('\n').Append(k.Header).Append('\n');
            foreach (string item in k.Items)
                sb.Append(item).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Writes the player's values when they changed; false (with a log line, and a notice for the player once) when the file could not be written.</summary>
    public bool Save()
    {
        if (!Options.Dirty)
            return true;
        if (NotSaving)
        {
            Report("Options will not be saved this run: the options file could not be read");
            return false;
        }
        try
        {
            KeepAsRead();
            AtomicFile.Write(_files, Path, Encoding.UTF8.GetBytes(Format(Options, _kept)));
            Options.Dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Options could not be saved to {Path}: {FileSettingsStore.Cause(e)}");
            Report($"Options could not be saved: {FileSettingsStore.Cause(e)}");
            return false;
        }
    }

    /// <summary>The last reason a save failed or was refused, for the console's answer.</summary>
    public string? LastProblem { get; private set; }

    // Lines the game skipped or values it replaced would be gone after this save; the file as it was stays beside it.
    private void KeepAsRead()
    {
        if (_asRead == null)
            return;
        string aside = $"{Path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int n = 2; _files.Exists(aside); n++)
            aside = $"{Path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        AtomicFile.Write(_files, aside, _asRead);
        DamagedCopy = aside;
        _asRead = null;
        _log.Write($"Options file {Path} had lines the game could not use; the file as it was is kept as {aside}");
    }

    private void Report(string text)
    {
        LastProblem = text;
        if (_causesShown.Add(text))
            Problem?.Invoke(text);
    }
}
