using System.Diagnostics;

namespace Ridgeline.Core;

/// <summary>
/// Turns a level's static shapes into a <see cref="NavMesh"/>: every shape is cut by the
/// vertical line through each cell centre (and, widened by most of half a cell, so thin walls
/// between two centres are not missed); each cell keeps the highest flat-enough walkable top
/// with the agent's height free above it; cells next to walls or ledges taller than a step
/// are eroded by the agent's radius; the rest is split into connected regions.
/// </summary>
internal static class NavMeshBaker
{
    /// <summary>
    /// Caps width and depth in cells. At 16,000 a side a cell coordinate fits the short fields of
    /// NavPathfinder, and an index of cell * 8 + direction reaches 2,048,000,000 at most, still
    /// inside an int.
    /// </summary>
    private const int MaxSide = 16_000;
    private const float Eps = 0.01f;

    /// <summary>Cells in one band of rows that a thread bakes on its own.</summary>
    internal const int BandCells = 32_768;

    public static NavMesh Bake(IReadOnlyList<NavBakeShape> shapes, NavBakeSettings requested, DebugLog? log, int bandCells = BandCells)
    {
        var clock = Stopwatch.StartNew();
        var mesh = Cells(shapes, requested, log, bandCells).ToMesh();
        mesh.BakeMilliseconds = clock.Elapsed.TotalMilliseconds;
        return mesh;
    }

    /// <summary>The bake's cells, before the mesh is made of them (which a level's cache keeps).</summary>
    internal static NavBakeCells Cells(IReadOnlyList<NavBakeShape> shapes, NavBakeSettings requested, DebugLog? log, int bandCells = BandCells)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        NavBakeSettings s = Sanitize(requested ?? new NavBakeSettings(), log);

