/*
 * Puts soldiers into an NpcWorld and checks how they turn, shoot, choose targets and react to
 * damage. Where a soldier's own decisions would disturb the case, the test lets the world settle,
 * stops its sequences and then drives AI or NpcWeapon by hand. Side 1 fights for the player and
 * side 2 against him. Damage enters a soldier through CharacterHealth, which passes the attacker
 * on to the AI, and the player's hit points show what the guns did.
 */
using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Npc;

namespace Ridgeline.Tests.Npc;

[Collection(GameStatics.Name)]
public class CombatTests
{
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.05f, true)]
    public void A_target_exactly_at_shoot_range_is_turned_to_but_not_shot(float rangeBeyond, bool shoots)
    {
        var w = new NpcWorld(playerAt: new Vec3(45f, 1.05f, 0f));
        // 30 degrees off its target, so it has to turn first (and not on an axis line, where a turn ends at once).
        var enemy = w.Soldier("Enemy", new Vec3(0.5f, 0f, 10f), 150f, 2);
        var ally = w.Soldier("Ally", new Vec3(0f, 0f, 0f), 180f, 1);
        w.RunSeconds(0.5f);
        // The ally must stand still: the range is measured once below, and a single step would
        // spoil a distance meant to be exact.
        ally.StopAllSequences();
        ally.agent!.Stop();
        // With 0 added the target lies exactly at shootRange, where the soldier turns but holds
        // fire, so the distance has to be below the range. With 0.05 added it fires.
        enemy.shootRange = Vec3.Distance(enemy.Pose.Position, ally.Pose.Position) + rangeBeyond;
        // The target is given by hand, with its AI and eye height alongside, as these three
        // describe one target and must agree.
        enemy.target = ally.Pose;
        enemy.TargetAIComponent = ally;
        enemy.targetEyeHeight = ally.eyeHeight;
        w.RunSeconds(4f);

        Vec3 to = ally.Pose.Position - enemy.Pose.Position;
        // Height is removed so that the angle compares headings only.
        to.Y = 0f;
        Assert.True(Vec3.Angle(enemy.Pose.Forward, to) < 3f, $"still {Vec3.Angle(enemy.Pose.Forward, to)} degrees off");
        Assert.Equal(shoots, enemy.GetComponent<NpcWeapon>()!.shotsFired > 0);
    }

    [Theory]
    [InlineData(0f, -5f, false)] // x of the direction 0
    [InlineData(5f, 10f, false)] // z of the direction 0
    [InlineData(5f, -5f, true)]
    public void A_turn_toward_a_point_on_an_axis_line_ends_at_once(float x, float z, bool turns)
    {
        var w = new NpcWorld(playerAt: new Vec3(45f, 1.05f, 0f));
        var enemy = w.Soldier("Enemy", new Vec3(0f, 0f, 10f), 180f, 2);
        w.RunSeconds(0.5f);
        enemy.StopAllSequences();
        Quat before = enemy.Pose.Rotation;
        Vec3 at = enemy.Pose.Position;
        // x is an offset from the soldier but z is a world coordinate. From z 10, the case (0, -5)
        // gives a direction with x 0, (5, 10) one with z 0, and both end without turning; (5, -5)
        // gives 5 and -15 and turns.
        enemy.RotateTowards(new Vec3(at.X + x, at.Y, z), 10f, 2f, false);
        Assert.Equal(turns, enemy.Turning);
        w.Run(20);
        Assert.Equal(turns, Quat.Angle(before, enemy.Pose.Rotation) > 1f);
    }

    [Fact]
    public void A_turn_started_right_after_a_move_order_ends_at_once_and_the_next_one_runs()
    {
        var w = new NpcWorld(playerAt: new Vec3(45f, 1.05f, 0f));
        var ally = w.Soldier("Ally", new Vec3(0f, 0f, 10f), 180f, 1);
        w.RunSeconds(0.5f);
        ally.StopAllSequences();
        // The move order leaves a request to cancel turning. The first turn uses it up and ends,
        // with cancelRotate false again, so the identical second call runs. The point lies off
        // both axis lines from the soldier, so that rule is not what ends the first turn.
        ally.GoToPosition(new Vec3(3f, 0f, 3f), true);
        ally.RotateTowards(new Vec3(7f, 0f, 3f), 10f, 2f, false);
        Assert.False(ally.Turning);
        Assert.False(ally.cancelRotate);
        ally.RotateTowards(new Vec3(7f, 0f, 3f), 10f, 2f, false);
        Assert.True(ally.Turning);
    }

    [Fact]
    public void The_gun_fires_a_burst_that_hurts_the_player_and_fires_nothing_while_still_firing_or_reloading()
    {
        var w = new NpcWorld();
        var enemy = w.Soldier("Enemy", new Vec3(0f, 0f, 8f), 180f, 2);
        w.RunSeconds(0.5f);
        enemy.StopAllSequences();
        var gun = enemy.GetComponent<NpcWeapon>()!;
        // Without spread all three shots hit, and the damage can be checked as exactly three times
        // gun.damage.
        gun.baseSpread = 0f;
        gun.spreadPerMetre = 0f;
        gun.burstShots = 3;
        // A magazine as large as the burst is empty after one burst, which is what starts the
        // reload tested below.
        gun.magazineSize = 3;
        gun.ammo = 3;
        // With the sequences stopped, the test has to supply the point the gun aims at.
        enemy.lastVisibleTargetPosition = w.Kit.Player.Pose.Position;
        float hp = w.Kit.State.hitPoints;

        Assert.True(gun.Fire());
        Assert.False(gun.Fire()); // still counts itself as firing
        // Half a second lets the burst finish, so the next refusal comes from the reload and no
        // longer from the burst.
        w.RunSeconds(0.5f);
        Assert.Equal(hp - 3 * gun.damage, w.Kit.State.hitPoints, 3);
        Assert.True(gun.reloading);
        Assert.False(gun.Fire());
        Assert.True(w.Kit.State.lastDamageDirection.Z < 0f); // came from in front (+z), heading toward -z
        w.RunSeconds(gun.reloadTime + 0.1f);
        Assert.True(gun.Fire());
    }

    [Fact]
    public void A_soldier_shot_by_the_player_turns_on_the_player_and_a_dead_one_stops_and_leaves_the_roster()
    {
        var w = new NpcWorld();
        var ally = w.Soldier("Ally", new Vec3(0f, 0f, 8f), 0f, 1);
        w.RunSeconds(0.5f);
        var health = ally.GetComponent<CharacterHealth>()!;
        // A hit by the player turns even a soldier of side 1 on him, and it does so within the
        // call: the checks follow without a step.
        health.ApplyDamage(10f, Vec3.Forward, w.Kit.Player);
        Assert.True(ally.playerAttacked);
        Assert.True(ally.damaged);
        Assert.Same(w.Kit.Player.Pose, ally.target);
        Assert.Equal(w.Engine.Time.Now, ally.attackedTime);

        health.ApplyDamage(1000f, Vec3.Forward, w.Kit.Player);
        // The AI is disabled and off the roster by the end of these two frames.
        w.Run(2);
        Assert.False(ally.Enabled);
        Assert.DoesNotContain(ally, w.Roster.agents);
    }

    [Fact]
    public void A_hit_from_a_soldier_of_another_side_turns_the_agent_on_it_but_friendly_fire_can_be_ignored()
    {
        var w = new NpcWorld();
        var enemy = w.Soldier("Enemy", new Vec3(0f, 0f, 8f), 0f, 2);
        var ally = w.Soldier("Ally", new Vec3(5f, 0f, 8f), 0f, 1, setUp: a => a.ignoreFriendlyFire = true);
        w.RunSeconds(0.5f);
        // With ignoreFriendlyFire set, the player's hit leaves playerAttacked false, yet a hit
        // from side 2 still sets target, AI and eye height together.
        ally.GetComponent<CharacterHealth>()!.ApplyDamage(5f, Vec3.Forward, w.Kit.Player);
        Assert.False(ally.playerAttacked);
        ally.GetComponent<CharacterHealth>()!.ApplyDamage(5f, Vec3.Forward, enemy.Object);
        Assert.Same(enemy, ally.TargetAIComponent);
        Assert.Same(enemy.Pose, ally.target);
        Assert.Equal(enemy.eyeHeight, ally.targetEyeHeight);
    }

    [Fact]
    public void A_hunter_runs_the_player_down_from_far_away_and_never_gives_up()
    {
        var w = new NpcWorld();
        // An invulnerable player keeps the hunt going for the full twelve seconds instead of
        // ending it by dying.
        w.Kit.State.invulnerable = true;
        // The soldier is asked for on side 1, but being a hunter overrides that: it ends up on
        // side 2 with an attack range of 2048.
        var hunter = w.Soldier("Hunter", new Vec3(0f, 0f, 45f), 180f, 1, hunter: true);
        w.Run(1);
        Assert.Equal(2, hunter.factionNum);
        Assert.Equal(2048f, hunter.attackRange);
        float start = Vec3.Distance(hunter.Pose.Position, w.Kit.Player.Pose.Position);
        w.RunSeconds(12f);
        Assert.Equal(AI.ModeHunt, hunter.Mode);
        Assert.Same(w.Kit.Player.Pose, hunter.target);
        Assert.True(Vec3.Distance(hunter.Pose.Position, w.Kit.Player.Pose.Position) < start - 25f);
        Assert.True(hunter.GetComponent<NpcWeapon>()!.shotsFired > 0);
    }

    [Theory]
    [InlineData("easy", 0.6f, true)]
    [InlineData("normal", 1f, false)]
    [InlineData("hard", 1.35f, false)]
    public void The_difficulty_scales_an_enemys_damage_and_its_reaction_before_a_first_shot(string difficulty, float share, bool waits)
    {
        var w = new NpcWorld();
        // Set before the soldiers are created, so it is in force from their start; a change in
        // mid-fight is not covered here.
        w.Roster.SetDifficulty(difficulty);
        var enemy = w.Soldier("Enemy", new Vec3(0f, 0f, 8f), 180f, 2);
        var ally = w.Soldier("Ally", new Vec3(3f, 0f, 8f), 180f, 1);
        w.RunSeconds(0.5f);
        enemy.StopAllSequences();
        ally.StopAllSequences();
        var gun = enemy.GetComponent<NpcWeapon>()!;
        gun.baseSpread = 0f;
        gun.spreadPerMetre = 0f;
        // One shot per burst and ten rounds in the magazine keep reloading out of the test, so the
        // loss of hit points is that of a single shot: 0.6 of gun.damage on easy.
        gun.burstShots = 1;
        gun.magazineSize = gun.ammo = 10;
        enemy.lastVisibleTargetPosition = w.Kit.Player.Pose.Position;
        float hp = w.Kit.State.hitPoints;

        // A first shot at someone newly in its sights: an easy soldier takes a moment first.
        Assert.Equal(!waits, gun.Fire());
        if (waits)
        {
            // The wait counts from the refused call above: 0.5 s is still too early, 0.9 s in all
            // is enough.
            w.RunSeconds(0.5f);
            Assert.False(gun.Fire());
            w.RunSeconds(0.4f);
            Assert.True(gun.Fire());
        }
        w.RunSeconds(0.3f);
        Assert.Equal(hp - gun.damage * share, w.Kit.State.hitPoints, 3);
        Assert.Same(enemy.Object, w.Kit.State.lastAttacker);
        // Within the same fight the next burst comes without a new wait.
        Assert.True(gun.Fire());

        // Allies shoot as they are, whatever the difficulty.
        var allyGun = ally.GetComponent<NpcWeapon>()!;
        // The ally's first shot comes at once on easy too, where the enemy's first was refused.
        Assert.True(allyGun.Fire());
    }

    [Fact]
    public void A_hunter_shot_by_an_ally_keeps_hunting_the_player_after_that_ally_dies()
    {
        var w = new NpcWorld();
        w.Kit.State.invulnerable = true;
        var hunter = w.Soldier("Hunter", new Vec3(0f, 0f, 14f), 180f, 1, hunter: true);
        var ally = w.Soldier("Ally", new Vec3(6f, 0f, 14f), -90f, 1);
        var hunterHealth = hunter.GetComponent<CharacterHealth>()!;
        // So many hit points let the hunter outlive the ally's fire, while a single hit still
        // shows as a value below the maximum.
        hunterHealth.hitPoints = hunterHealth.maxHitPoints = 100000f;

        // The ally's own gun finds the hunter; the hunter goes on after the player regardless.
        Assert.True(w.RunUntil(() => hunterHealth.hitPoints < hunterHealth.maxHitPoints, 20f));
        w.RunSeconds(0.5f);
        ally.GetComponent<CharacterHealth>()!.ApplyDamage(100000f, Vec3.Forward, w.Kit.Player);
        w.Run(2);
        Assert.False(ally.Enabled);

        // Counted after the ally's death, so a higher number later proves fresh shots at the
        // player.
        int shots = hunter.GetComponent<NpcWeapon>()!.shotsFired;
        w.RunSeconds(10f);
        Assert.Equal(AI.ModeHunt, hunter.Mode);
        Assert.Same(w.Kit.Player.Pose, hunter.target);
        // The player has no AI component, so null together with the player's pose as target shows
        // that nothing of the dead ally is left.
        Assert.Null(hunter.TargetAIComponent);
        Assert.True(hunter.GetComponent<NpcWeapon>()!.shotsFired > shots);
    }

    [Fact]
    public void Spawning_again_in_the_middle_of_a_shot_starts_afresh_and_fires_again()
    {
        var w = new NpcWorld();
        w.Kit.State.invulnerable = true;
        var enemy = w.Soldier("Enemy", new Vec3(0f, 0f, 8f), 180f, 2);
        // Waits until an attack is under way, the moment at which AttackFinished is false.
        Assert.True(w.RunUntil(() => !enemy.AttackFinished, 10f));
        enemy.SpawnNPC();

        // The count is taken after the respawn: if the interrupted attack still blocked the
        // soldier, it would not grow in the next six seconds.
        int shots = enemy.GetComponent<NpcWeapon>()!.shotsFired;
        w.RunSeconds(6f);
        Assert.Equal(AI.ModeAttack, enemy.Mode);
        Assert.True(enemy.GetComponent<NpcWeapon>()!.shotsFired > shots);
    }
}
