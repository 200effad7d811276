/*
 * Follows trigger contacts from first touch to end as the handlers hear them. The Zone helper
 * makes an engine with ground and one trigger box carrying a TriggerLog; a test adds a player or a
 * body, runs the engine for a while and reads the logged calls, which are strings such as
 * "Enter:player". Several tests log on the other side too, since both sides of a contact are told.
 */
using Ridgeline.Core;
using static Ridgeline.Tests.Core.Physics.PhysicsScene;

namespace Ridgeline.Tests.Core.Physics;

public class TriggerTests
{
    private static (Engine E, TriggerLog Zone, BoxCollider ZoneCollider) Zone(Vec3 at, Vec3 size)
    {
        var e = NewEngine();
        Ground(e);
        var zc = Box(e, "zone", at, size);
        zc.isTrigger = true;
        return (e, zc.Object.AddComponent<TriggerLog>(), zc);
    }

    [Fact]
    public void A_player_walking_through_a_zone_enters_stays_and_leaves_once_each()
    {
        // The zone covers x from 4 to 6, so ending beyond 8 shows that the player came out on the
        // far side.
        var (e, zone, _) = Zone(new Vec3(5, 1, 0), new Vec3(2, 2, 4));
        var m = Mover(e, Vec3.Zero);
        var player = m.Object.AddComponent<TriggerLog>();
        m.Object.AddComponent<Walker>().walk = new Vec3(4, 0, 0);
        Run(e, 4f);

        Assert.True(m.Pose.Position.X > 8f);
        Assert.Equal(1, zone.Count("Enter"));
        Assert.Equal(1, zone.Count("Exit"));
        Assert.True(zone.Count("Stay") > 10);
        Assert.Equal("Enter:player", zone.Calls[0]);
        Assert.Equal("Exit:player", zone.Calls[^1]);
        // The other side hears the same, named by the zone.
        Assert.Equal(zone.Calls.Select(c => c.Replace("player", "zone", StringComparison.Ordinal)), player.Calls);
        Assert.Equal(0, e.Physics.TriggerContactCount);
    }

    [Fact]
    public void A_falling_body_is_heard_on_the_body_and_on_the_zone()
    {
        // The zone is the slab from y = 2.5 to 3.5. The rock starts above it and comes to rest on
        // the ground below it, so it passes through once.
        var (e, zone, _) = Zone(new Vec3(0, 3, 0), new Vec3(4, 1, 4));
        var rock = Sphere(e, "rock", new Vec3(0, 6, 0), 0.3f);
        Body(rock);
        var heard = rock.Object.AddComponent<TriggerLog>();
        Run(e, 3f);
        Assert.Equal(1, zone.Count("Enter"));
        Assert.Equal(1, zone.Count("Exit"));
        Assert.Equal(1, heard.Count("Enter"));
        Assert.Equal(1, heard.Count("Exit"));
        Assert.Equal(0.3f, rock.Object.Pose.Position.Y, 1); // a trigger does not hold it up
    }

    /// <summary>
    /// The crate has the body but no collider of its own, so what it hears comes through the lid.
    /// The zone is told the name of the collider, not of the body, and only once although two
    /// objects on the other side listen.
    /// </summary>
    [Fact]
    public void A_child_collider_of_a_body_reports_on_the_body_as_well()
    {
        var (e, zone, _) = Zone(new Vec3(0, 3, 0), new Vec3(4, 1, 4));
        var crate = e.CreateObject("crate");
        crate.Pose.Position = new Vec3(0, 6, 0);
        var lid = Box(e, "lid", Vec3.Zero, new Vec3(0.5f, 0.5f, 0.5f), parent: crate.Pose);
        var onCrate = crate.AddComponent<TriggerLog>();
        var onLid = lid.Object.AddComponent<TriggerLog>();
        crate.AddComponent<RigidBody>();
        Run(e, 3f);
        Assert.Equal(["Enter:zone", "Exit:zone"], onCrate.Calls.Where(c => !c.StartsWith("Stay", StringComparison.Ordinal)));
        Assert.Equal(onCrate.Calls, onLid.Calls);
        Assert.Equal(["Enter:lid", "Exit:lid"], zone.Calls.Where(c => !c.StartsWith("Stay", StringComparison.Ordinal)));
    }

