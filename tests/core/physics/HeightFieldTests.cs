/*
 * Checks how rays, sphere casts, overlap tests, walking movers and falling bodies meet a height
 * field collider. Nearly every test follows one path: a new engine, a field from Ramp placed in it
 * by Ground, one query or a run of the simulation, then a comparison with numbers worked out from
 * the field's simple shape. With x up to 0 flat and the default 45° slope beyond it, the ground
 * height is just max(0, x). Each test builds its own engine, so no state passes between them.
 */
using Ridgeline.Core;
using static Ridgeline.Tests.Core.Physics.PhysicsScene;

namespace Ridgeline.Tests.Core.Physics;

public class HeightFieldTests
{
    /// <summary>
    /// 40 x 40 m at 1 m: flat at 0 for x up to 0 (grass), then a ramp of the given slope rising
    /// towards +x (rock), so every answer below can be worked out by hand.
    /// </summary>
    internal static HeightField Ramp(float degrees = 45f, float cell = 1f)
    {
        // Counts cells, not corners: a side of n cells has n + 1 corners, hence the (n + 1) in the
        // array size and in the row stride. A cell of 0.5 gives 80 cells and 81 corners. The cast
        // truncates, so a cell size that does not divide 40 would make the field end short of x =
        // 20.
        int n = (int)(40f / cell);
        var h = new float[(n + 1) * (n + 1)];
        var s = new SurfaceKind[h.Length];
        float rise = MathF.Tan(degrees * Maths.Deg2Rad);
        for (int j = 0; j <= n; j++)
        {
            for (int i = 0; i <= n; i++)
            {
                float x = -20f + i * cell;
                // Rows run along z (j) and corners within a row along x (i), and the heights and
                // surfaces share that index. At 45° with 1 m cells, i = 22 is x = 2 and height 2.
                // The corner at x = 0 itself stays grass.
                h[j * (n + 1) + i] = MathF.Max(0f, x) * rise;
                s[j * (n + 1) + i] = x > 0f ? SurfaceKind.Rock : SurfaceKind.Grass;
            }
        }
        return new HeightField(n, n, cell, -20f, -20f, h, s);
    }

    /// <summary>
    /// The field is set after the component is added, and the query tests cast straight away
    /// without a step, so they also rely on the next query seeing that late setting.
    /// </summary>
    private static HeightFieldCollider Ground(Engine e, HeightField f)
    {
        var c = e.CreateObject("terrain").AddComponent<HeightFieldCollider>();
        c.field = f;
        return c;
    }

    /// <summary>
    /// Sine and cosine of 45°. A face that rises 1 for each 1 towards +x has the unit normal (-R,
    /// R, 0), leaning back towards the flat.
    /// </summary>
    private const float R = 0.70710678f;

    [Theory]
    // origin, direction, max: distance, normal, surface (NaN distance: no hit)
    [InlineData(-2f, 10f, 3f, 0f, -1f, 0f, 100f, 10f, 0f, 1f, 0f, SurfaceKind.Grass)] // straight down on the flat
    [InlineData(2.5f, 10f, 0f, 0f, -1f, 0f, 100f, 7.5f, -R, R, 0f, SurfaceKind.Rock)] // straight down on the ramp
    [InlineData(-4f, 1f, 0.3f, 1f, 0f, 0f, 100f, 5f, -R, R, 0f, SurfaceKind.Rock)] // level, into the ramp's face
    [InlineData(-4f, 1f, 0.3f, 1f, 0f, 0f, 4f, float.NaN, 0f, 0f, 0f, SurfaceKind.Default)] // stops short of it
    [InlineData(-2f, -1f, 0f, 0f, 1f, 0f, 100f, float.NaN, 0f, 0f, 0f, SurfaceKind.Default)] // from under the ground, up
    [InlineData(30f, 50f, 30f, 0f, -1f, 0f, 100f, float.NaN, 0f, 0f, 0f, SurfaceKind.Default)] // beside the field
    [InlineData(-10f, 5f, -10f, -1f, 0f, -1f, 1000f, float.NaN, 0f, 0f, 0f, SurfaceKind.Default)] // over the flat, never down to it
    [InlineData(-15f, 3f, 5f, 1f, -1f, 0f, 100f, 4.2426407f, 0f, 1f, 0f, SurfaceKind.Grass)] // slanting down onto the flat
    public void Rays_meet_the_triangles_as_worked_out_by_hand(float ox, float oy, float oz, float dx, float dy, float dz, float max,
        float distance, float nx, float ny, float nz, SurfaceKind surface)
    {
        var e = NewEngine();
        Ground(e, Ramp());
        // The slanting case passes (1, -1, 0), whose length is √2, yet expects 4.2426, which is 3
        // · √2 for a drop of 3 m. Distances are therefore metres along the ray, not multiples of
        // the direction given.
        bool hit = e.Physics.Raycast(new Vec3(ox, oy, oz), new Vec3(dx, dy, dz), out RayHit h, max);
        if (float.IsNaN(distance))
        {
            Assert.False(hit, $"hit at {h.Distance}");
            return;
        }
        Assert.True(hit);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(nx, h.Normal.X, 3);
        Assert.Equal(ny, h.Normal.Y, 3);
        Assert.Equal(nz, h.Normal.Z, 3);
        Assert.Equal(surface, h.Surface);
        // Casts again from 5 m above the point found and expects the same height, which ties the
        // slanted answer to the vertical one. A miss becomes NaN, which cannot equal the height
        // and so fails the test.
        Assert.Equal(h.Point.Y, e.Physics.Raycast(h.Point + Vec3.Up * 5f, Vec3.Down, out RayHit again) ? again.Point.Y : float.NaN, 3);
    }

