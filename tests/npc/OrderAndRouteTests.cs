/*
 * Soldiers are put into a small simulated world to check how they take orders, follow the player,
 * walk routes and enter or leave the roster. Each test builds an NpcWorld, places a soldier,
 * trigger or spawn source in it, then advances it with Run, RunSeconds or RunUntil and asserts on
 * state such as followPlayer, orderedMove, Mode and the roster. A key press is an entry added to
 * Held.Keys, at least one stepped frame, then its removal; without a frame in between the game
 * would not see it. Set-up callbacks give a soldier its fields before those frames run.
 */
using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Npc;

namespace Ridgeline.Tests.Npc;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(GameStatics.Name)]
public class OrderAndRouteTests
{
    /// <summary>
    /// Forty calls, one frame apart, outlast one half-second lock but not a second one, so two
    /// toggles are expected while all calls still count towards the joke.
    /// </summary>
    [Fact]
    public void Quick_use_calls_toggle_the_order_every_half_second_and_the_34th_plays_the_joke()
    {
        var w = new NpcWorld();
        var joke = SoundClip.FromSamples("joke", new float[4410], 44100);
        var stay = SoundClip.FromSamples("stay", new float[441], 44100);
        var follow = SoundClip.FromSamples("follow", new float[441], 44100);
        var ally = w.Soldier("Ally", new Vec3(0f, 0f, 3f), 180f, 1, setUp: a =>
        {
            a.jokeFx = joke;
            // Both variants share one clip, so whichever is picked, it cannot be taken for the
            // joke.
            a.stayFx1 = a.stayFx2 = stay;
            a.followFx1 = a.followFx2 = follow;
        });
        w.RunSeconds(0.5f);
        var played = ((SilentAudioBackend)w.Engine.Audio.Backend).Played;
        int before = played.Count;

        int toggles = 0, expectedToggles = 0, jokeAt = -1;
        // Negative infinity lets the first call count as a toggle whatever the clock reads.
        float lastToggle = float.NegativeInfinity;
        bool following = ally.followPlayer;
        for (int call = 1; call <= 40; call++)
        {
            float now = w.Engine.Time.Now;
            // The test's own model of the lock: it restarts at an accepted toggle, not at an
            // ignored call.
            if (now > lastToggle + 0.5f)
            {
                expectedToggles++;
                lastToggle = now;
            }
            ally.CommandNPC();
            if (ally.followPlayer != following)
            {
                toggles++;
                following = ally.followPlayer;
            }
            // Scans just the sounds added since the last pass, so jokeAt holds the call that
            // started the clip.
            for (int i = before; i < played.Count; i++)
            {
                if (played[i].Clip == joke)
                    jokeAt = call;
            }
            before = played.Count;
            w.Run(1);
        }
        Assert.Equal(34, jokeAt);
        Assert.Equal(expectedToggles, toggles);
        Assert.Equal(2, toggles);
    }

    [Fact]
    public void The_use_key_on_an_ally_makes_it_follow_and_the_order_key_sends_it_where_the_player_aims()
    {
        // The wall is centred at z = 25 and 1 m thick, so its near face, where the aim lands, is
        // at z = 24.5.
        var w = new NpcWorld(e => NpcWorld.Wall(e, new Vec3(0f, 2f, 25f), new Vec3(20f, 4f, 1f)));
        var ally = w.Soldier("Ally", new Vec3(0f, 0f, 2.2f), 180f, 1);
        w.RunSeconds(1f);
        w.Held.Keys.Add(Key.F);
        w.Run(1);
        w.Held.Keys.Remove(Key.F);
        w.Run(1);
        Assert.True(ally.followPlayer);

        // The player walks back; the ally keeps up.
        w.Held.Keys.Add(Key.S);
        w.RunSeconds(2.5f);
        w.Held.Keys.Remove(Key.S);
        w.RunSeconds(3f);
        // The bound scales with the ally's own pickNextDestDist, so tuning that field does not
        // break the test.
        Assert.True(Vec3.Distance(ally.Pose.Position, w.Kit.Player.Pose.Position) < 2f * ally.pickNextDestDist + 1f);

        // H: every follower runs to the point aimed at, on the wall ahead.
        w.Held.Keys.Add(Key.H);
        w.Run(1);
        w.Held.Keys.Remove(Key.H);
        Assert.False(ally.followPlayer);
        Assert.True(ally.orderedMove);
        // Past z = 20 from a start near the player proves the run to the wall; the exact stopping
        // place is left open.
        Assert.True(w.RunUntil(() => ally.Pose.Position.Z > 20f, 10f), $"ally at {ally.Pose.Position}");
    }

