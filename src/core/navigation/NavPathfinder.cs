using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Ridgeline.Core;

/// <summary>
/// A* over jump points (JPS+): the grid's jump distances are worked out once at bake time,
/// so a search only visits the cells where a path can turn. Eight directions, no cutting
/// of corners, octile costs in cells; a path found is never longer than the shortest by more
/// than the open list's bucket width (1/16 of a cell). The per-cell search state is stamped with a
/// generation number, so nothing is cleared between searches, and every table is sized when the
/// mesh is baked, so no search allocates. A search can only ever visit the start, the goal,
/// the cells in line with the goal and the cells some jump lands on; the visited cells go in an
/// open-addressed table, first a small one and, should a search outgrow it, one with room for all
/// of those at half load. Hashed rather than an array over the whole grid: a search visits a few
/// thousand cells, and the small table they take stays in the core's cache where a grid-sized
/// array would miss on nearly every visit. The open
/// list names slots, not cells, so taking an entry off needs no look-up; a cell whose cost
/// improves is pushed again and the stale copy is skipped when it comes off.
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
    private const int MaxTableBits = 22;
    // Most searches visit a few thousand cells at most: they start in a table small enough to
    // stay in the core's cache, and move to the one sized for the biggest search only if they
    // outgrow it.
    private const int SmallTableBits = 13;
    private readonly Slot[] _small;
    private readonly Slot[] _large;
    private readonly int _largeShift;
    private readonly int _largeLimit;
    private readonly int _smallShift;
    private readonly int _smallLimit;
    private readonly int[] _moved;
    // The table this search is in, and how full it may get before the search moves or gives up.
    private Slot[] _slots;
    private int _slotShift;
    private int _slotLimit;
    private int _used;
    private bool _overflowed;
    // The open list: buckets of f, 1/16 cell wide, counted from the start's estimate. With a
    // consistent estimate f never falls, so the lowest bucket only moves up, and nothing open
    // lies further above it than two of the longest jumps: a ring of buckets that long is enough.
    // Within a bucket the newest entry comes first, which favours the deeper of equal estimates.
    private const float BucketsPerCell = 16f;
    private readonly int[] _bucketHead;
    private readonly int _bucketMask;
    private int _bucketLow;
    private int _bucketHigh;
    private float _fBase;
    private readonly Entry[] _entries;
    private int _entryCount;
    private int _open;
    private int _stamp;
    // A sum of table reads made early only to bring their lines into the cache; kept so that
    // the reads are not optimised away.
    private int _touched;
    private int _gx;
    private int _gz;
    private int[] _cells;
    private NavLandmarks? _landmarks;
    private Vector256<float> _goalMarks;

    public NavPathfinder(int width, int depth, short[] jumps, NavLandmarks? landmarks = null)
        : this(width, depth, jumps, landmarks, entryRoom: -1, MaxTableBits)
    {
    }

    /// <summary>Tests give the open list less room, to see it repacked, and cap the tables lower, as on a huge grid.</summary>
    internal NavPathfinder(int width, int depth, short[] jumps, NavLandmarks? landmarks, int entryRoom, int maxTableBits = MaxTableBits,
        int smallTableBits = SmallTableBits)
    {
        _width = width;
        _landmarks = landmarks;
        _jumps = jumps;
        for (int d = 0; d < 8; d++)
            _offset[d] = Dz[d] * width + Dx[d];

        // Every cell a search may touch, counted once: the jump targets, plus the goal's row
        // and column where a run may stop in line with it, plus the start and the goal.
        int cells = width * depth;
        var target = new bool[cells];
        int targets = 0, longest = 1;
        for (int c = 0; c < cells; c++)
        {
            for (int d = 0; d < 8; d++)
            {
                int n = jumps[c * 8 + d];
                longest = Math.Max(longest, Math.Abs(n));
                if (n <= 0)
                    continue;
                int t = c + n * _offset[d];
                if (!target[t])
                {
                    target[t] = true;
                    targets++;
                }
            }
        }
        MaxVisited = targets + width + depth + 2;
        // Up to a few million cells the tables hold every search the grid allows. A grid bigger
        // than that gets tables of that size, and a search that would outgrow them gives up.
        int slotBits = 4;
        while ((1 << slotBits) < 2 * MaxVisited && slotBits < maxTableBits)
            slotBits++;
        _large = new Slot[1 << slotBits];
        _largeShift = 32 - slotBits;
        _largeLimit = (1 << slotBits) >= 2 * MaxVisited ? int.MaxValue : (1 << slotBits) - 64;
        int smallBits = Math.Min(smallTableBits, slotBits);
        if (smallBits < slotBits)
        {
            _small = new Slot[1 << smallBits];
            _moved = new int[1 << smallBits];
            _smallShift = 32 - smallBits;
            // Moved at half load, before the expansion that could take it past: one claims at most 8.
            _smallLimit = (1 << smallBits) / 2 - 9;
        }
        else
        {
            _small = _large;
            _moved = [];
            _smallShift = _largeShift;
            _smallLimit = _largeLimit;
        }
        _slots = _small;
        _slotShift = _smallShift;
        _slotLimit = _smallLimit;
        _entries = new Entry[entryRoom > 0 ? entryRoom : Math.Min(MaxVisited + MaxVisited / 2 + 16, 1 << maxTableBits)];
        _cells = new int[Math.Min(MaxVisited, 1 << maxTableBits)];

        // One push lies at most 2 x (longest step) x sqrt 2 above the lowest open f, plus rounding.
        int span = (int)MathF.Ceiling((2f * longest * Sqrt2 + 2f) * BucketsPerCell) + 1;
        int ring = 64;
        while (ring < span)
            ring <<= 1;
        _bucketHead = new int[ring];
        _bucketMask = ring - 1;
        Array.Fill(_bucketHead, -1);
    }

    /// <summary>Landmark distances for a tighter estimate behind walls; none leaves every search plain.</summary>
    internal NavLandmarks? Landmarks
    {
        get => _landmarks;
        set => _landmarks = value;
    }

    /// <summary>The most cells one search can visit on this grid; the tables are sized for it.</summary>
    public int MaxVisited { get; }

    /// <summary>The jump points of the last path found, start first.</summary>
    public ReadOnlySpan<int> Cells => _cells.AsSpan(0, CellCount);

    /// <summary>The same, for the mesh to thin out in place.</summary>
    internal Span<int> CellBuffer => _cells.AsSpan(0, CellCount);

    public int CellCount { get; private set; }

    /// <summary>Cells taken off the open list by the last search.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>Searches run so far.</summary>
    public long SearchCount { get; private set; }

    /// <summary>Searches that the landmarks sent through a guided first search.</summary>
    internal int GuidedCount { get; private set; }

    /// <summary>Times the open list was full of stale copies and was repacked.</summary>
    internal int RepackCount { get; private set; }

    /// <summary>
    /// Finds a path between two cells. Where the landmarks show that something stands in the
    /// way (the shortest way is known to be longer than the straight line), a first search
    /// guided by them finds the length of a shortest path quickly; the search proper then
    /// leaves out every cell that cannot lie on a path that short. Those cells could never
    /// change its result, so it finds the very same path, only sooner.
    /// </summary>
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
        float bound = float.PositiveInfinity;
        int guidedExpanded = 0;
        int w = _width;
        float straight = Octile(start % w - goal % w, start / w - goal / w);
        if (_landmarks is { } marks && straight > GuidedFrom)
        {
            _goalMarks = marks.VectorOf(goal);
            if (marks.LowerBound(_goalMarks, start) > straight + 1f)
            {
                GuidedCount++;
                if (!Run(start, goal, guided: true, float.PositiveInfinity, out float shortest))
                    return false;
                guidedExpanded = LastExpanded;
                // The plain search's path is at most a bucket's width longer than the shortest
                // way, which is no longer than the one just found. The rest covers what float
                // rounding and the 1e-4 that counts as no improvement can add up to along a
                // long way (at most one such step a cell): a wider bound only leaves out less.
                bound = shortest + 1f / BucketsPerCell + 0.05f + shortest * 2e-4f;
            }
        }
        bool found = Run(start, goal, guided: false, bound, out _);
        LastExpanded += guidedExpanded;
        return found;
    }

    /// <summary>Below this many cells apart a plain search is quick enough that a guided one would cost more than it saves.</summary>
    internal float GuidedFrom { get; set; } = 256f;

    /// <summary>
    /// One A* over the jump points. Guided: the landmarks sharpen the estimate, and only the
    /// length found counts. Otherwise the straight-line estimate orders the search, and cells
    /// whose lower bound lies above the bound are left out.
    /// </summary>
    private bool Run(int start, int goal, bool guided, float bound, out float length)
    {
        length = 0f;
        LastExpanded = 0;
        NextStamp();
        ResetOpen();
        int w = _width;
        int gx = goal % w, gz = goal / w;
        _gx = gx;
        _gz = gz;
        Slot[] slots = _slots;
        int si = Claim(start, out _);
        slots[si].G = 0f;
        slots[si].Info = Slot.Pack(-1, StartDir);
        NavLandmarks? marks = guided || bound < float.PositiveInfinity ? _landmarks : null;
        Vector256<float> goalMarks = _goalMarks;
        _fBase = Octile(start % w - gx, start / w - gz);
        if (guided && marks != null)
            _fBase = MathF.Max(_fBase, marks.LowerBound(goalMarks, start));
        Push(si, start % w, start / w, _fBase, 0f);

        short[] jumps = _jumps;
        int[] offset = _offset;
        int touched = 0;
        while (_open > 0)
        {
            if (_used > _slotLimit)
            {
                if (_slots == _large)
                    return false; // only on grids too big to size the tables for every search
                MoveToLarge();
                slots = _slots;
            }
            if (_overflowed)
                return false;
            Entry top = PopMin();
            int ci = top.Slot;
            ref Slot cur = ref slots[ci];
            // The open list keeps stale copies instead of moving entries; skip them here.
            if (cur.Closed || top.G > cur.G)
                continue;
            cur.Info |= Slot.ClosedBit;
            int c = cur.Cell;
            if (c == goal)
            {
                _touched += touched;
                length = cur.G;
                if (!guided)
                    Reconstruct(ci);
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
                int succ = c + steps * offset[d];
                float ng = g + cost;
                int ni = Claim(succ, out bool fresh);
                ref Slot n = ref slots[ni];
                // A closed cell reached more cheaply is opened again: buckets only order by f to
                // within their width, so a cell can come off a little before its best way is known.
                if (!fresh && ng >= n.G - 1e-4f)
                    continue;
                float h = Octile(sx - gx, sz - gz);
                if (marks != null)
                {
                    if (guided)
                    {
                        h = MathF.Max(h, marks.LowerBound(goalMarks, succ));
                    }
                    else if (ng + h > bound || ng + marks.LowerBound(goalMarks, succ) > bound)
                    {
                        // No path as short as the guided search's runs through here.
                        if (fresh)
                            n.G = float.PositiveInfinity;
                        continue;
                    }
                }
                n.G = ng;
                n.Info = Slot.Pack(ci, d);
                // Its jump distances are read when it comes off the open list, a while from now:
                // reading them now lets the cache miss overlap this cell's other work.
                touched += jumps[succ * 8];
                Push(ni, sx, sz, ng + h, ng);
            }
        }
        return false;
    }

    private void Reconstruct(int goalSlot)
    {
        Slot[] slots = _slots;
        int count = 0;
        for (int i = goalSlot; i >= 0; i = slots[i].Parent)
            count++;
        if (count > _cells.Length)
            _cells = new int[count]; // a path longer than the biggest grids' tables
        int k = count;
        for (int i = goalSlot; i >= 0; i = slots[i].Parent)
            _cells[--k] = slots[i].Cell;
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
        _overflowed = false;
        _slots = _small;
        _slotShift = _smallShift;
        _slotLimit = _smallLimit;
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_small);
            Array.Clear(_large);
            _stamp = 1;
        }
    }

    /// <summary>Times a search outgrew the small table and moved to the large one.</summary>
    internal int MoveCount { get; private set; }

    /// <summary>
    /// The search outgrew the small table: its cells go into the large one, and every slot
    /// number held (parents, open entries) is translated to where the cell now is.
    /// </summary>
    private void MoveToLarge()
    {
        MoveCount++;
        Slot[] from = _small;
        int[] moved = _moved;
        int stamp = _stamp;
        _slots = _large;
        _slotShift = _largeShift;
        _slotLimit = _largeLimit;
        _used = 0;
        for (int i = 0; i < from.Length; i++)
        {
            if (from[i].Stamp != stamp)
                continue;
            int j = Claim(from[i].Cell, out _);
            _large[j].G = from[i].G;
            _large[j].Info = from[i].Info;
            moved[i] = j;
        }
        for (int i = 0; i < from.Length; i++)
        {
            if (from[i].Stamp != stamp)
                continue;
            ref Slot s = ref _large[moved[i]];
            int parent = s.Parent;
            // A cell left out by the bound keeps a parent it never had; the translation is harmless.
            if (parent >= 0)
                s.Info = moved[parent] << 5 | (s.Info & 31);
        }
        Entry[] entries = _entries;
        for (int e = 0; e < _entryCount; e++)
            entries[e].Slot = moved[entries[e].Slot];
    }

    // ---------------------------------------------------------------- visited cells

    /// <summary>The slot of the cell's state in this search, claimed fresh when it has none yet.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Claim(int cell, out bool fresh)
    {
        Slot[] slots = _slots;
        int mask = slots.Length - 1;
        int stamp = _stamp;
        int i = (int)((uint)cell * 0x9E3779B1u >> _slotShift);
        while (true)
        {
            ref Slot s = ref slots[i];
            if (s.Stamp != stamp)
            {
                // Never full: the table has room for every cell a search can reach, twice over,
                // or the search gives up before it fills.
                _used++;
                s.Stamp = stamp;
                s.Cell = cell;
                s.Info = 0;
                fresh = true;
                return i;
            }
            if (s.Cell == cell)
            {
                fresh = false;
                return i;
            }
            i = (i + 1) & mask;
        }
    }

    // ---------------------------------------------------------------- the open list

    private void ResetOpen()
    {
        if (_bucketHigh >= _bucketHead.Length)
            Array.Fill(_bucketHead, -1);
        else
            Array.Fill(_bucketHead, -1, 0, _bucketHigh + 1);
        _bucketLow = 0;
        _bucketHigh = 0;
        _entryCount = 0;
        _open = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Push(int slot, int x, int z, float f, float g)
    {
        int b = (int)((f - _fBase) * BucketsPerCell);
        if (b < _bucketLow)
            b = _bucketLow; // rounding only: f never falls below the lowest open bucket
        Debug.Assert(b - _bucketLow <= _bucketMask, "The bucket ring spans two of the longest jumps.");
        if (_entryCount == _entries.Length)
        {
            Repack();
            // Every entry left open, with no room for this one: give up as when they do not fit.
            if (_entryCount == _entries.Length)
                _overflowed = true;
            if (_overflowed)
                return;
        }
        int i = _entryCount++;
        ref int head = ref _bucketHead[b & _bucketMask];
        _entries[i] = new Entry { Slot = slot, Next = head, G = g, X = (short)x, Z = (short)z };
        head = i;
        if (b > _bucketHigh)
            _bucketHigh = b;
        _open++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Entry PopMin()
    {
        int[] heads = _bucketHead;
        int mask = _bucketMask;
        int b = _bucketLow;
        while (heads[b & mask] < 0)
            b++;
        _bucketLow = b;
        ref int head = ref heads[b & mask];
        Entry e = _entries[head];
        head = e.Next;
        _open--;
        return e;
    }

    /// <summary>
    /// The entry list is full of stale copies (a huge search that improved many costs): drop
    /// them all and queue each open cell once more, at its current cost.
    /// </summary>
    private void Repack()
    {
        RepackCount++;
        int low = _bucketLow;
        if (_bucketHigh - low >= _bucketHead.Length)
            Array.Fill(_bucketHead, -1);
        else
        {
            for (int b = low; b <= _bucketHigh; b++)
                _bucketHead[b & _bucketMask] = -1;
        }
        _entryCount = 0;
        _open = 0;
        int w = _width;
        for (int i = 0; i < _slots.Length; i++)
        {
            ref Slot s = ref _slots[i];
            // Left out by the bound and never queued: nothing to queue again.
            if (s.Stamp != _stamp || s.Closed || float.IsPositiveInfinity(s.G))
                continue;
            // Room for MaxVisited entries and more, so every open cell fits, but on the biggest grids.
            if (_entryCount == _entries.Length)
            {
                _overflowed = true;
                return;
            }
            int x = s.Cell % w, z = s.Cell / w;
            int b = Math.Max(low, (int)((s.G + Octile(x - _gx, z - _gz) - _fBase) * BucketsPerCell));
            int e = _entryCount++;
            ref int head = ref _bucketHead[b & _bucketMask];
            _entries[e] = new Entry { Slot = i, Next = head, G = s.G, X = (short)x, Z = (short)z };
            head = e;
            _open++;
            if (b > _bucketHigh)
                _bucketHigh = b;
        }
    }

    // ---------------------------------------------------------------- bake-time tables

    /// <summary>
    /// For every open cell and direction: a positive n when a jump point lies n steps away,
    /// otherwise minus the number of steps that can be taken before a wall.
    /// </summary>
    public static short[] BuildJumps(int w, int d, int[] region)
    {
        var jumps = new short[w * d * 8];
        // Each pass writes its own direction only, and a diagonal reads the straight ones: the
        // four straight passes run side by side, then the four diagonal ones.
        Parallel.For(0, 4, k => StraightPass(w, d, region, jumps, 2 * k));
        Parallel.For(0, 4, k => DiagonalPass(w, d, region, jumps, 2 * k + 1));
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

    /// <summary>One visited cell: 16 bytes, four to a cache line.</summary>
    private struct Slot
    {
        public const int ClosedBit = 1 << 4;

        public int Cell;
        public int Stamp;
        public float G;
        // The parent's slot (-1 at the start) above bit 5, closed in bit 4, arrival direction below.
        public int Info;

        public readonly int Parent => Info >> 5;
        public readonly int Dir => Info & 15;
        public readonly bool Closed => (Info & ClosedBit) != 0;

        public static int Pack(int parent, int dir) => parent << 5 | dir;
    }

    private struct Entry
    {
        public int Slot;
        public int Next;
        public float G;
        public short X;
        public short Z;
    }
}
