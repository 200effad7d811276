using System.Diagnostics;

namespace Ridgeline.Core;

/// <summary>
/// A* over jump points (JPS+): the grid's jump distances are worked out once at bake time,
/// so a search only visits the cells where a path can turn. Eight directions, no cutting
/// of corners, octile costs in cells; a path found is never longer than the shortest by more
/// than the open list's bucket width (1/16 of a cell). The per-cell search state is stamped with a
/// generation number, so nothing is cleared or allocated between searches. That state lives
/// in a small open-addressed table rather than an array over the whole grid: a search visits
/// a few thousand cells at most, and a table that size stays in the core's cache where a
/// grid-sized array would miss on nearly every visit. The open list never reaches back into
/// it: a cell whose cost improves is pushed again and the stale copy is skipped when it comes off.
/// </summary>
internal sealed class NavPathfinder
{
    public const float Sqrt2 = 1.41421356f;

    // 0 north (+z), then clockwise: NE, E (+x), SE, S, SW, W, NW.
    internal static readonly int[] Dx = [0, 1, 1, 1, 0, -1, -1, -1];
    internal static readonly int[] Dz = [1, 1, 0, -1, -1, -1, 0, 1];

    private const int StartDir = 8;

    private readonly int _width;
    private readonly short[] _jumps;
    private readonly int[] _offset = new int[8];
    private Slot[] _slots = new Slot[4096];
    private int _slotShift = 32 - 12;
    private int _used;
    // The open list: buckets of f, 1/16 cell wide, counted from the start's estimate. With a
    // consistent estimate f never falls, so the lowest bucket only moves up. Within a bucket the
    // newest entry comes first, which favours the deeper of equal estimates.
    private const float BucketsPerCell = 16f;
    private int[] _bucketHead = new int[1024];
    private int _bucketLow;
    private int _bucketHigh;
    private float _fBase;
    private Entry[] _entries = new Entry[1024];
    private int _entryCount;
    private int _open;
    private int _stamp;
    private int[] _cells = new int[64];

