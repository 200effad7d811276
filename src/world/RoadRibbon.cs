using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// A road drawn over the ground it is pressed into: a ribbon laid on the terrain's own triangles
/// a few centimetres up, finer than the ground's samples, with the wear in its vertex colours:
/// wheel ruts, a lighter crown, ragged dusty edges, drifts of the ground beside it blown across,
/// and shoulders that fade into the ground so no edge of the ribbon shows.
/// </summary>
public static class RoadRibbon
{
    /// <summary>How far the ribbon floats over the ground: clear of it, under the 7 cm of blob shadows.</summary>
    public const float Lift = 0.025f;

    /// <summary>How far its shoulders float: more, as the ground bends more there, still under the blob shadows.</summary>
    public const float ShoulderLift = 0.05f;

    /// <summary>
    /// How much higher it floats past the play area, where nobody walks and it is only ever seen from
    /// afar: enough to clear the ground's creases without cutting it along them.
    /// </summary>
    public const float FarLift = 0.12f;

    /// <summary>Metres between the ribbon's rows inside the play area, and outside it.</summary>
    public const float Step = 2.4f, FarStep = 4.8f;

    /// <summary>The shoulder's width either side, as the terrain presses it.</summary>
    public static float Shoulder(TerrainRoad r) => MathF.Max(2f, r.width * 0.6f);

    /// <summary>Metres of road a piece of the ribbon holds at most: short enough to be culled and drawn near-first like other still things.</summary>
    public const float PieceLength = 48f;

    /// <summary>
    /// The ribbon for one road in pieces (none where no part of it lies on the ground). With
    /// <paramref name="playOnly"/> it stops at the play area's edge, where the ground may be
    /// drawn coarser than the samples it follows. At <paramref name="night"/> a gravel or tarmac
    /// surface is drawn dark and dull, as a lane does by lamplight, not pale as snow or concrete.
    /// </summary>
    public static List<MeshData> Build(Terrain t, TerrainRoad r, bool playOnly = false, bool night = false)
    {
        ArgumentNullException.ThrowIfNull(t);
        ArgumentNullException.ThrowIfNull(r);
        var pieces = new List<MeshData>();
        var line = r.Centre;
        if (line.Count < 2)
            return pieces;
        float half = r.width * 0.5f, reach = half + Shoulder(r);
        var across = Columns(r, half, reach);
        var noise = new TerrainNoise(t.Design.seed * 31 + r.line + 7);
        float length = 0f;
        for (int p = 1; p < line.Count; p++)
            length += Flat(line[p] - line[p - 1]);
        float play = t.Design.play * 0.5f, edge = t.HalfSize - reach - t.CellSize;
        float keep = playOnly ? MathF.Min(play, edge) : edge;
        float blow = t.Design.climate == TerrainClimate.Desert ? 1f : 0.5f;

        var piece = new Piece();
        float s = 0f, started = 0f;
        int rows = 0;
        while (true)
        {
            Vec3 c = At(line, s);
            bool inside = MathF.Abs(c.X) <= keep && MathF.Abs(c.Z) <= keep;
            if (inside)
            {
                if (rows > 1 && s - started >= PieceLength)
                {
                    // The next piece starts on the row this one ends on, so no gap shows between them.
                    pieces.Add(piece.Build(t, r.name, pieces.Count));
                    piece = piece.Carry(across.Length);
                    started = s;
                    rows = 1;
                }
                // Along the line's tangent, read over a couple of metres so a corner's row stands square to the arc.
                Vec3 fwd = At(line, MathF.Min(s + 1f, length)) - At(line, MathF.Max(s - 1f, 0f));
                float fl = Flat(fwd);
                float dx = fl > 1e-5f ? fwd.X / fl : 0f, dz = fl > 1e-5f ? fwd.Z / fl : 1f;
                Row(t, r, noise, across, c, -dz, dx, s, half, reach, blow, night, piece);
                if (rows == 0)
                    started = s;
                if (rows > 0)
                    piece.Join(across.Length);
                rows++;
            }
            else if (rows > 0)
            {
                if (rows > 1)
                    pieces.Add(piece.Build(t, r.name, pieces.Count));
                piece = new Piece();
                rows = 0;
            }
            if (s >= length)
                break;
            float step = MathF.Abs(c.X) <= play && MathF.Abs(c.Z) <= play ? Step : FarStep;
            s = MathF.Min(s + step, length);
        }
        if (rows > 1)
            pieces.Add(piece.Build(t, r.name, pieces.Count));
        return pieces;
    }

