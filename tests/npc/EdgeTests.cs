using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Npc;

namespace Ridgeline.Tests.Npc;

/// <summary>
/// Each of the soldier's limits tested on both sides of its edge, with the agent's own default
/// ranges: a changed number anywhere moves a case to the other side.
/// </summary>
[Collection(GameStatics.Name)]
public class EdgeTests
{
    /// <summary>An enemy <paramref name="distance"/> m from the player along +z, turned <paramref name="turn"/> degrees from facing the player, its loops stopped.</summary>
    private static (NpcWorld W, AI Enemy) Enemy(float distance, float turn = 0f, Action<Engine>? build = null)
    {
        var w = new NpcWorld(build);
        var enemy = w.Soldier("Enemy", new Vec3(0f, 0f, distance), 180f + turn, 2);
        w.RunSeconds(1.2f);
        enemy.StopAllSequences();
        enemy.target = null;
        enemy.targetVisible = false;
        enemy.heardPlayer = false;
        enemy.timeout = 0f;
        return (w, enemy);
    }

    [Theory]
    [InlineData(29f, true)]
    [InlineData(31f, false)]
    public void The_player_is_seen_within_the_sight_range_only(float distance, bool seen)
    {
        var (w, enemy) = Enemy(distance);
        enemy.target = w.Kit.Player.Pose;
        enemy.targetEyeHeight = 0.5f;
        enemy.RunSightTest();
        Assert.Equal(seen, enemy.targetVisible);
    }

    // The limit is a dot product of -0.45 between the facing and the way to the player: 116.7 degrees.
    [Theory]
    [InlineData(114f, true)]
    [InlineData(119f, false)]
    public void The_player_is_seen_up_to_the_behind_the_back_limit(float turn, bool seen)
    {
        var (w, enemy) = Enemy(10f, turn);
        enemy.target = w.Kit.Player.Pose;
        enemy.targetEyeHeight = 0.5f;
        enemy.RunSightTest();
        Assert.Equal(seen, enemy.targetVisible);
        Assert.Equal(!seen, enemy.playerIsBehind);
    }

    // Facing away, so only hearing can notice: gunfire within the hearing range, and not in the
    // 2.5 s after the player let go of something carried.
    [Theory]
    [InlineData(28f, 10f, true)]
    [InlineData(32f, 10f, false)]
    [InlineData(10f, 2f, false)]
    [InlineData(10f, 3f, true)]
    public void Gunfire_is_heard_within_the_hearing_range_and_not_just_after_a_drop(float distance, float sinceDrop, bool heard)
    {
        var (w, enemy) = Enemy(distance, 180f);
        float now = w.Engine.Time.Now;
        w.Kit.Motor.dropTime = now - sinceDrop;
        w.Kit.Inventory.currentWeaponHandler!.shotStartTime = now;
        enemy.RunSightTest();
        Assert.Equal(heard, enemy.heardPlayer);
    }

