using BenchmarkDotNet.Attributes;
using Ridgeline.Core;
using Ridgeline.Levels;
using Ridgeline.Scenes;

namespace Ridgeline.Bench;

/// <summary>
/// A level from its file to its first frame: reading and checking the file, building the
/// layout, baking its navigation mesh, and one frame with everything awake, with and without
/// the cache of the level's shaped ground and light. Also the file alone, to see what the
/// format itself costs.
/// </summary>
[MemoryDiagnoser]
public class LevelLoadBench
{
    [Params(1, 6, 8)]
    public int Level;

    private HeadlessHost _host = null!;

    /// <summary>With the shaped ground and the baked light taken from a cache made in the setup.</summary>
    [Params(false, true)]
    public bool Cached;

    [GlobalSetup]
    public void Setup()
    {
        _host = LevelHost.For(Level);
        if (Cached)
        {
            _host.Engine.CacheFolder = LevelHost.CacheFolder(Level);
            FileToFirstFrame();
        }
    }

    [Benchmark]
    public void FileToFirstFrame()
    {
        _host.Engine.LoadSceneNow(GamePlayScene.Name);
        _host.Run(1);
    }

    [Benchmark]
    public LevelData ReadFile() => LevelFiles.Load(Level);
}
