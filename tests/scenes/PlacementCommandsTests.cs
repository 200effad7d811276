/*
 * Checks the console commands that place the player and soldiers, and the find command's text
 * output, each in a freshly loaded arena. A test runs a command, steps the engine a little so that
 * movement and physics have their say, and then compares positions, angles and counts. Refused
 * commands are checked for their usage answer and for leaving the scene as it was.
 */
using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Npc;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Scenes;

/// <summary>The console commands that put the player and soldiers where a test or a designer wants them.</summary>
[Collection(GameStatics.Name)]
public class PlacementCommandsTests
{
    private static HeadlessHost Arena()
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Engine);
        Assert.True(host.Engine.LoadSceneNow(NpcArenaScene.Name));
        host.Run(5);
        return host;
    }

    [Fact]
    public void Setpos_moves_the_player_there_still_and_turned()
    {
        var host = Arena();
        // The arguments are x, y, z and an optional yaw in degrees.
        var answer = host.Engine.Console.Execute("setpos 6 1.05 -9 90");
        Assert.StartsWith("player at", Assert.Single(answer), StringComparison.Ordinal);
        host.Run(30);
        var player = host.Engine.Find("Player")!.Pose;
        Assert.Equal(6f, player.Position.X, 1);
        Assert.Equal(-9f, player.Position.Z, 1);
        Assert.Equal(90f, player.EulerAngles.Y, 1);
        // The look keeps a yaw of its own beside the body's rotation, so both must have taken the
        // 90 degrees.
        Assert.Equal(90f, host.Engine.FindComponent<LookController>()!.yaw, 1);
        // Half a second after the move, the motor must not have had to put the player back
        // anywhere.
        Assert.Equal(0, host.Engine.FindComponent<PlayerMotor>()!.putBackCount);
    }

    [Fact]
    public void Spawn_at_places_a_row_of_soldiers_on_the_point_facing_the_given_way()
    {
        var host = Arena();
        // The arena has soldiers of its own, so the new ones are counted against this number and
        // picked out by the "(spawned" in their names.
        int before = host.Engine.FindComponents<AI>().Count;
        var answer = host.Engine.Console.Execute("spawn enemy 3 at 12 -14 180");
        Assert.Equal("spawned 3 × enemy at (12, -14)", Assert.Single(answer));
        host.Run(2);
        var spawned = host.Engine.FindComponents<AI>().Where(a => a.Name.Contains("(spawned", StringComparison.Ordinal)).ToList();
        Assert.Equal(before + 3, host.Engine.FindComponents<AI>().Count);
        Assert.Equal(3, spawned.Count);
        foreach (var ai in spawned)
        {
            // Height is set to zero on both sides to measure along the ground. Three soldiers in a
            // row cannot all stand on the point itself, so each may be up to 2 units away.
            Assert.True(Vec3.Distance(new Vec3(12f, 0f, -14f), ai.Pose.Position with { Y = 0f }) < 2f, $"{ai.Name} at {ai.Pose.Position}");
            // Compared as a turn, since an angle of -180 faces the same way as 180.
            Assert.Equal(0f, Maths.DeltaAngle(180f, ai.Pose.EulerAngles.Y), 1);
        }
    }

    /// <summary>
    /// Covers too few and too many numbers, a word for a number, a coordinate far too large, a
    /// wrong keyword and a count of zero.
    /// </summary>
    [Theory]
    [InlineData("setpos 1 2")]
    [InlineData("setpos 1 2 x")]
    [InlineData("setpos 1 2 3 4 5")]
    [InlineData("setpos 1 2 1e9")]
    [InlineData("spawn enemy at 1")]
    [InlineData("spawn enemy 2 at 1 2 3 4")]
    [InlineData("spawn enemy 2 near 1 2")]
    [InlineData("spawn enemy 0 at 1 2")]
    public void Bad_placements_get_the_usage_and_change_nothing(string line)
    {
        var host = Arena();
        var player = host.Engine.Find("Player")!.Pose.Position;
        int soldiers = host.Engine.FindComponents<AI>().Count;
        Assert.Contains(host.Engine.Console.Execute(line), l => l.StartsWith("Usage:", StringComparison.Ordinal));
        host.Run(2);
        Assert.Equal(soldiers, host.Engine.FindComponents<AI>().Count);
        // Some leeway is given for the player settling during the steps, far less than any of the
        // refused moves would cover.
        Assert.True(Vec3.Distance(player, host.Engine.Find("Player")!.Pose.Position) < 0.5f);
    }

    [Fact]
    public void Find_prints_what_a_label_says()
    {
        var host = Arena();
        var label = host.Engine.CreateObject("Readout").AddComponent<TextLabel>();
        label.text = "Distance: 12";
        var lines = host.Engine.Console.Execute("find Readout");
        // The whole line has to match, including the two spaces of indent and the quotes around
        // the text.
        Assert.Contains("  text \"Distance: 12\"", lines);
    }
}
