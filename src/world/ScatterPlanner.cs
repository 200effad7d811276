using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// Places a rule's things on the ground: one candidate in each cell of a jittered grid sized
/// from the density, then the rule's limits (area, slope, height, material, keep-outs) thin
/// them. A cell's draw depends only on the seed and the cell, so the same rule gives the same
/// things, and a lower density keeps a subset of a higher one's cells.
/// </summary>
public static class ScatterPlanner
{
    /// <summary>More than this from one rule is a designer's slip, not a forest.</summary>
    public const int MaxPerRule = 4000;

    public const float MaxDensity = 20f;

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

        // A cell holds one thing at the full density; the option's share keeps a cell with that chance.
        float cell = MathF.Sqrt(100f / density);
        float keep = MathF.Min(densityScale, 1f);
        float cosMax = MathF.Cos(Maths.Clamp(rule.slopeMax, 0f, 90f) * Maths.Deg2Rad);
        int i0 = (int)MathF.Floor(x0 / cell), i1 = (int)MathF.Ceiling(x1 / cell);
        int j0 = (int)MathF.Floor(z0 / cell), j1 = (int)MathF.Ceiling(z1 / cell);
        float scaleMin = MathF.Min(rule.scaleMin, rule.scaleMax), scaleMax = MathF.Max(rule.scaleMin, rule.scaleMax);
        for (int j = j0; j < j1; j++)
        {
            for (int i = i0; i < i1; i++)
            {
                var r = new GameRandom(CellSeed(rule.seed, (int)rule.kind, i, j));
                float x = (i + r.Value) * cell, z = (j + r.Value) * cell;
                float yaw = r.Range(0f, 360f), scale = r.Range(scaleMin, scaleMax), shade = r.Range(0.86f, 1.12f);
                if (r.Value > keep)
                    continue;
                if (x < x0 || x >= x1 || z < z0 || z >= z1)
                    continue;
                if (!Allowed(rule, ground, keepOuts, x, z, cosMax, out float y))
                    continue;
                items.Add(new ScatterItem(rule.kind, new Vec3(x, y, z), yaw, scale, shade));
                if (items.Count >= MaxPerRule)
                    return items;
            }
        }
        return items;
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