        // Bounds of everything walkable; obstacles outside them do not matter.
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        var valid = new List<NavBakeShape>(shapes.Count);
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            string? problem = shape.Problem();
            if (problem != null)
            {
                log?.Write($"Navigation bake: shape {i} is skipped because {problem}");
                continue;
            }
            valid.Add(shape);
            if (!shape.Walkable)
                continue;
            Footprint(shape, 0f, out float x0, out float z0, out float x1, out float z1);
            minX = MathF.Min(minX, x0);
            minZ = MathF.Min(minZ, z0);
            maxX = MathF.Max(maxX, x1);
            maxZ = MathF.Max(maxZ, z1);
        }
        if (minX > maxX)
        {
            log?.Write("Navigation bake: no walkable shape, so the mesh is empty");
            minX = minZ = -1f;
            maxX = maxZ = 1f;
        }

        float cs = s.CellSize;
        long cells = CellCount(minX, minZ, maxX, maxZ, cs);
        if (cells > s.MaxCells || (maxX - minX) / cs + 2 > MaxSide || (maxZ - minZ) / cs + 2 > MaxSide)
        {
            float grown = cs;
            while (CellCount(minX, minZ, maxX, maxZ, grown) > s.MaxCells || (maxX - minX) / grown + 2 > MaxSide || (maxZ - minZ) / grown + 2 > MaxSide)
                grown *= 1.25f;
            log?.Write($"Navigation bake: {maxX - minX:0.#} x {maxZ - minZ:0.#} m at {cs} m cells is too many cells; using {grown:0.###} m cells");
            cs = grown;
            s = With(s, cs);
        }

        int width = (int)MathF.Ceiling((maxX - minX) / cs) + 2;
        int depth = (int)MathF.Ceiling((maxZ - minZ) / cs) + 2;
        float originX = minX - cs, originZ = minZ - cs;
        var grid = new NavBakeGrid(width, depth, cs, originX, originZ);

        float cosSlope = MathF.Cos(s.MaxSlope * Maths.Deg2Rad);
        float widen = cs * 0.45f;
        int n = width * depth;
        var height = new float[n];
        var gradX = new float[n];
        var gradZ = new float[n];
        var open = new bool[n];
        float agentHeight = s.AgentHeight, stepHeight = s.MaxStepHeight;
        // Bands of rows are baked side by side, each into its own span store: every shape is cut
        // at the band's edges, so a cell gets the very spans, in the same order, as in one pass.
        int rows = Math.Max(1, bandCells / width);
        Parallel.For(0, (depth - 1) / rows + 1, b =>
        {
            int z0 = b * rows, z1 = Math.Min(depth, z0 + rows) - 1;
            var spans = new NavSpans(z0 * width, (z1 - z0 + 1) * width);
            foreach (var shape in valid)
            {
                switch (shape.Kind)
                {
                    case NavShapeKind.Box:
                        RasterBox(shape, grid, spans, cosSlope, widen, z0, z1);
                        break;
                    case NavShapeKind.HeightField:
                        RasterField(shape, grid, spans, cosSlope, z0, z1);
                        break;
                    default:
                        RasterRound(shape, grid, spans, cosSlope, widen, z0, z1);
                        break;
                }
            }
            var order = new int[16];
            for (int c = z0 * width, end = (z1 + 1) * width; c < end; c++)
                open[c] = spans.Resolve(c, agentHeight, stepHeight, ref order, out height[c], out gradX[c], out gradZ[c]);
        });

        Erode(grid, open, height, gradX, gradZ, s);
        return new NavBakeCells(width, depth, cs, originX, originZ, height, gradX, gradZ, open, s);
    }

    /// <summary>
    /// Multiplies as long: a 100 km square at 0.1 m cells is about 10^12 cells, which would
    /// overflow an int before the limit could reject it.
    /// </summary>
    private static long CellCount(float minX, float minZ, float maxX, float maxZ, float cs) =>
        ((long)MathF.Ceiling((maxX - minX) / cs) + 2) * ((long)MathF.Ceiling((maxZ - minZ) / cs) + 2);

    private static NavBakeSettings Sanitize(NavBakeSettings r, DebugLog? log)
    {
        float cs = Fix(r.CellSize, 0.1f, 2f, 0.3f, "cell size");
        float radius = Fix(r.AgentRadius, 0f, 10f, 0.4f, "agent radius");
        float height = Fix(r.AgentHeight, 0.1f, 20f, 1.8f, "agent height");
        float step = Fix(r.MaxStepHeight, 0f, 10f, 0.4f, "step height");
        float slope = Fix(r.MaxSlope, 0f, 89f, 45f, "slope limit");
        // Raised without a log line, unlike the other settings. The floor also guarantees that the
        // cell-growing loop in Bake can finish.
        int maxCells = r.MaxCells < 1024 ? 1024 : r.MaxCells;
        return new NavBakeSettings { CellSize = cs, AgentRadius = radius, AgentHeight = height, MaxStepHeight = step, MaxSlope = slope, MaxCells = maxCells, LandmarksInBackground = r.LandmarksInBackground };

        float Fix(float v, float lo, float hi, float fallback, string what)
        {
            // Tested first because comparisons with NaN are false, so it would pass the range test
            // below as valid. Infinities do reach that test and are clamped.
            if (float.IsNaN(v))
            {
                log?.Write($"Navigation bake: the {what} is not a number; using {fallback}");
                return fallback;
            }
            if (v < lo || v > hi)
            {
                float c = Math.Clamp(v, lo, hi);
                log?.Write($"Navigation bake: the {what} {v} is outside {lo} to {hi}; using {c}");
                return c;
            }
            return v;
        }
    }

    /// <summary>
    /// Copies field by field: a setting added to NavBakeSettings must be listed here and in
    /// Sanitize, or it falls back to its default.
    /// </summary>
    private static NavBakeSettings With(NavBakeSettings s, float cellSize) => new()
    {
        CellSize = cellSize,
        AgentRadius = s.AgentRadius,
        AgentHeight = s.AgentHeight,
        MaxStepHeight = s.MaxStepHeight,
        MaxSlope = s.MaxSlope,
        MaxCells = s.MaxCells,
        LandmarksInBackground = s.LandmarksInBackground,
    };

    // ---------------------------------------------------------------- shapes against vertical lines

    private static void Footprint(in NavBakeShape shape, float widen, out float x0, out float z0, out float x1, out float z1)
    {
        float ex, ez;
        if (shape.Kind == NavShapeKind.HeightField)
        {
            ex = shape.HalfExtents.X;
            ez = shape.HalfExtents.Z;
        }
        else if (shape.Kind == NavShapeKind.Box)
        {
            Quat q = shape.Rotation.Normalized;
            Vec3 ax = q * Vec3.Right, ay = q * Vec3.Up, az = q * Vec3.Forward;
            Vec3 h = shape.HalfExtents;
            ex = MathF.Abs(ax.X) * h.X + MathF.Abs(ay.X) * h.Y + MathF.Abs(az.X) * h.Z;
            ez = MathF.Abs(ax.Z) * h.X + MathF.Abs(ay.Z) * h.Y + MathF.Abs(az.Z) * h.Z;
        }
        else
        {
            ex = ez = shape.Radius;
        }
        x0 = shape.Center.X - ex - widen;
        x1 = shape.Center.X + ex + widen;
        z0 = shape.Center.Z - ez - widen;
        z1 = shape.Center.Z + ez + widen;
    }

    private static void RasterBox(in NavBakeShape shape, NavBakeGrid grid, NavSpans spans, float cosSlope, float widen, int bandZ0, int bandZ1)
    {
        Quat q = shape.Rotation.Normalized;
        Quat inv = q.Inverse();
        Vec3 h = shape.HalfExtents;
        Vec3 c = shape.Center;
        // The vertical line through (x, z), as local origin + t * dir with t the world height.
        Vec3 dir = inv * Vec3.Up;
        // Widening by a horizontal disc grows each face by the disc's reach along its normal.
        Vec3 ax = q * Vec3.Right, ay = q * Vec3.Up, az = q * Vec3.Forward;
        // Moving the faces out gives a box that holds the whole widened shape and can stick out
        // past it at the corners; the widened footprint below trims part of that.
        Vec3 hw = new(h.X + widen * Horizontal(ax), h.Y + widen * Horizontal(ay), h.Z + widen * Horizontal(az));
        byte flags = shape.Walkable ? NavSpans.WalkableShape : (byte)0;

        Footprint(shape, widen, out float fx0, out float fz0, out float fx1, out float fz1);
        grid.Range(fx0, fz0, fx1, fz1, out int cx0, out int cz0, out int cx1, out int cz1);
        // Clips to the rows of this band. A shape wholly outside it ends with cz0 above cz1, and
        // the loops do not run.
        cz0 = Math.Max(cz0, bandZ0);
        cz1 = Math.Min(cz1, bandZ1);
        if (q.X == 0f && q.Y == 0f && q.Z == 0f)
        {
            RasterUprightBox(c, h, hw, flags, grid, spans, cx0, cz0, cx1, cz1, cosSlope);
            return;
        }
        for (int z = cz0; z <= cz1; z++)
        {
            float wz = grid.CentreZ(z);
            for (int x = cx0; x <= cx1; x++)
            {
                float wx = grid.CentreX(x);
                // The line's point at world height 0, in box space. Adding t * dir then reaches
                // world height t, so Slab's results need no conversion.
                Vec3 o = inv * new Vec3(wx - c.X, -c.Y, wz - c.Z);
                int cell = z * grid.Width + x;
                // The true box goes first, because its exit face gives the slope to walk on. A
                // line that meets just the widened box adds a span with no Surface flag, so the
                // rim blocks without becoming floor.
                if (Slab(o, dir, h, out float bottom, out float top, out int axis, out float sign))
                {
                    // The outward normal of the exit face. Its world Y equals the size of dir
                    // along that axis, so it points upwards.
                    Vec3 local = axis == 0 ? new Vec3(sign, 0, 0) : axis == 1 ? new Vec3(0, sign, 0) : new Vec3(0, 0, sign);
                    Vec3 normal = q * local;
                    AddSurface(spans, cell, bottom, top, normal, flags, cosSlope);
                }
                else if (Slab(o, dir, hw, out bottom, out top, out _, out _))
                {
                    spans.Add(cell, bottom, top, 0f, 0f, flags);
                }
            }
        }
    }

    // An unturned box (the ground, blocks set square): every vertical line through its footprint
    // meets it at the same heights, through its top face, so only the footprint test is per cell.
    // The values are the ones the general case works out for such a box, to the last bit.
    private static void RasterUprightBox(Vec3 c, Vec3 h, Vec3 hw, byte flags, NavBakeGrid grid, NavSpans spans,
        int cx0, int cz0, int cx1, int cz1, float cosSlope)
    {
        // With o.Y = -c.Y these come to c.Y - h.Y and c.Y + h.Y. The wide pair is the same here,
        // as Horizontal is 0 for the upright axis.
        float oy = -c.Y;
        float bottom = -h.Y - oy, top = h.Y - oy;
        float wideBottom = -hw.Y - oy, wideTop = hw.Y - oy;
        for (int z = cz0; z <= cz1; z++)
        {
            float oz = grid.CentreZ(z) - c.Z;
            float az = MathF.Abs(oz);
            if (az > hw.Z)
                continue;
            for (int x = cx0; x <= cx1; x++)
            {
                float ax = MathF.Abs(grid.CentreX(x) - c.X);
                int cell = z * grid.Width + x;
                if (ax <= h.X && az <= h.Z)
                    AddSurface(spans, cell, bottom, top, Vec3.Up, flags, cosSlope);
                else if (ax <= hw.X)
                    spans.Add(cell, wideBottom, wideTop, 0f, 0f, flags);
            }
        }
    }

    /// <summary>
    /// The length of a unit axis's horizontal part: 0 for an upright axis, 1 for a level one, 0.866
    /// when Y is 0.5. The inner maximum stops rounding just past 1 from giving NaN.
    /// </summary>
    private static float Horizontal(Vec3 axis) => MathF.Sqrt(MathF.Max(0f, 1f - axis.Y * axis.Y));

    // Line (o + t * d) against the box |p_i| <= h_i; t is world height. The exit face is the top.
    private static bool Slab(Vec3 o, Vec3 d, Vec3 h, out float tmin, out float tmax, out int topAxis, out float topSign)
    {
        tmin = float.NegativeInfinity;
        tmax = float.PositiveInfinity;
        topAxis = 1;
        topSign = 1f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // A line parallel to this pair of faces is either between them at all heights or
            // misses the box; dividing by di would give huge values or NaN.
            if (MathF.Abs(di) < 1e-7f)
            {
                if (MathF.Abs(oi) > hi)
                    return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float lo = MathF.Min(t1, t2), hiT = MathF.Max(t1, t2);
            if (lo > tmin)
                tmin = lo;
            // Strictly less, so when a line leaves exactly through an edge the earlier axis, in
            // the order X, Y, Z, supplies the normal.
            if (hiT < tmax)
            {
                tmax = hiT;
                topAxis = i;
                topSign = di > 0f ? 1f : -1f;
            }
        }
        return tmin <= tmax;
    }

    /// <summary>
    /// Ground from a height field: each cell stands on the surface under its centre, solid down
    /// to below the field's lowest point. Faces steeper than the slope limit are no surface, and
    /// a cliff's drop between cells is taller than a step, so erosion cuts the mesh along it.
    /// </summary>
    private static void RasterField(in NavBakeShape shape, NavBakeGrid grid, NavSpans spans, float cosSlope, int bandZ0, int bandZ1)
    {
        var f = shape.Field!;
        Vec3 lo = shape.Center - shape.HalfExtents, hi = shape.Center + shape.HalfExtents;
        grid.Range(lo.X, lo.Z, hi.X, hi.Z, out int cx0, out int cz0, out int cx1, out int cz1);
        cz0 = Math.Max(cz0, bandZ0);
        cz1 = Math.Min(cz1, bandZ1);
        float bottom = f.MinHeight - 1f;
        for (int z = cz0; z <= cz1; z++)
        {
            float wz = grid.CentreZ(z);
            if (wz < lo.Z || wz > hi.Z)
                continue;
            for (int x = cx0; x <= cx1; x++)
            {
                float wx = grid.CentreX(x);
                if (wx < lo.X || wx > hi.X)
                    continue;
                AddSurface(spans, z * grid.Width + x, bottom, f.HeightAt(wx, wz), f.NormalAt(wx, wz), NavSpans.WalkableShape, cosSlope);
            }
        }
    }

    private static void RasterRound(in NavBakeShape shape, NavBakeGrid grid, NavSpans spans, float cosSlope, float widen, int bandZ0, int bandZ1)
    {
        float r = shape.Radius;
        // The distance from the centre to each cap's centre: height 2 and radius 0.5 give 0.5. A
        // capsule no taller than its diameter gets 0 and is cut as a sphere.
        float half = shape.Kind == NavShapeKind.Capsule ? MathF.Max(0f, shape.Height * 0.5f - r) : 0f;
        Vec3 c = shape.Center;
        float rw = r + widen;
        byte flags = shape.Walkable ? NavSpans.WalkableShape : (byte)0;
        Footprint(shape, widen, out float fx0, out float fz0, out float fx1, out float fz1);
        grid.Range(fx0, fz0, fx1, fz1, out int cx0, out int cz0, out int cx1, out int cz1);
        cz0 = Math.Max(cz0, bandZ0);
        cz1 = Math.Min(cz1, bandZ1);
        for (int z = cz0; z <= cz1; z++)
        {
            float dz = grid.CentreZ(z) - c.Z;
            for (int x = cx0; x <= cx1; x++)
            {
                float dx = grid.CentreX(x) - c.X;
                float d2 = dx * dx + dz * dz;
                int cell = z * grid.Width + x;
                if (d2 <= r * r)
                {
                    float sy = MathF.Sqrt(r * r - d2);
                    var normal = new Vec3(dx / r, sy / r, dz / r);
                    AddSurface(spans, cell, c.Y - half - sy, c.Y + half + sy, normal, flags, cosSlope);
                }
                else if (d2 <= rw * rw)
                {
                    float sy = MathF.Sqrt(rw * rw - d2);
                    spans.Add(cell, c.Y - half - sy, c.Y + half + sy, 0f, 0f, flags);
                }
            }
        }
    }

    private static void AddSurface(NavSpans spans, int cell, float bottom, float top, Vec3 normal, byte flags, float cosSlope)
    {
        // A top that is too steep, or on an obstacle, still adds its span, so it blocks cells
        // without being floor.
        flags |= NavSpans.Exact;
        float gx = 0f, gz = 0f;
        // The 1e-6 keeps a slope exactly at the limit walkable despite rounding. As the limit is
        // held to 89 degrees, cosSlope is at least 0.017; the last test guards the divisions below
        // if that range is ever widened.
        if ((flags & NavSpans.WalkableShape) != 0 && normal.Y >= cosSlope - 1e-6f && normal.Y > 1e-3f)
        {
            flags |= NavSpans.Surface;
            // Rise per metre along X, from the plane's normal: (0.6, 0.8, 0) gives -0.75, a drop
            // of 0.75 m for each metre towards +X.
            gx = -normal.X / normal.Y;
            gz = -normal.Z / normal.Y;
        }
        spans.Add(cell, bottom, top, gx, gz, flags);
    }

    // ---------------------------------------------------------------- erosion

    private static void Erode(NavBakeGrid grid, bool[] open, float[] height, float[] gradX, float[] gradZ, NavBakeSettings s)
    {
        int w = grid.Width, d = grid.Depth, n = w * d;
        float half = grid.CellSize * 0.5f;
        float step = s.MaxStepHeight;
        const float Far = 1e9f;
        var dist = new float[n];
        for (int z = 0; z < d; z++)
        {
            for (int x = 0; x < w; x++)
            {
                int c = z * w + x;
                // Border cells count as edges, which also keeps the neighbour look-ups below
                // inside the arrays.
                if (!open[c] || x == 0 || z == 0 || x == w - 1 || z == d - 1)
                {
                    dist[c] = 0f;
                    continue;
                }
                // A cell beside a closed cell, or beside a drop or rise taller than a step, is an edge.
                bool edge =
                    !open[c + 1] || MathF.Abs((height[c] + gradX[c] * half) - (height[c + 1] - gradX[c + 1] * half)) > step ||
                    !open[c - 1] || MathF.Abs((height[c] - gradX[c] * half) - (height[c - 1] + gradX[c - 1] * half)) > step ||
                    !open[c + w] || MathF.Abs((height[c] + gradZ[c] * half) - (height[c + w] - gradZ[c + w] * half)) > step ||
                    !open[c - w] || MathF.Abs((height[c] - gradZ[c] * half) - (height[c - w] + gradZ[c - w] * half)) > step;
                // Heights are compared at the border two cells share, not at their centres. On a
                // ramp of gradient 0.75 with 0.3 m cells the centres differ by 0.225 m but the
                // borders agree, so a walkable ramp is no edge even with a small step height.
                dist[c] = edge ? 0f : Far;
            }
        }

        // Two-pass chamfer distance (1 and sqrt 2) to the nearest edge, in cells.
        const float D = NavPathfinder.Sqrt2;
        // Reads just the neighbours this order has already visited; the second pass runs backwards
        // for the other four. Changing either loop's direction would use distances that are not
        // ready.
        for (int z = 1; z < d - 1; z++)
        {
            for (int x = 1; x < w - 1; x++)
            {
                int c = z * w + x;
                float v = dist[c];
                if (v == 0f)
                    continue;
                v = MathF.Min(v, dist[c - 1] + 1f);
                v = MathF.Min(v, dist[c - w] + 1f);
                v = MathF.Min(v, dist[c - w - 1] + D);
                v = MathF.Min(v, dist[c - w + 1] + D);
                dist[c] = v;
            }
        }
        for (int z = d - 2; z >= 1; z--)
        {
            for (int x = w - 2; x >= 1; x--)
            {
                int c = z * w + x;
                float v = dist[c];
                if (v == 0f)
                    continue;
                v = MathF.Min(v, dist[c + 1] + 1f);
                v = MathF.Min(v, dist[c + w] + 1f);
                v = MathF.Min(v, dist[c + w + 1] + D);
                v = MathF.Min(v, dist[c + w - 1] + D);
                dist[c] = v;
            }
        }

        // An edge cell's centre lies about half a cell from the wall or ledge it borders.
        float need = s.AgentRadius / grid.CellSize - 0.5f - 1e-4f;
        for (int c = 0; c < n; c++)
        {
            // Edge cells close whatever the radius, even 0. Cells are closed only now, since the
            // edge test above needed open as the bake left it.
            if (open[c] && (dist[c] < 1f || dist[c] < need))
                open[c] = false;
        }
    }
}
