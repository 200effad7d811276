using System.Runtime;
using Ridgeline.Core;

namespace Ridgeline.Desktop;

/// <summary>
/// Remembers which methods a run compiled, in the cache folder, so the next start compiles
/// them on spare cores ahead of need: compiling is most of a cold start into a level, and the
/// main thread would otherwise do it one method at a time. A missing or damaged record only
/// means a slower start.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start(GameSession session, LaunchOptions options)
    {
        // Another copy using the same files would write the record at the same time.
        if (session.NotSaving != null)
            return;
        // A run with its own progress file keeps its profile beside it; else the cache folder has it.
        bool ownFiles = options.SettingsPath != null || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(SettingsPaths.OverrideVariable));
        string? folder = ownFiles ? Path.GetDirectoryName(session.SettingsPath) : SettingsPaths.CacheDirectory();
        if (string.IsNullOrEmpty(folder))
            return;
        string record = Path.Combine(folder, FileName);
        foreach (var named in (ReadOnlySpan<string?>)[session.LogPath, options.ScriptPath, options.ScreenshotPath, options.OptionsPath, session.SettingsPath])
        {
            // Never over a file the command line named for something else, under any name.
            if (named != null && named != "-" && PlainFiles.SameFile(named, record))
            {
                session.Engine.Log.Write($"Start-up profile not used: {record} is also {named}");
                return;
            }
        }
        // The runtime reads and writes the record through whatever is at its name; only our own plain file will do.
        var kind = FileFacts.KindOfName(record);
        if (kind is not (FileFacts.Kind.Regular or FileFacts.Kind.Missing))
        {
            session.Engine.Log.Write($"Start-up profile not used: {record} is {FileFacts.Describe(kind)}");
            return;
        }
        try
        {
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            session.Engine.Log.Write($"Start-up profile not used: {e.Message}");
        }
    }
}
