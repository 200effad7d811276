namespace Ridgeline.Core;

/// <summary>Where the progress file lives on each desktop system.</summary>
public static class SettingsPaths
{
    public const string OverrideVariable = "RIDGELINE_SETTINGS";
    public const string FileName = "progress.txt";
    public const string OptionsOverrideVariable = "RIDGELINE_OPTIONS";
    public const string OptionsFileName = "options.toml";

    public enum Os
    {
        Linux,
        Windows,
        MacOs,
    }

    public static Os CurrentOs =>
        OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOs : Os.Linux;

    /// <summary>The folder for the game's own files.</summary>
    public static string DataDirectory(Func<string, string?> env, Os os, string home)
    {
        switch (os)
        {
            case Os.Windows:
                {
                    string? appData = env("APPDATA");
                    return Path.Combine(IsAbsolute(appData) ? appData! : Path.Combine(home, "AppData", "Roaming"), "Ridgeline");
                }
            case Os.MacOs:
                return Path.Combine(home, "Library", "Application Support", "Ridgeline");
            default:
                {
                    // A relative or empty XDG value is to be ignored, as the base-directory rules say.
                    string? xdg = env("XDG_DATA_HOME");
                    return IsAbsolute(xdg) ? Path.Combine(xdg!, "ridgeline") : Path.Combine(home, ".local", "share", "ridgeline");
                }
        }
    }

    /// <summary>The progress file: the override when one is set, else the data folder's.</summary>
    public static string ProgressFile(Func<string, string?> env, Os os, string home)
    {
        string? over = env(OverrideVariable);
        if (!string.IsNullOrWhiteSpace(over))
            return Path.GetFullPath(over);
        return Path.Combine(DataDirectory(env, os, home), FileName);
    }

    /// <summary>The data folder's progress file, whatever the override variable says.</summary>
    public static string DefaultProgressFile() =>
        ProgressFile(k => k == OverrideVariable ? null : Environment.GetEnvironmentVariable(k), CurrentOs, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string ProgressFile() =>
        ProgressFile(Environment.GetEnvironmentVariable, CurrentOs, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The folder for the player's options: the system's place for settings.</summary>
    public static string ConfigDirectory(Func<string, string?> env, Os os, string home)
    {
        switch (os)
        {
            case Os.Windows:
                {
                    string? appData = env("APPDATA");
                    return Path.Combine(IsAbsolute(appData) ? appData! : Path.Combine(home, "AppData", "Roaming"), "Ridgeline");
                }
            case Os.MacOs:
                return Path.Combine(home, "Library", "Preferences", "Ridgeline");
            default:
                {
                    string? xdg = env("XDG_CONFIG_HOME");
                    return IsAbsolute(xdg) ? Path.Combine(xdg!, "ridgeline") : Path.Combine(home, ".config", "ridgeline");
                }
        }
    }

    /// <summary>
    /// The options file: the override when one is set; beside a progress file named on the
    /// command line (so a test run never reads or writes the player's own); else the config folder's.
    /// </summary>
    public static string OptionsFile(Func<string, string?> env, Os os, string home, string? progressGiven = null)
    {
        string? over = env(OptionsOverrideVariable);
        if (!string.IsNullOrWhiteSpace(over))
            return Path.GetFullPath(over);
        if (!string.IsNullOrEmpty(progressGiven))
            return Path.Combine(Path.GetDirectoryName(Path.GetFullPath(progressGiven)) ?? ".", OptionsFileName);
        return Path.Combine(ConfigDirectory(env, os, home), OptionsFileName);
    }

    public static string OptionsFile(string? progressGiven) =>
        OptionsFile(Environment.GetEnvironmentVariable, CurrentOs, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), progressGiven);

    public const string LogFileName = "ridgeline.log";

    /// <summary>The folder for the log: the system's place for state a program keeps between runs.</summary>
    public static string StateDirectory(Func<string, string?> env, Os os, string home)
    {
        switch (os)
        {
            case Os.Windows:
                {
                    string? local = env("LOCALAPPDATA");
                    return Path.Combine(IsAbsolute(local) ? local! : Path.Combine(home, "AppData", "Local"), "Ridgeline", "Logs");
                }
            case Os.MacOs:
                return Path.Combine(home, "Library", "Logs", "Ridgeline");
            default:
                {
                    string? xdg = env("XDG_STATE_HOME");
                    return IsAbsolute(xdg) ? Path.Combine(xdg!, "ridgeline") : Path.Combine(home, ".local", "state", "ridgeline");
                }
        }
    }

    /// <summary>The folder for what can be made again (the start-up profile).</summary>
    public static string CacheDirectory(Func<string, string?> env, Os os, string home)
    {
        switch (os)
        {
            case Os.Windows:
                {
                    string? local = env("LOCALAPPDATA");
                    return Path.Combine(IsAbsolute(local) ? local! : Path.Combine(home, "AppData", "Local"), "Ridgeline", "Cache");
                }
            case Os.MacOs:
                return Path.Combine(home, "Library", "Caches", "Ridgeline");
            default:
                {
                    string? xdg = env("XDG_CACHE_HOME");
                    return IsAbsolute(xdg) ? Path.Combine(xdg!, "ridgeline") : Path.Combine(home, ".cache", "ridgeline");
                }
        }
    }

    /// <summary>
    /// The folder a run's log or cache goes in: beside a progress file named on the command line
    /// or by the override (so a run with its own files keeps everything there), else
    /// <paramref name="usual"/>.
    /// </summary>
    public static string RunFolder(string? progressGiven, string usual) =>
        !string.IsNullOrWhiteSpace(progressGiven) ? Path.GetDirectoryName(Path.GetFullPath(progressGiven)) ?? usual : usual;

    public static string StateDirectory() =>
        StateDirectory(Environment.GetEnvironmentVariable, CurrentOs, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string CacheDirectory() =>
        CacheDirectory(Environment.GetEnvironmentVariable, CurrentOs, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    private static bool IsAbsolute(string? p) => !string.IsNullOrEmpty(p) && Path.IsPathRooted(p) && Path.IsPathFullyQualified(p);
}
