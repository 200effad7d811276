using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// Places a rule's things on the ground: one candidate in each cell of a jittered grid sized
/// from the density, kept or not by a seeded noise mask (clumps and clearings, more stone at the
/// foot of steep ground), then the rule's limits (area, slope, height, material, keep-outs) thin
/// them. A cell's draw depends only on the seed and the cell, so the same rule gives the same
/// things, and a lower density keeps a subset of a higher one's cells.
/// </summary>
public static class ScatterPlanner
{
    /// <summary>More than this from one rule is a designer's slip, not a forest.</summary>
    public const int MaxPerRule = 4000;

    public const float MaxDensity = 20f;

    public const int MaxCluster = 6;

    /// <param name="densityScale">The "World detail" option's share of the density (1 at high).</param>
    public static List<ScatterItem> Plan(ScatterRule rule, IGroundShape ground, IReadOnlyList<KeepOut> keepOuts, float densityScale = 1f)
    {
        var items = new List<ScatterItem>();
        float density = Maths.Clamp(rule.density, 0f, MaxDensity);
        if (density <= 0f || densityScale <= 0f)
            return items;
        float half = ground.HalfSize;
        Vec2 size = rule.areaSize.X > 0f && rule.areaSize.Y > 0f ? rule.areaSize : new Vec2(half * 2f, half * 2f);
        Vec2 centre = rule.areaSize.X > 0f && rule.areaSize.Y > 0f ? rule.areaCentre : Vec2.Zero;
        float x0 = MathF.Max(centre.X - size.X * 0.5f, -half), x1 = MathF.Min(centre.X + size.X * 0.5f, half);
        float z0 = MathF.Max(centre.Y - size.Y * 0.5f, -half), z1 = MathF.Min(centre.Y + size.Y * 0.5f, half);
        if (x1 <= x0 || z1 <= z0)
            return items;

        var mask = new Mask(rule, ground);
        // Candidates are laid as thick as the mask's richest ground wants; each is kept with
        // the mask's share there, so the average stays at the density asked.
        float cell = MathF.Sqrt(100f / (density * mask.Peak));
        float keep = MathF.Min(densityScale, 1f);
        float cosMax = MathF.Cos(Maths.Clamp(rule.slopeMax, 0f, 90f) * Maths.Deg2Rad);
        int i0 = (int)MathF.Floor(x0 / cell), i1 = (int)MathF.Ceiling(x1 / cell);
        int j0 = (int)MathF.Floor(z0 / cell), j1 = (int)MathF.Ceiling(z1 / cell);
        float scaleMin = MathF.Min(rule.scaleMin, rule.scaleMax), scaleMax = MathF.Max(rule.scaleMin, rule.scaleMax);
        int cluster = Math.Clamp(rule.cluster, 0, MaxCluster);
        int shift = rule.seed % ScatterMeshes.Variants;
        for (int j = j0; j < j1; j++)
        {
            for (int i = i0; i < i1; i++)
            {
                var r = new GameRandom(CellSeed(rule.seed, (int)rule.kind, i, j));
                float x = (i + r.Value) * cell, z = (j + r.Value) * cell;
                float yaw = r.Range(0f, 360f), scale = r.Range(scaleMin, scaleMax), shade = r.Range(0.86f, 1.12f);
                float lean = r.Range(0f, 1f);
                float pick = r.Value;
                if (r.Value > keep)
                    continue;
                if (x < x0 || x >= x1 || z < z0 || z >= z1)
                    continue;
                if (!mask.Keeps(pick * mask.Peak, x, z))
                    continue;
                if (!Allowed(rule, ground, keepOuts, x, z, cosMax, out float y))
                    continue;
                // i + 2j mod 5 differs between any two of the eight cells round one, so neighbours never share a shape.
                int variant = ((i + 2 * j + shift) % ScatterMeshes.Variants + ScatterMeshes.Variants) % ScatterMeshes.Variants;
                items.Add(new ScatterItem(rule.kind, new Vec3(x, y, z), yaw, scale, shade, variant, lean * MaxLean(rule.kind)));
                for (int s = 0; s < cluster; s++)
                {
                    // Stones round a boulder: smaller the further out, each its own shape.
                    float a = r.Range(0f, MathF.PI * 2f), d = scale * r.Range(1.3f, 2.6f) * (rule.kind == ScatterKind.Boulder ? 1.2f : 0.4f);
                    float sx = x + MathF.Cos(a) * d, sz = z + MathF.Sin(a) * d;
                    float size2 = rule.kind == ScatterKind.Boulder ? r.Range(0.7f, 1.6f) * scale : r.Range(0.35f, 0.7f) * scale;
                    float syaw = r.Range(0f, 360f), sshade = r.Range(0.88f, 1.08f);
                    // A lower detail keeps fewer of the stones than of the boulders: they are only dressing.
                    if (r.Value > keep * keep)
                        continue;
                    if (sx < x0 || sx >= x1 || sz < z0 || sz >= z1 || !Allowed(rule, ground, keepOuts, sx, sz, cosMax, out float sy))
                        continue;
                    items.Add(new ScatterItem(ScatterKind.Rock, new Vec3(sx, sy, sz), syaw, size2, sshade, (variant + 1 + s) % ScatterMeshes.Variants, r.Range(0f, MaxLean(ScatterKind.Rock))));
                }
                if (items.Count >= MaxPerRule)
                {
                    items.RemoveRange(MaxPerRule, items.Count - MaxPerRule);
                    return items;
                }
            }
        }
        return items;
    }