    public NavPathfinder(int width, int depth, short[] jumps)
    {
        _width = width;
        _jumps = jumps;
        for (int d = 0; d < 8; d++)
            _offset[d] = Dz[d] * width + Dx[d];
        Array.Fill(_bucketHead, -1);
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
        ResetOpen();
        int w = _width;
        int gx = goal % w, gz = goal / w;
        ref Slot s = ref Find(start);
        s.G = 0f;
        s.Parent = -1;
        s.Dir = StartDir;
        _fBase = Octile(start % w - gx, start / w - gz);
        Push(start, start % w, start / w, _fBase, 0f);

        short[] jumps = _jumps;
        while (_open > 0)
        {
            Entry top = PopMin();
            int c = top.Cell;
            ref Slot cur = ref Find(c);
            // The open list keeps stale copies instead of moving entries; skip them here.
            if (cur.Closed || top.G > cur.G)
                continue;
            cur.Closed = true;
            if (c == goal)
            {
                Reconstruct(goal);
                return true;
            }
            LastExpanded++;
            int cx = top.X, cz = top.Z;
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
                int steps;
                float cost;
                if ((d & 1) == 0)
                {
                    bool goalAhead = ddx != 0 ? rz == 0 && rx * ddx > 0 : rx == 0 && rz * ddz > 0;
                    int diff = arx + arz;
                    if (goalAhead && diff <= Math.Abs(dist))
                        steps = diff;
                    else if (dist > 0)
                        steps = dist;
                    else
                        continue;
                    cost = steps;
                }
                else
                {
                    int m = Math.Min(arx, arz);
                    // Stop where the goal lines up with a straight run.
                    if (rx * ddx > 0 && rz * ddz > 0 && m <= Math.Abs(dist))
                        steps = m;
                    else if (dist > 0)
                        steps = dist;
                    else
                        continue;
                    cost = steps * Sqrt2;
                }
                int sx = cx + steps * ddx, sz = cz + steps * ddz;
                int succ = c + steps * _offset[d];
                float ng = g + cost;
                ref Slot n = ref Find(succ, out bool fresh);
                // A closed cell reached more cheaply is opened again: buckets only order by f to
                // within their width, so a cell can come off a little before its best way is known.
                if (!fresh && ng >= n.G - 1e-4f)
                    continue;
                n.Closed = false;
                n.G = ng;
                n.Parent = c;
                n.Dir = (byte)d;
                Push(succ, sx, sz, ng + Octile(sx - gx, sz - gz), ng);
            }
        }
        return false;
    }

    private void Reconstruct(int goal)
    {
        int count = 0;
        for (int c = goal; c >= 0; c = Find(c).Parent)
            count++;
        if (_cells.Length < count)
            _cells = new int[Math.Max(count, _cells.Length * 2)];
        int i = count;
        for (int c = goal; c >= 0; c = Find(c).Parent)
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
        _used = 0;
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_slots);
            _stamp = 1;
        }
    }

    // ---------------------------------------------------------------- visited cells

    private ref Slot Find(int cell) => ref Find(cell, out _);

    /// <summary>The cell's state in this search, claimed fresh when it has none yet.</summary>
    private ref Slot Find(int cell, out bool fresh)
    {
        Slot[] slots = _slots;
        int mask = slots.Length - 1;
        int i = (int)((uint)cell * 0x9E3779B1u >> _slotShift);
        while (true)
        {
            ref Slot s = ref slots[i];
            if (s.Stamp != _stamp)
            {
                if (_used * 2 >= slots.Length)
                {
                    Grow();
                    return ref Find(cell, out fresh);
                }
                _used++;
                s.Stamp = _stamp;
                s.Cell = cell;
                s.Closed = false;
                fresh = true;
                return ref s;
            }
            if (s.Cell == cell)
            {
                fresh = false;
                return ref s;
            }
            i = (i + 1) & mask;
        }
    }

    // Only while a search is bigger than any before it; the table then keeps its size.
    private void Grow()
    {
        Slot[] old = _slots;
        _slots = new Slot[old.Length * 2];
        _slotShift--;
        int mask = _slots.Length - 1;
        foreach (var s in old)
        {
            if (s.Stamp != _stamp)
                continue;
            int i = (int)((uint)s.Cell * 0x9E3779B1u >> _slotShift);
            while (_slots[i].Stamp == _stamp)
                i = (i + 1) & mask;
            _slots[i] = s;
        }
    }

    // ---------------------------------------------------------------- the open list

    private void ResetOpen()
    {
        Array.Fill(_bucketHead, -1, 0, Math.Min(_bucketHigh + 1, _bucketHead.Length));
        _bucketLow = 0;
        _bucketHigh = 0;
        _entryCount = 0;
        _open = 0;
    }

    private void Push(int cell, int x, int z, float f, float g)
    {
        int b = (int)((f - _fBase) * BucketsPerCell);
        if (b < _bucketLow)
            b = _bucketLow; // rounding only: f never falls below the lowest open bucket
        if (b >= _bucketHead.Length)
        {
            int old = _bucketHead.Length;
            Array.Resize(ref _bucketHead, Math.Max(b + 1, old * 2));
            Array.Fill(_bucketHead, -1, old, _bucketHead.Length - old);
        }
        if (_entryCount == _entries.Length)
            Array.Resize(ref _entries, _entries.Length * 2);
        int i = _entryCount++;
        _entries[i] = new Entry { G = g, Cell = cell, X = (short)x, Z = (short)z, Next = _bucketHead[b] };
        _bucketHead[b] = i;
        if (b > _bucketHigh)
            _bucketHigh = b;
        _open++;
    }

    private Entry PopMin()
    {
        int[] heads = _bucketHead;
        int b = _bucketLow;
        while (heads[b] < 0)
            b++;
        _bucketLow = b;
        int i = heads[b];
        Entry e = _entries[i];
        heads[b] = e.Next;
        _open--;
        return e;
    }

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

    private struct Slot
    {
        public int Cell;
        public int Stamp;
        public float G;
        public int Parent;
        public byte Dir;
        public bool Closed;
    }

    private struct Entry
    {
        public float G;
        public int Cell;
        public int Next;
        public short X;
        public short Z;
    }
}
