using BenchmarkDotNet.Attributes;
using Ridgeline.CameraRig;
using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Npc;
using Ridgeline.Scenes;

namespace Ridgeline.Bench;

/// <summary>
/// One frame of an arena where soldiers of the three sides fight: real agents with their sight
/// rays, path requests, the roster's search, guns, navigation, physics and the animated
/// models. Nobody dies (the hit points are huge), so the fight stays in its steady state,
/// which should allocate nothing. The cost should grow linearly with the number of soldiers.
/// </summary>
[MemoryDiagnoser]
public class SoldiersBench
{
    [Params(100, 500)]
    public int Soldiers;

    private HeadlessHost _host = null!;

    internal Engine Engine => _host.Engine;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var e = _host.Engine;
        // The arena grows with the crowd so that the density, and the work a soldier does, stays the same.
        float half = 12f * MathF.Sqrt(Soldiers / 4f);
        using (e.BeginBuild())
        {
            var ground = e.CreateObject("Ground");
            var box = ground.AddComponent<BoxCollider>();
            box.size = new Vec3(half * 2f + 20f, 1f, half * 2f + 20f);
            box.center = new Vec3(0f, -0.5f, 0f);
            var random = new GameRandom(7);
            int walls = Soldiers / 4;
            for (int i = 0; i < walls; i++)
            {
                var wall = e.CreateObject("Wall");
                wall.Pose.Position = new Vec3(random.Range(-half, half), 1.25f, random.Range(-half, half));
                wall.Pose.Rotation = Quat.Euler(0f, random.Range(0f, 180f), 0f);
                wall.AddComponent<BoxCollider>().size = new Vec3(4f, 2.5f, 0.5f);
            }
            LevelNavMesh.BakeAll(e);
            // The player stays out of it: the soldiers fight each other.
            SoldierFactory.AddNpcManager(e).notarget = true;
            var kit = KitPlayer.Build<CameraControl>(e, new Vec3(0f, 1.05f, 0f), 0f, 1);
            kit.State.invulnerable = true;
            int side = (int)MathF.Ceiling(MathF.Sqrt(Soldiers));
            float step = half * 2f / side;
            for (int i = 0; i < Soldiers; i++)
            {
                var at = new Vec3(-half + step * (i % side + 0.5f), 0f, -half + step * (i / side + 0.5f));
                // The sides mix in the western third and fight; the rest, one side only, watch and patrol.
                int faction = at.X < -half / 3f ? 1 + i % 3 : 2;
                WaypointRoute? route = null;
                if (i % 2 == 1)
                {
                    var r = e.CreateObject("Route").AddComponent<WaypointRoute>();
                    r.Add(at);
                    r.Add(at + new Vec3(6f, 0f, 0f));
                    r.Add(at + new Vec3(6f, 0f, 6f));
                    route = r;
                }
                var o = SoldierFactory.Build(e, null, $"Soldier {i}", at, random.Range(0f, 360f), faction, route);
                var h = o.GetComponent<CharacterHealth>()!;
                h.hitPoints = h.maxHitPoints = 1e12f;
            }
        }
        // Long enough for the fight to be under way and every pool and buffer to have grown.
        _host.Run(1800);
    }

    [Benchmark]
    public void FightingFrame() => _host.Step();

    /// <summary>How many are attacking, for a look at the mix: printed once after the run.</summary>
    [GlobalCleanup]
    public void Report()
    {
        int attacking = 0, patrolling = 0, watching = 0;
        foreach (var ai in _host.Engine.FindComponents<AI>())
        {
            switch (ai.Mode)
            {
                case AI.ModePatrol: patrolling++; break;
                case AI.ModeWatch: watching++; break;
                default: attacking++; break;
            }
        }
        Console.WriteLine($"// {Soldiers} soldiers: {attacking} attacking or searching, {patrolling} patrolling, {watching} watching");
    }
}