    /// <summary>A piece of ribbon being built, row by row.</summary>
    private sealed class Piece
    {
        public readonly List<Vec3> Pos = [];
        public readonly List<Vec3> Nrm = [];
        public readonly List<Vec2> Uv = [];
        public readonly List<uint> Col = [];
        public readonly List<float> Lifts = [];
        public readonly List<bool> Ground = [];
        private readonly List<int> _idx = [];

        /// <summary>Joins the last row to the one before it.</summary>
        public void Join(int w)
        {
            int b = Pos.Count - 2 * w;
            for (int k = 0; k + 1 < w; k++)
            {
                int a0 = b + k, a1 = a0 + 1, c0 = a0 + w, c1 = c0 + 1;
                _idx.Add(a0); _idx.Add(c0); _idx.Add(a1);
                _idx.Add(a1); _idx.Add(c0); _idx.Add(c1);
            }
        }

        /// <summary>A new piece starting with this one's last row.</summary>
        public Piece Carry(int w)
        {
            var next = new Piece();
            int b = Pos.Count - w;
            next.Pos.AddRange(Pos.GetRange(b, w));
            next.Nrm.AddRange(Nrm.GetRange(b, w));
            next.Uv.AddRange(Uv.GetRange(b, w));
            next.Col.AddRange(Col.GetRange(b, w));
            next.Lifts.AddRange(Lifts.GetRange(b, w));
            next.Ground.AddRange(Ground.GetRange(b, w));
            return next;
        }

        /// <summary>The piece as drawn, cut along the ground's own triangles.</summary>
        public MeshData Build(Terrain t, string name, int n) => Conform(t, Pos, Col, Lifts, Ground, _idx, $"road {name} {n}");
    }

    /// <summary>How many vertices each row of the road's ribbon holds, shoulder to shoulder.</summary>
    public static int ColumnCount(TerrainRoad r)
    {
        ArgumentNullException.ThrowIfNull(r);
        float half = r.width * 0.5f;
        return Columns(r, half, half + Shoulder(r)).Length;
    }

    /// <summary>What a column across the road is: where it sits and what colours it.</summary>
    private enum Part { Ground, Drift, Edge, Verge, Lane, Rut, Crown }

    /// <summary>A column across the road; columns of one band share their wear, so a band's colour steps only at its sides.</summary>
    private readonly record struct Column(float At, Part Part, int Band);

    /// <summary>How far a colour step across the road is spread: two columns this close, so a rut or an edge stays crisp.</summary>
    private const float Seam = 0.09f;

    /// <summary>The ribbon's columns from one shoulder to the other: a pair of ruts to a lane, two lanes on a wide road.</summary>
    private static Column[] Columns(TerrainRoad r, float half, float reach)
    {
        var side = new List<Column>();
        bool two = r.width >= 5.5f;
        float lane = two ? half * 0.5f : 0f;
        // A wheel track is a little over a metre and a half between ruts.
        float gauge = MathF.Min(0.85f, half * 0.4f);
        int band = 1;
        // Each rut a flat dark band a tyre wide, the lane's colour either side of it: the colour
        // steps between two close columns, so the rut stays sharp however far apart the rows are.
        void Rut(float at)
        {
            const float Tyre = 0.2f;
            side.Add(new(at - Tyre - Seam, Part.Lane, band++));
            side.Add(new(at - Tyre, Part.Rut, band));
            side.Add(new(at + Tyre, Part.Rut, band++));
            side.Add(new(at + Tyre + Seam, Part.Lane, band));
        }
        if (two)
        {
            Rut(lane - gauge);
            Rut(MathF.Min(lane + gauge, half - 0.5f));
        }
        else if (half > 1.2f)
            Rut(gauge);
        // The road's own colour right up to its edge, then the dusty verge: a step, not a fade.
        side.Add(new(half - Seam, Part.Verge, band++));
        side.Add(new(half, Part.Edge, band++));
        side.Add(new(half + (reach - half) * 0.4f, Part.Drift, band++));
        side.Add(new(reach, Part.Ground, band));
        var all = new List<Column>();
        for (int k = side.Count - 1; k >= 0; k--)
            all.Add(side[k] with { At = -side[k].At, Band = -side[k].Band });
        all.Add(new(0f, Part.Crown, 0));
        all.AddRange(side);
        return [.. all];
    }

