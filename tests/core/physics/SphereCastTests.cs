/*
 * Checks the engine's sphere casts and overlap queries against distances worked out by hand. A
 * test builds a fresh engine, places colliders through the helpers of PhysicsScene, runs a query
 * and compares the hit with the geometry. Casts start at or near the origin and run along the z
 * axis, so an expected distance is the gap to the surface less the sphere's radius, or a square
 * root where the contact is off centre.
 */
using Ridgeline.Core;
using static Ridgeline.Tests.Core.Physics.PhysicsScene;

namespace Ridgeline.Tests.Core.Physics;

public class SphereCastTests
{
    [Theory]
    [InlineData("Untagged")]
    [InlineData("Usable")]
    [InlineData("NoHitMark")]
    public void A_sphere_cast_reports_the_distance_and_the_hit_objects_tag(string tag)
    {
        var e = NewEngine();
        var wall = Box(e, "wall", new Vec3(0, 0, 5), new Vec3(4, 4, 1));
        wall.Object.Tag = tag;
        Assert.True(e.Physics.SphereCast(Vec3.Zero, 0.3f, Vec3.Forward, out var hit, 10f));
        Assert.Equal(tag, hit.Tag);
        Assert.Equal(4.2f, hit.Distance, 3);    // the face at 4.5, less the radius
        Assert.Equal(4.5f, hit.Point.Z, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        Assert.Same(wall, hit.Collider);
    }

    /// <summary>
    /// The prop's near face is at 3 - 0.25 = 2.75, and less the radius 0.3 that leaves 2.45. The
    /// wall would give 5.2, so the number alone tells which one was hit.
    /// </summary>
    [Fact]
    public void The_cast_stops_at_the_first_thing_and_does_not_look_past_it()
    {
        var e = NewEngine();
        Box(e, "prop", new Vec3(0, 0, 3), new Vec3(0.5f, 0.5f, 0.5f)).Object.Tag = "Usable";
        Box(e, "wall", new Vec3(0, 0, 6), new Vec3(4, 4, 1));
        Assert.True(e.Physics.SphereCast(Vec3.Zero, 0.3f, Vec3.Forward, out var hit, 10f));
        Assert.Equal("Usable", hit.Tag);
        Assert.Equal(2.45f, hit.Distance, 3);
    }

    [Fact]
    public void A_sphere_grazes_what_a_ray_misses()
    {
        var e = NewEngine();
        // The post reaches in to x = 0.1, so the ray along x = 0 misses it. A radius of 0.05 gives
        // a reach of 0.55, still under the 0.6 offset, while 0.3 gives 0.8 and hits.
        Sphere(e, "post", new Vec3(0.6f, 0, 5), 0.5f);
        Assert.False(e.Physics.Raycast(Vec3.Zero, Vec3.Forward, out _, 10f));
        Assert.False(e.Physics.SphereCast(Vec3.Zero, 0.05f, Vec3.Forward, out _, 10f));
        Assert.True(e.Physics.SphereCast(Vec3.Zero, 0.3f, Vec3.Forward, out var hit, 10f));
        // Centres 0.8 apart at contact, 0.6 of that sideways.
        Assert.Equal(5f - MathF.Sqrt(0.8f * 0.8f - 0.36f), hit.Distance, 3);
    }

    /// <summary>
    /// The corner miss starts 0.25 outside in both x and y. Either offset alone is within the
    /// radius 0.3, but together they are 0.354, so a box merely grown by the radius would wrongly
    /// report a hit.
    /// </summary>
    [Fact]
    public void Box_edges_and_corners_are_rounded_for_a_sphere()
    {
        var e = NewEngine();
        Box(e, "crate", new Vec3(0, 0, 5), new Vec3(2, 2, 2));
        // Passing 0.2 beside the edge x = 1: it touches the edge, not the face.
        Assert.True(e.Physics.SphereCast(new Vec3(1.2f, 0, 0), 0.3f, Vec3.Forward, out var hit, 10f));
        Assert.Equal(4f - MathF.Sqrt(0.3f * 0.3f - 0.2f * 0.2f), hit.Distance, 3);
        Assert.Equal(1f, hit.Point.X, 3);
        Assert.Equal(4f, hit.Point.Z, 3);
        // Past the corner diagonally by more than the radius: a miss.
        Assert.False(e.Physics.SphereCast(new Vec3(1.25f, 1.25f, 0), 0.3f, Vec3.Forward, out _, 10f));
    }

    [Fact]
    public void What_the_sphere_overlaps_at_the_start_is_not_hit()
    {
        var e = NewEngine();
        Capsule(e, "player", Vec3.Zero, 0.5f, 2f);
        Box(e, "wall", new Vec3(0, 0, -4), new Vec3(4, 4, 1));
        // The start lies inside the player capsule, which must be passed over. The wall's near
        // face is at z = -3.5, hence 3.5 - 0.3 = 3.2.
        Assert.True(e.Physics.SphereCast(new Vec3(0, 0.5f, 0), 0.3f, Vec3.Back, out var hit, 10f));
        Assert.Equal("wall", hit.Object.Name);
        Assert.Equal(3.2f, hit.Distance, 3);
    }

    [Fact]
    public void An_empty_mask_never_hits()
    {
        var e = NewEngine();
        Box(e, "wall", new Vec3(0, 0, 5), new Vec3(4, 4, 1));
        Assert.False(e.Physics.SphereCast(Vec3.Zero, 0.3f, Vec3.Forward, out _, 10f, LayerMask.Nothing));
        // A zero direction gives the sphere nowhere to travel, so the answer is false even with
        // the wall allowed by the mask.
        Assert.False(e.Physics.SphereCast(Vec3.Zero, 0.3f, Vec3.Zero, out _, 10f));
    }

    [Fact]
    public void Sphere_cast_all_lists_every_touch()
    {
        var e = NewEngine();
        // Each shape stands 0.2 clear of the axis, within reach of a 0.3 sphere but out of reach
        // of the plain ray at the end.
        Sphere(e, "a", new Vec3(0.7f, 0, 3), 0.5f);
        Capsule(e, "b", new Vec3(-0.7f, 0, 6), 0.5f, 2f);
        Box(e, "c", new Vec3(0, 0.7f, 9), Vec3.One);
        var hits = new RayHit[8];
        int n = e.Physics.SphereCastAll(Vec3.Zero, 0.3f, Vec3.Forward, hits, 20f);
        Assert.Equal(["a", "b", "c"], hits[..n].Select(h => h.Object.Name));
        Assert.Equal(0, e.Physics.RaycastAll(Vec3.Zero, Vec3.Forward, hits, 20f));
    }

    [Fact]
    public void Overlap_sphere_finds_what_meets_it()
    {
        var e = NewEngine();
        Box(e, "near", new Vec3(1.2f, 0, 0), Vec3.One);
        Sphere(e, "far", new Vec3(5, 0, 0), 0.5f);
        Box(e, "zone", Vec3.Zero, new Vec3(3, 3, 3)).isTrigger = true;
        var found = new Collider[4];
        int n = e.Physics.OverlapSphere(Vec3.Zero, 1f, found);
        Assert.Equal(["near"], found[..n].Select(c => c.Name));
        // The zone encloses the query sphere, yet counts only when triggers are asked for: near
        // and zone make 2.
        Assert.Equal(2, e.Physics.OverlapSphere(Vec3.Zero, 1f, found, triggers: TriggerQuery.Collide));
        // The far sphere starts at x = 4.5: a reach of 4.6 meets it, one of 3.5 does not.
        Assert.True(e.Physics.CheckSphere(new Vec3(4, 0, 0), 0.6f));
        Assert.False(e.Physics.CheckSphere(new Vec3(3, 0, 0), 0.5f));
    }
}
