using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Ridgeline.Core;
using Ridgeline.Scenes;

namespace Ridgeline.Bench;

/// <summary>
/// The busiest level from its file to its first frame in a fresh process, as a player's start
/// straight into it: every method it runs is compiled then and there, and every table of the
/// navigation bake is new memory. One load a process; several processes.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 8, warmupCount: 0, iterationCount: 1)]
public class LevelColdLoadBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = LevelHost.For(8);
    }

    [Benchmark]
    public void FileToFirstFrame()
    {
        _host.Engine.LoadSceneNow(GamePlayScene.Name);
        _host.Run(1);
    }
}