    /// <summary>How far (degrees) a kind may lean off true: trees a little, stones lie as they fell.</summary>
    public static float MaxLean(ScatterKind kind) => kind switch
    {
        ScatterKind.Rock => 14f,
        ScatterKind.Boulder => 8f,
        ScatterKind.Grass or ScatterKind.Reeds or ScatterKind.Bush => 0f,
        _ => 4f,
    };

    /// <summary>
    /// The share of candidates a rule keeps at a point, from 0 up to <see cref="Peak"/>, about 1
    /// on average: low in clearings, high in clumps and at the foot of steep ground.
    /// </summary>
    public readonly struct Mask
    {
        private readonly TerrainNoise _noise;
        private readonly IGroundShape _ground;
        private readonly float _clump, _size, _gather;

        public Mask(ScatterRule rule, IGroundShape ground)
        {
            _noise = new TerrainNoise(rule.seed * 7 + (int)rule.kind * 131 + 3);
            _ground = ground;
            _clump = Maths.Clamp(rule.clump, 0f, 1f);
            _size = MathF.Max(rule.clumpSize, 1f);
            _gather = MathF.Max(rule.gather, 0f);
        }

        public float Peak => (1f + _clump) * (1f + _gather);

        public float At(float x, float z) => _gather > 0f ? Clump(x, z) * (1f + _gather * Foot(x, z)) : Clump(x, z);

        /// <summary>Whether a candidate drawn at <paramref name="draw"/> (0 to the peak) stays: as <see cref="At"/>, but the ground is only sampled when the clump alone leaves it in doubt.</summary>
        public bool Keeps(float draw, float x, float z)
        {
            float c = Clump(x, z);
            if (draw > c * (1f + _gather))
                return false;
            return draw <= c || _gather <= 0f || draw <= c * (1f + _gather * Foot(x, z));
        }

        private float Clump(float x, float z)
        {
            if (_clump <= 0f)
                return 1f;
            float n = _noise.Fractal(x / _size, z / _size, 3);
            float w = n < 0.4f ? 0f : n > 0.6f ? 1f : Smooth((n - 0.4f) / 0.2f);
            return 1f - _clump + _clump * 2f * w;
        }

        /// <summary>0 on open ground to 1 beside a steep face a few metres off.</summary>
        private float Foot(float x, float z)
        {
            const float Reach = 5f;
            float lowest = MathF.Min(
                MathF.Min(_ground.NormalAt(x + Reach, z).Y, _ground.NormalAt(x - Reach, z).Y),
                MathF.Min(_ground.NormalAt(x, z + Reach).Y, _ground.NormalAt(x, z - Reach).Y));
            // A 20° neighbour counts for little, a 45° face for all of it.
            return Maths.Clamp((0.94f - lowest) / 0.23f, 0f, 1f);
        }

        private static float Smooth(float t) => t * t * (3f - 2f * t);
    }

    private static bool Allowed(ScatterRule rule, IGroundShape ground, IReadOnlyList<KeepOut> keepOuts, float x, float z, float cosMax, out float y)
    {
        y = ground.HeightAt(x, z);
        if (y < rule.heightMin || y > rule.heightMax)
            return false;
        if (ground.NormalAt(x, z).Y < cosMax - 1e-5f)
            return false;
        if (rule.on.Length > 0 && Array.IndexOf(rule.on, ground.MaterialAt(x, z)) < 0)
            return false;
        var p = new Vec2(x, z);
        for (int k = 0; k < keepOuts.Count; k++)
        {
            if (keepOuts[k].Distance(p) < rule.clear)
                return false;
        }
        return true;
    }

    private static int CellSeed(int seed, int kind, int i, int j)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)kind * 0x85EBCA77u;
            h = (h ^ (uint)i) * 0xC2B2AE3Du;
            h = (h ^ (uint)j) * 0x27D4EB2Fu;
            h ^= h >> 15;
            return (int)h;
        }
    }
}