    [Fact]
    public void A_ray_across_many_cells_at_a_grazing_angle_finds_the_first_rise()
    {
        // Long and shallow: the walk over cells must not skip the cell where the ramp starts.
        var e = NewEngine();
        Ground(e, Ramp(20f, cell: 0.5f));
        // The ray sinks by about 0.001 per metre of x, so it is near 0.48 high when it reaches the
        // ramp. With tan 20° = 0.364 it meets the face at x of about 1.32, after crossing some 40
        // columns of cells diagonally.
        Assert.True(e.Physics.Raycast(new Vec3(-19.9f, 0.5f, -19.3f), new Vec3(1f, -0.001f, 0.9f).Normalized, out RayHit h, 500f));
        Assert.True(h.Point.X > 0f && h.Point.X < 2f, $"hit at {h.Point}");
        Assert.Equal(MathF.Tan(20f * Maths.Deg2Rad) * h.Point.X, h.Point.Y, 2);
    }

    [Fact]
    public void Every_hit_lists_the_ground_and_what_stands_on_it()
    {
        var e = NewEngine();
        Ground(e, Ramp());
        Box(e, "crate", new Vec3(-5f, 0.5f, 0f), Vec3.One);
        var hits = new RayHit[4];
        // The crate is 1 m high and stands on the flat, so its top is 9 m below the start and the
        // ground 10 m. The ray must go on through the crate to list both, nearest first.
        int n = e.Physics.RaycastAll(new Vec3(-5f, 10f, 0f), Vec3.Down, hits, 50f);
        Assert.Equal(2, n);
        Assert.Equal("crate", hits[0].Object.Name);
        Assert.Equal(9f, hits[0].Distance, 3);
        Assert.Equal("terrain", hits[1].Object.Name);
        Assert.Equal(10f, hits[1].Distance, 3);
    }

    /// <summary>
    /// For the rolling case, the centre at height 0.6 is (0.6 - x) · 0.7071 from the 45° face. That
    /// equals the radius 0.5 at x = -0.1071, so the centre travels 3.8929 from x = -4.
    /// </summary>
    [Theory]
    // centre, radius, direction, max: distance the centre travels (NaN: no touch)
    [InlineData(-2f, 10f, 0f, 0.5f, 0f, -1f, 0f, 100f, 9.5f)] // dropped on the flat
    [InlineData(-4f, 0.6f, 0f, 0.5f, 1f, 0f, 0f, 100f, 3.8928932f)] // rolled along, just over the flat, into the ramp
    [InlineData(-4f, 0.6f, 0f, 0.5f, 1f, 0f, 0f, 3f, float.NaN)] // not far enough
    [InlineData(-4f, 0.3f, 0f, 0.5f, 1f, 0f, 0f, 100f, float.NaN)] // starts in the ground: passes, as casts pass what they start in
    [InlineData(10f, 30f, 0f, 1f, 0f, -1f, 0f, 100f, 18.585787f)] // onto the ramp: 30 - 10 - r / cos 45
    public void Sphere_casts_touch_the_surface_where_worked_out(float ox, float oy, float oz, float r, float dx, float dy, float dz, float max, float distance)
    {
        var e = NewEngine();
        Ground(e, Ramp());
        bool hit = e.Physics.SphereCast(new Vec3(ox, oy, oz), r, new Vec3(dx, dy, dz), out RayHit h, max);
        if (float.IsNaN(distance))
        {
            Assert.False(hit, $"touched at {h.Distance}");
            return;
        }
        Assert.True(hit);
        Assert.Equal(distance, h.Distance, 2);
    }

