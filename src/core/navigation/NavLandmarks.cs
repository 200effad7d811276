using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Ridgeline.Core;

/// <summary>
/// Shortest grid distances from a few landmark cells (the largest region's cells nearest the
/// grid's corners), worked out at bake time or, for a level, in the background just after it
/// (see <see cref="NavBakeSettings.LandmarksInBackground"/>). By the triangle inequality, |d(L, a) - d(L, b)|
/// never exceeds the shortest way from a to b, so they give a lower bound on a path's length
/// that, unlike the straight-line estimate, knows about walls and buildings in the way.
/// </summary>
internal sealed class NavLandmarks
{
    public const int Count = 8;

    // Eight floats a cell: on a bigger grid the memory outweighs what they save.
    private const int MaxCells = 2_000_000;

    private readonly float[] _dist; // first + cell * Count + landmark; +infinity where a landmark cannot reach
    private readonly int _first;

    private NavLandmarks(float[] dist, int first)
    {
        _dist = dist;
        _first = first;
    }

    /// <summary>None when the grid has nothing walkable, or is too big to keep distances for.</summary>
    public static NavLandmarks? Build(int w, int d, int[] region)
    {
        int cells = w * d;
        if (cells > MaxCells)
            return null;
        var sizes = new Dictionary<int, int>();
        for (int c = 0; c < cells; c++)
        {
            if (region[c] != 0)
                sizes[region[c]] = sizes.GetValueOrDefault(region[c]) + 1;
        }
        if (sizes.Count == 0)
            return null;
        int main = sizes.MaxBy(kv => kv.Value).Key;
        Span<int> marks = stackalloc int[Count];
        Span<long> best = stackalloc long[Count];
        best.Fill(long.MaxValue);
        // The corners and the middles of the sides: for any pair, one of them lies roughly
        // behind the goal, which is where a landmark's bound is tight.
        int[] cornerX = [0, w - 1, 0, w - 1, w / 2, w / 2, 0, w - 1], cornerZ = [0, 0, d - 1, d - 1, 0, d - 1, d / 2, d / 2];
        for (int c = 0; c < cells; c++)
        {
            if (region[c] != main)
                continue;
            int x = c % w, z = c / w;
            for (int l = 0; l < Count; l++)
            {
                long dx = x - cornerX[l], dz = z - cornerZ[l];
                long d2 = dx * dx + dz * dz;
                if (d2 < best[l])
                {
                    best[l] = d2;
                    marks[l] = c;
                }
            }
        }
        // A cell's eight distances are read together, in one cache line when they start on a
        // 32-byte boundary: the array is pinned, so that where it lies stays put.
        var dist = GC.AllocateUninitializedArray<float>(cells * Count + Count, pinned: true);
        long address = Marshal.UnsafeAddrOfPinnedArrayElement(dist, 0);
        int first = (int)((32 - (address & 31)) & 31) / sizeof(float);
        int[] from = marks.ToArray();
        // Independent floods over a read-only grid: the bake runs them side by side.
        Parallel.For(0, Count, l => Flood(w, region, from[l], dist, first, l));
        return new NavLandmarks(dist, first);
    }

    /// <summary>The landmarks' distances of one cell, for <see cref="LowerBound"/>.</summary>
    public ReadOnlySpan<float> Of(int cell) => _dist.AsSpan(_first + cell * Count, Count);

    /// <summary>The same, as one vector.</summary>
    public Vector256<float> VectorOf(int cell) => Vector256.Create<float>(Of(cell));

    /// <summary>A lower bound on the way between two cells, given the landmark distances of one of them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float LowerBound(Vector256<float> to, int cell)
    {
        if (!Vector256.IsHardwareAccelerated)
            return ScalarLowerBound(to, cell);
        // All eight at once: a landmark that cannot reach either cell says nothing.
        var from = Vector256.Create<float>(_dist.AsSpan(_first + cell * Count, Count));
        var infinity = Vector256.Create(float.PositiveInfinity);
        var unknown = Vector256.Equals(to, infinity) | Vector256.Equals(from, infinity);
        var diff = Vector256.AndNot(Vector256.Abs(to - from), unknown);
        var m = Vector128.MaxNative(diff.GetLower(), diff.GetUpper());
        m = Vector128.MaxNative(m, Vector128.Shuffle(m, Vector128.Create(2, 3, 0, 1)));
        m = Vector128.MaxNative(m, Vector128.Shuffle(m, Vector128.Create(1, 0, 3, 2)));
        return m.ToScalar();
    }

    /// <summary>The same one landmark at a time, where the vector is not quicker.</summary>
    internal float ScalarLowerBound(Vector256<float> to, int cell)
    {
        float[] dist = _dist;
        int i = _first + cell * Count;
        float bound = 0f;
        for (int l = 0; l < Count; l++)
        {
            float a = to[l], b = dist[i + l];
            if (float.IsPositiveInfinity(a) || float.IsPositiveInfinity(b))
                continue;
            float diff = MathF.Abs(a - b);
            if (diff > bound)
                bound = diff;
        }
        return bound;
    }

    // Dijkstra from one cell over the same moves the path search makes: eight ways, a
    // diagonal only where both cells beside it are open. With only two step lengths a heap is
    // not needed: each step length gets a first-in first-out queue, which stays sorted because
    // cells come off in order of distance, and the nearer of the two fronts goes next.
    private static void Flood(int w, int[] region, int start, float[] dist, int first, int l)
    {
        int cells = region.Length;
        var g = new float[cells];
        Array.Fill(g, float.PositiveInfinity);
        var straight = new Queue<(int Cell, float G)>(1024);
        var diagonal = new Queue<(int Cell, float G)>(1024);
        g[start] = 0f;
        straight.Enqueue((start, 0f));
        while (true)
        {
            bool s = straight.TryPeek(out var a), t = diagonal.TryPeek(out var b);
            if (!s && !t)
                break;
            var (c, gc) = s && (!t || a.G <= b.G) ? straight.Dequeue() : diagonal.Dequeue();
            if (gc > g[c])
                continue;
            // The mesh's outer ring is never open, so an open cell's neighbours are all on the grid.
            for (int dir = 0; dir < 8; dir++)
            {
                int dx = NavPathfinder.Dx[dir], dzw = NavPathfinder.Dz[dir] * w;
                int n = c + dzw + dx;
                if (region[n] == 0)
                    continue;
                bool diag = (dir & 1) != 0;
                if (diag && (region[c + dx] == 0 || region[c + dzw] == 0))
                    continue;
                float ng = gc + (diag ? NavPathfinder.Sqrt2 : 1f);
                if (ng < g[n])
                {
                    g[n] = ng;
                    (diag ? diagonal : straight).Enqueue((n, ng));
                }
            }
        }
        for (int c = 0; c < cells; c++)
            dist[first + c * Count + l] = g[c];
    }
}
