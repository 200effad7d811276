using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// A level's ground shaped from its file: seeded fractal and ridged noise, then the designer's
/// hills, ridges, valleys, plateaus, cliffs, dunes and river beds, then flat pads, then roads pressed
/// in along the ground. Materials are blended per sample by climate, slope, height and paint.
/// The same file and seed give the same ground, to the bit.
/// </summary>
public sealed class Terrain : IGroundShape
{
    public const int MaterialCount = 8;

    private readonly int _n; // samples along each side
    private readonly float[] _h;
    private readonly byte[] _material;
    private readonly uint[] _colour;
    private readonly float _origin;
    private readonly float _cell;

    public Terrain(TerrainSpec design)
    {
        ArgumentNullException.ThrowIfNull(design);
        Design = design;
        int cells = Math.Clamp((int)MathF.Round(design.size / design.cell), 2, 1024);
        _cell = design.size / cells;
        _n = cells + 1;
        _origin = -design.size * 0.5f;
        _h = new float[_n * _n];
        _material = new byte[_n * _n];
        _colour = new uint[_n * _n];
        var noise = new TerrainNoise(design.seed);

        // Shaping, pass one: noise and the features that lift, lower and cut.
        System.Threading.Tasks.Parallel.For(0, _n, j =>
        {
            for (int i = 0; i < _n; i++)
            {
                float x = _origin + i * _cell, z = _origin + j * _cell;
                _h[j * _n + i] = Shape(design, noise, x, z);
            }
        });
        // Pass two: pads and plateaus that take the height where they stand, then roads.
        foreach (var f in design.features)
        {
            if (f.kind == TerrainFeatureKind.Pad)
                Flatten(f, noise);
        }
        foreach (var r in design.roads)
            PressRoad(r);
        Crag(design, noise);

        var surfaces = new SurfaceKind[_h.Length];
        System.Threading.Tasks.Parallel.For(0, _n, j =>
        {
            Span<float> w = stackalloc float[MaterialCount];
            for (int i = 0; i < _n; i++)
            {
                int k = j * _n + i;
                float slope = Blend(design, noise, i, j, w);
                int best = 0;
                for (int m = 1; m < MaterialCount; m++)
                {
                    if (w[m] > w[best])
                        best = m;
                }
                _material[k] = (byte)best;
                surfaces[k] = SurfaceOf((GroundMaterial)best);
                // Hollows (the ground higher all round) take less light: crevices, gullies, a cliff's foot.
                float hollow = (SampleHeight(i + 1, j) + SampleHeight(i - 1, j) + SampleHeight(i, j + 1) + SampleHeight(i, j - 1) - 4f * _h[k]) / _cell;
                bool snowy = design.climate == TerrainClimate.Snow || _h[k] > design.snowLine;
                _colour[k] = Colour(noise, _origin + i * _cell, _origin + j * _cell, _h[k], slope, hollow, snowy, w, design.climate == TerrainClimate.Desert);
            }
        });
        Field = new HeightField(cells, cells, _cell, _origin, _origin, _h, surfaces);
    }

    /// <summary>
    /// Pass three: steep ground breaks into crags, samples pushed in and out by fine noise as far
    /// as the design's crags say, so a cliff's faces turn every way instead of one smooth ramp.
    /// Only where it is steep: the foot, the rim, roads and pads keep their heights, and physics,
    /// navigation and the drawn ground all see the same crags.
    /// </summary>
    private void Crag(TerrainSpec design, TerrainNoise noise)
    {
        if (!(design.crags > 0f))
            return;
        var before = (float[])_h.Clone();
        float reach = design.crags, cell = _cell;
        int n = _n;
        float H(int i, int j) => before[Math.Clamp(j, 0, n - 1) * n + Math.Clamp(i, 0, n - 1)];
        System.Threading.Tasks.Parallel.For(0, _n, j =>
        {
            for (int i = 0; i < n; i++)
            {
                float gx = (H(i + 1, j) - H(i - 1, j)) / (2f * cell), gz = (H(i, j + 1) - H(i, j - 1)) / (2f * cell);
                float slope = MathF.Atan(MathF.Sqrt(gx * gx + gz * gz)) * Maths.Rad2Deg;
                float steep = Smooth(design.rockSlope, design.rockSlope + 12f, slope);
                if (steep <= 0f)
                    continue;
                float x = _origin + i * cell, z = _origin + j * cell, h = before[j * n + i];
                float bump = noise.Fractal(x / (1.7f * cell) + h * 0.21f, z / (1.7f * cell) - h * 0.17f, 2) * 2f - 1f;
                _h[j * n + i] = h + bump * reach * steep;
            }
        });
    }

    // ---------------------------------------------------------------- the level cache's seam

