namespace Ridgeline.Core;

/// <summary>
/// Where the player's F12 pictures go: the desktop's pictures folder (XDG_PICTURES_DIR, from
/// the environment or the user-dirs file), else the game's data folder; and a name of their
/// own for each, so none overwrites another.
/// </summary>
public static class ScreenshotFolder
{
    /// <summary>The folder to save into, made if it is the data folder; null when neither can be had.</summary>
    public static string? Choose(Func<string, string?> env, string dataFolder, Func<string, string?>? readFile = null)
    {
        ArgumentNullException.ThrowIfNull(env);
        readFile ??= ReadSmallFile;
        string? home = env("HOME");
        string? pictures = Expand(env("XDG_PICTURES_DIR"), home);
        if (pictures == null)
        {
            string? config = env("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : home is { Length: > 0 } ? Path.Combine(home, ".config") : null;
            if (config != null && readFile(Path.Combine(config, "user-dirs.dirs")) is { } dirs)
                pictures = Expand(FromUserDirs(dirs), home);
        }
        // A pictures folder that is not there (or is the home folder itself, as user-dirs says
        // when it is switched off) is no place for pictures; the data folder is ours.
        if (pictures != null && Directory.Exists(pictures) && !SamePath(pictures, home))
            return pictures;
        try
        {
            Directory.CreateDirectory(dataFolder);
            return dataFolder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>"Ridgeline 2027-01-02 20-31-05.png", with " 2", " 3"... when that name is taken.</summary>
    public static string NewFile(string folder, DateTime now)
    {
        string stem = "Ridgeline " + now.ToString("yyyy-MM-dd HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path) || Directory.Exists(path); n++)
            path = Path.Combine(folder, $"{stem} {n}.png");
        return path;
    }

    /// <summary>The XDG_PICTURES_DIR line of a user-dirs file, as written there.</summary>
    public static string? FromUserDirs(string text)
    {
        foreach (var raw in text.Split('\n'))
        {
            string line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                continue;
            string value = line["XDG_PICTURES_DIR=".Length..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
                value = value[1..^1];
            return value;
        }
        return null;
    }

    private static string? Expand(string? path, string? home)
    {
        if (string.IsNullOrWhiteSpace(path))
            return null;
        if (path.StartsWith("$HOME", StringComparison.Ordinal))
        {
            if (string.IsNullOrEmpty(home))
                return null;
            path = home + path["$HOME".Length..];
        }
        return Path.IsPathRooted(path) ? path : null;
    }

    private static bool SamePath(string a, string? b) =>
        b != null && string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal);

    private static string? ReadSmallFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length < 64 * 1024 ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
