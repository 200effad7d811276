namespace Ridgeline.Core;

/// <summary>
/// A baked walkable grid: one surface height (with its slope) per cell, the cells an agent
/// of the baked size may stand in, their connected regions, and the queries agents need.
/// Cells are in rows along +x, rows stacked along +z; the outermost ring is never walkable.
/// </summary>
public sealed class NavMesh
{
    /// <summary>How far above or below the surface a point still counts as on the mesh.</summary>
    public const float DefaultVerticalTolerance = 0.6f;

    private readonly float[] _height;
    private readonly float[] _gradX;
    private readonly float[] _gradZ;
    private readonly int[] _region;
    // One byte a cell for the line walks: four times denser in the cache than the regions.
    private readonly byte[] _open;
    private readonly NavPathfinder _finder;

    internal NavMesh(int width, int depth, float cellSize, float originX, float originZ,
        float[] height, float[] gradX, float[] gradZ, bool[] walkable, NavBakeSettings settings)
    {
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        OriginX = originX;
        OriginZ = originZ;
        Settings = settings;
        _height = height;
        _gradX = gradX;
        _gradZ = gradZ;
        _region = new int[width * depth];
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                // The border ring stays closed so that no query needs a bounds check.
                if (x == 0 || z == 0 || x == width - 1 || z == depth - 1)
                    walkable[z * width + x] = false;
            }
        }
        int walkableCount = 0;
        for (int i = 0; i < walkable.Length; i++)
        {
            if (walkable[i])
                walkableCount++;
        }
        WalkableCellCount = walkableCount;
        RegionCount = FloodRegions(walkable);
        _open = new byte[width * depth];
        for (int i = 0; i < _open.Length; i++)
            _open[i] = _region[i] != 0 ? (byte)1 : (byte)0;
        Jumps = NavPathfinder.BuildJumps(width, depth, _region);
        _finder = new NavPathfinder(width, depth, Jumps);
        // The landmark floods are the dearest part of a bake and only make searches quicker,
        // never different: a level can have them worked out while its first frames run.
        if (settings.LandmarksInBackground)
            _landmarkBuild = Task.Run(() => NavLandmarks.Build(width, depth, _region));
        else
            _finder.Landmarks = NavLandmarks.Build(width, depth, _region);
    }

    private Task<NavLandmarks?>? _landmarkBuild;

    /// <summary>Whether the landmark distances are still being worked out on another thread.</summary>
    public bool LandmarksPending => _landmarkBuild != null;

    /// <summary>
    /// Puts landmark distances worked out in the background to use, waiting for them if they
    /// are not done yet. Paths stay the same; long ones behind walls are found with less work.
    /// </summary>
    public void UseLandmarks()
    {
        if (_landmarkBuild is not { } build)
            return;
        _landmarkBuild = null;
        _finder.Landmarks = build.GetAwaiter().GetResult();
    }

    public int Width { get; }
    public int Depth { get; }
    public float CellSize { get; }

    /// <summary>World x and z of the outer corner of cell (0, 0).</summary>
    public float OriginX { get; }
    public float OriginZ { get; }

    public NavBakeSettings Settings { get; }
    public int WalkableCellCount { get; }
    public int RegionCount { get; }

    /// <summary>How long the bake took, in milliseconds.</summary>
    public double BakeMilliseconds { get; internal set; }

    internal short[] Jumps { get; }
    internal NavPathfinder Finder => _finder;

    /// <summary>Jump points taken off the open list by the last path search (for the debug overlay).</summary>
    public int LastSearchExpanded => _finder.LastExpanded;

    /// <summary>Grid searches run on this mesh so far; straight-line answers and region refusals cost none.</summary>
    public long SearchCount => _finder.SearchCount;

    /// <summary>Jump points the last <see cref="FindPath"/> expanded; 0 when it needed no grid search.</summary>
    public int LastQueryExpanded { get; private set; }

    // ---------------------------------------------------------------- cells

    public bool IsWalkableCell(int x, int z) =>
        (uint)x < (uint)Width && (uint)z < (uint)Depth && _region[z * Width + x] != 0;

    internal bool Open(int cell) => _region[cell] != 0;

    internal int RegionOfCell(int cell) => _region[cell];

    /// <summary>The cell under a world point, or -1 outside the grid.</summary>
    public int CellAt(float x, float z)
    {
        float u = (x - OriginX) / CellSize, v = (z - OriginZ) / CellSize;
        if (!(u >= 0f && v >= 0f && u < Width && v < Depth))
            return -1;
        return (int)v * Width + (int)u;
    }

    public Vec3 CellCentre(int cell)
    {
        int x = cell % Width, z = cell / Width;
        float cx = OriginX + (x + 0.5f) * CellSize, cz = OriginZ + (z + 0.5f) * CellSize;
        return new Vec3(cx, _height[cell], cz);
    }

    /// <summary>The surface height of a cell's plane at a world x, z.</summary>
    internal float HeightIn(int cell, float x, float z)
    {
        int cx = cell % Width, cz = cell / Width;
        float ox = OriginX + (cx + 0.5f) * CellSize, oz = OriginZ + (cz + 0.5f) * CellSize;
        return _height[cell] + _gradX[cell] * (x - ox) + _gradZ[cell] * (z - oz);
    }

    /// <summary>The connected region under a point on the mesh; 0 when the point is off it.</summary>
    public int RegionAt(Vec3 point, float verticalTolerance = DefaultVerticalTolerance)
    {
        int c = CellAt(point.X, point.Z);
        if (c < 0 || _region[c] == 0 || MathF.Abs(point.Y - HeightIn(c, point.X, point.Z)) > verticalTolerance)
            return 0;
        return _region[c];
    }

    /// <summary>True when the point stands on a walkable cell, within the tolerance of its surface.</summary>
    public bool IsOnMesh(Vec3 point, float verticalTolerance = DefaultVerticalTolerance) => RegionAt(point, verticalTolerance) != 0;

    // ---------------------------------------------------------------- nearest point

    /// <summary>The nearest point of the mesh within maxDistance (straight-line, in 3D).</summary>
    public bool SamplePosition(Vec3 point, float maxDistance, out NavHit hit)
    {
        hit = default;
        if (!Finite(point) || !(maxDistance >= 0f))
            return false;
        float cs = CellSize;
        float gridMinX = OriginX, gridMinZ = OriginZ, gridMaxX = OriginX + Width * cs, gridMaxZ = OriginZ + Depth * cs;
        float ox = MathF.Max(0f, MathF.Max(gridMinX - point.X, point.X - gridMaxX));
        float oz = MathF.Max(0f, MathF.Max(gridMinZ - point.Z, point.Z - gridMaxZ));
        if (ox * ox + oz * oz > maxDistance * maxDistance)
            return false;
        int px = Math.Clamp((int)MathF.Floor((point.X - OriginX) / cs), 0, Width - 1);
        int pz = Math.Clamp((int)MathF.Floor((point.Z - OriginZ) / cs), 0, Depth - 1);
        int rings = (int)Math.Min(MathF.Ceiling(maxDistance / cs) + 1f, Math.Max(Width, Depth));
        float best = maxDistance * maxDistance;
        int bestCell = -1;
        Vec3 bestPoint = default;
        for (int r = 0; r <= rings; r++)
        {
            // Every cell of ring r is at least (r - 1) cells away horizontally.
            float ringMin = MathF.Max(0f, (r - 1) * cs);
            if (bestCell >= 0 && ringMin * ringMin >= best)
                break;
            if (ringMin * ringMin > best)
                break;
            int x0 = px - r, x1 = px + r, z0 = pz - r, z1 = pz + r;
            for (int z = Math.Max(z0, 0); z <= Math.Min(z1, Depth - 1); z++)
            {
                bool edgeRow = z == z0 || z == z1;
                int step = edgeRow ? 1 : Math.Max(1, x1 - x0);
                for (int x = x0; x <= x1; x += step)
                {
                    if ((uint)x >= (uint)Width)
                        continue;
                    int c = z * Width + x;
                    if (_region[c] == 0)
                        continue;
                    float qx = Math.Clamp(point.X, OriginX + x * cs, OriginX + (x + 1) * cs);
                    float qz = Math.Clamp(point.Z, OriginZ + z * cs, OriginZ + (z + 1) * cs);
                    float qy = HeightIn(c, qx, qz);
                    float dx = qx - point.X, dy = qy - point.Y, dz = qz - point.Z;
                    float d2 = dx * dx + dy * dy + dz * dz;
                    if (d2 <= best)
                    {
                        best = d2;
                        bestCell = c;
                        bestPoint = new Vec3(qx, qy, qz);
                    }
                }
            }
        }
        if (bestCell < 0)
            return false;
        // A point on a cell's outer edge belongs to the neighbour; if that one is closed, pull it just inside.
        int landed = CellAt(bestPoint.X, bestPoint.Z);
        if (landed < 0 || _region[landed] == 0)
            bestPoint = Inside(bestCell, bestPoint);
        else if (landed != bestCell)
        {
            // A corner point may land in a diagonal neighbour of another region.
            bestPoint.Y = HeightIn(landed, bestPoint.X, bestPoint.Z);
            bestCell = landed;
        }
        hit = new NavHit { Hit = true, Position = bestPoint, Distance = Vec3.Distance(point, bestPoint), Region = _region[bestCell] };
        return true;
    }

    private Vec3 Inside(int cell, Vec3 p)
    {
        int x = cell % Width, z = cell / Width;
        float cs = CellSize, inset = cs * 1e-3f;
        float qx = Math.Clamp(p.X, OriginX + x * cs + inset, OriginX + (x + 1) * cs - inset);
        float qz = Math.Clamp(p.Z, OriginZ + z * cs + inset, OriginZ + (z + 1) * cs - inset);
        return new Vec3(qx, HeightIn(cell, qx, qz), qz);
    }

    // ---------------------------------------------------------------- straight lines on the mesh

    /// <summary>
    /// Walks the cells a straight line crosses, from a to b (world x, z). Returns the fraction
    /// of the way at which it enters a closed cell, or 1 when every cell is open. Passing exactly
    /// through a corner needs both side cells open, as a diagonal step does.
    /// </summary>
    internal float Trace(float ax, float az, float bx, float bz, out int stepAxis)
    {
        stepAxis = 0;
        float cs = CellSize;
        float u0 = (ax - OriginX) / cs, v0 = (az - OriginZ) / cs;
        float u1 = (bx - OriginX) / cs, v1 = (bz - OriginZ) / cs;
        int ix = (int)MathF.Floor(u0), iz = (int)MathF.Floor(v0);
        int ex = (int)MathF.Floor(u1), ez = (int)MathF.Floor(v1);
        int w = Width;
        if ((uint)ix >= (uint)w || (uint)iz >= (uint)Depth || _open[iz * w + ix] == 0)
            return 0f;
        if ((uint)ex >= (uint)w || (uint)ez >= (uint)Depth)
        {
            // Beyond the grid is closed; the border ring stops the walk before it gets there.
            ex = Math.Clamp(ex, 0, w - 1);
            ez = Math.Clamp(ez, 0, Depth - 1);
        }
        float du = u1 - u0, dv = v1 - v0;
        int sx = du > 0f ? 1 : du < 0f ? -1 : 0;
        int sz = dv > 0f ? 1 : dv < 0f ? -1 : 0;
        float tdx = sx != 0 ? MathF.Abs(1f / du) : float.PositiveInfinity;
        float tdz = sz != 0 ? MathF.Abs(1f / dv) : float.PositiveInfinity;
        float tmx = sx > 0 ? (ix + 1 - u0) * tdx : sx < 0 ? (u0 - ix) * tdx : float.PositiveInfinity;
        float tmz = sz > 0 ? (iz + 1 - v0) * tdz : sz < 0 ? (v0 - iz) * tdz : float.PositiveInfinity;
        int remaining = Math.Abs(ex - ix) + Math.Abs(ez - iz);
        int c = iz * w + ix;
        while (remaining > 0)
        {
            float t;
            float diff = tmx - tmz;
            if (diff < -1e-6f)
            {
                t = tmx;
                c += sx;
                tmx += tdx;
                remaining--;
                stepAxis = 1;
            }
            else if (diff > 1e-6f)
            {
                t = tmz;
                c += sz * w;
                tmz += tdz;
                remaining--;
                stepAxis = 2;
            }
            else
            {
                t = tmx;
                if (_open[c + sx] == 0 || _open[c + sz * w] == 0)
                {
                    stepAxis = _open[c + sx] == 0 ? 1 : 2;
                    return t;
                }
                c += sx + sz * w;
                tmx += tdx;
                tmz += tdz;
                remaining -= 2;
                stepAxis = 3;
            }
            if (t >= 1f)
                break;
            if (_open[c] == 0)
                return t;
        }
        return 1f;
    }

    internal bool LineClear(float ax, float az, float bx, float bz) => Trace(ax, az, bx, bz, out _) >= 1f;

    /// <summary>
    /// Walks a straight line along the mesh surface from one point towards another. True when
    /// an edge of the mesh stops it first; the hit then says where, and the edge's normal.
    /// </summary>
    public bool Raycast(Vec3 from, Vec3 to, out NavHit hit)
    {
        hit = default;
        if (!Finite(from) || !Finite(to))
        {
            hit.Hit = true;
            hit.Position = from;
            return true;
        }
        int sc = CellAt(from.X, from.Z);
        if (sc < 0 || _region[sc] == 0)
        {
            hit.Hit = true;
            hit.Position = from;
            return true;
        }
        float t = Trace(from.X, from.Z, to.X, to.Z, out int axis);
        float dx = to.X - from.X, dz = to.Z - from.Z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        if (t >= 1f)
        {
            int ec = CellAt(to.X, to.Z);
            hit.Position = new Vec3(to.X, ec >= 0 && _region[ec] != 0 ? HeightIn(ec, to.X, to.Z) : to.Y, to.Z);
            hit.Distance = len;
            hit.Region = _region[sc];
            return false;
        }
        // Stop a hair short of the edge so the point stays on the mesh.
        float back = len > 0f ? MathF.Min(t, MathF.Max(0f, t - CellSize * 1e-3f / len)) : 0f;
        float px = from.X + dx * back, pz = from.Z + dz * back;
        int pc = CellAt(px, pz);
        if (pc < 0 || _region[pc] == 0)
            pc = sc;
        hit.Hit = true;
        hit.Position = new Vec3(px, HeightIn(pc, px, pz), pz);
        hit.Distance = len * back;
        hit.Normal = axis switch
        {
            1 => new Vec3(dx > 0f ? -1f : 1f, 0f, 0f),
            2 => new Vec3(0f, 0f, dz > 0f ? -1f : 1f),
            _ => new Vec3(dx > 0f ? -1f : 1f, 0f, dz > 0f ? -1f : 1f).Normalized,
        };
        hit.Region = _region[sc];
        return true;
    }

    // ---------------------------------------------------------------- paths

    /// <summary>
    /// A path between two points already on the mesh (see <see cref="SamplePosition"/>).
    /// False, with an empty path, when they lie in different regions.
    /// </summary>
    public bool FindPath(Vec3 start, Vec3 goal, NavPath path)
    {
        path.Clear();
        LastQueryExpanded = 0;
        int sc = CellAt(start.X, start.Z), gc = CellAt(goal.X, goal.Z);
        if (sc < 0 || gc < 0 || _region[sc] == 0 || _region[sc] != _region[gc])
            return false;
        start.Y = HeightIn(sc, start.X, start.Z);
        goal.Y = HeightIn(gc, goal.X, goal.Z);
        if (sc == gc || LineClear(start.X, start.Z, goal.X, goal.Z))
        {
            path.Add(start);
            path.Add(goal);
            return true;
        }
        bool found = _finder.Search(sc, gc);
        LastQueryExpanded = _finder.LastExpanded;
        if (!found)
            return false;

        // The search runs between cell centres; the ends are the real points, and the centres of
        // the end cells stay in as a fallback when the real point cannot see the next corner.
        // Jump points on a straight run between their neighbours add nothing; they are dropped
        // in place, so building the path needs no buffer of its own.
        Span<int> cells = _finder.CellBuffer;
        int w = Width;
        int kept = 1;
        for (int i = 1; i < cells.Length; i++)
        {
            if (i < cells.Length - 1)
            {
                int a = cells[kept - 1], b = cells[i], c = cells[i + 1];
                int dx1 = Math.Sign(b % w - a % w), dz1 = Math.Sign(b / w - a / w);
                int dx2 = Math.Sign(c % w - b % w), dz2 = Math.Sign(c / w - b / w);
                if (dx1 == dx2 && dz1 == dz2)
                    continue;
            }
            cells[kept++] = cells[i];
        }
        Pull(start, cells[..kept], goal, path);
        return true;
    }

    // The points of a path under construction: the start, the kept cell centres, the goal.
    private Vec3 PathPoint(Vec3 start, ReadOnlySpan<int> cells, Vec3 goal, int i) =>
        i == 0 ? start : i <= cells.Length ? CellCentre(cells[i - 1]) : goal;

    // Greedy string pulling: from each kept corner, skip ahead while the next one stays in sight.
    private void Pull(Vec3 start, ReadOnlySpan<int> cells, Vec3 goal, NavPath path)
    {
        int count = cells.Length + 2;
        path.Add(start);
        int anchor = 0;
        Vec3 a = start;
        for (int i = 2; i < count; i++)
        {
            Vec3 b = PathPoint(start, cells, goal, i);
            if (!LineClear(a.X, a.Z, b.X, b.Z))
            {
                anchor = i - 1;
                a = PathPoint(start, cells, goal, anchor);
                path.Add(a);
            }
        }
        path.Add(goal);
    }

    // ---------------------------------------------------------------- regions

    private int FloodRegions(bool[] walkable)
    {
        int w = Width, n = walkable.Length;
        var stack = new int[Math.Max(16, n / 4)];
        int next = 0;
        for (int i = 0; i < n; i++)
        {
            if (!walkable[i] || _region[i] != 0)
                continue;
            int id = ++next;
            int top = 0;
            stack[top++] = i;
            _region[i] = id;
            while (top > 0)
            {
                int c = stack[--top];
                if (top + 4 > stack.Length)
                    Array.Resize(ref stack, stack.Length * 2);
                // Diagonal steps need both side cells open, so 4-neighbour regions are exact.
                Visit(c + 1);
                Visit(c - 1);
                Visit(c + w);
                Visit(c - w);

                void Visit(int m)
                {
                    if (walkable[m] && _region[m] == 0)
                    {
                        _region[m] = id;
                        stack[top++] = m;
                    }
                }
            }
        }
        return next;
    }

    private static bool Finite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---------------------------------------------------------------- tests and tools

    /// <summary>A flat mesh from a walkability map, for tests: rows of '.' (open) and '#' (closed), first row at +z's far end.</summary>
    internal static NavMesh FromRows(float cellSize, params string[] rows)
    {
        int depth = rows.Length + 2, width = rows.Max(r => r.Length) + 2;
        var walkable = new bool[width * depth];
        for (int r = 0; r < rows.Length; r++)
        {
            int z = depth - 2 - r;
            for (int x = 0; x < rows[r].Length; x++)
                walkable[z * width + x + 1] = rows[r][x] != '#';
        }
        return FromWalkable(width, depth, cellSize, walkable);
    }

    internal static NavMesh FromWalkable(int width, int depth, float cellSize, bool[] walkable) =>
        new(width, depth, cellSize, 0f, 0f, new float[width * depth], new float[width * depth], new float[width * depth],
            walkable, new NavBakeSettings { CellSize = cellSize });
}