    [Fact]
    public void A_following_ally_the_player_walks_up_to_steps_back_and_keeps_following()
    {
        var w = new NpcWorld();
        var ally = w.Soldier("Ally", new Vec3(0f, 0f, 2.2f), 180f, 1);
        w.RunSeconds(1f);
        ally.followPlayer = true;
        w.RunSeconds(1f);
        // Measured in x and z alone, so a height difference between the two poses does not count
        // as distance.
        float Distance() => MathF.Sqrt(MathF.Pow(ally.Pose.Position.X - w.Kit.Player.Pose.Position.X, 2f) + MathF.Pow(ally.Pose.Position.Z - w.Kit.Player.Pose.Position.Z, 2f));

        // The player walks right up to the ally and stops.
        w.Held.Keys.Add(Key.W);
        w.RunSeconds(0.35f);
        w.Held.Keys.Remove(Key.W);
        // Guards the set-up: unless the player really gets inside the stand-off distance, the step
        // back below would prove nothing.
        Assert.True(Distance() < ally.standOffDistance, $"the player got no nearer than {Distance():0.00} m");
        w.RunSeconds(3f);
        Assert.InRange(Distance(), ally.standOffDistance - 0.2f, ally.pickNextDestDist + 1.5f);
        Assert.True(ally.followPlayer);

        // Walking away, the player is still followed.
        w.Held.Keys.Add(Key.S);
        w.RunSeconds(2.5f);
        w.Held.Keys.Remove(Key.S);
        w.RunSeconds(3f);
        Assert.InRange(Distance(), ally.standOffDistance - 0.2f, 2f * ally.pickNextDestDist + 1f);
    }

    [Fact]
    public void Walking_into_a_move_trigger_sends_its_allies_ahead_leading_the_player()
    {
        // Assigned inside the world's build callback, so it can be used only once the constructor
        // has returned.
        NpcMoveTrigger trigger = null!;
        var w = new NpcWorld(e =>
        {
            var zone = e.CreateObject("Zone");
            zone.Pose.Position = new Vec3(0f, 1f, 6f);
            var box = zone.AddComponent<BoxCollider>();
            box.isTrigger = true;
            // Centred at z = 6 and 2 m deep, the zone spans z 5 to 7 and x -2 to 2. The ally at x
            // = -3 stands outside it, and the player walking along +z enters it.
            box.size = new Vec3(4f, 2f, 2f);
            trigger = zone.AddComponent<NpcMoveTrigger>();
            var dest = e.CreateObject("Destination");
            dest.Pose.Position = new Vec3(10f, 0f, 20f);
            trigger.destination = dest.Pose;
        });
        var ally = w.Soldier("Ally", new Vec3(-3f, 0f, 0f), 0f, 1);
        trigger.allies.Add(ally.Object);
        w.RunSeconds(1f);
        // Rules out a trigger that fires by itself before the player moves.
        Assert.Equal(0, trigger.timesTriggered);

        w.Held.Keys.Add(Key.W);
        Assert.True(w.RunUntil(() => trigger.timesTriggered > 0, 3f));
        w.Held.Keys.Remove(Key.W);
        Assert.True(ally.orderedMove);
        Assert.True(ally.leadPlayer);
        Assert.True(ally.followed);
        Assert.True(w.RunUntil(() => Vec3.Distance(ally.Pose.Position, new Vec3(10f, 0f, 20f)) < ally.pickNextDestDist, 10f));
    }

    /// <summary>
    /// The end waypoints are not repeated on turning: four points give 0 1 2 3 2 1 0. A single one
    /// has nowhere to go on to.
    /// </summary>
    [Theory]
    [InlineData(1, "0")]
    [InlineData(2, "0 1 0 1")]
    [InlineData(4, "0 1 2 3 2 1 0")]
    public void Routes_are_walked_back_and_forth(int count, string expected)
    {
        var w = new NpcWorld(playerAt: new Vec3(-45f, 1.05f, -45f));
        w.Roster.notarget = true;
        Vec3[] corners = [new(0f, 0f, 10f), new(8f, 0f, 10f), new(8f, 0f, 18f), new(0f, 0f, 18f)];
        var route = w.Route(corners[..count]);
        // Raised speeds keep the longest case short: six legs of 8 m are 48 m, about 10 s at 5
        // m/s, well within the 40 s limit.
        var ai = w.Soldier("Patrol", new Vec3(-3f, 0f, 8f), 0f, 2, route, setUp: a =>
        {
            a.walkSpeed = 5f;
            a.runSpeed = 6f;
        });
        var seen = new List<int>();
        int expectedCount = expected.Split(' ').Length;
        // The condition also records: it runs repeatedly and adds an index only when the waypoint
        // changes. IndexOf gives -1 while the current waypoint is not on the route, and that is
        // skipped.
        w.RunUntil(() =>
        {
            int i = route.IndexOf(ai.CurWayPoint);
            if (i >= 0 && (seen.Count == 0 || seen[^1] != i))
                seen.Add(i);
            // One entry more than expected ends the run, while a lone waypoint never yields a
            // second entry and ends by standing watch.
            return seen.Count >= expectedCount + 1 || ai.Mode == AI.ModeWatch;
        }, 40f);
        Assert.Equal(expected, string.Join(' ', seen.Take(expectedCount)));
        if (count == 1)
        {
            // One waypoint: it goes there and stands watch.
            Assert.Equal(AI.ModeWatch, ai.Mode);
            Assert.True(Vec3.Distance(ai.Pose.Position, corners[0]) < ai.pickNextDestDist + 0.5f);
        }
    }

