/*
 * Checks how damage, god mode, console commands and the use key act on the player, by stepping a
 * KitWorld a few frames at a time and reading its state afterwards. WithGameManager builds a world
 * with a GameManager, its two panels and a log sink for the game-over test; the other tests run
 * without one. FakeAgent plays the NPC in the use-key test and counts the orders it receives.
 * Membership of the GameStatics collection keeps these tests from running in parallel with others
 * in that collection.
 */
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

[Collection(GameStatics.Name)]
public class PlayerStateTests
{
    private static (KitWorld World, GameManager Gm, MemoryLogSink Log) WithGameManager()
    {
        // Filled in by the build callback, so the gm! in the return relies on the KitWorld
        // constructor having run that callback.
        GameManager? gm = null;
        var world = new KitWorld(e =>
        {
            gm = e.CreateObject("GameManager").AddComponent<GameManager>();
            gm.pnGamePlay = e.CreateObject("pnGamePlay");
            gm.pnGameOver = e.CreateObject("pnGameOver");
            // Hidden at the start, so finding it active later proves that game over showed it.
            gm.pnGameOver.SetActive(false);
        });
        var log = new MemoryLogSink();
        world.Engine.Log.AddSink(log);
        return (world, gm!, log);
    }

    [Fact]
    public void At_zero_hit_points_game_over_is_reported_every_frame_and_acted_on_once()
    {
        var (w, gm, log) = WithGameManager();
        // 100 - 60 leaves 40, so three frames must pass without game over.
        w.Kit.State.ApplyDamage(60f);
        w.Run(3);
        Assert.False(gm.isOver);

        w.Kit.State.ApplyDamage(40f); // exactly 0 counts as dead
        Assert.Equal(0f, w.Kit.State.hitPoints);
        w.Run(1);
        Assert.True(gm.isOver);
        Assert.True(gm.pnGameOver!.ActiveSelf);
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        // The time scale is 0 by now, yet frames still run; with isOver set they must add no
        // second log line.
        w.Run(5);
        Assert.Equal(1, log.Count("Game Over Fun"));

        // Still reporting: clear the controller's flag and the very next frame sets it again.
        for (int i = 0; i < 3; i++)
        {
            gm.isOver = false;
            w.Run(1);
            Assert.True(gm.isOver);
        }
        // One line from the death itself plus one for each of the three times the flag was
        // cleared.
        Assert.Equal(4, log.Count("Game Over Fun"));
    }

    [Fact]
    public void Without_a_level_controller_a_dead_player_just_does_nothing()
    {
        var w = new KitWorld();
        w.Kit.State.SetHitPoints(0f);
        // The trigger stays held for all ten frames, so a dead player who could still fire would
        // raise shotsFired.
        w.Held.Mouse.Add(MouseButton.Left);
        int shots = w.Kit.Inventory.currentWeaponHandler!.shotsFired;
        w.Run(10);
        Assert.Equal(shots, w.Kit.Inventory.currentWeaponHandler!.shotsFired);
    }

    [Fact]
    public void God_mode_and_bad_damage_leave_the_hit_points_alone()
    {
        var w = new KitWorld();
        // Comparisons with NaN are false, so it slips past a plain "damage <= 0" test, and
        // subtracting it would turn the hit points into NaN.
        w.Kit.State.ApplyDamage(float.NaN);
        // Subtracting -30 would heal the player to 130.
        w.Kit.State.ApplyDamage(-30f);
        Assert.Equal(100f, w.Kit.State.hitPoints);
        w.Engine.Console.Execute("god");
        w.Kit.State.ApplyDamage(500f);
        Assert.Equal(100f, w.Kit.State.hitPoints);
        // God mode is still on here: it stops damage, but hp sets the value directly.
        w.Engine.Console.Execute("hp 0");
        Assert.Equal(0f, w.Kit.State.hitPoints);
        w.Engine.Console.Execute("hp lots");
        Assert.Equal(0f, w.Kit.State.hitPoints);
    }

    /// <summary>
    /// A value above the maximum of 100 takes the maximum up with it, while a lower one leaves it
    /// at 100. 3e38 still fits in a float, so it is the cap that limits it, at both ends.
    /// </summary>
    [Theory]
    [InlineData("hp 250", 250f, 250f)] // a raise fills the bar
    [InlineData("hp 40", 40f, 100f)]
    [InlineData("hp 3e38", PlayerState.HitPointsCap, PlayerState.HitPointsCap)]
    [InlineData("hp -3e38", -PlayerState.HitPointsCap, 100f)]
    public void The_console_sets_hit_points_up_to_a_cap(string line, float hitPoints, float max)
    {
        var w = new KitWorld();
        w.Engine.Console.Execute(line);
        Assert.Equal(hitPoints, w.Kit.State.hitPoints);
        Assert.Equal(max, w.Kit.State.maxHitPoints);
    }

    private sealed class FakeAgent : Component, INpcAgent
    {
        public int factionNum = 1;
        public bool followOnUse = true;
        public int commands;
        public int FactionNum => factionNum;
        public bool FollowOnUse => followOnUse;
        public void CommandNPC() => commands++;
    }

    [Theory]
    [InlineData(1, true, true, true)]
    [InlineData(2, true, true, false)] // an enemy takes no orders
    [InlineData(1, false, true, false)] // an ally that does not answer the use action
    [InlineData(1, true, false, false)] // a disabled agent
    public void Holding_use_on_an_ally_commands_it_every_frame(int faction, bool followOnUse, bool enabled, bool commanded)
    {
        FakeAgent? agent = null;
        var w = new KitWorld(e =>
        {
            var npc = KitWorld.Box(e, "Ally", new Vec3(0f, 1.75f, 2f), new Vec3(0.6f, 1.8f, 0.6f), KitLayers.Characters);
            agent = npc.AddComponent<FakeAgent>();
            agent.factionNum = faction;
            agent.followOnUse = followOnUse;
        });
        // Switched only after the world is built, so the disabled case is an agent that exists but
        // is off.
        agent!.Enabled = enabled;
        w.Held.Keys.Add(Key.F);
        w.Run(5);
        Assert.Equal(commanded ? 5 : 0, agent.commands);
        w.Held.Keys.Clear();
        w.Run(3);
        // Three frames after the release the total has not moved, so orders depend on the key
        // being held.
        Assert.Equal(commanded ? 5 : 0, agent.commands);
    }
}
