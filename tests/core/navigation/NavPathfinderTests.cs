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
    public void Jump_point_paths_are_as_short_as_dijkstra_and_walkable(int seed, float density)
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