    [Fact]
    public void Soldiers_in_a_layout_that_is_switched_on_later_start_then()
    {
        var w = new NpcWorld();
        var layout = w.Engine.CreateObject("Layout");
        // Switched off before the soldier is built under it, so the soldier is inactive from the
        // start and must not join the roster.
        layout.SetActive(false);
        var soldier = Ridgeline.Scenes.SoldierFactory.Build(w.Engine, layout, "Guard", new Vec3(5f, 0f, 12f), 180f, 2);
        w.Run(10);
        Assert.Empty(w.Roster.agents);
        layout.SetActive(true);
        w.Run(10);
        var ai = Assert.Single(w.Roster.agents);
        Assert.Same(soldier.GetComponent<AI>(), ai);
        Assert.Equal("Soldier", soldier.Tag);
        Assert.Equal(new Vec3(5f, 0f, 12f).X, soldier.Pose.Position.X, 2);
    }

    /// <summary>
    /// Chances 0 and 1 make the random roll certain, so neither case depends on luck.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void An_agent_destroyed_by_the_spawn_roll_leaves_the_roster(float chance, bool stays)
    {
        var w = new NpcWorld();
        var ai = w.Soldier("Maybe", new Vec3(0f, 0f, 10f), 180f, 2, setUp: a => a.randomSpawnChance = chance);
        w.Run(2);
        Assert.Equal(stays, w.Roster.agents.Contains(ai));
        Assert.Equal(!stays, ai.Object.IsDestroyed);
    }

    [Fact]
    public void A_spawn_source_keeps_to_its_cap_and_its_patrollers_walk_the_route()
    {
        var w = new NpcWorld(playerAt: new Vec3(-45f, 1.05f, -45f));
        w.Roster.notarget = true;
        var route = w.Route(new Vec3(0f, 0f, 10f), new Vec3(10f, 0f, 10f));
        NpcSpawnSource source;
        // The source gets its template, route and limits within the build scope, before any frame
        // can spawn from it.
        using (w.Engine.BeginBuild())
        {
            var o = w.Engine.CreateObject("Source");
            o.Pose.Position = new Vec3(0f, 0f, 0f);
            source = o.AddComponent<NpcSpawnSource>();
            source.npcTemplate = Ridgeline.Scenes.SoldierFactory.BuildTemplate(w.Engine, "Spawned", 2);
            source.waypointRoute = route;
            source.firstDelay = 0.1f;
            source.interval = 0.5f;
            source.maxAlive = 2;
            source.count = 5;
        }
        // Uncapped, five spawns at 0.1 s and then every 0.5 s would be done by 2.1 s, so two alive
        // after 3 s shows the cap holding.
        w.RunSeconds(3f);
        Assert.Equal(2, source.alive.Count);
        var first = source.alive[0].GetComponent<AI>()!;
        Assert.True(first.spawned);
        Assert.Same(source, first.NpcSpawnSourceComponent);
        Assert.Equal(AI.ModePatrol, first.Mode);
        w.RunSeconds(6f);
        // It reached the first waypoint, walks on, and still patrols rather than standing at it.
        Assert.Equal(AI.ModePatrol, first.Mode);
        Assert.True(first.walkOnPatrol);
        // Spawned around z = 0 with both waypoints at z = 10, it must have walked to the route to
        // pass 8.
        Assert.True(first.Pose.Position.Z > 8f, $"at {first.Pose.Position}");

        first.GetComponent<CharacterHealth>()!.ApplyDamage(1000f, Vec3.Forward);
        w.RunSeconds(1f);
        // The death frees one place under the cap, and 1 s covers the 0.5 s interval: two spawned
        // earlier plus one replacement, still below the count of 5.
        Assert.Equal(3, source.spawnedCount);
    }
}
