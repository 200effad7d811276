using BenchmarkDotNet.Attributes;
using Ridgeline.Core;
using Ridgeline.Levels;
using Ridgeline.Scenes;

namespace Ridgeline.Bench;

/// <summary>
/// A level from its file to its first frame: reading and checking the file, building the
/// layout, baking its navigation mesh, and one frame with everything awake. Also the file
/// alone, to see what the format itself costs.
/// </summary>
[MemoryDiagnoser]
public class LevelLoadBench
{
    [Params(1, 6, 8)]
    public int Level;

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = LevelHost.For(Level);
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