    private static void Row(Terrain t, TerrainRoad r, TerrainNoise noise, Column[] across, Vec3 c, float lx, float lz, float s, float half, float reach, float blow, bool night, Piece into)
    {
        // The ground beside the road on each side, past the shoulder: what the drifts and the dust are made of.
        Vec3 leftGround = GroundColour(t, c.X + lx * (reach + 1.5f), c.Z + lz * (reach + 1.5f));
        Vec3 rightGround = GroundColour(t, c.X - lx * (reach + 1.5f), c.Z - lz * (reach + 1.5f));
        Vec3 centre = GroundColour(t, c.X, c.Z);
        Vec3 beside = (leftGround + rightGround) * 0.5f;
        Vec3 road = r.surface switch
        {
            // Old tarmac: dark, greyed toward the ground round it by dust.
            RoadSurface.Asphalt => Vec3.Lerp(new Vec3(0.30f, 0.30f, 0.31f), beside, 0.18f),
            RoadSurface.Gravel => Vec3.Lerp(centre, new Vec3(0.56f, 0.54f, 0.50f), 0.4f),
            _ => centre,
        };
        bool darkLane = night && r.surface != RoadSurface.Track;
        // Long patches lighter and darker along the length, and the odd drift blown right across.
        float tone = (0.9f + 0.2f * noise.Fractal(s / 23f + 3.1f, r.line * 0.37f, 2)) * (0.95f + 0.1f * noise.Hash(s * 0.37f, 3.3f));
        float drift = blow * Terrain.Smooth(0.6f, 0.78f, noise.Fractal(s / 11f - 7.3f, 5.5f, 2));
        // The road's ragged edge: its line wanders by up to a third of a metre either way, and so does the drift.
        float ragL = (noise.Value(s / 2.7f, 11.3f) - 0.5f) * 0.7f, ragR = (noise.Value(s / 2.7f, -23.9f) - 0.5f) * 0.7f;
        // Where the ground rises or falls steeply beside the road (a bank's foot, a cutting), the
        // shoulder is drawn narrower: a ribbon laid up a face would bridge its creases.
        float Narrow(float sign)
        {
            float rise = MathF.Abs(t.HeightAt(c.X + lx * reach * sign, c.Z + lz * reach * sign) - t.HeightAt(c.X + lx * half * sign, c.Z + lz * half * sign));
            return rise > 0.5f ? Maths.Clamp(0.5f / rise, 0.15f, 1f) : 1f;
        }
        float narrowL = Narrow(1f), narrowR = Narrow(-1f);
        bool farRow = MathF.Abs(c.X) > t.Design.play * 0.5f || MathF.Abs(c.Z) > t.Design.play * 0.5f;
        Span<float> us = stackalloc float[across.Length];
        int middle = 0;
        for (int n = 0; n < across.Length; n++)
        {
            var k = across[n];
            float u = k.At;
            if (k.Part is Part.Drift or Part.Ground)
                u = MathF.Sign(u) * (half + (MathF.Abs(u) - half) * (u > 0f ? narrowL : narrowR));
            if (k.Part is Part.Verge or Part.Edge or Part.Drift)
                u += (u > 0f ? ragL : -ragR) * (k.Part == Part.Drift ? 1.6f : 1f);
            us[n] = u;
            if (k.Part == Part.Crown)
                middle = n;
        }
        // The ragged edge never crosses the rut inside it, nor the shoulder's columns one another.
        for (int n = middle + 1; n < us.Length; n++)
            us[n] = MathF.Max(us[n], us[n - 1] + Seam * 0.5f);
        for (int n = middle - 1; n >= 0; n--)
            us[n] = MathF.Min(us[n], us[n + 1] - Seam * 0.5f);
        for (int n = 0; n < across.Length; n++)
        {
            var k = across[n];
            bool left = k.At > 0f;
            float u = us[n];
            float x = c.X + lx * u, z = c.Z + lz * u;
            Vec3 side = left ? leftGround : rightGround;
            Vec3 colour = k.Part switch
            {
                Part.Ground => GroundColour(t, x, z),
                Part.Drift => Vec3.Lerp(GroundColour(t, x, z), Vec3.Lerp(road, side, 0.55f) * 1.04f, 0.3f),
                Part.Edge => Vec3.Lerp(road, side, r.surface == RoadSurface.Asphalt ? 0.45f : 0.3f) * 1.05f,
                Part.Rut => road * (r.surface == RoadSurface.Asphalt ? 0.86f : 0.8f),
                Part.Lane or Part.Verge => road * 0.98f,
                _ => r.surface == RoadSurface.Asphalt ? road * 1.02f : Vec3.Lerp(road, beside, 0.22f) * 1.05f,
            };
            if (k.Part != Part.Ground)
            {
                colour *= tone;
                // Drifts lie thickest at the edges and thin toward the crown.
                float lie = drift * (0.45f + 0.35f * MathF.Min(1f, MathF.Abs(u) / half));
                colour = Vec3.Lerp(colour, side, lie);
                // Grain shared by a band's columns: a grain that differed between two close columns would streak along the road.
                colour *= 0.96f + 0.08f * noise.Hash(s * 0.61f, k.Band * 1.37f);
                // By night the made surface, dust and all, goes dark; its dusty edge half as much.
                if (darkLane && k.Part != Part.Drift)
                    colour = k.Part == Part.Edge ? Vec3.Lerp(colour, NightSurface(colour), 0.5f) : NightSurface(colour);
            }
            // The shoulders a little higher, under the blob shadows still.
            float lift = (k.Part is Part.Drift or Part.Ground ? ShoulderLift : Lift) + (farRow ? FarLift : 0f);
            float y = t.HeightAt(x, z) + lift;
            into.Lifts.Add(lift);
            into.Ground.Add(k.Part == Part.Ground);
            into.Pos.Add(new Vec3(x, y, z));
            into.Nrm.Add(GroundNormal(t, x, z));
            into.Uv.Add(new Vec2(x * 0.1f, z * 0.1f));
            into.Col.Add(Pack(colour));
        }
    }

