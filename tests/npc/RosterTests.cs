/*
 * Checks how the roster picks a target for a soldier. Each test places soldiers of factions 1 and
 * 2 at known distances, stops their sequences so that no search of their own interferes, and calls
 * FindTarget with a range and a faction. The result is read from the searching soldier's target
 * and TargetAIComponent, which the search writes only when it finds someone.
 */
using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Npc;

namespace Ridgeline.Tests.Npc;

[Collection(GameStatics.Name)]
public class RosterTests
{
    public enum Stance
    {
        Standing,
        Crouched,
        Prone,
    }

    [Theory]
    [InlineData(13f, Stance.Standing, false, "Player")] // the player strictly nearer than the ally
    [InlineData(9f, Stance.Standing, false, "Ally")] // the ally nearer
    [InlineData(13f, Stance.Crouched, false, "Player")] // crouched, within 0.4 of 30 m
    [InlineData(13f, Stance.Prone, false, "Ally")] // prone: only within 9 m
    [InlineData(13f, Stance.Prone, true, "Player")] // unless the agent heard the player
    public void The_search_takes_the_nearest_foe_and_the_player_only_when_strictly_nearer_and_not_sneaking_out_of_reach(
        float allyDistance, Stance stance, bool heard, string expected)
    {
        // The player is 10 m from the enemy, so an ally at 13 m loses to it and one at 9 m wins.
        // Crouching shortens the reach to 0.4 x 30 = 12 m, still enough; lying prone cuts it to 9
        // m, which is too short.
        var w = new NpcWorld(playerAt: new Vec3(0f, 1.05f, 0f));
        var enemy = w.Soldier("Enemy", new Vec3(0f, 0f, 10f), 0f, 2);
        var ally = w.Soldier("Ally", new Vec3(0f, 0f, 10f + allyDistance), 0f, 1);
        // Only 1 m away, the friend is nearer than anyone else, so picking it would show that the
        // search ignores factions.
        var friend = w.Soldier("Friend", new Vec3(1f, 0f, 10f), 0f, 2);
        w.Run(2);
        foreach (var a in new[] { enemy, ally, friend })
            a.StopAllSequences();
        w.Kit.Motor.crouched = stance == Stance.Crouched;
        w.Kit.Motor.prone = stance == Stance.Prone;
        enemy.heardPlayer = heard;
        enemy.target = null;
        w.Roster.FindTarget(enemy.Object, enemy, enemy.Pose.Position, 30f, enemy.factionNum);
        Assert.Equal(expected, enemy.target?.Object.Name);
        Assert.Equal(expected == "Ally" ? ally : null, enemy.TargetAIComponent);
    }

    [Fact]
    public void Allies_never_pick_the_player_and_nothing_in_reach_leaves_the_target_as_it_was()
    {
        var w = new NpcWorld();
        var ally = w.Soldier("Ally", new Vec3(0f, 0f, 3f), 0f, 1);
        // The far enemy is 42 m from the ally: outside the first search of 30 m, inside the second
        // of 50 m. The player is near throughout and must not be taken.
        var far = w.Soldier("Far Enemy", new Vec3(0f, 0f, 45f), 0f, 2);
        w.Run(2);
        ally.StopAllSequences();
        far.StopAllSequences();
        var post = w.Engine.CreateObject("Post");
        ally.target = post.Pose;
        w.Roster.FindTarget(ally.Object, ally, ally.Pose.Position, 30f, 1);
        Assert.Same(post.Pose, ally.target);
        w.Roster.FindTarget(ally.Object, ally, ally.Pose.Position, 50f, 1);
        Assert.Same(far, ally.TargetAIComponent);
    }
}
