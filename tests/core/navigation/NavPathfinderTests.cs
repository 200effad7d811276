using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Navigation;

public class NavPathfinderTests
{
    public static TheoryData<int, float> RandomGrids => new()
    {
        { 1, 0.10f },
        { 2, 0.25f },
        { 3, 0.35f },
        { 4, 0.45f },
        { 5, 0.20f },
        { 6, 0.30f },
    };

    /// <summary>
    /// Jump-point search must find paths as short as a plain Dijkstra over the same eight-way,
    /// no-corner-cutting grid (to within its open list's 1/16-cell buckets), and every straight
    /// run it returns must be walkable.
    /// </summary>
    [Theory]
    [MemberData(nameof(RandomGrids))]
    public void Jump_point_paths_are_as_short_as_dijkstra_and_walkable(int seed, float density) => CompareWithDijkstra(seed, density, tightOpenList: false);

    /// <summary>
    /// The same with an open list just big enough, so that stale copies fill it and it is repacked
    /// mid-search, and a small visited-cell table that searches outgrow (a repack then requeues in
    /// the big table's order).
    /// </summary>
    [Theory]
    [InlineData(1, 0.10f)]
    [InlineData(2, 0.25f)]
    [InlineData(6, 0.30f)]
    public void A_repacked_open_list_still_finds_the_shortest_paths(int seed, float density) => CompareWithDijkstra(seed, density, tightOpenList: true);

    private static void CompareWithDijkstra(int seed, float density, bool tightOpenList)
    {
        var rng = new Random(seed);
        const int W = 48, D = 40;
        var walkable = new bool[W * D];
        for (int z = 1; z < D - 1; z++)
        {
            for (int x = 1; x < W - 1; x++)
                walkable[z * W + x] = rng.NextDouble() >= density;
        }
        // Some long walls too, so there are corridors and rooms, not only noise.
        for (int k = 0; k < 4; k++)
        {
            int zWall = rng.Next(2, D - 2);
            for (int x = rng.Next(1, W / 2); x < rng.Next(W / 2, W - 1); x++)
                walkable[zWall * W + x] = false;
        }
        var mesh = NavMesh.FromWalkable(W, D, 1f, walkable);
        var finder = mesh.Finder;
        if (tightOpenList)
        {
            // With the landmarks too, so that searches left short of cells get repacked as well.
            var landmarks = NavLandmarks.Build(W, D, [.. Enumerable.Range(0, W * D).Select(mesh.RegionOfCell)]);
            finder = new NavPathfinder(W, D, mesh.Jumps, landmarks, entryRoom: 96, smallTableBits: 5) { GuidedFrom = 0f };
        }

        int compared = 0;
        for (int q = 0; q < 60; q++)
        {
            int a = RandomOpen(mesh, rng, 0), b = RandomOpen(mesh, rng, q % 3 == 0 ? 0 : mesh.RegionOfCell(a));
            float reference = Dijkstra(mesh, a, b);
            bool found = finder.Search(a, b);
            Assert.Equal(!float.IsPositiveInfinity(reference), found);
            Assert.Equal(mesh.RegionOfCell(a) == mesh.RegionOfCell(b), found);
            if (!found)
                continue;
            var cells = finder.Cells;
            Assert.Equal(a, cells[0]);
            Assert.Equal(b, cells[^1]);
            float length = 0f;
            for (int i = 1; i < cells.Length; i++)
                length += WalkStraight(mesh, cells[i - 1], cells[i]);
            Assert.InRange(length, reference - 1e-3f, reference + 1f / 16f);
            compared++;
        }
        Assert.True(compared > 30, $"only {compared} connected pairs compared");
        if (tightOpenList)
            Assert.True(finder.RepackCount > 0 && finder.GuidedCount > 0 && finder.MoveCount > 0, $"{finder.RepackCount} repacks, {finder.GuidedCount} guided searches, {finder.MoveCount} moves");
    }

