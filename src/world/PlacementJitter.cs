using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// Moves and turns a footprint a little, from a seed, so what a designer lays out in rows does
/// not stand in rows; the same seed always gives the same place. A try is kept only when it
/// comes no nearer to anything kept clear than the clearance (or than it already was), so
/// the ways soldiers walk and the spawn's view stay as they were.
/// </summary>
public static class PlacementJitter
{
    public readonly record struct Footprint(Vec2 Centre, Vec2 Size, float Yaw);

    private const int Tries = 10;

    public static Footprint Apply(Footprint f, float shift, float turn, int seed, IReadOnlyList<KeepOut> keepOuts, float clearance)
    {
        if (shift <= 0f && turn <= 0f)
            return f;
        Span<float> before = keepOuts.Count <= 512 ? stackalloc float[keepOuts.Count] : new float[keepOuts.Count];
        for (int i = 0; i < keepOuts.Count; i++)
            before[i] = Clear(f, keepOuts[i], clearance) ? clearance : MathF.Min(Gap(f, keepOuts[i]), clearance);
        var r = new GameRandom(seed);
        for (int t = 0; t < Tries; t++)
        {
            // Later tries ask for less, so a crowded piece still moves a little if it can.
            float k = 1f - t / (float)Tries;
            float a = r.Range(0f, MathF.PI * 2f), m = shift * k * MathF.Sqrt(r.Value);
            var c = new Footprint(f.Centre + new Vec2(MathF.Cos(a) * m, MathF.Sin(a) * m), f.Size, f.Yaw + r.Range(-turn, turn) * k);
            bool ok = true;
            for (int i = 0; i < keepOuts.Count && ok; i++)
                ok = Clear(c, keepOuts[i], before[i]) || Gap(c, keepOuts[i]) >= before[i] - 1e-3f;
            if (ok)
                return c;
        }
        return f;
    }

    /// <summary>Whether the footprint is surely at least <paramref name="need"/> from the shape: its middle is that far past its reach.</summary>
    private static bool Clear(Footprint f, in KeepOut k, float need) =>
        k.Distance(f.Centre) - 0.5f * MathF.Sqrt(f.Size.X * f.Size.X + f.Size.Y * f.Size.Y) >= need;

    /// <summary>The least distance from the footprint (its edges and inside, every metre or so) to a kept-clear shape.</summary>
    public static float Gap(Footprint f, in KeepOut k)
    {
        float yaw = f.Yaw * Maths.Deg2Rad, cos = MathF.Cos(yaw), sin = MathF.Sin(yaw);
        int nx = Math.Max(1, (int)MathF.Ceiling(f.Size.X)), nz = Math.Max(1, (int)MathF.Ceiling(f.Size.Y));
        float least = float.MaxValue;
        for (int i = 0; i <= nx; i++)
        {
            for (int j = 0; j <= nz; j++)
            {
                float lx = (i / (float)nx - 0.5f) * f.Size.X, lz = (j / (float)nz - 0.5f) * f.Size.Y;
                // Yaw turns +z towards +x, as everywhere in a level.
                var p = f.Centre + new Vec2(lx * cos + lz * sin, -lx * sin + lz * cos);
                least = MathF.Min(least, k.Distance(p));
            }
        }
        return least;
    }
}
