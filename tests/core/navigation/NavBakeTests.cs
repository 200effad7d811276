/*
 * Checks the navigation bake from the outside: small levels made of a few shapes go in, and the
 * finished mesh is asked which points can be stood on, how high they lie and which region they
 * belong to. Most levels go through NavLevel.Mesh, which bakes with default settings in a fresh
 * engine, so no state passes between tests. Probes sit on both sides of a limit, such as the agent
 * radius of 0.4 m, with some room for cell rounding. Two places can reach each other when their
 * region numbers match. The last tests compare two bakes of one level cell by cell, and bake a
 * level with nowhere to stand.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Navigation;

public class NavBakeTests
{
    [Fact]
    public void Flat_ground_is_walkable_at_its_height_and_eroded_at_its_rim()
    {
        var mesh = NavLevel.Mesh(NavLevel.Ground(20f, y: 1.5f));
        Assert.True(mesh.IsOnMesh(new Vec3(0f, 1.5f, 0f)));
        // The query starts 2.5 m above the slab, within the 5 m search distance, and must drop
        // onto the surface at 1.5.
        Assert.True(mesh.SamplePosition(new Vec3(3f, 4f, -2f), 5f, out var hit));
        Assert.Equal(1.5f, hit.Position.Y, 3);
        Assert.Equal(1, mesh.RegionCount);
        // The rim is at 10 m; an agent of radius 0.4 keeps back from the drop.
        Assert.True(mesh.IsOnMesh(new Vec3(9.4f, 1.5f, 0f)));
        // Erosion leaves ground up to about 10 - 0.4 = 9.6 m, so 9.4 is in and 9.8 is out.
        Assert.False(mesh.IsOnMesh(new Vec3(9.8f, 1.5f, 0f)));
        Assert.False(mesh.IsOnMesh(new Vec3(0f, 1.5f, -9.8f)));
    }

    /// <summary>
    /// Each row gives a shape, a point it must block and a point it must leave free. The square box
    /// ends at x = 2 and the radius pushes that to 2.4, so 2.2 is blocked and 2.8 is free. For the
    /// turned box, (2, 0, 2) lies 2.83 m out along a face normal, 0.83 m clear of the face.
    /// </summary>
    public static TheoryData<string, NavBakeShape, Vec3, Vec3> Obstacles => new()
    {
        { "box", NavLevel.Block(-2f, -2f, 2f, 2f), new Vec3(2.2f, 0f, 0f), new Vec3(2.8f, 0f, 0f) },
        // Turned 45 degrees: its corner reaches x = 2.83, but the AABB's corner region is free.
        { "turned box", NavBakeShape.Box(new Vec3(0f, 1f, 0f), new Vec3(2f, 1.5f, 2f), Quat.Euler(0f, 45f, 0f)), new Vec3(2.6f, 0f, 0f), new Vec3(2f, 0f, 2f) },
        { "sphere", NavBakeShape.Sphere(new Vec3(0f, 0.5f, 0f), 2f), new Vec3(0f, 0f, 2.2f), new Vec3(0f, 0f, 2.7f) },
        { "pillar", NavBakeShape.Capsule(new Vec3(0f, 2f, 0f), 1f, 5f), new Vec3(1.2f, 0f, 0f), new Vec3(0f, 0f, 1.7f) },
        { "thin post", NavBakeShape.Box(new Vec3(0.05f, 1f, 0.05f), new Vec3(0.03f, 1.5f, 0.03f)), new Vec3(0.05f, 0f, 0.3f), new Vec3(0.05f, 0f, 0.8f) },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Obstacles_take_their_footprint_and_the_agent_radius(string what, NavBakeShape obstacle, Vec3 blocked, Vec3 free)
    {
        var mesh = NavLevel.Mesh(NavLevel.Ground(), obstacle);
        Assert.False(mesh.IsOnMesh(blocked), $"{what}: {blocked} should be blocked");
        Assert.True(mesh.IsOnMesh(free), $"{what}: {free} should be free");
    }

    [Theory]
    [InlineData("solid", false)]
    [InlineData("switched off", true)]
    [InlineData("trigger", true)]
    public void A_level_is_baked_round_its_solid_colliders_only(string kind, bool walkable)
    {
        var host = new HeadlessHost();
        var root = host.Engine.CreateObject("Layout");
        var ground = host.Engine.CreateObject("Ground", root.Pose);
        ground.Pose.LocalScale = new Vec3(30f, 1f, 30f);
        // The collider hangs half a unit below its object, which puts the slab's top at y = 0, the
        // height probed below.
        ground.AddComponent<BoxCollider>().center = new Vec3(0f, -0.5f, 0f);
        var block = host.Engine.CreateObject("Block", root.Pose);
        block.Pose.Position = new Vec3(0f, 1f, 0f);
        block.Pose.LocalScale = new Vec3(4f, 2f, 4f);
        var collider = block.AddComponent<BoxCollider>();
        // At most one of the two switches departs from a solid collider in each case, so a wrong
        // answer points to the one that was ignored.
        collider.Enabled = kind != "switched off";
        collider.isTrigger = kind == "trigger";

        var mesh = LevelNavMesh.Bake(host.Engine, root);
        Assert.Equal(walkable, mesh.IsOnMesh(new Vec3(0f, 0f, 0f)));
        // Open ground well outside the block must be walkable in every case; this shows that the
        // ground itself was baked.
        Assert.True(mesh.IsOnMesh(new Vec3(6f, 0f, 0f)));
    }

    [Fact]
    public void A_wall_thinner_than_a_cell_still_cuts_the_level_in_two()
    {
        // 3 cm thick, off the cell grid.
        var wall = NavBakeShape.Box(new Vec3(0.07f, 1.5f, 0f), new Vec3(0.015f, 1.5f, 25f));
        var mesh = NavLevel.Mesh(NavLevel.Ground(), wall);
        int west = mesh.RegionAt(new Vec3(-5f, 0f, 0f)), east = mesh.RegionAt(new Vec3(5f, 0f, 0f));
        // Both sides must have a real region first: a side that failed to bake would report 0 and
        // still differ from the other.
        Assert.NotEqual(0, west);
        Assert.NotEqual(0, east);
        Assert.NotEqual(west, east);
    }

    [Theory]
    [InlineData(0.6f, false)]
    [InlineData(0.75f, false)]
    [InlineData(1.5f, true)]
    [InlineData(3f, true)]
    public void A_gap_narrower_than_the_agent_does_not_connect(float gap, bool connects)
    {
        // A wall across the level along x = 0, with one opening of the given width.
        var mesh = NavLevel.Mesh(
            NavLevel.Ground(),
            NavLevel.Block(-0.25f, -20f, 0.25f, -gap / 2f),
            NavLevel.Block(-0.25f, gap / 2f, 0.25f, 20f));
        // The agent is 0.8 m wide. With a gap of 0.75 the wall ends stand 0.375 m from the middle
        // and each keeps the agent 0.4 m away, so nothing is left; a gap of 1.5 leaves a strip of
        // about 0.7 m.
        int west = mesh.RegionAt(new Vec3(-5f, 0f, 0f)), east = mesh.RegionAt(new Vec3(5f, 0f, 0f));
        Assert.Equal(connects, west == east);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.39f, true)]
    [InlineData(0.5f, false)]
    [InlineData(1.2f, false)]
    public void A_rise_taller_than_a_step_is_a_wall(float rise, bool connects)
    {
        // Block's top lies exactly at the given height, so the rise is the whole step between
        // ground and platform. The cases put the step limit between 0.39 and 0.5 m.
        var mesh = NavLevel.Mesh(NavLevel.Ground(), NavLevel.Block(0f, -5f, 10f, 5f, height: rise));
        Assert.True(mesh.IsOnMesh(new Vec3(5f, rise, 0f)), "the platform's top is walkable");
        Assert.Equal(rise, mesh.CellCentre(mesh.CellAt(5f, 0f)).Y, 3);
        Assert.Equal(connects, mesh.RegionAt(new Vec3(5f, rise, 0f)) == mesh.RegionAt(new Vec3(-5f, 0f, 0f)));
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(50f, false)]
    [InlineData(65f, false)]
    public void A_ramp_steeper_than_the_slope_limit_leads_nowhere(float degrees, bool connects)
    {
        // A platform 2 m up, reached only by a ramp from the south; the limit is 45 degrees.
        var mesh = NavLevel.Mesh(
            NavLevel.Ground(),
            NavLevel.Block(-4f, 5f, 4f, 15f, height: 2f),
            NavLevel.Ramp(-2f, 2f, 5f, 2f, degrees));
        // At 20 degrees the ramp needs 2 / tan 20 = 5.5 m of run and starts, with its overrun,
        // near z = -1.5. The lower point at z = -8 is therefore on plain ground for all the
        // angles.
        Vec3 top = new(0f, 2f, 10f), below = new(0f, 0f, -8f);
        Assert.True(mesh.IsOnMesh(top));
        Assert.Equal(connects, mesh.RegionAt(top) == mesh.RegionAt(below));
        if (connects)
        {
            // Halfway up, the agent stands on the ramp's surface.
            float midZ = 5f - 1f / MathF.Tan(degrees * Maths.Deg2Rad);
            // The tight tolerance makes this a test of height: the default could accept a surface
            // that is merely near.
            Assert.True(mesh.IsOnMesh(new Vec3(0.3f, 1f, midZ), verticalTolerance: 0.02f));
            Assert.False(mesh.IsOnMesh(new Vec3(0.3f, 1.1f, midZ), verticalTolerance: 0.02f));
        }
    }

    [Theory]
    [InlineData(1.2f, false)]
    [InlineData(2.5f, true)]
    public void Ground_under_an_overhang_needs_the_agent_height(float clearance, bool walkable)
    {
        // The box is 0.2 m thick and its centre is 0.1 above the clearance, so its underside is
        // exactly at the clearance. It must not be walkable, or its own top would become the
        // cell's surface and hide the ground being tested.
        var roof = NavBakeShape.Box(new Vec3(0f, clearance + 0.1f, 0f), new Vec3(3f, 0.1f, 3f), walkable: false);
        var mesh = NavLevel.Mesh(NavLevel.Ground(), roof);
        Assert.Equal(walkable, mesh.IsOnMesh(new Vec3(0f, 0f, 0f)));
        Assert.True(mesh.IsOnMesh(new Vec3(5f, 0f, 0f)));
    }

    [Fact]
    public void A_cell_takes_the_highest_walkable_top_and_obstacle_tops_are_never_walked()
    {
        // Two blocks of the same size, differing only in the walkable flag. A cell holds one
        // surface, so the first block replaces the ground with its top, while the second leaves
        // neither top nor ground.
        var mesh = NavLevel.Mesh(
            NavLevel.Ground(),
            NavLevel.Block(-8f, -3f, -2f, 3f, height: 1f),
            NavLevel.Block(2f, -3f, 8f, 3f, height: 1f, walkable: false));
        Assert.True(mesh.IsOnMesh(new Vec3(-5f, 1f, 0f)));
        Assert.False(mesh.IsOnMesh(new Vec3(-5f, 0f, 0f)), "the ground under the block is not walkable");
        Assert.False(mesh.IsOnMesh(new Vec3(5f, 1f, 0f)));
        Assert.False(mesh.IsOnMesh(new Vec3(5f, 0f, 0f)));
    }

    [Fact]
    public void Bad_shapes_and_settings_are_reported_and_the_rest_is_baked()
    {
        var log = new MemoryLogSink();
        var engine = new Engine(new EngineOptions { Log = new DebugLog(log) });
        // The three bad shapes fail in different ways: a centre that is not a number, a negative
        // radius and a box without height.
        var mesh = engine.Navigation.Bake(
            [
                NavLevel.Ground(),
                NavBakeShape.Box(new Vec3(float.NaN, 0f, 0f), Vec3.One),
                NavBakeShape.Sphere(new Vec3(1f, 0f, 1f), -2f),
                NavBakeShape.Box(new Vec3(3f, 0f, 3f), new Vec3(1f, 0f, 1f)),
            ],
            new NavBakeSettings { CellSize = 0f, AgentRadius = float.NaN });
        Assert.Equal(3, log.Lines.Count(l => l.Contains("is skipped", StringComparison.Ordinal)));
        Assert.Contains(log.Lines, l => l.Contains("cell size", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("agent radius", StringComparison.Ordinal));
        // A bad setting falls back to its own usable value, and the ground is still baked with it.
        Assert.Equal(0.1f, mesh.CellSize);
        Assert.Equal(0.4f, mesh.Settings.AgentRadius);
        Assert.True(mesh.IsOnMesh(new Vec3(0f, 0f, 0f)));
    }

    [Fact]
    public void A_level_too_big_for_the_cell_budget_gets_coarser_cells()
    {
        var log = new MemoryLogSink();
        var engine = new Engine(new EngineOptions { Log = new DebugLog(log) });
        // 100 m at 0.25 m is 400 cells a side, 160,000 in all and eight times the budget. Cells
        // have to grow to roughly 0.7 m to fit.
        var mesh = engine.Navigation.Bake([NavLevel.Ground(100f)], new NavBakeSettings { CellSize = 0.25f, MaxCells = 20_000 });
        Assert.True(mesh.Width * mesh.Depth <= 20_000);
        Assert.True(mesh.CellSize > 0.25f);
        Assert.Contains(log.Lines, l => l.Contains("too many cells", StringComparison.Ordinal));
        Assert.True(mesh.IsOnMesh(new Vec3(10f, 0f, 10f)));
    }

    /// <summary>
    /// Boxes set square take a quicker way through the bake; it must give the very mesh the
    /// general way gives (here made to take it by a turn too small to move anything).
    /// </summary>
    [Fact]
    public void Square_boxes_bake_exactly_as_the_general_way_bakes_them()
    {
        var rng = new Random(4);
        var square = new List<NavBakeShape> { NavLevel.Ground(30f) };
        for (int i = 0; i < 40; i++)
        {
            // On a 5 cm lattice, so that many faces fall exactly on cell centres.
            float x = rng.Next(-250, 250) * 0.05f, z = rng.Next(-250, 250) * 0.05f;
            float height = i % 3 == 0 ? 0.3f : 2f; // some low enough to step onto
            square.Add(NavLevel.Block(x, z, x + rng.Next(4, 40) * 0.05f, z + rng.Next(4, 40) * 0.05f, height));
        }
        // The turn is lost to rounding when applied to coordinates of this size, yet the rotation
        // is not equal to the identity, which is what keeps these boxes off the quicker way.
        var hardlyTurned = new Quat(0f, 1e-30f, 0f, 1f);
        var general = square.Select(b => NavBakeShape.Box(b.Center, b.HalfExtents, hardlyTurned, b.Walkable)).ToArray();
        var a = NavLevel.Mesh([.. square]);
        var b = NavLevel.Mesh(general);

        // Sizes are compared first because the loop uses one cell index for both meshes.
        Assert.Equal((a.Width, a.Depth, a.WalkableCellCount, a.RegionCount), (b.Width, b.Depth, b.WalkableCellCount, b.RegionCount));
        for (int cell = 0; cell < a.Width * a.Depth; cell++)
        {
            Assert.Equal(a.Open(cell), b.Open(cell));
            // Heights are compared without a tolerance, and for closed cells too.
            Assert.Equal(a.CellCentre(cell).Y, b.CellCentre(cell).Y);
        }
    }

    /// <summary>
    /// The bake works in bands of rows side by side; however the level is cut into bands, every
    /// cell must come out as it does in one pass over the whole grid.
    /// </summary>
    [Fact]
    public void Baking_in_bands_of_rows_gives_the_mesh_one_pass_gives()
    {
        var rng = new Random(6);
        var shapes = new List<NavBakeShape> { NavLevel.Ground(30f), NavLevel.Ramp(-3f, 3f, 10f, 1.5f, 20f) };
        for (int i = 0; i < 30; i++)
        {
            var at = new Vec3(rng.Next(-140, 140) * 0.1f, 0.5f, rng.Next(-140, 140) * 0.1f);
            // The remainder binds before the sum, so box half heights alternate between 0.5 and
            // 1.5.
            shapes.Add((i % 3) switch
            {
                0 => NavBakeShape.Box(at, new Vec3(1.5f, 0.5f + i % 2, 0.4f), Quat.Euler(0f, rng.Next(0, 180), 0f)),
                1 => NavBakeShape.Sphere(at, 0.8f),
                _ => NavBakeShape.Capsule(at, 0.5f, 2f),
            });
        }
        var settings = new NavBakeSettings();
        // The baker is called directly because the band size is an argument here. The largest
        // value keeps the grid in one band, and 1 cuts it as finely as it goes.
        var whole = NavMeshBaker.Bake(shapes, settings, null, bandCells: int.MaxValue);
        var rowByRow = NavMeshBaker.Bake(shapes, settings, null, bandCells: 1);

        Assert.Equal((whole.Width, whole.Depth, whole.WalkableCellCount, whole.RegionCount), (rowByRow.Width, rowByRow.Depth, rowByRow.WalkableCellCount, rowByRow.RegionCount));
        for (int cell = 0; cell < whole.Width * whole.Depth; cell++)
        {
            Assert.Equal(whole.Open(cell), rowByRow.Open(cell));
            Assert.Equal(whole.CellCentre(cell).Y, rowByRow.CellCentre(cell).Y);
        }
    }

    [Fact]
    public void Nothing_walkable_gives_an_empty_mesh()
    {
        var mesh = NavLevel.Mesh(NavLevel.Block(0f, 0f, 2f, 2f, walkable: false));
        Assert.Equal(0, mesh.WalkableCellCount);
        // The search distance covers far more than the 2 m block, so failure means there is no
        // surface, not that it was out of reach.
        Assert.False(mesh.SamplePosition(Vec3.Zero, 50f, out _));
    }
}
