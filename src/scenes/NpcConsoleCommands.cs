/*
 * Adds the soldiers' console commands when the component is enabled and removes them when it is
 * disabled. Each handler looks up the NpcRoster on the same object when it is called, so nothing
 * about the soldiers is cached between calls. Spawning checks the whole argument list before it
 * builds anything, then places soldiers in rows of five from a direction and an origin. The other
 * two handlers read the roster's agents or flip its debugAll and notarget flags.
 */
using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Npc;

namespace Ridgeline.Scenes;

/// <summary>
/// The soldiers' console commands, there while the "NPC Manager" is: spawn, npc, npc debug
/// and notarget. Bad arguments get the usage and change nothing.
/// </summary>
public sealed class NpcConsoleCommands : Component
{
    public const int MaxSpawn = 50;

    /// <summary>
    /// Must list every name OnEnable registers, since OnDisable unregisters from this array alone.
    /// </summary>
    private static readonly string[] Names = ["spawn", "npc", "notarget"];
    /// <summary>
    /// Runs on across calls, so each soldier spawned by this component gets a new number in its
    /// name.
    /// </summary>
    private int _spawned;

    private NpcRoster? Roster => GetComponent<NpcRoster>();

    protected override void OnEnable()
    {
        var c = Engine.Console;
        c.Register("spawn", "spawn enemy|ally|hunter [N] [at X Z [YAW]]", $"Puts N soldiers (1 to {MaxSpawn}) in front of the player, or in a row at X Z facing YAW: enemies on watch, allies that follow on the use key, or hunters.", Spawn);
        c.Register("npc", "npc [debug on|off]", "Lists the soldiers (name, faction, mode, target); 'npc debug on' draws every soldier's debug shapes in the F3 view.", Npc);
        c.Register("notarget", "notarget", "Toggles whether soldiers ignore the player.", NoTarget);
    }

    protected override void OnDisable()
    {
        foreach (var n in Names)
            Engine.Console.Unregister(n);
    }

    private void Spawn(ConsoleCall call)
    {
        // spawn KIND [N] [at X Z [YAW]]
        int n = 1;
        string kind = call.Count >= 1 ? call[0].ToLowerInvariant() : "";
        int next = 1;
        if (call.Count > next && call[next] != "at")
        {
            // A count that is not a number or is out of range becomes -1, which the single usage
            // check below rejects.
            if (!call.TryGetInt(next, out n) || n < 1 || n > MaxSpawn)
                n = -1;
            next++;
        }
        bool placed = call.Count > next && call[next] == "at";
        float x = 0f, z = 0f, yaw = 0f;
        // Counts words from "at": in "spawn ally 3 at 10 20 90" next is 2 and the count is 6, next
        // + 4, so a yaw is read. With five words the yaw stays 0. A NaN fails the range tests as
        // well.
        bool placeOk = !placed || (call.Count is int c && (c == next + 3 || c == next + 4)
            && call.TryGetFloat(next + 1, out x) && call.TryGetFloat(next + 2, out z)
            && (c == next + 3 || call.TryGetFloat(next + 3, out yaw))
            && MathF.Abs(x) <= 100000f && MathF.Abs(z) <= 100000f && MathF.Abs(yaw) <= 360f);
        // The last test rejects leftover words when no position was given.
        if (kind is not ("enemy" or "ally" or "hunter") || n < 1 || !placeOk || (!placed && call.Count > next))
        {
            call.PrintUsage();
            return;
        }
        var player = Roster?.Player;
        if (player == null)
        {
            call.Print("No player in this scene.");
            return;
        }
        Vec3 look, origin;
        float faceYaw;
        if (placed)
        {
            // A row across the facing, centred on the point; the facing given or straight ahead (+z).
            faceYaw = call.Count == next + 4 ? yaw : 0f;
            float rad = faceYaw * Maths.Deg2Rad;
            // Points opposite to the facing, so further rows line up behind the first. The 7 units
            // taken off the origin cancel the 7 in the loop, putting the first row on the point
            // itself.
            look = new Vec3(-MathF.Sin(rad), 0f, -MathF.Cos(rad));
            origin = new Vec3(x, 0f, z) + look * -7f;
        }
        else
        {
            look = MainViewForward(player);
            origin = player.Pose.Position;
            // Turns the soldiers back towards the player, against the look direction.
            faceYaw = MathF.Atan2(-look.X, -look.Z) * Maths.Rad2Deg;
        }
        Vec3 right = Vec3.Cross(Vec3.Up, look).Normalized;
        int made = 0;
        for (int i = 0; i < n; i++)
        {
            // Five to a row, rows 1.6 apart. Two soldiers stand at -0.8 and 0.8 sideways; the
            // sixth starts a second row 8.6 ahead.
            Vec3 at = origin + look * (7f + 1.6f * (i / 5)) + right * (((i % 5) - (Math.Min(n, 5) - 1) * 0.5f) * 1.6f);
            at.Y = 0f;
            // Snaps to walkable ground within 6 units; if there is none, the computed point at
            // height 0 is used.
            if (Engine.Navigation.SamplePosition(at, 6f, out var hit))
                at = hit.Position;
            _spawned++;
            string name = kind switch { "ally" => "Ally", "hunter" => "Hunter", _ => "Enemy" } + $" (spawned {_spawned})";
            SoldierFactory.Build(Engine, null, name, at, faceYaw, kind == "ally" ? 1 : 2,
                huntPlayer: kind == "hunter", followOnUse: kind == "ally");
            made++;
        }
        call.Print($"spawned {made} × {kind}" + (placed ? $" at ({x:0.##}, {z:0.##})" : ""));
    }

    private static Vec3 MainViewForward(SceneObject player)
    {
        // Uses the player object's own forward, flattened; a nearly vertical one has no usable
        // heading and falls back to Vec3.Forward.
        Vec3 f = player.Pose.Forward;
        f.Y = 0f;
        return f.SqrMagnitude > 1e-6f ? f.Normalized : Vec3.Forward;
    }

    private void Npc(ConsoleCall call)
    {
        var roster = Roster;
        if (roster == null)
            return;
        if (call.Count >= 1)
        {
            if (call.Count == 2 && call[0] == "debug" && call[1] is "on" or "off")
            {
                roster.debugAll = call[1] == "on";
                // Turning shapes on also enables the debug view, while turning them off leaves
                // that view as it is.
                if (roster.debugAll)
                    Engine.DebugDraw.Enabled = true;
                call.Print(roster.debugAll ? "soldier debug shapes on (F3 shows them)" : "soldier debug shapes off");
                return;
            }
            call.PrintUsage();
            return;
        }
        if (roster.agents.Count == 0)
        {
            call.Print("no soldiers");
            return;
        }
        foreach (var a in roster.agents)
        {
            if (a is not AI ai)
                continue;
            string target = ai.target == null ? "none" : ai.target.Object.Name;
            // Orders are shown for faction 1 only, and a move order takes precedence over
            // following.
            string order = ai.factionNum != 1 ? "" : ai.orderedMove ? "  (move order)" : ai.followPlayer ? "  (following)" : "";
            var p = ai.Pose.Position;
            call.Print($"{ai.Name}  faction {ai.factionNum}  {ai.Mode}  target {target}{order}  at ({p.X:0}, {p.Z:0})");
        }
        call.Print($"{roster.agents.Count} soldiers");
    }

    private void NoTarget(ConsoleCall call)
    {
        var roster = Roster;
        if (roster == null)
            return;
        roster.notarget = !roster.notarget;
        call.Print(roster.notarget ? "notarget on: soldiers ignore the player" : "notarget off");
    }
}
