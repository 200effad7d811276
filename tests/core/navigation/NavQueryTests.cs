/*
 * Checks path, nearest-point and ray queries on a navigation mesh baked from flat ground and a few
 * box obstacles. The path tests take a world and its mesh from Level, have the world fill a
 * reusable NavPath, and compare its points with distances worked out from the blocks' coordinates.
 * Where a search should be avoided, the mesh's SearchCount is read before and after the call.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Navigation;

public class NavQueryTests
{
    // A wall 1 m thick across the middle from z = -8 to 8, and a closed pen in the north-east.
    private static (NavigationWorld World, NavMesh Mesh) Level()
    {
        var (_, world, mesh) = NavLevel.Baked(
            NavLevel.Ground(),
            NavLevel.Block(-0.5f, -8f, 0.5f, 8f),
            NavLevel.Block(10f, 10f, 18f, 10.5f),
            NavLevel.Block(10f, 17.5f, 18f, 18f),
            NavLevel.Block(10f, 10f, 10.5f, 18f),
            NavLevel.Block(17.5f, 10f, 18f, 18f));
        return (world, mesh);
    }

    [Fact]
    public void A_path_goes_around_a_wall_in_a_few_straight_runs()
    {
        var (world, mesh) = Level();
        var path = new NavPath();
        Assert.True(world.CalculatePath(new Vec3(-6f, 0f, 0f), new Vec3(6f, 0f, 0f), path));
        // Start, goal and one or two corners: the wall's end is 1 m wide, so rounding it may take
        // one turn or two.
        Assert.InRange(path.Count, 3, 4);
        Assert.Equal(new Vec3(-6f, 0f, 0f), path[0]);
        Assert.Equal(new Vec3(6f, 0f, 0f), path[path.Count - 1]);
        for (int i = 1; i < path.Count; i++)
            Assert.False(mesh.Raycast(path[i - 1], path[i], out _), $"run {i} crosses an edge of the mesh");
        // Around the wall's end at z = +-8, keeping the agent's radius: barely more than the taut string.
        float taut = 2f * MathF.Sqrt(6f * 6f + 8.4f * 8.4f);
        // The wall's end at 8 plus 0.4 gives 8.4, so taut is 2 * sqrt(36 + 70.56), about 20.65.
        Assert.InRange(path.Length, taut, taut + 1.5f);
    }

    [Fact]
    public void A_clear_line_needs_no_search()
    {
        var (world, mesh) = Level();
        var path = new NavPath();
        long searches = mesh.SearchCount;
        Assert.True(world.CalculatePath(new Vec3(-6f, 0f, -12f), new Vec3(6f, 0f, -11f), path));
        Assert.Equal(2, path.Count);
        // An unchanged count shows that the straight line was enough. Both points lie beyond the
        // wall's end at z = -8.
        Assert.Equal(searches, mesh.SearchCount);
    }

    [Fact]
    public void An_unreachable_goal_is_refused_by_region_without_a_search()
    {
        var (world, mesh) = Level();
        var path = new NavPath();
        // Without this check, the refusal below could come from a goal off the mesh instead of one
        // in a closed region.
        Assert.True(mesh.IsOnMesh(new Vec3(14f, 0f, 14f)), "the pen's floor is on the mesh");
        long searches = mesh.SearchCount;
        Assert.False(world.CalculatePath(new Vec3(-6f, 0f, 0f), new Vec3(14f, 0f, 14f), path));
        Assert.Equal(0, path.Count);
        Assert.Equal(searches, mesh.SearchCount);
        Assert.True(float.IsPositiveInfinity(world.PathDistance(new Vec3(-6f, 0f, 0f), new Vec3(14f, 0f, 14f))));
    }

    [Fact]
    public void A_goal_off_the_mesh_is_moved_to_the_nearest_point_and_one_too_far_has_no_path()
    {
        var (world, mesh) = Level();
        var path = new NavPath();
        // Inside the wall, nearer its east face.
        Assert.True(world.CalculatePath(new Vec3(-6f, 0f, 0f), new Vec3(0.3f, 0f, 2f), path));
        Vec3 end = path[path.Count - 1];
        // 0.3 is 0.2 from the east face at x = 0.5 but 0.8 from the west one, so the path must
        // still go round to the far side.
        Assert.InRange(end.X, 0.5f, 1.2f);
        Assert.Equal(2f, end.Z, 0.2f);
        Assert.True(mesh.IsOnMesh(end));
        Assert.False(world.CalculatePath(new Vec3(-6f, 0f, 0f), new Vec3(80f, 0f, 0f), path));
        // The path held points from the call before, so zero shows that a failed call empties it.
        Assert.Equal(0, path.Count);
    }

    /// <summary>
    /// The first row starts inside the block, 0.5 from its east face at x = 2, and must come out
    /// beyond it. The second hangs 3 above open floor, within the reach of 5, and drops straight
    /// down.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f, 0f, 2.4f, 3.1f)]
    [InlineData(-6f, 3f, 1f, -6f, -6f)]
    public void Sample_position_finds_the_nearest_mesh_point(float x, float y, float z, float minX, float maxX)
    {
        var mesh = NavLevel.Mesh(NavLevel.Ground(), NavLevel.Block(-2f, -2f, 2f, 2f));
        Assert.True(mesh.SamplePosition(new Vec3(x, y, z), 5f, out var hit));
        Assert.InRange(hit.Position.X, minX - 0.01f, maxX + 0.01f);
        Assert.Equal(0f, hit.Position.Y, 3);
        Assert.True(mesh.IsOnMesh(hit.Position));
        Assert.Equal(Vec3.Distance(new Vec3(x, y, z), hit.Position), hit.Distance, 3);
        Assert.False(mesh.SamplePosition(new Vec3(x, 30f, z), 5f, out _));
    }

    [Fact]
    public void A_ray_along_the_mesh_stops_at_its_edge()
    {
        var (_, mesh) = Level();
        // True means that an edge blocked the ray. The normal points back towards the start.
        Assert.True(mesh.Raycast(new Vec3(-6f, 0f, 0f), new Vec3(6f, 0f, 0f), out var hit));
        Assert.InRange(hit.Position.X, -1.3f, -0.5f);
        Assert.Equal(0f, hit.Position.Z, 3);
        Assert.Equal(new Vec3(-1f, 0f, 0f), hit.Normal);
        Assert.Equal(hit.Position.X + 6f, hit.Distance, 3);
        Assert.True(mesh.IsOnMesh(hit.Position));

        // An unblocked ray returns false yet still fills in the hit, with the ray's end and its
        // full length.
        Assert.False(mesh.Raycast(new Vec3(-6f, 0f, -12f), new Vec3(6f, 0f, -12f), out var clear));
        Assert.Equal(12f, clear.Distance, 3);
        Assert.Equal(new Vec3(6f, 0f, -12f), clear.Position);
    }
}
