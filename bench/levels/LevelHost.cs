using Ridgeline.Core;
using Ridgeline.Scenes;

namespace Ridgeline.Bench;

/// <summary>A headless game whose progress says to play this level next, every level open.</summary>
internal static class LevelHost
{
    public static HeadlessHost For(int level)
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", level);
        store.SetInt("levelUnlock", 8);
        // A score past the numbers whose strings the runtime caches, as a player's soon is.
        store.SetInt("score", 12345);
        var host = new HeadlessHost(new EngineOptions { Store = store });
        GameScenes.Register(host.Engine);
        return host;
    }

    /// <summary>A cache folder of the benchmarks' own for the level, kept between their processes.</summary>
    public static string CacheFolder(int level)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"ridgeline-bench-{Environment.UserName}", $"level{level}");
        Directory.CreateDirectory(folder);
        return folder;
    }
}
