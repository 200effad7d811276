using System.Globalization;
using System.Text;

namespace Ridgeline.Core;

/// <summary>
/// The settings store kept in one human-readable file. Writes replace the file atomically
/// (temporary file in the same folder, flushed to disk, renamed over the old one). A file that
/// is not whole and ours gives the defaults and is moved aside, never overwritten.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore
{
    internal const string Header = "ridgeline-settings 1";
    private const string Comment = "# Ridgeline progress. The last line checks the others: a hand edit makes the game set this file aside.";
    private const string CrcPrefix = "crc32 ";
    private const int MaxFileBytes = 1 << 20;

    private readonly DebugLog _log;
    private bool _writesBlocked;

    public FileSettingsStore(string path, DebugLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        Load();
    }

    public string Path { get; }

    /// <summary>Where the damaged file was moved on load, if it was.</summary>
    public string? DamagedCopy { get; private set; }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(Path))
                return;
            var info = new FileInfo(Path);
            if (info.Length > MaxFileBytes)
            {
                SetAside($"it is {info.Length} bytes, more than a settings file ever is");
                return;
            }
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not the same as damaged: leave it alone and do not write over it.
            _writesBlocked = true;
            _log.Write($"Settings file {Path} could not be read ({e.Message}); using defaults and not saving this run");
            return;
        }

        if (TryParse(bytes, out var values, out string reason))
            Replace(values);
        else
            SetAside(reason);
    }

    private void SetAside(string reason)
    {
        string aside = $"{Path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int n = 2; File.Exists(aside); n++)
            aside = $"{Path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        try
        {
            File.Move(Path, aside);
            DamagedCopy = aside;
            _log.Write($"Settings file {Path} is damaged ({reason}); starting from defaults, the damaged file is kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writesBlocked = true;
            _log.Write($"Settings file {Path} is damaged ({reason}) and could not be moved aside ({e.Message}); using defaults and not saving this run");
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
        if (!uint.TryParse(last.AsSpan(CrcPrefix.Length), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint stored)
            || last.Length != CrcPrefix.Length + 8 || stored != expected)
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
        if (_writesBlocked)
            return;
        string tmp = Path + ".tmp";
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            byte[] bytes = Encoding.UTF8.GetBytes(Format(Snapshot()));
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Settings could not be saved to {Path}: {e.Message}");
            try
            {
                File.Delete(tmp);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do; the old file is still whole.
            }
        }
    }
}