    /// <summary>
    /// The first long search after a bake, across a level full of pillars, allocates nothing:
    /// every table it needs was sized when the mesh was baked.
    /// </summary>
    [Fact]
    public void The_first_big_search_after_a_bake_allocates_nothing()
    {
        // A first level warms the code itself (the runtime's one-off work on a path's first run
        // is no table of ours); the second is baked afresh and its first big search is measured.
        FirstBigSearchAfterBake(seed: 8);
        var (allocated, expanded) = FirstBigSearchAfterBake(seed: 9);
        // The runtime's own one-off work (a method moving up a compilation tier in a busy test
        // run) has landed here once in a while; a table of ours that grows does so on every bake.
        if (allocated != 0)
            (allocated, expanded) = FirstBigSearchAfterBake(seed: 10);
        Assert.True(expanded > 1500, $"only {expanded} jump points expanded");
        Assert.Equal(0, allocated);
    }

    private static (long Allocated, int Expanded) FirstBigSearchAfterBake(int seed)
    {
        var rng = new Random(seed);
        var shapes = new List<NavBakeShape> { NavLevel.Ground(120f) };
        for (int i = 0; i < 900; i++)
        {
            float x = rng.Next(-55, 55), z = rng.Next(-55, 55);
            shapes.Add(NavLevel.Block(x, z, x + 0.6f, z + 0.6f));
        }
        var (_, world, mesh) = NavLevel.Baked([.. shapes]);
        var path = new NavPath(1024);
        Assert.True(world.CalculatePath(new Vec3(-2f, 0f, -57f), new Vec3(2f, 0f, -57f), path)); // a short one first
        var plain = new NavPathfinder(mesh.Width, mesh.Depth, mesh.Jumps); // as baked, without the landmarks' help
        Vec3 from = new(-57f, 0f, -57f), to = new(57f, 0f, 57f);
        Assert.True(plain.Search(mesh.CellAt(-2f, -57f), mesh.CellAt(2f, -56f)));

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool found = world.CalculatePath(from, to, path);
        bool plainFound = plain.Search(mesh.CellAt(from.X, from.Z), mesh.CellAt(to.X, to.Z));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(found && plainFound);
        return (allocated, plain.LastExpanded);
    }

    /// <summary>
    /// On a grid too big to size the tables for every search, a search that outgrows them gives
    /// up with no path (rather than running on into a full table); smaller ones still succeed.
    /// </summary>
    [Fact]
    public void A_search_that_outgrows_capped_tables_gives_up()
    {
        var rng = new Random(5);
        const int W = 200, D = 200;
        var walkable = new bool[W * D];
        for (int z = 1; z < D - 1; z++)
        {
            for (int x = 1; x < W - 1; x++)
                walkable[z * W + x] = rng.NextDouble() >= 0.2;
        }
        var mesh = NavMesh.FromWalkable(W, D, 1f, walkable);
        var capped = new NavPathfinder(W, D, mesh.Jumps, null, entryRoom: -1, maxTableBits: 9);
        int a = FirstOpen(mesh, 2, 2), b = FirstOpen(mesh, W - 3, D - 3), near = FirstOpen(mesh, 6, 4);
        Assert.True(mesh.Finder.Search(a, b));
        Assert.False(capped.Search(a, b));
        Assert.True(capped.Search(a, near));
        Assert.Equal(mesh.Finder.Search(a, near) ? mesh.Finder.Cells.ToArray() : [], capped.Cells.ToArray());
    }

    // An open cell of the biggest region at or just beside (x, z).
    private static int FirstOpen(NavMesh mesh, int x, int z)
    {
        var sizes = new Dictionary<int, int>();
        for (int c = 0; c < mesh.Width * mesh.Depth; c++)
        {
            if (mesh.Open(c))
                sizes[mesh.RegionOfCell(c)] = sizes.GetValueOrDefault(mesh.RegionOfCell(c)) + 1;
        }
        int main = sizes.MaxBy(kv => kv.Value).Key;
        for (int r = 0; ; r++)
        {
            int c = (z + r / 3) * mesh.Width + x + r % 3;
            if (mesh.RegionOfCell(c) == main)
                return c;
        }
    }

