/*
 * Runs the arena and gameplay scenes headless to check the soldiers' roster and the console
 * commands that act on it. The first test is one sequence: the arena's starting soldiers are
 * counted, hunters are spawned, and the later listing and target checks rely on that total.
 */
using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Npc;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Scenes;

[Collection(GameStatics.Name)]
public class NpcArenaTests
{
    [Fact]
    public void The_arena_lists_its_soldiers_and_the_console_spawns_lists_and_hides_the_player()
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Engine);
        host.Engine.LoadSceneNow(NpcArenaScene.Name);
        host.Run(60);
        var roster = host.Engine.Find(NpcRoster.ObjectName)!.GetComponent<NpcRoster>()!;
        Assert.Equal(9, roster.agents.Count);

        var c = host.Engine.Console;
        Assert.Contains("spawned 3 × hunter", c.Execute("spawn hunter 3"));
        // A refused kind answers with the usage and must add nobody; the total of 12 below, 9 and
        // the 3 hunters, confirms it.
        Assert.Contains("Usage: spawn enemy|ally|hunter [N] [at X Z [YAW]]", c.Execute("spawn tanks"));
        host.Run(2);
        var lines = c.Execute("npc");
        Assert.Equal("12 soldiers", lines[^1]);
        Assert.Contains(lines, l => l.StartsWith("Hunter (spawned 1)  faction 2  hunt", StringComparison.Ordinal));
        Assert.Contains("hit points 100 of 100", c.Execute("hp"));

        c.Execute("notarget");
        // A second passes before the hit points are read, so that the effects of anything begun
        // before notarget are not counted in the five seconds that follow.
        host.Run(60);
        var player = host.Engine.Find("Player")!;
        float hp = player.GetComponent<PlayerState>()!.hitPoints;
        host.Run(300);
        Assert.Equal(hp, player.GetComponent<PlayerState>()!.hitPoints);
        foreach (var a in roster.agents)
        {
            // Hunters are left out of this check because HuntPlayer sets them after the player;
            // the others must have let go of the player as a target.
            if (!a.HuntPlayer)
                Assert.NotSame(player.Pose, ((AI)a).target);
        }
        c.Execute("npc debug on");
        Assert.True(roster.debugAll);
    }

    [Fact]
    public void The_gameplay_scene_has_its_NPC_Manager()
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Engine);
        host.Engine.LoadSceneNow(GamePlayScene.Name);
        host.Step();
        Assert.NotNull(host.Engine.Find(NpcRoster.ObjectName)?.GetComponent<NpcRoster>());
    }
}
