using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Missions;

namespace Ridgeline.Scenes;

/// <summary>Console commands for the level's mission: show it, finish a step, kill every enemy.</summary>
public static class MissionCommands
{
    public static void Register(Engine engine)
    {
        var console = engine.Console;
        console.Register("mission", "mission", "Shows the level's mission: its kind, the countdown, the kills still needed and whether the bomb is placed.", call =>
        {
            if (Current(call) is not { } ai)
                return;
            string timer = ai.IsRepeating("timeClock") ? $"{ai.Timer} s" : "none";
            call.Print($"{ai.mission}: timer {timer}, {Kills(call.Engine, ai)}, bomb placed {(ai.BombStarted ? "yes" : "no")}");
        });
        console.Register("done", "done", "Reports one finished step of the mission, as its event would.", call =>
        {
            if (Current(call) is not { } ai)
                return;
            ai.MissionDone();
            call.Print($"{ai.mission}: step done");
        });
        console.Register("kill", "kill all", "Every enemy takes lethal damage, so counters and rewards run as in play.", call =>
        {
            if (call.Count != 1 || call[0] != "all")
            {
                call.PrintUsage();
                return;
            }
            int n = KillAll(call.Engine);
            call.Print(n == 1 ? "1 enemy killed" : $"{n} enemies killed");
        });
    }

    /// <summary>Lethal damage to every live enemy in the level; how many died.</summary>
    public static int KillAll(Engine engine)
    {
        // Without a player the hits are taken to come from the world origin, so the command still
        // works.
        var from = engine.FindWithTag("Player")?.Pose.Position ?? Vec3.Zero;
        int n = 0;
        foreach (var h in engine.FindComponents<CharacterHealth>())
        {
            if (!h.Object.CompareTag("Soldier") || h.Dead || !h.IsActiveAndEnabled)
                continue;
            var dir = (h.Pose.Position - from).Normalized;
            // One point more than the health left, so 40 hit points take 41 damage. Only hits for
            // which ApplyDamage returns true are counted.
            if (h.ApplyDamage(h.hitPoints + 1f, dir))
                n++;
        }
        return n;
    }

    // With reinforcements on the way a level's deaths are not reported to the mission, which would
    // count down a set-up figure; it ends when no enemy is left, so that is what to show.
    private static string Kills(Engine engine, MissionAI ai)
    {
        if (ai.mission is Mission.Mission3 or Mission.Mission6)
        {
            foreach (var h in engine.FindComponents<CharacterHealth>())
            {
                if (h.onDie.Contains(ai.MissionDone))
                    return $"kills needed {ai.EnemiesToKill}";
            }
        }
        if (EnemyLeft.instance is { } left && !left.IsDestroyed)
            return $"enemies left {left.enemiesLeft} (the level ends when none is left)";
        return ai.mission is Mission.Mission3 or Mission.Mission6 ? $"kills needed {ai.EnemiesToKill}" : "no kills counted";
    }

    /// <summary>
    /// Prints the message itself when there is no mission, so callers just return on null.
    /// </summary>
    private static MissionAI? Current(ConsoleCall call)
    {
        var ai = call.Engine.FindComponent<MissionAI>();
        if (ai == null)
            call.Print("No mission is running.");
        return ai;
    }
}
