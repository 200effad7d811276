/*
 * Checks what an AI soldier notices: whom it sees, what it hears and when it drops a target. A
 * test builds an NpcWorld, runs it past the one-second grace period after spawning, and stops the
 * soldiers' own sequences so that nothing but the test changes their state. It then sets the
 * fields that the sight test reads, such as target, eye height and shot time, calls RunSightTest
 * by hand and checks the fields it wrote. The order matters: sequences left running could run the
 * same test earlier and overwrite the prepared state.
 */
using Ridgeline.Core;
using Ridgeline.Npc;

namespace Ridgeline.Tests.Npc;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters for tests that share
/// static game state.
/// </summary>
[Collection(GameStatics.Name)]
public class PerceptionTests
{
    /// <summary>An enemy 10 m in front of the player, past its grace period, its own loops stopped so the test drives the sight test.</summary>
    private static (NpcWorld W, AI Enemy) EnemyFacing(float yaw, Action<Engine>? walls = null)
    {
        var w = new NpcWorld(walls);
        var enemy = w.Soldier("Enemy", new Vec3(0f, 0f, 10f), yaw, 2);
        // 1.2 s is past the grace period of one second, during which the sight test changes
        // nothing. With a shorter run the tests built on this would see no reaction at all.
        w.RunSeconds(1.2f);
        enemy.StopAllSequences();
        // The soldier's own loops ran during those 1.2 s and may have found or heard the player,
        // so what they left behind is cleared before a test sets its own case.
        enemy.target = null;
        enemy.targetVisible = false;
        enemy.heardPlayer = false;
        enemy.timeout = 0f;
        return (w, enemy);
    }

    [Fact]
    public void Nothing_changes_in_the_first_second_after_spawning_not_even_a_target_that_is_gone()
    {
        var w = new NpcWorld();
        var enemy = w.Soldier("Enemy", new Vec3(0f, 0f, 10f), 180f, 2);
        var gone = w.Engine.CreateObject("Gone");
        // One frame lets the soldier start, so its sequences exist by the time they are stopped.
        w.Run(1);
        enemy.StopAllSequences();
        enemy.target = gone.Pose;
        gone.SetActive(false);
        // One frame plus 0.9 s is still under a second, so the inactive target is kept. The
        // further 0.15 s brings the total to about 1.07 s, and the same call then clears it.
        w.RunSeconds(0.9f);
        enemy.RunSightTest();
        Assert.Same(gone.Pose, enemy.target);
        w.RunSeconds(0.15f);
        enemy.RunSightTest();
        Assert.Null(enemy.target);
    }

    /// <summary>
    /// Reasons for which a player behind the soldier may still be noticed. Plain is the control
    /// case with no reason; each other value sets one field in the test's switch.
    /// </summary>
    public enum Behind
    {
        Plain,
        Sprinting,
        RecentlyHit,
        HeardPlayer,
        StillSearching,
        Hunter,
    }

    [Theory]
    [InlineData(Behind.Plain, false)]
    [InlineData(Behind.Sprinting, true)]
    [InlineData(Behind.RecentlyHit, true)]
    [InlineData(Behind.HeardPlayer, true)]
    [InlineData(Behind.StillSearching, true)]
    [InlineData(Behind.Hunter, true)]
    public void A_player_behind_the_back_is_not_seen_unless_something_gave_the_player_away(Behind why, bool seen)
    {
        // Facing away: the player lies straight behind (dot product -1).
        var (w, enemy) = EnemyFacing(0f);
        // The times below are set relative to this moment: a hit 3 s ago still counts as recent,
        // and a search that ends 3 s from now is still running.
        float now = w.Engine.Time.Now;
        enemy.target = w.Kit.Player.Pose;
        enemy.targetEyeHeight = 0.5f;
        switch (why)
        {
            case Behind.Sprinting: w.Kit.Motor.sprinting = true; break;
            case Behind.RecentlyHit: enemy.attackedTime = now - 3f; break;
            case Behind.HeardPlayer: enemy.heardPlayer = true; break;
            case Behind.StillSearching: enemy.timeout = now + 3f; break;
            case Behind.Hunter: enemy.huntPlayer = true; break;
        }
        enemy.RunSightTest();
        Assert.Equal(seen, enemy.targetVisible);
        // The two results are opposites here: a player straight behind is either seen or flagged
        // as behind, never both.
        Assert.Equal(!seen, enemy.playerIsBehind);
    }

    [Fact]
    public void A_player_off_to_the_side_within_the_limit_is_seen()
    {
        // 110 degrees off the facing: dot -0.34, above the -0.45 limit.
        var (w, enemy) = EnemyFacing(180f + 110f);
        // The target is set by hand because the sight test checks a target already chosen;
        // EnemyFacing has left it null.
        enemy.target = w.Kit.Player.Pose;
        enemy.targetEyeHeight = 0.5f;
        enemy.RunSightTest();
        Assert.True(enemy.targetVisible);
    }