    /// <summary>
    /// Behind walls the landmarks send a search through a guided first pass and leave out the
    /// cells no shortest path crosses: it must come back with exactly the path the plain search finds.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(14)]
    public void Landmarks_change_how_soon_a_path_is_found_never_which(int seed)
    {
        var rng = new Random(seed);
        const int W = 150, D = 120;
        var walkable = new bool[W * D];
        for (int z = 1; z < D - 1; z++)
        {
            for (int x = 1; x < W - 1; x++)
                walkable[z * W + x] = rng.NextDouble() >= 0.12;
        }
        for (int k = 0; k < 10; k++)
        {
            // Long walls with a gap or two: the shortest ways bend round them.
            int zWall = rng.Next(3, D - 3), gap = rng.Next(5, W - 5);
            for (int x = 1; x < W - 1; x++)
            {
                if (Math.Abs(x - gap) > 2)
                    walkable[zWall * W + x] = false;
            }
        }
        var mesh = NavMesh.FromWalkable(W, D, 1f, walkable);
        var guided = mesh.Finder;
        guided.GuidedFrom = 0f; // a small grid: guide every search the landmarks can
        var plain = new NavPathfinder(W, D, mesh.Jumps);
        int guidedExpanded = 0, plainExpanded = 0;
        for (int q = 0; q < 40; q++)
        {
            int a = RandomOpen(mesh, rng, 0), b = RandomOpen(mesh, rng, mesh.RegionOfCell(a));
            Assert.Equal(plain.Search(a, b), guided.Search(a, b));
            Assert.Equal(plain.Cells.ToArray(), guided.Cells.ToArray());
            guidedExpanded += guided.LastExpanded;
            plainExpanded += plain.LastExpanded;
        }
        Assert.True(guided.GuidedCount > 5, $"only {guided.GuidedCount} searches were guided");
        Assert.True(guidedExpanded < plainExpanded, $"{guidedExpanded} expanded with landmarks, {plainExpanded} without");
    }

    /// <summary>
    /// A level whose landmarks are worked out in the background searches plainly until the
    /// fixed frame they come into use on, however soon they are done, and finds the same path
    /// before and after, only with less work.
    /// </summary>
    [Fact]
    public void Landmarks_from_the_background_come_in_on_a_fixed_frame_and_change_no_path()
    {
        var shapes = new List<NavBakeShape> { NavLevel.Ground(300f) };
        foreach (var (z, gap) in new[] { (-60f, 120f), (0f, -120f), (60f, 120f) })
        {
            // Walls across the level with a gap near one end, alternating: a long zigzag.
            shapes.Add(NavLevel.Block(-150f, z, gap - 4f, z + 1f));
            shapes.Add(NavLevel.Block(gap + 4f, z, 150f, z + 1f));
        }
        var rng = new Random(3);
        for (int i = 0; i < 3000; i++)
        {
            // Scattered posts, so that a plain search has plenty of jump points to try.
            float x = rng.Next(-145, 145), z = rng.Next(-145, 145);
            shapes.Add(NavLevel.Block(x, z, x + 1f, z + 1f));
        }
        var (engine, world, mesh) = NavLevel.Baked(new NavBakeSettings { CellSize = 1f, LandmarksInBackground = true }, [.. shapes]);
        Vec3 from = new(0.5f, 0f, -147f), to = new(0.5f, 0f, 147f);
        var before = new NavPath(64);
        var after = new NavPath(64);

        Assert.True(world.CalculatePath(from, to, before));
        int plainWork = mesh.LastQueryExpanded;
        Thread.Sleep(300); // long enough for the background work to be done
        for (int f = 1; f < NavigationWorld.LandmarkFrames; f++)
        {
            engine.Step(1f / 60f);
            Assert.True(mesh.LandmarksPending, $"in use at frame {f}");
        }
        engine.Step(1f / 60f);
        Assert.False(mesh.LandmarksPending);

        Assert.True(world.CalculatePath(from, to, after));
        Assert.Equal(before.Corners.ToArray(), after.Corners.ToArray());
        Assert.True(mesh.LastQueryExpanded < plainWork, $"{mesh.LastQueryExpanded} expanded with landmarks, {plainWork} without");
    }