    [Theory]
    [InlineData(20f, false, true)]
    [InlineData(20f, true, false)] // crouched: found only within 0.4 of the range, 12 m
    [InlineData(11f, true, true)]
    public void A_crouched_player_is_found_only_from_near(float distance, bool crouched, bool found)
    {
        var (w, enemy) = Enemy(distance);
        w.Kit.Motor.crouched = crouched;
        w.Roster.FindTarget(enemy.Object, enemy, enemy.Pose.Position, enemy.attackRangeAmt, enemy.factionNum);
        Assert.Equal(found, enemy.target == w.Kit.Player.Pose);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_lost_from_sight_or_heard_out_of_reach_is_searched_for_six_seconds_then_given_up(bool seenFirst)
    {
        // A walled pen the soldier can neither see into nor enter.
        static void Pen(Engine e)
        {
            NpcWorld.Wall(e, new Vec3(0f, 1.5f, 3f), new Vec3(6f, 3f, 0.3f));
            NpcWorld.Wall(e, new Vec3(0f, 1.5f, -3f), new Vec3(6f, 3f, 0.3f));
            NpcWorld.Wall(e, new Vec3(3f, 1.5f, 0f), new Vec3(0.3f, 3f, 6f));
            NpcWorld.Wall(e, new Vec3(-3f, 1.5f, 0f), new Vec3(0.3f, 3f, 6f));
        }
        var w = new NpcWorld(Pen, playerAt: seenFirst ? new Vec3(0f, 1.05f, 8f) : null);
        w.Kit.State.invulnerable = true;
        var enemy = w.Soldier("Enemy", new Vec3(0f, 0f, 16f), 180f, 2);
        w.RunSeconds(1.5f);
        if (seenFirst)
        {
            // Seen in the open, then gone into the pen.
            Assert.True(w.RunUntil(() => enemy.targetVisible, 3f));
            w.Kit.Motor.PlaceAt(new Vec3(0f, 1.05f, 0f));
            Assert.True(w.RunUntil(() => !enemy.targetVisible, 1f));
        }
        else
        {
            w.Kit.Inventory.currentWeaponHandler!.shotStartTime = w.Engine.Time.Now;
            Assert.True(w.RunUntil(() => enemy.heardPlayer, 1f));
        }
        // The six seconds count from the soldier's last look that found the player, which its
        // loop takes a moment or two before it notices the player gone.
        float lostAt = enemy.timeout - 6f;
        Assert.InRange(w.Engine.Time.Now - lostAt, 0f, 1.5f);

        w.RunUntil(() => w.Engine.Time.Now >= lostAt + 5.3f, 10f);
        Assert.Equal(AI.ModeSearch, enemy.Mode);
        w.RunUntil(() => w.Engine.Time.Now >= lostAt + 7f, 10f);
        Assert.Equal(AI.ModeWatch, enemy.Mode);
        Assert.False(enemy.heardPlayer);
    }

    [Fact]
    public void An_attack_on_a_soldier_that_gets_out_of_range_ends_at_once()
    {
        var w = new NpcWorld(playerAt: new Vec3(60f, 1.05f, 0f));
        var enemy = w.Soldier("Enemy", new Vec3(0f, 0f, 10f), 180f, 2);
        var ally = w.Soldier("Ally", new Vec3(0f, 0f, 0f), 0f, 1);
        // The ally only stands there: never shooting back, it never widens the enemy's range.
        w.Run(1);
        ally.StopAllSequences();
        var health = ally.GetComponent<CharacterHealth>()!;
        health.hitPoints = health.maxHitPoints = 1e6f;
        Assert.True(w.RunUntil(() => enemy.Mode == AI.ModeAttack && enemy.target == ally.Pose, 5f));
        ally.agent!.Warp(new Vec3(0f, 0f, -30f));
        w.RunSeconds(1f);
        Assert.NotEqual(ally.Pose, enemy.target);
        Assert.Equal(AI.ModeWatch, enemy.Mode);
    }

    [Fact]
    public void After_a_shot_the_soldier_holds_still_for_two_seconds_before_walking_back_to_its_post()
    {
        var w = new NpcWorld();
        w.Kit.State.invulnerable = true;
        var enemy = w.Soldier("Enemy", new Vec3(0f, 0f, 8f), 180f, 2);
        var gun = enemy.GetComponent<NpcWeapon>()!;
        Assert.True(w.RunUntil(() => gun.shotsFired > 0, 10f));
        float shotAt = w.Engine.Time.Now;
        // The player vanishes for the soldiers, and the post is now 6 m to the side.
        w.Roster.notarget = true;
        Vec3 stood = enemy.Pose.Position;
        enemy.GoToPosition(stood + new Vec3(6f, 0f, 0f), runToPos: false);
        Assert.True(w.RunUntil(() => Vec3.Distance(stood, enemy.Pose.Position) > 0.3f, 6f));
        float held = w.Engine.Time.Now - shotAt;
        Assert.InRange(held, 1.9f, 2.8f);
    }
}
