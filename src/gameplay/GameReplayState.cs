using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Kit;
using Ridgeline.Missions;
using Ridgeline.Npc;

namespace Ridgeline.Gameplay;

/// <summary>
/// The parts of a level's state that a replay checks: the player (pose, hit points, guns and
/// rounds), every soldier (pose, mode, hit points), the mission (its counters and the level's
/// end), the random generator and the clock. A difference names the first part that differs.
/// </summary>
public sealed class GameReplayState : IReplayState
{
    private static readonly string[] Names = ["player", "soldiers", "mission", "random generator", "clock"];

    public IReadOnlyList<string> Parts => Names;

    public void Hash(Engine engine, Span<ulong> hashes)
    {
        var h = new StateHasher();
        foreach (var p in engine.FindComponents<PlayerState>())
        {
            h.Add(p.Pose.Position);
            h.Add(p.Pose.Rotation);
            h.Add(p.hitPoints);
        }
        foreach (var inv in engine.FindComponents<WeaponInventory>())
        {
            h.Add(inv.currentWeapon);
            h.Add(inv.grenades);
            foreach (var w in inv.weapons)
            {
                h.Add(w?.haveWeapon ?? false);
                h.Add(w?.ammo ?? -1);
                h.Add(w?.reserveAmmo ?? -1);
            }
        }
        hashes[0] = h.Value;

        h = new StateHasher();
        foreach (var ai in engine.FindComponents<AI>())
        {
            h.Add(ai.Name);
            h.Add(ai.Pose.Position);
            h.Add(ai.Pose.Rotation);
            h.Add(ai.Mode);
            h.Add(ai.GetComponent<CharacterHealth>()?.hitPoints ?? -1f);
        }
        hashes[1] = h.Value;

        h = new StateHasher();
        h.Add(engine.SceneName);
        foreach (var m in engine.FindComponents<MissionAI>())
        {
            h.Add((int)m.mission);
            h.Add(m.Timer);
            h.Add(m.EnemiesToKill);
            h.Add(m.BombStarted);
        }
        foreach (var gm in engine.FindComponents<GameManager>())
        {
            h.Add(gm.isCompleted);
            h.Add(gm.isOver);
        }
        if (EnemyLeft.instance is { IsDestroyed: false } left)
        {
            h.Add(left.enemiesLeft);
            h.Add(left.myenemiesleft);
        }
        hashes[2] = h.Value;

        h = new StateHasher();
        h.Add(engine.Random.StateHash);
        hashes[3] = h.Value;

        h = new StateHasher();
        h.Add(engine.Time.Now);
        h.Add(engine.Time.TimeScale);
        h.Add(engine.IsHeld);
        hashes[4] = h.Value;
    }
}