    /// <summary>
    /// A search starts in a small table and moves to the big one when it outgrows it; the move
    /// must keep every parent and open entry, so the path and the work come out the same,
    /// guided and left short by the bound or plain.
    /// </summary>
    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public void A_search_that_outgrows_the_small_table_finds_the_same_path(int seed)
    {
        var rng = new Random(seed);
        const int W = 120, D = 100;
        var walkable = new bool[W * D];
        for (int z = 1; z < D - 1; z++)
        {
            for (int x = 1; x < W - 1; x++)
                walkable[z * W + x] = rng.NextDouble() >= 0.2;
        }
        var mesh = NavMesh.FromWalkable(W, D, 1f, walkable);
        var landmarks = NavLandmarks.Build(W, D, [.. Enumerable.Range(0, W * D).Select(mesh.RegionOfCell)]);
        var roomy = new NavPathfinder(W, D, mesh.Jumps, landmarks, entryRoom: -1, smallTableBits: 20) { GuidedFrom = 0f };
        var moving = new NavPathfinder(W, D, mesh.Jumps, landmarks, entryRoom: -1, smallTableBits: 5) { GuidedFrom = 0f };
        var plainRoomy = new NavPathfinder(W, D, mesh.Jumps, null, entryRoom: -1, smallTableBits: 20);
        var plainMoving = new NavPathfinder(W, D, mesh.Jumps, null, entryRoom: -1, smallTableBits: 5);
        for (int q = 0; q < 30; q++)
        {
            int a = RandomOpen(mesh, rng, 0), b = RandomOpen(mesh, rng, mesh.RegionOfCell(a));
            bool found = roomy.Search(a, b);
            Assert.Equal(found, moving.Search(a, b));
            Assert.Equal(roomy.Cells.ToArray(), moving.Cells.ToArray());
            Assert.Equal(roomy.LastExpanded, moving.LastExpanded);
            Assert.Equal(found, plainRoomy.Search(a, b));
            Assert.Equal(found, plainMoving.Search(a, b));
            Assert.Equal(plainRoomy.Cells.ToArray(), plainMoving.Cells.ToArray());
            Assert.Equal(plainRoomy.LastExpanded, plainMoving.LastExpanded);
        }
        Assert.Equal(0, roomy.MoveCount + plainRoomy.MoveCount);
        Assert.True(moving.MoveCount > 10 && plainMoving.MoveCount > 10 && moving.GuidedCount > 5,
            $"{moving.MoveCount} and {plainMoving.MoveCount} moves, {moving.GuidedCount} guided searches");
    }

