/*
 * Covers switching off collisions for a pair of colliders or a pair of layers, judged by where
 * things end up after the engine has run. Scene puts an NPC in the path of a player, whom a Walker
 * component then drives; the other tests drop boxes onto floors. Each blocked or ignored outcome
 * is told apart by a position that only one of them can produce. The pair tests also check that
 * the setting can be undone, survives deactivation and goes away with a destroyed collider.
 */
using Ridgeline.Core;
using static Ridgeline.Tests.Core.Physics.PhysicsScene;

namespace Ridgeline.Tests.Core.Physics;

public class IgnoreCollisionTests
{
    /// <summary>An NPC (capsule body, head sphere) standing in the player's way, as a soldier set-up has it.</summary>
    private static (Engine E, CharacterMover Player, Collider[] Npc) Scene()
    {
        var e = NewEngine();
        Ground(e);
        var npc = e.CreateObject("npc");
        npc.Pose.Position = new Vec3(0, 0, 3);
        Capsule(e, "npcBody", new Vec3(0, 1, 0), 0.4f, 2f, parent: npc.Pose);
        Sphere(e, "npcHead", new Vec3(0, 1.7f, 0), 0.25f, parent: npc.Pose);
        var player = Mover(e, Vec3.Zero);
        return (e, player, PhysicsWorld.GetColliders(npc));
    }

    [Fact]
    public void The_player_walks_through_an_npc_whose_colliders_ignore_it_and_rays_still_hit_it()
    {
        var (e, player, npc) = Scene();
        player.Object.AddComponent<Walker>().walk = new Vec3(0, 0, 3);
        foreach (var c in npc)
            e.Physics.IgnoreCollision(c, player);
        // The pair is stored without order: it was set as (npc, player) and is read here both ways
        // round.
        Assert.True(e.Physics.GetIgnoreCollision(npc[0], player));
        Assert.True(e.Physics.GetIgnoreCollision(player, npc[1]));
        Run(e, 2f);
        // Three units a second for two seconds covers about 6, well past the NPC at z = 3.
        Assert.True(player.Pose.Position.Z > 5f, $"stopped at {player.Pose.Position.Z}");

        // Queries are not filtered by it.
        Assert.True(e.Physics.Raycast(new Vec3(0, 1, -5), Vec3.Forward, out var hit, 20f));
        // At height 1 the ray meets the body capsule and passes under the head, whose lowest point
        // is 1.45. The player has walked on behind the NPC by now and can't be the first hit.
        Assert.Same(npc[0], hit.Collider);
    }

    [Fact]
    public void Without_it_the_npc_blocks_the_player()
    {
        var (e, player, _) = Scene();
        player.Object.AddComponent<Walker>().walk = new Vec3(0, 0, 3);
        Run(e, 2f);
        // The capsules touch at 3 - 0.4 - 0.5 = 2.1; using 0.49 leaves 0.01 of slack for the
        // contact gap.
        Assert.True(player.Pose.Position.Z < 3f - 0.4f - 0.49f);
    }

    [Fact]
    public void Ignored_pairs_let_a_body_fall_through_one_floor_onto_the_next()
    {
        var e = NewEngine();
        Ground(e);
        var shelf = Box(e, "shelf", new Vec3(0, 2, 0), new Vec3(4, 0.2f, 4));
        var ghost = Box(e, "ghost", new Vec3(0, 4, 0), Vec3.One);
        var solid = Box(e, "solid", new Vec3(0, 4, 3), Vec3.One);
        Body(ghost);
        Body(solid);
        Box(e, "shelf2", new Vec3(0, 2, 3), new Vec3(2, 0.2f, 2));
        e.Physics.IgnoreCollision(ghost, shelf);
        Run(e, 3f);
        // On the ground a unit box has its centre at 0.5; on a shelf whose top is at 2.1 it is at
        // 2.6.
        Assert.Equal(0.5f, ghost.Object.Pose.Position.Y, 1);
        Assert.Equal(2.6f, solid.Object.Pose.Position.Y, 1);

        // Switched back on, the pair collides again.
        e.Physics.IgnoreCollision(ghost, shelf, ignore: false);
        Assert.False(e.Physics.GetIgnoreCollision(ghost, shelf));
        ghost.Object.Pose.Position = new Vec3(0, 4, 0);
        Run(e, 3f);
        Assert.Equal(2.6f, ghost.Object.Pose.Position.Y, 1);
    }

    [Fact]
    public void Ignoring_lasts_through_switching_off_and_ends_with_the_collider()
    {
        var (e, player, npc) = Scene();
        e.Physics.IgnoreCollision(npc[0], player);
        npc[0].Object.SetActive(false);
        npc[0].Object.SetActive(true);
        Assert.True(e.Physics.GetIgnoreCollision(npc[0], player));
        e.Destroy(npc[0].Object);
        // The step lets the engine finish the destruction before the pair is looked up again.
        e.Step(Frame);
        Assert.False(e.Physics.GetIgnoreCollision(npc[0], player));
        // Passes when the player's own list is null or empty, so no entry for the dead collider is
        // left on the surviving side.
        Assert.Null(player.IgnoredWith is { Count: > 0 } ? player : null);
    }

    [Fact]
    public void Layer_pairs_can_be_switched_off_for_bodies()
    {
        var e = NewEngine();
        Ground(e);
        var debris = Box(e, "debris", new Vec3(0, 3, 0), Vec3.One, layer: 8);
        Body(debris);
        e.Physics.IgnoreLayerCollision(8, 0);
        Assert.True(e.Physics.GetIgnoreLayerCollision(0, 8));
        Run(e, 1f);
        // Lying on the ground the box would be at 0.5, so a height below -1 is only reached
        // through the floor.
        Assert.True(debris.Object.Pose.Position.Y < -1f);
    }
}
