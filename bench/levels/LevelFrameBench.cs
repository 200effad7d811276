using BenchmarkDotNet.Attributes;
using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Missions;
using Ridgeline.Scenes;

namespace Ridgeline.Bench;

/// <summary>
/// One frame of game logic in the busiest level, loaded from its file, in its steady state:
/// everything but the drawing (the soldiers' sight, paths, guns, navigation, physics,
/// animation, the HUD). The briefing is closed as a player would, and nobody can die (the
/// player is invulnerable, everyone else has huge hit points), so the fight goes on and no
/// frame has a reason to allocate.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBench
{
    [Params(8)]
    public int Level;

    private HeadlessHost _host = null!;

    internal HeadlessHost Host => _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = LevelHost.For(Level);
        _host.Engine.LoadSceneNow(GamePlayScene.Name);
        _host.Run(2);
        foreach (var ui in _host.Engine.FindComponents<MissionUI>())
            ui.btnCloseBriefing();
        // Long enough for the reinforcements to come in (the first after 30 s, then every 10 s
        // while fewer than three of a source's are up) and every pool and buffer to have grown;
        // whoever comes in is made unkillable too.
        for (int i = 0; i < 150; i++)
        {
            foreach (var p in _host.Engine.FindComponents<PlayerState>())
                p.invulnerable = true;
            foreach (var h in _host.Engine.FindComponents<CharacterHealth>())
                h.hitPoints = h.maxHitPoints = 1e12f;
            _host.Run(30);
        }
        // The silent audio's record of what was heard grows to its cap; that is warming up too.
        if (_host.Engine.Audio.Backend is SilentAudioBackend silent)
            _host.RunUntil(() => silent.TotalPlayed > SilentAudioBackend.RecordLimit, 60 * 600);
    }

    [Benchmark]
    public void SteadyFrame() => _host.Step();

    /// <summary>What the frames were made of: printed once after the run.</summary>
    [GlobalCleanup]
    public void Report() => Console.WriteLine($"// level {Level}: {Describe(_host.Engine)}");

    internal static string Describe(Engine e)
    {
        int soldiers = 0, attacking = 0;
        foreach (var ai in e.FindComponents<Ridgeline.Npc.AI>())
        {
            soldiers++;
            if (ai.Mode is not (Ridgeline.Npc.AI.ModePatrol or Ridgeline.Npc.AI.ModeWatch))
                attacking++;
        }
        var player = e.FindComponents<PlayerState>();
        long sounds = e.Audio.Backend is SilentAudioBackend silent ? silent.TotalPlayed : -1;
        return $"{soldiers} soldiers ({attacking} attacking or searching), the player {(player.Count > 0 && player[0].Object.ActiveInHierarchy ? "in play" : "gone")}, held: {e.IsHeld}, {sounds} sounds so far, frame {e.Time.FrameCount}";
    }
}
