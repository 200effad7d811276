using System.Diagnostics;

namespace Ridgeline.Core;

/// <summary>
/// A* over jump points (JPS+): the grid's jump distances are worked out once at bake time,
/// so a search only visits the cells where a path can turn. Eight directions, no cutting
/// of corners, octile costs in cells. The per-cell search state is stamped with a
/// generation number, so nothing is cleared or allocated between searches.
/// </summary>
internal sealed class NavPathfinder
{
    public const float Sqrt2 = 1.41421356f;

    // 0 north (+z), then clockwise: NE, E (+x), SE, S, SW, W, NW.
    internal static readonly int[] Dx = [0, 1, 1, 1, 0, -1, -1, -1];
    internal static readonly int[] Dz = [1, 1, 0, -1, -1, -1, 0, 1];

    private const int Closed = -2;
    private const int StartDir = 8;

    private readonly int _width;
    private readonly short[] _jumps;
    private readonly int[] _offset = new int[8];
    private readonly Node[] _nodes;
    private HeapEntry[] _heap = new HeapEntry[256];
    private int _heapCount;
    private int _stamp;
    private int[] _cells = new int[64];

    public NavPathfinder(int width, int depth, short[] jumps)
    {
        _width = width;
        _jumps = jumps;
        _nodes = new Node[width * depth];
        for (int d = 0; d < 8; d++)
            _offset[d] = Dz[d] * width + Dx[d];
    }

    /// <summary>The jump points of the last path found, start first.</summary>
    public ReadOnlySpan<int> Cells => _cells.AsSpan(0, CellCount);
    public int CellCount { get; private set; }

    /// <summary>Cells taken off the open list by the last search.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>Searches run so far.</summary>
    public long SearchCount { get; private set; }

    public bool Search(int start, int goal)
    {
        SearchCount++;
        CellCount = 0;
        LastExpanded = 0;
        if (start == goal)
        {
            _cells[0] = start;
            CellCount = 1;
            return true;
        }
        NextStamp();
        _heapCount = 0;
        int w = _width;
        int gx = goal % w, gz = goal / w;
        ref Node s = ref _nodes[start];
        s.G = 0f;
        s.Parent = -1;
        s.Dir = StartDir;
        s.Stamp = _stamp;
        Push(start, Octile(start % w - gx, start / w - gz), 0f);

        short[] jumps = _jumps;
        while (_heapCount > 0)
        {
            int c = PopMin();
            ref Node cur = ref _nodes[c];
            cur.HeapIndex = Closed;
            if (c == goal)
            {
                Reconstruct(goal);
                return true;
            }
            LastExpanded++;
            int cx = c % w, cz = c / w;
            int rx = gx - cx, rz = gz - cz;
            int arx = Math.Abs(rx), arz = Math.Abs(rz);
            float g = cur.G;
            int dir = cur.Dir;
            int first, count;
            if (dir == StartDir)
            {
                first = 0;
                count = 8;
            }
            else if ((dir & 1) == 0)
            {
                // Straight arrival: ahead, the two diagonals beside it and the two sides.
                first = dir + 6;
                count = 5;
            }
            else
            {
                // Diagonal arrival: the diagonal and its two straight parts.
                first = dir + 7;
                count = 3;
            }
            int jbase = c * 8;
            for (int k = 0; k < count; k++)
            {
                int d = (first + k) & 7;
                int dist = jumps[jbase + d];
                int ddx = Dx[d], ddz = Dz[d];
                int succ;
                float cost;
                if ((d & 1) == 0)
                {
                    bool goalAhead = ddx != 0 ? rz == 0 && rx * ddx > 0 : rx == 0 && rz * ddz > 0;
                    int diff = arx + arz;
                    if (goalAhead && diff <= Math.Abs(dist))
                    {
                        succ = goal;
                        cost = diff;
                    }
                    else if (dist > 0)
                    {
                        succ = c + dist * _offset[d];
                        cost = dist;
                    }
                    else
                    {
                        continue;
                    }
                }
                else
                {
                    int m = Math.Min(arx, arz);
                    if (rx * ddx > 0 && rz * ddz > 0 && m <= Math.Abs(dist))
                    {
                        // Stop where the goal lines up with a straight run.
                        succ = c + m * _offset[d];
                        cost = m * Sqrt2;
                    }
                    else if (dist > 0)
                    {
                        succ = c + dist * _offset[d];
                        cost = dist * Sqrt2;
                    }
                    else
                    {
                        continue;
                    }
                }
                Relax(succ, g + cost, c, d, gx, gz);
            }
        }
        return false;
    }

    private void Relax(int cell, float g, int parent, int dir, int gx, int gz)
    {
        ref Node n = ref _nodes[cell];
        if (n.Stamp == _stamp)
        {
            if (n.HeapIndex == Closed || g >= n.G - 1e-4f)
                return;
            n.G = g;
            n.Parent = parent;
            n.Dir = dir;
            int i = n.HeapIndex;
            _heap[i].F = g + Octile(cell % _width - gx, cell / _width - gz);
            _heap[i].G = g;
            SiftUp(i);
            return;
        }
        n.Stamp = _stamp;
        n.G = g;
        n.Parent = parent;
        n.Dir = dir;
        Push(cell, g + Octile(cell % _width - gx, cell / _width - gz), g);
    }

    private void Reconstruct(int goal)
    {
        int count = 0;
        for (int c = goal; c >= 0; c = _nodes[c].Parent)
            count++;
        if (_cells.Length < count)
            _cells = new int[Math.Max(count, _cells.Length * 2)];
        int i = count;
        for (int c = goal; c >= 0; c = _nodes[c].Parent)
            _cells[--i] = c;
        CellCount = count;
    }

