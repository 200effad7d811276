/*
 * Builds one scene of static, trigger and moving colliders under a shifted and scaled parent, then
 * reads back the static list. The expected values are the local ones carried through the parent by
 * hand, so the test covers which colliders are listed, their order and their world shapes
 * together.
 */
using Ridgeline.Core;
using static Ridgeline.Tests.Core.Physics.PhysicsScene;

namespace Ridgeline.Tests.Core.Physics;

/// <summary>What the navigation baker reads: static solid colliders with world shapes, bounds and layers.</summary>
public class StaticCollidersTests
{
    [Fact]
    public void Only_static_solid_colliders_are_listed_with_their_world_shapes()
    {
        var e = NewEngine();
        var level = e.CreateObject("level");
        level.Pose.Position = new Vec3(10, 0, 0);
        // Everything parented here doubles in size and in offset, then shifts by 10 in x. The
        // wall's local (1, 1, 0) becomes (12, 2, 0).
        level.Pose.LocalScale = new Vec3(2, 2, 2);
        var wall = Box(e, "wall", new Vec3(1, 1, 0), new Vec3(1, 2, 3), Quat.Euler(0, 90, 0), layer: 11, parent: level.Pose);
        var rock = Sphere(e, "rock", new Vec3(0, 0, 4), 0.5f, parent: level.Pose);
        var post = Capsule(e, "post", new Vec3(-2, 0, 0), 0.25f, 2f, CapsuleAxis.X, parent: level.Pose);
        // The last three must stay out of the list: a trigger, a box with a body and a mover.
        Box(e, "zone", Vec3.Zero, Vec3.One, parent: level.Pose).isTrigger = true;
        Body(Box(e, "crate", new Vec3(0, 5, 0), Vec3.One));
        Mover(e, new Vec3(0, 0, -5));

        var shapes = new List<ColliderShape>();
        e.Physics.GetStaticColliders(shapes);
        Assert.Equal(["wall", "rock", "post"], shapes.Select(s => s.Collider!.Name));

        var w = shapes[0];
        Assert.Equal(ShapeKind.Box, w.Kind);
        Assert.Equal(11, w.Layer);
        Assert.True(Vec3.Distance(new Vec3(12, 2, 0), w.Center) < 1e-4f);
        Assert.True(Vec3.Distance(new Vec3(1, 2, 3), w.HalfExtents) < 1e-4f);
        Assert.True(Quat.Angle(Quat.Euler(0, 90, 0), w.Rotation) < 0.01f);
        // The quarter turn swaps the half extents 1 and 3 between x and z, so the bounds reach 3
        // along x and 1 along z.
        Assert.True(Vec3.Distance(new Vec3(12 - 3, 0, -1), w.Bounds.Min) < 1e-3f);
        Assert.True(Vec3.Distance(new Vec3(12 + 3, 4, 1), w.Bounds.Max) < 1e-3f);

        var r = shapes[1];
        Assert.Equal(1f, r.Radius, 4);
        Assert.True(Vec3.Distance(new Vec3(10, 0, 8), r.Center) < 1e-4f);

        var p = shapes[2];
        Assert.Equal(0.5f, p.Radius, 4);
        Assert.Equal(4f, p.Height, 4);
        // The end points are the centres of the round caps: half the height less the radius, 2 -
        // 0.5 = 1.5, to either side of x = 6.
        Assert.True(Vec3.Distance(new Vec3(6 - 1.5f, 0, 0), p.PointA) < 1e-4f);
        Assert.True(Vec3.Distance(new Vec3(6 + 1.5f, 0, 0), p.PointB) < 1e-4f);

        Assert.Equal(shapes.Select(s => s.Collider), e.Physics.StaticColliders.Select(s => s.Collider));
        Assert.Equal(w.Bounds, wall.Bounds);
        Assert.Equal(r.Bounds, rock.Bounds);
        Assert.Equal(p.Center, post.Shape.Center);
    }
}