    /// <summary>
    /// Distance to the slope is measured square to the face, not straight down: at x = 3, y = 3.8
    /// the gap is 0.8 · 0.7071 = 0.57, just beyond the radius of 0.5.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0.3f, 0.5f, true)]
    [InlineData(-2f, 0.6f, 0.5f, false)]
    [InlineData(3f, 3.2f, 0.5f, true)] // 0.2 over the 45° face is 0.14 from it
    [InlineData(3f, 3.8f, 0.5f, false)]
    public void Overlaps_see_the_ground_within_the_radius(float x, float y, float r, bool touches)
    {
        var e = NewEngine();
        Ground(e, Ramp());
        Assert.Equal(touches, e.Physics.CheckSphere(new Vec3(x, y, 0f), r));
    }

    /// <summary>
    /// The cases put the mover's default slope limit somewhere between 35° and 55° without fixing
    /// its exact value.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(35f, true)]
    [InlineData(55f, false)]
    [InlineData(70f, false)]
    public void A_mover_walks_up_slopes_within_its_limit_and_not_steeper(float degrees, bool climbs)
    {
        var e = NewEngine();
        Ground(e, Ramp(degrees, cell: 2f));
        var m = Mover(e, new Vec3(-4f, 0f, 0f), radius: 0.4f, height: 1.8f);
        m.Object.AddComponent<Walker>().walk = new Vec3(4f, 0f, 0f);
        Run(e, 3f);
        float feet = FeetY(m);
        if (climbs)
        {
            // On the 20° ramp, feet at 1.5 mean x is past 4.1, so the mover has really climbed and
            // not just stepped onto the foot of the slope.
            Assert.True(feet > 1.5f, $"feet at {feet} on a {degrees}° slope");
            Assert.True(m.IsGrounded);
        }
        else
        {
            // The margins allow for the capsule pressing against the foot of the ramp; it need not
            // stop exactly at x = 0.
            Assert.True(feet < 0.6f, $"feet at {feet} on a {degrees}° slope");
            Assert.True(m.Pose.Position.X < 1f, $"got to x {m.Pose.Position.X}");
        }
    }

    [Fact]
    public void A_mover_dropped_on_a_steep_face_slides_off_it_to_the_flat()
    {
        var e = NewEngine();
        Ground(e, Ramp(65f, cell: 1f));
        var m = Mover(e, new Vec3(2f, 5f, 0f), radius: 0.4f, height: 1.8f);
        // No walk is given, so the way back to the flat has to come from sliding on the 65° face,
        // which is about 4.3 m high at x = 2.
        m.Object.AddComponent<Walker>();
        Run(e, 4f);
        Assert.True(FeetY(m) < 0.2f, $"feet at {FeetY(m)}");
        Assert.True(m.Pose.Position.X < 0.5f, $"at x {m.Pose.Position.X}");
        Assert.True(m.IsGrounded);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("capsule")]
    public void Bodies_dropped_on_it_come_to_rest_on_the_surface(string shape)
    {
        var e = NewEngine();
        Ground(e, Ramp());
        Collider c = shape switch
        {
            "sphere" => Sphere(e, "grenade", new Vec3(-6f, 4f, 0f), 0.1f),
            "box" => Box(e, "debris", new Vec3(-6f, 4f, 0f), new Vec3(0.6f, 0.4f, 0.8f)),
            _ => Capsule(e, "body", new Vec3(-6f, 4f, 0f), 0.3f, 1.8f, CapsuleAxis.Z),
        };
        var rb = Body(c);
        Run(e, 4f);
        // At x = -6 the ground is at 0, so the lowest point of the bounds should be near 0 for
        // every shape, whichever way it has come to lie. The 0.06 leaves room for slight sinking
        // or a small gap.
        float low = c.Bounds.Min.Y;
        Assert.True(low > -0.06f && low < 0.06f, $"{shape} rests with its bottom at {low}");
        Assert.True(rb.Velocity.Magnitude < 0.1f, $"{shape} still moving at {rb.Velocity}");
    }

    [Fact]
    public void Queries_allocate_nothing()
    {
        var e = NewEngine();
        Ground(e, Ramp());
        var m = Mover(e, new Vec3(-4f, 0f, 0f), radius: 0.4f, height: 1.8f);
        var hits = new RayHit[4];
        var found = new Collider[4];
        void Once()
        {
            e.Physics.Raycast(new Vec3(2f, 10f, 0f), Vec3.Down, out _, 100f);
            e.Physics.RaycastAll(new Vec3(-10f, 3f, 0f), new Vec3(1f, -0.1f, 0f), hits, 100f);
            e.Physics.SphereCast(new Vec3(-4f, 0.6f, 0f), 0.5f, Vec3.Right, out _, 100f);
            e.Physics.OverlapSphere(new Vec3(-2f, 0.3f, 0f), 0.5f, found);
            m.Move(new Vec3(0.05f, -0.1f, 0f));
        }
        // One unmeasured round first, so that one-time costs such as compiling the methods or
        // growing buffers are not counted. The result arrays are made before the measurement for
        // the same reason.
        Once();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
            Once();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