    private static float Octile(int dx, int dz)
    {
        dx = Math.Abs(dx);
        dz = Math.Abs(dz);
        return dx + dz + (Sqrt2 - 2f) * Math.Min(dx, dz);
    }

    private void NextStamp()
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_nodes);
            _stamp = 1;
        }
    }

    // ---------------------------------------------------------------- the open list

    private void Push(int cell, float f, float g)
    {
        if (_heapCount == _heap.Length)
            Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        _heap[i] = new HeapEntry { F = f, G = g, Cell = cell };
        _nodes[cell].HeapIndex = i;
        SiftUp(i);
    }

    private int PopMin()
    {
        int top = _heap[0].Cell;
        int last = --_heapCount;
        if (last > 0)
        {
            _heap[0] = _heap[last];
            _nodes[_heap[0].Cell].HeapIndex = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        HeapEntry e = _heap[i];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Before(e, _heap[p]))
                break;
            _heap[i] = _heap[p];
            _nodes[_heap[i].Cell].HeapIndex = i;
            i = p;
        }
        _heap[i] = e;
        _nodes[e.Cell].HeapIndex = i;
    }

    private void SiftDown(int i)
    {
        HeapEntry e = _heap[i];
        int n = _heapCount;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n)
                break;
            int r = l + 1;
            int m = r < n && Before(_heap[r], _heap[l]) ? r : l;
            if (!Before(_heap[m], e))
                break;
            _heap[i] = _heap[m];
            _nodes[_heap[i].Cell].HeapIndex = i;
            i = m;
        }
        _heap[i] = e;
        _nodes[e.Cell].HeapIndex = i;
    }

    // Equal estimates: the one further along first, which keeps ties from fanning out.
    private static bool Before(in HeapEntry a, in HeapEntry b) => a.F < b.F || (a.F == b.F && a.G > b.G);

    // ---------------------------------------------------------------- bake-time tables

    /// <summary>
    /// For every open cell and direction: a positive n when a jump point lies n steps away,
    /// otherwise minus the number of steps that can be taken before a wall.
    /// </summary>
    public static short[] BuildJumps(int w, int d, int[] region)
    {
        var jumps = new short[w * d * 8];
        for (int dir = 0; dir < 8; dir += 2)
            StraightPass(w, d, region, jumps, dir);
        for (int dir = 1; dir < 8; dir += 2)
            DiagonalPass(w, d, region, jumps, dir);
        return jumps;
    }

    private static bool Open(int w, int d, int[] region, int x, int z) =>
        (uint)x < (uint)w && (uint)z < (uint)d && region[z * w + x] != 0;

    // Entering (x, z) going dir, is there a side cell that only this cell leads to?
    private static bool Forced(int w, int d, int[] region, int x, int z, int dir)
    {
        int bx = x - Dx[dir], bz = z - Dz[dir];
        int l = (dir + 6) & 7, r = (dir + 2) & 7;
        return (Open(w, d, region, x + Dx[l], z + Dz[l]) && !Open(w, d, region, bx + Dx[l], bz + Dz[l]))
            || (Open(w, d, region, x + Dx[r], z + Dz[r]) && !Open(w, d, region, bx + Dx[r], bz + Dz[r]));
    }

    private static void StraightPass(int w, int d, int[] region, short[] jumps, int dir)
    {
        int dx = Dx[dir], dz = Dz[dir];
        // Visit each cell after the one ahead of it.
        for (int zi = 0; zi < d; zi++)
        {
            int z = dz > 0 ? d - 1 - zi : zi;
            for (int xi = 0; xi < w; xi++)
            {
                int x = dx > 0 ? w - 1 - xi : xi;
                int c = z * w + x;
                if (region[c] == 0)
                    continue;
                int nx = x + dx, nz = z + dz;
                int v;
                if (!Open(w, d, region, nx, nz))
                    v = 0;
                else if (Forced(w, d, region, nx, nz, dir))
                    v = 1;
                else
                {
                    int n = jumps[(nz * w + nx) * 8 + dir];
                    v = n > 0 ? n + 1 : n - 1;
                }
                jumps[c * 8 + dir] = Clamp16(v);
            }
        }
    }

    private static void DiagonalPass(int w, int d, int[] region, short[] jumps, int dir)
    {
        int dx = Dx[dir], dz = Dz[dir];
        int a = (dir + 7) & 7, b = (dir + 1) & 7;
        for (int zi = 0; zi < d; zi++)
        {
            int z = dz > 0 ? d - 1 - zi : zi;
            for (int xi = 0; xi < w; xi++)
            {
                int x = dx > 0 ? w - 1 - xi : xi;
                int c = z * w + x;
                if (region[c] == 0)
                    continue;
                int nx = x + dx, nz = z + dz;
                int v;
                if (!Open(w, d, region, nx, nz) || !Open(w, d, region, nx, z) || !Open(w, d, region, x, nz))
                    v = 0;
                else
                {
                    int nc = (nz * w + nx) * 8;
                    if (jumps[nc + a] > 0 || jumps[nc + b] > 0)
                        v = 1;
                    else
                    {
                        int n = jumps[nc + dir];
                        v = n > 0 ? n + 1 : n - 1;
                    }
                }
                jumps[c * 8 + dir] = Clamp16(v);
            }
        }
    }

    private static short Clamp16(int v)
    {
        Debug.Assert(v is >= short.MinValue and <= short.MaxValue, "Grids are capped well below 32k cells a side.");
        return (short)v;
    }

    private struct Node
    {
        public float G;
        public int Parent;
        public int Stamp;
        public int HeapIndex;
        public int Dir;
    }

    private struct HeapEntry
    {
        public float F;
        public float G;
        public int Cell;
    }
}
