using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Ridgeline.Core;
using Ridgeline.Scenes;

namespace Ridgeline.Bench;

/// <summary>
/// A level from its file to its first frame in a fresh process, as a player's start straight
/// into it: every method it runs is compiled then and there, and every table of the navigation
/// bake is new memory. One load a process; several processes. Without a cache, and with the
/// cache the first process leaves behind (the shaped ground and the baked light): read the
/// median, as the first cached process still makes the cache.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 8, warmupCount: 0, iterationCount: 1)]
[MedianColumn]
public class LevelColdLoadBench
{
    private HeadlessHost _host = null!;

    // 3 and 7 are the slowest to load cold, 1 and 8 the first and the busiest.
    [Params(1, 3, 7, 8)]
    public int Level;

    [Params(false, true)]
    public bool Cached;

    [GlobalSetup]
    public void Setup()
    {
        _host = LevelHost.For(Level);
        if (Cached)
            _host.Engine.CacheFolder = LevelHost.CacheFolder(Level);
    }

    [Benchmark]
    public void FileToFirstFrame()
    {
        _host.Engine.LoadSceneNow(GamePlayScene.Name);
        _host.Run(1);
    }
}