    /// <summary>A made road's surface at night: half its grey, and darker, as packed stone or tarmac reads in the dark.</summary>
    internal static Vec3 NightSurface(Vec3 c)
    {
        float grey = 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;
        return Vec3.Lerp(c, new Vec3(grey, grey, grey * 1.04f), 0.5f) * 0.55f;
    }

    /// <summary>
    /// A mesh laid on the ground, each of its triangles cut along the ground's own triangles, so
    /// every part of it lies in one plane of the ground at its vertices' lift and no crease of the
    /// ground bridges it or pokes through it. Vertices marked as ground take the ground's colour
    /// wherever a cut falls between two of them.
    /// </summary>
    internal static MeshData Conform(Terrain t, IReadOnlyList<Vec3> at, IReadOnlyList<uint> colours, IReadOnlyList<float> lifts, IReadOnlyList<bool> ground, IReadOnlyList<int> triangles, string name)
    {
        var pos = new List<Vec3>();
        var nrm = new List<Vec3>();
        var uv = new List<Vec2>();
        var col = new List<uint>();
        var idx = new List<int>();
        var poly = new List<Corner>(16);
        var stack = new Stack<List<Corner>>();
        // Vertices of triangles kept whole are shared, as they were given.
        var kept = new Dictionary<int, int>();
        int Keep(int v)
        {
            if (!kept.TryGetValue(v, out int o))
            {
                o = pos.Count;
                kept[v] = o;
                pos.Add(at[v]);
                nrm.Add(GroundNormal(t, at[v].X, at[v].Z));
                uv.Add(new Vec2(at[v].X * 0.1f, at[v].Z * 0.1f));
                col.Add(colours[v]);
            }
            return o;
        }
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            int va = triangles[i], vb = triangles[i + 1], vc = triangles[i + 2];
            // Where the ground is as good as flat under it (most of a road, pressed flat across), or
            // far out where the ribbon floats higher, the triangle is kept whole: the lift covers what little it bends.
            float tolerance = MathF.Min(lifts[va], MathF.Min(lifts[vb], lifts[vc])) >= FarLift ? FarLift * 0.8f : 0.01f;
            if (FlatUnder(t, at[va], at[vb], at[vc], lifts[va], lifts[vb], lifts[vc], tolerance))
            {
                idx.Add(Keep(va));
                idx.Add(Keep(vb));
                idx.Add(Keep(vc));
                continue;
            }
            poly.Clear();
            for (int k = 0; k < 3; k++)
            {
                int v = triangles[i + k];
                poly.Add(new Corner(at[v].X, at[v].Z, Unpack(colours[v]), lifts[v], ground[v], colours[v] >> 24));
            }
            foreach (var piece in CutAlongGround(t, poly, stack))
            {
                int first = pos.Count;
                foreach (var c in piece)
                {
                    pos.Add(new Vec3(c.X, t.HeightAt(c.X, c.Z) + c.Lift, c.Z));
                    nrm.Add(GroundNormal(t, c.X, c.Z));
                    uv.Add(new Vec2(c.X * 0.1f, c.Z * 0.1f));
                    col.Add(Pack(c.Ground ? GroundColour(t, c.X, c.Z) : c.Colour) & 0x00FFFFFFu | (c.Alpha << 24));
                }
                for (int k = 1; k + 1 < piece.Count; k++)
                {
                    idx.Add(first);
                    idx.Add(first + k);
                    idx.Add(first + k + 1);
                }
            }
        }
        var mesh = new MeshData([.. pos], [.. nrm], [.. uv], [.. idx], name) { Colors = [.. col] };
        mesh.OrientToNormals();
        return mesh;
    }

    /// <summary>Whether the ground under a triangle lies within <paramref name="tolerance"/> of the plane through its corners' ground.</summary>
    private static bool FlatUnder(Terrain t, Vec3 a, Vec3 b, Vec3 c, float la, float lb, float lc, float tolerance)
    {
        float ha = a.Y - la, hb = b.Y - lb, hc = c.Y - lc;
        bool Near(float x, float z, float plane) => MathF.Abs(t.HeightAt(x, z) - plane) < tolerance;
        return Near((a.X + b.X) * 0.5f, (a.Z + b.Z) * 0.5f, (ha + hb) * 0.5f)
            && Near((b.X + c.X) * 0.5f, (b.Z + c.Z) * 0.5f, (hb + hc) * 0.5f)
            && Near((c.X + a.X) * 0.5f, (c.Z + a.Z) * 0.5f, (hc + ha) * 0.5f)
            && Near((a.X + b.X + c.X) / 3f, (a.Z + b.Z + c.Z) / 3f, (ha + hb + hc) / 3f);
    }

    /// <summary>A corner of a piece being cut: where it lies across the ground, its colour and its lift.</summary>
    private readonly record struct Corner(float X, float Z, Vec3 Colour, float Lift, bool Ground, uint Alpha)
    {
        // A cut along the shoulders' outer edge takes the ground's colour where it falls, as the edge's ends do.
        public static Corner Lerp(Corner a, Corner b, float f) =>
            new(a.X + (b.X - a.X) * f, a.Z + (b.Z - a.Z) * f, Vec3.Lerp(a.Colour, b.Colour, f), a.Lift + (b.Lift - a.Lift) * f, a.Ground && b.Ground, a.Alpha);
    }

    /// <summary>
    /// A convex polygon cut by the ground's grid lines (x and z) and its cells' diagonals (x - z
    /// constant, the same split as the ground's), into convex pieces each inside one of its triangles.
    /// </summary>
    private static List<List<Corner>> CutAlongGround(Terrain t, List<Corner> polygon, Stack<List<Corner>> stack)
    {
        float o = -t.HalfSize, cs = t.CellSize;
        var done = new List<List<Corner>>();
        stack.Clear();
        stack.Push([.. polygon]);
        while (stack.Count > 0)
        {
            var p = stack.Pop();
            if (!TryCut(p, c => c.X, o, cs, stack) && !TryCut(p, c => c.Z, o, cs, stack) && !TryCut(p, c => c.X - c.Z, 0f, cs, stack))
                done.Add(p);
        }
        return done;
    }

    /// <summary>Cuts the polygon along the first line k = origin + m * step strictly inside it, pushing both halves; false when none crosses it.</summary>
    private static bool TryCut(List<Corner> p, Func<Corner, float> f, float origin, float step, Stack<List<Corner>> into)
    {
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        foreach (var c in p)
        {
            float v = f(c);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        // A sliver of a millimetre is left as it is: the ground bends too little across it to show.
        float m = MathF.Floor((lo - origin) / step) + 1f;
        float k = origin + m * step;
        if (k <= lo + 1e-3f)
            k += step;
        if (k >= hi - 1e-3f)
            return false;
        var below = new List<Corner>(p.Count + 2);
        var above = new List<Corner>(p.Count + 2);
        for (int i = 0; i < p.Count; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Count];
            float fa = f(a) - k, fb = f(b) - k;
            if (fa <= 0f)
                below.Add(a);
            if (fa >= 0f)
                above.Add(a);
            if ((fa < 0f && fb > 0f) || (fa > 0f && fb < 0f))
            {
                var cut = Corner.Lerp(a, b, fa / (fa - fb));
                below.Add(cut);
                above.Add(cut);
            }
        }
        if (below.Count >= 3)
            into.Push(below);
        if (above.Count >= 3)
            into.Push(above);
        return true;
    }

    /// <summary>The colour the ground is drawn with at (x, z): the samples' colours over the same triangles the ground is cut into.</summary>
    public static Vec3 GroundColour(Terrain t, float x, float z)
    {
        Locate(t, x, z, out int i, out int j, out float fx, out float fz);
        Vec3 c00 = Unpack(t.ColourAt(i, j)), c10 = Unpack(t.ColourAt(i + 1, j)), c01 = Unpack(t.ColourAt(i, j + 1)), c11 = Unpack(t.ColourAt(i + 1, j + 1));
        return fx >= fz ? c00 + (c10 - c00) * fx + (c11 - c10) * fz : c00 + (c11 - c01) * fx + (c01 - c00) * fz;
    }

    /// <summary>The ground's normal as its mesh shades it: each sample's, blended across the cell.</summary>
    public static Vec3 GroundNormal(Terrain t, float x, float z)
    {
        Locate(t, x, z, out int i, out int j, out float fx, out float fz);
        Vec3 n = Vec3.Lerp(Vec3.Lerp(SampleNormal(t, i, j), SampleNormal(t, i + 1, j), fx), Vec3.Lerp(SampleNormal(t, i, j + 1), SampleNormal(t, i + 1, j + 1), fx), fz);
        return n.Normalized;
    }

    private static Vec3 SampleNormal(Terrain t, int i, int j)
    {
        float cs = t.CellSize;
        float gx = (t.SampleHeight(i + 1, j) - t.SampleHeight(i - 1, j)) / (2f * cs);
        float gz = (t.SampleHeight(i, j + 1) - t.SampleHeight(i, j - 1)) / (2f * cs);
        return new Vec3(-gx, 1f, -gz).Normalized;
    }

    private static void Locate(Terrain t, float x, float z, out int i, out int j, out float fx, out float fz)
    {
        int last = t.Samples - 2;
        float u = (x + t.HalfSize) / t.CellSize, v = (z + t.HalfSize) / t.CellSize;
        i = Math.Clamp((int)MathF.Floor(u), 0, last);
        j = Math.Clamp((int)MathF.Floor(v), 0, last);
        fx = Maths.Clamp01(u - i);
        fz = Maths.Clamp01(v - j);
    }

    private static Vec3 At(List<Vec3> line, float distance)
    {
        for (int p = 1; p < line.Count; p++)
        {
            float len = Flat(line[p] - line[p - 1]);
            if (distance <= len || p == line.Count - 1)
                return Vec3.Lerp(line[p - 1], line[p], len > 1e-6f ? Maths.Clamp01(distance / len) : 0f);
            distance -= len;
        }
        return line[^1];
    }

    private static float Flat(Vec3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private static Vec3 Unpack(uint c) => new((c & 0xFF) / 255f, ((c >> 8) & 0xFF) / 255f, ((c >> 16) & 0xFF) / 255f);

    private static uint Pack(Vec3 c)
    {
        uint r = (uint)Math.Clamp((int)(c.X * 255f), 0, 255), g = (uint)Math.Clamp((int)(c.Y * 255f), 0, 255), b = (uint)Math.Clamp((int)(c.Z * 255f), 0, 255);
        return r | (g << 8) | (b << 16) | (255u << 24);
    }
}