    public static TheoryData<string> Endings => ["zone switched off", "zone object deactivated", "player destroyed", "zone destroyed", "player ignored"];

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_contact_ended_mid_way_still_gets_its_exit(string how)
    {
        var (e, zone, zc) = Zone(new Vec3(0, 1, 0), new Vec3(4, 2, 4));
        var m = Mover(e, Vec3.Zero);
        var player = m.Object.AddComponent<TriggerLog>();
        // The player stands in the zone from the start; this run sets up the contact that the
        // switch below then breaks.
        Run(e, 0.5f);
        Assert.Equal(1, zone.Count("Enter"));
        Assert.Equal(1, player.Count("Enter"));

        switch (how)
        {
            case "zone switched off": zc.Enabled = false; break;
            case "zone object deactivated": zc.Object.SetActive(false); break;
            case "player destroyed": e.Destroy(m.Object); break;
            case "zone destroyed": e.Destroy(zc.Object); break;
            // The remaining case, "player ignored": both colliders stay alive and enabled, and
            // only the pair is excluded.
            default: e.Physics.IgnoreCollision(zc, m); break;
        }
        Run(e, 0.5f);

        int zoneExits = zone.Count("Exit"), playerExits = player.Count("Exit");
        // A destroyed side takes its own listener with it, so its exit is not checked. The other
        // side must still hear one.
        if (how != "zone destroyed")
            Assert.Equal(1, zoneExits);
        if (how != "player destroyed")
            Assert.Equal(1, playerExits);
        Assert.Equal(0, e.Physics.TriggerContactCount);
        // Counts the stays logged after the first exit. If the log has no exit, the skip uses up
        // the whole list and the count is 0.
        int staysAfter = zone.Calls.SkipWhile(c => !c.StartsWith("Exit", StringComparison.Ordinal)).Count(c => c.StartsWith("Stay", StringComparison.Ordinal));
        Assert.Equal(0, staysAfter);
    }

    /// <summary>
    /// The player never moves, so the second enter comes only from the collider being enabled
    /// again.
    /// </summary>
    [Fact]
    public void Switched_back_on_the_contact_enters_again()
    {
        var (e, zone, zc) = Zone(new Vec3(0, 1, 0), new Vec3(4, 2, 4));
        Mover(e, Vec3.Zero);
        Run(e, 0.2f);
        zc.Enabled = false;
        Run(e, 0.2f);
        zc.Enabled = true;
        Run(e, 0.2f);
        Assert.Equal(2, zone.Count("Enter"));
        Assert.Equal(1, zone.Count("Exit"));
    }

    [Fact]
    public void Static_scenery_inside_a_zone_is_not_reported()
    {
        var (e, zone, _) = Zone(new Vec3(0, 1, 0), new Vec3(6, 2, 6));
        Box(e, "crate", new Vec3(0, 0.5f, 0), Vec3.One);
        Sphere(e, "boulder", new Vec3(2, 0.5f, 0), 0.5f);
        Run(e, 1f);
        // The ground runs through the zone too.
        Assert.Empty(zone.Calls);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_hear()
    {
        var lines = new LineSink();
        // The engine is made by hand here so that its log goes to the sink, where the exception's
        // message can be looked for.
        var e = new Engine(new EngineOptions { Log = new DebugLog(lines) });
        Ground(e);
        var zc = Box(e, "zone", new Vec3(0, 1, 0), new Vec3(4, 2, 4));
        zc.isTrigger = true;
        // Thrower goes on the object before the log, so a call order that follows the components
        // meets the exception first.
        zc.Object.AddComponent<Thrower>();
        var log = zc.Object.AddComponent<TriggerLog>();
        Mover(e, Vec3.Zero);
        Run(e, 0.2f);
        Assert.Equal(1, log.Count("Enter"));
        Assert.Contains(lines.Lines, l => l.Contains("zone exploded", StringComparison.Ordinal));
    }

    [Fact]
    public void Trigger_layers_follow_the_layer_collision_table()
    {
        var (e, zone, _) = Zone(new Vec3(0, 1, 0), new Vec3(4, 2, 4));
        // The zone is left on its default layer while the player is put on layer 9 before the
        // first step, so no contact can slip in early.
        e.Physics.IgnoreLayerCollision(0, 9);
        var m = Mover(e, Vec3.Zero);
        m.Object.Layer = 9;
        Run(e, 0.3f);
        Assert.Empty(zone.Calls);
        // Allowing the pair again is enough: the contact is found although neither collider has
        // moved.
        e.Physics.IgnoreLayerCollision(0, 9, ignore: false);
        Run(e, 0.1f);
        Assert.Equal(1, zone.Count("Enter"));
    }

    /// <summary>
    /// Keeps the written lines in memory so that a test can search them.
    /// </summary>
    private sealed class LineSink : ILogSink
    {
        public List<string> Lines = [];
        public void Write(string line) => Lines.Add(line);
    }

    /// <summary>
    /// Throws only on entering; the empty handlers keep the later stays and exit from adding
    /// errors.
    /// </summary>
    private sealed class Thrower : Component, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("zone exploded");
        public void OnTriggerStay(Collider other) { }
        public void OnTriggerExit(Collider other) { }
    }
}