    /// <summary>
    /// The landmark bound taken eight lanes at once gives what the one-at-a-time loop gives,
    /// bit for bit (the searches compare against it), landmarks that reach neither cell included.
    /// </summary>
    [Fact]
    public void The_landmark_bound_is_the_same_eight_at_once_as_one_at_a_time()
    {
        var rng = new Random(31);
        const int W = 60, D = 50;
        var walkable = new bool[W * D];
        for (int z = 1; z < D - 1; z++)
        {
            for (int x = 1; x < W - 1; x++)
                walkable[z * W + x] = rng.NextDouble() >= 0.3; // many small regions the landmarks never reach
        }
        var mesh = NavMesh.FromWalkable(W, D, 1f, walkable);
        var landmarks = NavLandmarks.Build(W, D, [.. Enumerable.Range(0, W * D).Select(mesh.RegionOfCell)])!;
        int checkedCells = 0, infinite = 0, positive = 0;
        for (int q = 0; q < 40; q++)
        {
            var to = landmarks.VectorOf(RandomOpen(mesh, rng, 0));
            if (q % 4 == 1)
            {
                // Some landmarks unknown on one side only.
                float[] lanes = landmarks.Of(RandomOpen(mesh, rng, 0)).ToArray();
                lanes[rng.Next(lanes.Length)] = float.PositiveInfinity;
                lanes[rng.Next(lanes.Length)] = float.PositiveInfinity;
                to = System.Runtime.Intrinsics.Vector256.Create<float>(lanes);
            }
            for (int c = 0; c < W * D; c++)
            {
                if (!mesh.Open(c))
                    continue;
                float scalar = landmarks.ScalarLowerBound(to, c);
                Assert.Equal(BitConverter.SingleToInt32Bits(scalar), BitConverter.SingleToInt32Bits(landmarks.LowerBound(to, c)));
                checkedCells++;
                infinite += float.IsPositiveInfinity(landmarks.Of(c)[0]) ? 1 : 0;
                positive += scalar > 0f ? 1 : 0;
            }
        }
        Assert.True(infinite > 100 && positive > checkedCells / 2, $"{checkedCells} cells, {infinite} out of the landmarks' reach, {positive} with a bound above 0");
    }

    // A random open cell; in the given region unless it is 0.
    private static int RandomOpen(NavMesh mesh, Random rng, int region)
    {
        while (true)
        {
            int c = rng.Next(mesh.Width * mesh.Depth);
            if (mesh.Open(c) && (region == 0 || mesh.RegionOfCell(c) == region))
                return c;
        }
    }

    // Cost of a straight (or diagonal) run between two cells, failing if any step of it is not allowed.
    private static float WalkStraight(NavMesh mesh, int from, int to)
    {
        int w = mesh.Width;
        int x = from % w, z = from / w, tx = to % w, tz = to / w;
        int sx = Math.Sign(tx - x), sz = Math.Sign(tz - z);
        Assert.True(sx == 0 || sz == 0 || Math.Abs(tx - x) == Math.Abs(tz - z), "a run is straight or diagonal");
        float cost = 0f;
        while (x != tx || z != tz)
        {
            Assert.True(StepAllowed(mesh, x, z, sx, sz), $"step from ({x},{z}) by ({sx},{sz}) is blocked");
            x += sx;
            z += sz;
            cost += sx != 0 && sz != 0 ? NavPathfinder.Sqrt2 : 1f;
        }
        return cost;
    }

    private static bool StepAllowed(NavMesh mesh, int x, int z, int sx, int sz)
    {
        if (!mesh.IsWalkableCell(x + sx, z + sz))
            return false;
        return sx == 0 || sz == 0 || (mesh.IsWalkableCell(x + sx, z) && mesh.IsWalkableCell(x, z + sz));
    }

    private static float Dijkstra(NavMesh mesh, int start, int goal)
    {
        int w = mesh.Width, n = w * mesh.Depth;
        var dist = new float[n];
        Array.Fill(dist, float.PositiveInfinity);
        var queue = new PriorityQueue<int, float>();
        dist[start] = 0f;
        queue.Enqueue(start, 0f);
        while (queue.TryDequeue(out int c, out float d))
        {
            if (d > dist[c])
                continue;
            if (c == goal)
                return d;
            int x = c % w, z = c / w;
            for (int sz = -1; sz <= 1; sz++)
            {
                for (int sx = -1; sx <= 1; sx++)
                {
                    if ((sx == 0 && sz == 0) || !StepAllowed(mesh, x, z, sx, sz))
                        continue;
                    int m = (z + sz) * w + x + sx;
                    float nd = d + (sx != 0 && sz != 0 ? NavPathfinder.Sqrt2 : 1f);
                    if (nd < dist[m] - 1e-5f)
                    {
                        dist[m] = nd;
                        queue.Enqueue(m, nd);
                    }
                }
            }
        }
        return float.PositiveInfinity;
    }
}