    private Terrain(TerrainSpec design, int cells, float[] heights, byte[] materials, uint[] colours)
    {
        Design = design;
        _cell = design.size / cells;
        _n = cells + 1;
        _origin = -design.size * 0.5f;
        _h = heights;
        _material = materials;
        _colour = colours;
        var surfaces = new SurfaceKind[_h.Length];
        for (int k = 0; k < surfaces.Length; k++)
            surfaces[k] = SurfaceOf((GroundMaterial)_material[k]);
        Field = new HeightField(cells, cells, _cell, _origin, _origin, _h, surfaces);
    }

    /// <summary>How many samples along each side the design shapes.</summary>
    public static int SamplesOf(TerrainSpec design) => Math.Clamp((int)MathF.Round(design.size / design.cell), 2, 1024) + 1;

    /// <summary>
    /// The terrain from samples shaped earlier from this same design (kept by the level cache),
    /// taken as they are; null when they do not fit it.
    /// </summary>
    public static Terrain? FromSamples(TerrainSpec design, float[] heights, byte[] materials, uint[] colours)
    {
        ArgumentNullException.ThrowIfNull(design);
        int n = SamplesOf(design);
        if (heights.Length != n * n || materials.Length != n * n || colours.Length != n * n)
            return null;
        foreach (float h in heights)
        {
            if (!float.IsFinite(h))
                return null;
        }
        foreach (byte m in materials)
        {
            if (m >= MaterialCount)
                return null;
        }
        return new Terrain(design, n - 1, heights, materials, colours);
    }

    /// <summary>The shaped samples, row by row along x, for the level cache to keep.</summary>
    public ReadOnlySpan<float> Heights => _h;
    public ReadOnlySpan<byte> Materials => _material;
    public ReadOnlySpan<uint> Colours => _colour;

    // ----------------------------------------------------------------

    public TerrainSpec Design { get; }

    /// <summary>The ground as the physics and the navigation bake see it.</summary>
    public HeightField Field { get; }

    public float HalfSize => Design.size * 0.5f;
    public int Samples => _n;
    public float CellSize => _cell;

    public float HeightAt(float x, float z) => Field.HeightAt(x, z);

    public Vec3 NormalAt(float x, float z) => Field.NormalAt(x, z);

    public GroundMaterial MaterialAt(float x, float z)
    {
        Field.NearestSample(x, z, out int i, out int j);
        return (GroundMaterial)_material[j * _n + i];
    }

    /// <summary>The colour a sample is drawn with (RGBA, red in the low byte).</summary>
    public uint ColourAt(int i, int j) => _colour[Math.Clamp(j, 0, _n - 1) * _n + Math.Clamp(i, 0, _n - 1)];

    public float SampleHeight(int i, int j) => _h[Math.Clamp(j, 0, _n - 1) * _n + Math.Clamp(i, 0, _n - 1)];

    /// <summary>The material a sample was given (its largest share).</summary>
    public GroundMaterial SampleMaterial(int i, int j) => (GroundMaterial)_material[Math.Clamp(j, 0, _n - 1) * _n + Math.Clamp(i, 0, _n - 1)];

    /// <summary>
    /// The one colour a rock face's triangle is drawn with: its own stone bed at its centre's
    /// height, a shade of its own so neighbouring faces part, darker than the blended ground, and
    /// still carrying the broad light and dark and the snow its corners say (<paramref name="corners"/>,
    /// their mean colour). <paramref name="slope"/> is the face's own, in degrees.
    /// </summary>
    public uint RockFaceColour(Vec3 centre, float slope, uint corners)
    {
        var noise = new TerrainNoise(Design.seed);
        bool snowy = Design.climate == TerrainClimate.Snow || centre.Y > Design.snowLine;
        // Thicker, softer beds than the blended ground's and no cracks: a face is one sample of the
        // rock, so anything finer than a face turns into a shade picked at random per face.
        Vec3 rock = RockColour(noise, centre.X, centre.Z, centre.Y, slope, snowy, beds: 0.22f, faces: true);
        rock *= 0.86f + 0.28f * noise.Fractal(centre.X / 55f - 2f, centre.Z / 55f + 8f, 3);
        rock *= 0.93f + 0.14f * noise.Fractal(centre.X / 16f + 5f, centre.Z / 16f - 3f + centre.Y / 24f, 2);
        var mean = new Vec3(corners & 0xFF, (corners >> 8) & 0xFF, (corners >> 16) & 0xFF) / 255f;
        // Faces part by a shade each, as broken stone catches the light unevenly; a little, or it reads as a mosaic.
        float own = 0.95f + 0.06f * noise.Hash(centre.X * 0.917f + centre.Y * 0.37f, centre.Z * 1.113f - centre.Y * 0.21f);
        Vec3 c = Vec3.Lerp(mean, rock, 0.75f) * (own * 0.92f);
        uint r = (uint)Math.Clamp((int)(c.X * 255f), 0, 255), g = (uint)Math.Clamp((int)(c.Y * 255f), 0, 255), b = (uint)Math.Clamp((int)(c.Z * 255f), 0, 255);
        return r | (g << 8) | (b << 16) | (255u << 24);
    }