    [Theory]
    [InlineData(1.9f, false, true)]
    [InlineData(2f, false, false)]
    [InlineData(0.5f, true, false)]
    public void Gunfire_is_heard_for_less_than_two_seconds_and_silent_shots_never(float secondsAgo, bool silent, bool heard)
    {
        // Facing away, so only hearing can notice the player.
        var (w, enemy) = EnemyFacing(0f);
        var handler = w.Kit.Inventory.currentWeaponHandler!;
        float now = w.Engine.Time.Now;
        // The age of the shot is worked out from the weapon's start time, so moving that time back
        // stands for a shot fired earlier.
        handler.shotStartTime = now - secondsAgo;
        handler.silentShots = silent;
        // Subtracting 2 and adding it back can round to another float. This makes sure the row
        // tests the limit itself, where a shot exactly 2 s old is no longer heard.
        if (secondsAgo == 2f)
            Assert.Equal(now, handler.shotStartTime + 2f); // exactly on the edge
        enemy.RunSightTest();
        Assert.Equal(heard, enemy.heardPlayer);
        // Hearing does more than set a flag: it also makes the player the target.
        Assert.Equal(heard, enemy.target == w.Kit.Player.Pose);
    }

    [Fact]
    public void An_ally_the_player_never_hurt_does_not_hear_the_players_gunfire()
    {
        var w = new NpcWorld();
        var ally = w.Soldier("Ally", new Vec3(0f, 0f, 10f), 0f, 1);
        w.RunSeconds(1.2f);
        ally.StopAllSequences();
        // The shot is fired at this very moment, which an enemy would hear, so the silence below
        // comes from the ally's side and not from the shot's age.
        w.Kit.Inventory.currentWeaponHandler!.shotStartTime = w.Engine.Time.Now;
        ally.RunSightTest();
        Assert.False(ally.heardPlayer);
        Assert.Null(ally.target);
    }

    [Theory]
    [InlineData(1.0f, false)] // between the two: reported first, blocks
    [InlineData(0.1f, true)] // inside the target's body, behind the hit on it: reported after, does not block
    [InlineData(-1.0f, true)] // behind the target
    public void A_wall_blocks_sight_only_when_the_physics_reports_it_before_the_target(float wallOffset, bool seen)
    {
        // The player is put 40 m to the side, away from the line between the two soldiers, which
        // runs along Z from 10 to 0. An offset of 1 therefore places the wall at about z = 1, in
        // front of the ally, and -1 behind it.
        var w = new NpcWorld(playerAt: new Vec3(40f, 1.05f, 0f));
        var enemy = w.Soldier("Enemy", new Vec3(0f, 0f, 10f), 180f, 2);
        var ally = w.Soldier("Ally", new Vec3(0f, 0f, 0f), 180f, 1);
        w.RunSeconds(1.2f);
        enemy.StopAllSequences();
        ally.StopAllSequences();
        // Across the line of sight, measured from where the target stands now.
        NpcWorld.Wall(w.Engine, ally.Pose.Position + new Vec3(0f, 1.5f, wallOffset), new Vec3(2f, 3f, 0.05f));
        enemy.target = ally.Pose;
        // The target's pose, its AI component and its eye height belong together, so all three are
        // set as one choice of target.
        enemy.TargetAIComponent = ally;
        enemy.targetEyeHeight = ally.eyeHeight;
        enemy.RunSightTest();
        Assert.Equal(seen, enemy.targetVisible);
    }

    [Fact]
    public void A_dead_target_is_dropped_at_the_next_sight_test()
    {
        var w = new NpcWorld(playerAt: new Vec3(40f, 1.05f, 0f));
        var enemy = w.Soldier("Enemy", new Vec3(0f, 0f, 10f), 180f, 2);
        var ally = w.Soldier("Ally", new Vec3(0f, 0f, 0f), 180f, 1);
        w.RunSeconds(1.2f);
        enemy.StopAllSequences();
        enemy.target = ally.Pose;
        enemy.TargetAIComponent = ally;
        enemy.RunSightTest();
        // Seeing the ally first proves that the later loss comes from its death and not from a
        // blocked view.
        Assert.True(enemy.targetVisible);

        ally.GetComponent<Ridgeline.Kit.CharacterHealth>()!.ApplyDamage(1000f, Vec3.Forward);
        // Death takes effect over the next frames: the ally is switched off and leaves the roster
        // before the enemy looks again.
        w.Run(2);
        Assert.False(ally.IsActiveAndEnabled);
        Assert.DoesNotContain(ally, w.Roster.agents);
        enemy.RunSightTest();
        Assert.Null(enemy.target);
        Assert.Null(enemy.TargetAIComponent);
        Assert.False(enemy.targetVisible);
    }
}