    public static SurfaceKind SurfaceOf(GroundMaterial m) => m switch
    {
        GroundMaterial.Grass or GroundMaterial.DryGrass => SurfaceKind.Grass,
        GroundMaterial.Rock => SurfaceKind.Rock,
        GroundMaterial.Sand => SurfaceKind.Sand,
        GroundMaterial.Snow => SurfaceKind.Snow,
        GroundMaterial.Mud => SurfaceKind.Mud,
        _ => SurfaceKind.Earth,
    };

    /// <summary>The material's name as `ground X Z` says it.</summary>
    public static string NameOf(GroundMaterial m) => m switch
    {
        GroundMaterial.DryGrass => "dry grass",
        _ => m.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// The water lying in a river's bed, as few sheets as will do: each covers a run of the river
    /// whose bed lies level, square to the world, at the bed's height plus the river's water, and
    /// the ground round the river, higher than the water, hides the rest of it, so the water meets
    /// its banks wherever they wind and no sheet's edge shows. A run whose square would show
    /// water outside the banks is split, down to one piece of the line at a time.
    /// </summary>
    public List<(Vec3 Centre, Vec2 Size, float Yaw)> RiverWater()
    {
        var sheets = new List<(Vec3, Vec2, float)>();
        foreach (var f in Design.features)
        {
            if (f.kind == TerrainFeatureKind.River && f.water > 0f && f.points.Count >= 2)
                Cover(f, 0, f.points.Count - 1, sheets);
        }
        return sheets;
    }

    private void Cover(TerrainFeature f, int first, int last, List<(Vec3, Vec2, float)> sheets)
    {
        float bed = float.PositiveInfinity, x0 = float.PositiveInfinity, z0 = float.PositiveInfinity, x1 = float.NegativeInfinity, z1 = float.NegativeInfinity;
        for (int p = first; p <= last; p++)
        {
            Vec3 q = f.points[p];
            bed = MathF.Min(bed, HeightAt(q.X, q.Z));
            if (p < last)
                bed = MathF.Min(bed, HeightAt((q.X + f.points[p + 1].X) * 0.5f, (q.Z + f.points[p + 1].Z) * 0.5f));
            x0 = MathF.Min(x0, q.X);
            z0 = MathF.Min(z0, q.Z);
            x1 = MathF.Max(x1, q.X);
            z1 = MathF.Max(z1, q.Z);
        }
        float level = bed + f.water;
        float reach = f.radius * 0.95f;
        x0 -= reach;
        z0 -= reach;
        x1 += reach;
        z1 += reach;
        if (last - first > 1 && !Holds(f, first, last, level, x0, z0, x1, z1))
        {
            int mid = (first + last) / 2;
            Cover(f, first, mid, sheets);
            Cover(f, mid, last, sheets);
            return;
        }
        if (last - first == 1 && !Holds(f, first, last, level, x0, z0, x1, z1))
        {
            // One piece on its own: a sheet along it as wide as the banks, its ends overlapping the next.
            Vec3 a = f.points[first], b = f.points[last];
            float dx = b.X - a.X, dz = b.Z - a.Z, len = MathF.Sqrt(dx * dx + dz * dz);
            if (len < 0.01f)
                return;
            float overlap = MathF.Min(f.radius * 0.3f, len * 0.5f);
            sheets.Add((new Vec3((a.X + b.X) * 0.5f, level, (a.Z + b.Z) * 0.5f), new Vec2(f.radius * 1.8f, len + overlap * 2f), MathF.Atan2(dx, dz) * Maths.Rad2Deg));
            return;
        }
        sheets.Add((new Vec3((x0 + x1) * 0.5f, level, (z0 + z1) * 0.5f), new Vec2(x1 - x0, z1 - z0), 0f));
    }

    /// <summary>Whether every sample in the square away from this run of the river stands above the water.</summary>
    private bool Holds(TerrainFeature f, int first, int last, float level, float x0, float z0, float x1, float z1)
    {
        var run = f.points.GetRange(first, last - first + 1);
        Range(x0, z0, x1, z1, out int i0, out int j0, out int i1, out int j1);
        for (int j = j0; j <= j1; j++)
        {
            for (int i = i0; i <= i1; i++)
            {
                float x = _origin + i * _cell, z = _origin + j * _cell;
                if (x < x0 || x > x1 || z < z0 || z > z1)
                    continue;
                if (_h[j * _n + i] <= level + 0.05f && LineDistance(run, x, z, out _, out _) > f.radius * 0.85f)
                    return false;
            }
        }
        return true;
    }

    // ---------------------------------------------------------------- shaping

    private static float Shape(TerrainSpec s, TerrainNoise noise, float x, float z)
    {
        float u = x / s.scale, v = z / s.scale;
        float rolling = noise.Fractal(u, v, 5) * 2f - 1f;
        float crests = noise.Ridged(u * 0.8f + 31.7f, v * 0.8f - 12.3f, 5) * 2f - 1f;
        float h = s.relief * Maths.Lerp(rolling, crests, Maths.Clamp01(s.ridged));
        if (s.calmRadius > 0f)
        {
            float r = MathF.Sqrt(x * x + z * z);
            h *= Smooth(s.calmRadius, s.calmRadius * 2f, r);
        }
        foreach (var f in s.features)
        {
            switch (f.kind)
            {
                case TerrainFeatureKind.Hill:
                    h += f.height * Bell(Vec2Dist(x, z, f.points[0]) / f.radius);
                    break;
                case TerrainFeatureKind.Ridge:
                    {
                        float d = LineDistance(f.points, x, z, out _, out _);
                        float crest = 0.8f + 0.4f * noise.Ridged(x / 37f + 5f, z / 37f - 9f, 3);
                        h += f.height * crest * Bell(d / f.radius);
                        break;
                    }
                case TerrainFeatureKind.Valley:
                    h -= f.height * Bell(LineDistance(f.points, x, z, out _, out _) / f.radius);
                    break;
                case TerrainFeatureKind.River:
                    {
                        // A flat bed with banks that rise over the outer half of the width.
                        float d = LineDistance(f.points, x, z, out _, out _) / f.radius;
                        h -= f.height * (d < 0.45f ? 1f : Bell((d - 0.45f) / 0.55f));
                        break;
                    }
                case TerrainFeatureKind.Plateau:
                    {
                        // At a point a round top; along a line a long one, its top at each point's height.
                        float top = f.height, d;
                        if (f.points.Count == 1)
                            d = Vec2Dist(x, z, f.points[0]);
                        else
                        {
                            d = LineDistance(f.points, x, z, out _, out _, out float along);
                            top = PointAlong(f.points, along).Y;
                        }
                        if (f.rough > 0f)
                            d += f.rough * (noise.Fractal(x / 17f + f.line * 1.3f, z / 17f - f.line, 3) * 2f - 1f) * 1.6f;
                        float m = 1f - Smooth(f.radius, f.radius + MathF.Max(f.blend, 0.01f), d);
                        h = Maths.Lerp(h, top, m);
                        break;
                    }
                case TerrainFeatureKind.Cliff:
                    {
                        // The ground to the left of the line (walking along it) stands higher by the height,
                        // over a face the blend wide; it fades out past the line's ends over the radius.
                        float d = LineDistance(f.points, x, z, out float side, out float beyond, out float along);
                        float across = side * d;
                        if (f.rough > 0f)
                        {
                            // The edge wanders in and out along the line, in bays and spurs tens of metres apart.
                            across += f.rough * (noise.Fractal(along / 21f + f.line * 3.1f, 7.7f, 3) * 2f - 1f) * 1.6f;
                        }
                        float rise = Smooth(-f.blend * 0.5f, f.blend * 0.5f, across);
                        if (f.ledges > 0)
                            rise = Terraced(rise, f.ledges + 1, noise.Value(along / 13f - f.line, 2.3f));
                        float fade = 1f - Smooth(0f, MathF.Max(f.radius, 0.01f), beyond);
                        h += f.height * rise * fade;
                        break;
                    }
                case TerrainFeatureKind.Dune:
                    h += Dune(f, noise, x, z);
                    break;
                case TerrainFeatureKind.Dunes:
                    h += DuneField(f, noise, x, z);
                    break;
            }
        }
        return h;
    }

    /// <summary>
    /// A rise of 0 to 1 cut into steps: each a flat ledge, then a steeper riser up to the next.
    /// <paramref name="jitter"/> (0 to 1) moves the ledges' edges along the cliff, so they do not run level as a ruler.
    /// </summary>
    internal static float Terraced(float rise, int steps, float jitter)
    {
        float u = Maths.Clamp01(rise) * steps;
        float k = MathF.Min(MathF.Floor(u), steps - 1);
        float edge = 0.3f + 0.25f * jitter;
        return (k + Smooth(edge, 1f, u - k)) / steps;
    }

    /// <summary>
    /// One dune along its crest line: a long gentle windward slope on the right (walking along
    /// the line), a short steep lee face on the left, a rounded crest that rises and dips along
    /// its length and wanders a little, tapering off past its ends.
    /// </summary>
    private static float Dune(TerrainFeature f, TerrainNoise noise, float x, float z)
    {
        float d = LineDistance(f.points, x, z, out float side, out float beyond, out float along);
        float wander = (noise.Fractal(along / (f.radius * 2.5f) + f.line, 4.1f, 2) - 0.5f) * f.radius * 0.5f;
        float s = side * d + wander;
        float width = s >= 0f ? f.radius * f.lee : f.radius;
        float u = MathF.Abs(s) / MathF.Max(width, 0.01f);
        if (u >= 1f)
            return 0f;
        float crest = 0.7f + 0.6f * noise.Fractal(along / (f.radius * 3f) - f.line, 9.3f, 2);
        float fade = 1f - Smooth(0f, f.radius, beyond);
        return f.height * crest * fade * (1f - Smooth(0f, 1f, u));
    }

    /// <summary>
    /// A field of dunes: crests across the wind the spacing apart, each gentle upwind and steep
    /// downwind, broken into lengths by noise and warped so no two run parallel, fading out at
    /// the field's edge.
    /// </summary>
    private static float DuneField(TerrainFeature f, TerrainNoise noise, float x, float z)
    {
        Vec3 c = f.points[0];
        float dx = x - c.X, dz = z - c.Z;
        float r = MathF.Sqrt(dx * dx + dz * dz);
        if (r >= f.radius)
            return 0f;
        float a = f.wind * Maths.Deg2Rad, sx = MathF.Sin(a), cz = MathF.Cos(a);
        float down = dx * sx + dz * cz, across = dx * cz - dz * sx;
        float sp = MathF.Max(f.spacing, 1f);
        float p = down / sp + (noise.Fractal(across / (sp * 2.2f) + 3.3f, down / (sp * 3f) - 1.1f, 3) - 0.5f) * 1.4f;
        float phase = p - MathF.Floor(p);
        float lee = Maths.Clamp(f.lee / (1f + f.lee), 0.1f, 0.9f);
        float rise = phase < 1f - lee ? Smooth(0f, 1f, phase / (1f - lee)) : 1f - Smooth(0f, 1f, (phase - (1f - lee)) / lee);
        float crest = Smooth(0.25f, 0.75f, noise.Fractal(across / (sp * 1.3f) - 5.2f, MathF.Floor(p) * 1.7f, 2));
        float edge = 1f - Smooth(f.radius * 0.55f, f.radius, r);
        return f.height * rise * (0.35f + 0.65f * crest) * edge;
    }

    private void Flatten(TerrainFeature f, TerrainNoise noise)
    {
        Vec3 c = f.points[0];
        float level = f.levelHere ? Bilinear(c.X, c.Z) : f.height;
        float reach = f.radius + MathF.Max(f.blend, 0.01f), scan = reach + f.rough * 1.6f;
        Range(c.X - scan, c.Z - scan, c.X + scan, c.Z + scan, out int i0, out int j0, out int i1, out int j1);
        for (int j = j0; j <= j1; j++)
        {
            for (int i = i0; i <= i1; i++)
            {
                float x = _origin + i * _cell, z = _origin + j * _cell;
                // Square pads: buildings and spawns stand on rectangles more than on discs.
                float d = MathF.Max(MathF.Abs(x - c.X), MathF.Abs(z - c.Z));
                if (f.rough > 0f)
                    d += f.rough * (noise.Fractal(x / 17f + f.line * 1.3f, z / 17f - f.line, 3) * 2f - 1f) * 1.6f;
                float m = 1f - Smooth(f.radius, reach, d);
                int k = j * _n + i;
                _h[k] = Maths.Lerp(_h[k], level, m);
            }
        }
    }

    private void PressRoad(TerrainRoad r)
    {
        if (r.points.Count < 2)
            return;
        var line = r.Centre;
        // The road's own height along its length: the ground's, smoothed, so it rides over bumps.
        float length = 0f;
        for (int p = 1; p < line.Count; p++)
            length += Vec2Dist(line[p].X, line[p].Z, line[p - 1]);
        int steps = Math.Max(2, (int)(length / 2f) + 1);
        var along = new float[steps];
        for (int s = 0; s < steps; s++)
        {
            Vec3 p = PointAlong(line, length * s / (steps - 1));
            along[s] = Bilinear(p.X, p.Z);
        }
        var smooth = new float[steps];
        const int Window = 6;
        for (int s = 0; s < steps; s++)
        {
            float sum = 0f;
            int count = 0;
            for (int q = Math.Max(0, s - Window); q <= Math.Min(steps - 1, s + Window); q++)
            {
                sum += along[q];
                count++;
            }
            smooth[s] = sum / count;
        }
        float half = r.width * 0.5f, shoulder = MathF.Max(2f, r.width * 0.6f);
        float reach = half + shoulder;
        float x0 = float.PositiveInfinity, z0 = float.PositiveInfinity, x1 = float.NegativeInfinity, z1 = float.NegativeInfinity;
        foreach (var p in line)
        {
            x0 = MathF.Min(x0, p.X);
            z0 = MathF.Min(z0, p.Z);
            x1 = MathF.Max(x1, p.X);
            z1 = MathF.Max(z1, p.Z);
        }
        Range(x0 - reach, z0 - reach, x1 + reach, z1 + reach, out int i0, out int j0, out int i1, out int j1);
        for (int j = j0; j <= j1; j++)
        {
            for (int i = i0; i <= i1; i++)
            {
                float x = _origin + i * _cell, z = _origin + j * _cell;
                float d = LineDistance(line, x, z, out _, out _, out float at);
                if (d >= reach)
                    continue;
                float m = 1f - Smooth(half, reach, d);
                float level = smooth[Math.Clamp((int)MathF.Round(at / length * (steps - 1)), 0, steps - 1)];
                int k = j * _n + i;
                _h[k] = Maths.Lerp(_h[k], level, m);
            }
        }
    }

    private float Bilinear(float x, float z)
    {
        float u = Maths.Clamp((x - _origin) / _cell, 0f, _n - 1.001f), v = Maths.Clamp((z - _origin) / _cell, 0f, _n - 1.001f);
        int i = (int)u, j = (int)v;
        float fx = u - i, fz = v - j;
        int k = j * _n + i;
        return Maths.Lerp(Maths.Lerp(_h[k], _h[k + 1], fx), Maths.Lerp(_h[k + _n], _h[k + _n + 1], fx), fz);
    }

    private void Range(float x0, float z0, float x1, float z1, out int i0, out int j0, out int i1, out int j1)
    {
        i0 = Math.Clamp((int)MathF.Floor((x0 - _origin) / _cell), 0, _n - 1);
        j0 = Math.Clamp((int)MathF.Floor((z0 - _origin) / _cell), 0, _n - 1);
        i1 = Math.Clamp((int)MathF.Ceiling((x1 - _origin) / _cell), 0, _n - 1);
        j1 = Math.Clamp((int)MathF.Ceiling((z1 - _origin) / _cell), 0, _n - 1);
    }

    // ---------------------------------------------------------------- materials

    /// <summary>The materials' weights at a sample; returns the ground's slope there in degrees.</summary>
    private float Blend(TerrainSpec s, TerrainNoise noise, int i, int j, Span<float> w)
    {
        w.Clear();
        float x = _origin + i * _cell, z = _origin + j * _cell;
        float h = _h[j * _n + i];
        float gx = (SampleHeight(i + 1, j) - SampleHeight(i - 1, j)) / (2f * _cell);
        float gz = (SampleHeight(i, j + 1) - SampleHeight(i, j - 1)) / (2f * _cell);
        float slope = MathF.Atan(MathF.Sqrt(gx * gx + gz * gz)) * Maths.Rad2Deg;
        // Broad patches (tens of metres) so the cover changes across a view, not in a repeat.
        float broad = noise.Fractal(x / 70f + 11f, z / 70f - 7f, 3);
        float patch = noise.Fractal(x / 18f - 3f, z / 18f + 5f, 2);
        switch (s.climate)
        {
            case TerrainClimate.Green:
                w[(int)GroundMaterial.Grass] = 1f;
                Over(w, GroundMaterial.DryGrass, Smooth(0.55f, 0.7f, broad));
                Over(w, GroundMaterial.Dirt, Smooth(0.68f, 0.78f, patch) * 0.9f);
                break;
            case TerrainClimate.Dry:
                w[(int)GroundMaterial.DryGrass] = 1f;
                Over(w, GroundMaterial.Grass, Smooth(0.6f, 0.72f, broad));
                Over(w, GroundMaterial.Dirt, Smooth(0.6f, 0.72f, patch));
                break;
            case TerrainClimate.Desert:
                w[(int)GroundMaterial.Sand] = 1f;
                Over(w, GroundMaterial.Dirt, Smooth(0.58f, 0.7f, broad));
                Over(w, GroundMaterial.DryGrass, Smooth(0.72f, 0.8f, patch) * 0.8f);
                break;
            case TerrainClimate.Snow:
                w[(int)GroundMaterial.Snow] = 1f;
                Over(w, GroundMaterial.Dirt, Smooth(0.7f, 0.8f, patch) * 0.7f);
                break;
        }
        if (float.IsFinite(s.snowLine))
            Over(w, GroundMaterial.Snow, Smooth(s.snowLine - 3f, s.snowLine + 3f, h + (broad - 0.5f) * 8f));
        foreach (var f in s.features)
        {
            if (f.kind == TerrainFeatureKind.River)
            {
                float d = LineDistance(f.points, x, z, out _, out _) / f.radius;
                var bank = s.climate == TerrainClimate.Desert ? GroundMaterial.Sand : GroundMaterial.Mud;
                Over(w, f.material ?? bank, 1f - Smooth(0.55f, 0.8f, d));
            }
            else if (f.material is { } m)
            {
                float d = f.kind is TerrainFeatureKind.Hill or TerrainFeatureKind.Plateau or TerrainFeatureKind.Pad
                    ? Vec2Dist(x, z, f.points[0]) : LineDistance(f.points, x, z, out _, out _);
                Over(w, m, 1f - Smooth(f.radius * 0.8f, f.radius + f.blend * 0.5f, d));
            }
        }
        Over(w, GroundMaterial.Rock, Smooth(s.rockSlope - 6f, s.rockSlope + 2f, slope));
        foreach (var f in s.features)
        {
            // A dune's slip face is steep but sand, never rock.
            if (f.kind is TerrainFeatureKind.Dune or TerrainFeatureKind.Dunes)
            {
                float lift = f.kind == TerrainFeatureKind.Dune ? Dune(f, noise, x, z) : DuneField(f, noise, x, z);
                Over(w, f.material ?? GroundMaterial.Sand, Smooth(0.05f, 0.6f, lift / MathF.Max(MathF.Abs(f.height), 0.1f)));
            }
        }
        foreach (var p in s.paint)
            Over(w, p.material, 1f - Smooth(p.radius * 0.7f, p.radius, Vec2Dist(x, z, p.at)));
        foreach (var r in s.roads)
        {
            if (r.points.Count < 2)
                continue;
            // A ragged edge: the ribbon drawn over the road carries the fine wear; this is what shows past it.
            float d = LineDistance(r.Centre, x, z, out _, out _) + (noise.Value(x / 9f + 31f, z / 9f - 17f) - 0.5f) * r.width * 0.2f;
            Over(w, r.material, 1f - Smooth(r.width * 0.4f, r.width * 0.55f, d));
        }
        return slope;
    }

    private static void Over(Span<float> w, GroundMaterial m, float a)
    {
        if (!(a > 0f))
            return;
        a = MathF.Min(a, 1f);
        for (int k = 0; k < w.Length; k++)
            w[k] *= 1f - a;
        w[(int)m] += a;
    }

    private static readonly Vec3[] Palette =
    [
        new(0.34f, 0.46f, 0.21f), // grass
        new(0.62f, 0.58f, 0.34f), // dry grass
        new(0.47f, 0.37f, 0.26f), // dirt
        new(0.47f, 0.45f, 0.43f), // rock
        new(0.80f, 0.69f, 0.48f), // sand
        new(0.90f, 0.92f, 0.96f), // snow
        new(0.30f, 0.25f, 0.18f), // mud
        new(0.55f, 0.48f, 0.37f), // road
    ];

    private static readonly Vec3[] Strata =
    [
        new(0.56f, 0.54f, 0.50f), // pale limestone
        new(0.34f, 0.33f, 0.33f), // dark shale
        new(0.58f, 0.46f, 0.34f), // iron-stained
        new(0.46f, 0.45f, 0.43f),
        new(0.27f, 0.26f, 0.26f), // a dark seam
    ];

    private static readonly Vec3 StrataMean = new(0.442f, 0.408f, 0.372f);

    // Desert soil: warmer and nearer the sand than a valley's dirt, whose broad dark patches on
    // bright sand read from above as cloud shadows.
    private static readonly Vec3 DesertDirt = new(0.66f, 0.50f, 0.32f);

    private static uint Colour(TerrainNoise noise, float x, float z, float h, float slope, float hollow, bool snowy, ReadOnlySpan<float> w, bool desert = false)
    {
        Vec3 c = Vec3.Zero;
        for (int m = 0; m < MaterialCount; m++)
            c += (m == (int)GroundMaterial.Rock ? RockColour(noise, x, z, h, slope, snowy) : desert && m == (int)GroundMaterial.Dirt ? DesertDirt : Palette[m]) * w[m];
        // Hollows darker, crests a touch lighter: the rock's crevices and a face's foot read in any light.
        c *= Maths.Clamp(1f - hollow * 0.22f, 0.62f, 1.08f);
        // Large-scale light and dark, and a little grain, so a hillside is not one flat colour.
        float shade = 0.86f + 0.28f * noise.Fractal(x / 55f - 2f, z / 55f + 8f, 3);
        float grain = 0.96f + 0.08f * noise.Hash(x * 0.731f, z * 1.319f);
        c *= shade * grain;
        uint r = (uint)Math.Clamp((int)(c.X * 255f), 0, 255), g = (uint)Math.Clamp((int)(c.Y * 255f), 0, 255), b = (uint)Math.Clamp((int)(c.Z * 255f), 0, 255);
        return r | (g << 8) | (b << 16) | (255u << 24);
    }

    /// <summary>
    /// Rock in beds by height (a face reads as layered stone, not one grey), the beds wavering
    /// across the ground, darker seams and vertical cracks, and snow caught where it is not sheer.
    /// </summary>
    private static Vec3 RockColour(TerrainNoise noise, float x, float z, float h, float slope, bool snowy, float beds = 0.55f, bool faces = false)
    {
        float bed = h * beds + (noise.Fractal(x / 40f + 2.1f, z / 40f - 6.3f, 2) - 0.5f) * 5f;
        int k = (int)MathF.Floor(bed);
        float t = bed - k;
        var lower = Strata[(int)((uint)(k * 7919 + 13) % Strata.Length)];
        var upper = Strata[(int)((uint)((k + 1) * 7919 + 13) % Strata.Length)];
        Vec3 c;
        if (faces)
        {
            // Beds fade into one another and part by less, or faces either side of a bed's edge
            // alternate light and dark wherever a slope crosses it.
            c = Vec3.Lerp(Vec3.Lerp(lower, upper, Smooth(0.3f, 1f, t)), StrataMean, 0.35f);
        }
        else
        {
            c = Vec3.Lerp(lower, upper, Smooth(0.75f, 1f, t));
            // Cracks run down the face: fine noise stretched along the height.
            float crack = noise.Value(x / 2.3f + z / 3.1f, h / 9f + 40f);
            c *= 1f - 0.4f * Smooth(0.6f, 0.85f, crack);
        }
        if (snowy)
        {
            // Snow lies on what is less than sheer, in streaks.
            // Cold rock reads darker against the snow round it.
            c *= 0.86f;
            // Broader streaks on faces, or snow and bare rock alternate face by face.
            float streak = faces ? 14f : 6f;
            float lie = (1f - Smooth(36f, 48f, slope)) * Smooth(0.45f, 0.65f, noise.Fractal(x / streak, z / streak + h / (streak * 0.66f), 2));
            c = Vec3.Lerp(c, Palette[(int)GroundMaterial.Snow] * 0.95f, lie * 0.8f);
        }
        return c;
    }

    // ---------------------------------------------------------------- little helpers

    internal static float Smooth(float e0, float e1, float x)
    {
        if (e1 <= e0)
            return x < e0 ? 0f : 1f;
        float t = Maths.Clamp01((x - e0) / (e1 - e0));
        return t * t * (3f - 2f * t);
    }

    /// <summary>1 at the centre, 0 from u = 1 on, flat at both ends.</summary>
    private static float Bell(float u)
    {
        u = MathF.Abs(u);
        if (u >= 1f)
            return 0f;
        float a = 1f - u * u;
        return a * a;
    }

    private static float Vec2Dist(float x, float z, Vec3 p)
    {
        float dx = x - p.X, dz = z - p.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static float LineDistance(List<Vec3> pts, float x, float z, out float side, out float beyond) =>
        LineDistance(pts, x, z, out side, out beyond, out _);

    /// <summary>
    /// Distance across the ground from (x, z) to a line of points; which side it lies on (+1 to
    /// the left walking along the line); how far past the line's ends; and how far along it.
    /// </summary>
    internal static float LineDistance(List<Vec3> pts, float x, float z, out float side, out float beyond, out float along)
    {
        side = 1f;
        beyond = 0f;
        along = 0f;
        if (pts.Count == 1)
            return Vec2Dist(x, z, pts[0]);
        float best = float.PositiveInfinity, walked = 0f;
        for (int p = 1; p < pts.Count; p++)
        {
            float ax = pts[p - 1].X, az = pts[p - 1].Z, dx = pts[p].X - ax, dz = pts[p].Z - az;
            float len2 = dx * dx + dz * dz, len = MathF.Sqrt(len2);
            float raw = len2 > 1e-9f ? ((x - ax) * dx + (z - az) * dz) / len2 : 0f;
            float t = Maths.Clamp01(raw);
            float qx = ax + dx * t - x, qz = az + dz * t - z;
            float d = MathF.Sqrt(qx * qx + qz * qz);
            if (d < best)
            {
                best = d;
                // Left of the direction of travel, in a left-handed world seen from above (x right, z forward).
                float cross = dx * (z - az) - dz * (x - ax);
                side = cross >= 0f ? 1f : -1f;
                float past = 0f;
                if (p == 1 && raw < 0f)
                    past = -raw * len;
                if (p == pts.Count - 1 && raw > 1f)
                    past = (raw - 1f) * len;
                beyond = past;
                along = walked + t * len;
            }
            walked += len;
        }
        return best;
    }

    private static Vec3 PointAlong(List<Vec3> pts, float distance)
    {
        for (int p = 1; p < pts.Count; p++)
        {
            float len = Vec2Dist(pts[p].X, pts[p].Z, pts[p - 1]);
            if (distance <= len || p == pts.Count - 1)
                return Vec3.Lerp(pts[p - 1], pts[p], len > 1e-6f ? Maths.Clamp01(distance / len) : 0f);
            distance -= len;
        }
        return pts[^1];
    }
}
