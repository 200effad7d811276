/*
 * Makes the obstacle list for the navigation benchmarks and picks test points on a mesh baked from
 * it. Shapes takes its sizes and positions from one seeded generator, so a seed repeats its level,
 * and an added draw shifts everything after it. Points needs the baked mesh: it asks MainRegion
 * for the region with the most cells and keeps random points from that region alone. InsideYard is
 * the opposite case, a goal the benchmarks expect to be unreachable.
 */
using Ridgeline.Core;

namespace Ridgeline.Bench;

/// <summary>
/// A 200 x 200 m level with scattered obstacles: buildings and crates (some turned), walls,
/// trees, rocks, platforms with ramps, and two closed yards that nothing outside can reach.
/// </summary>
internal static class NavBenchLevel
{
    public const float Half = 100f;

    public static List<NavBakeShape> Shapes(int seed = 7)
    {
        var rng = new Random(seed);
        // The second vector holds half sizes, so this ground slab is 200 m square, 1 m thick, and
        // has its top at y = 0.
        var shapes = new List<NavBakeShape> { NavBakeShape.Box(new Vec3(0f, -0.5f, 0f), new Vec3(Half, 0.5f, Half)) };
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);

        for (int i = 0; i < 300; i++)
        {
            float w = R(1f, 8f), d = R(1f, 8f), h = R(1f, 6f);
            float yaw = i % 2 == 0 ? 0f : R(0f, 90f);
            shapes.Add(NavBakeShape.Box(new Vec3(R(-95f, 95f), h / 2f, R(-95f, 95f)), new Vec3(w / 2f, h / 2f, d / 2f), Quat.Euler(0f, yaw, 0f)));
        }
        for (int i = 0; i < 12; i++)
        {
            float len = R(10f, 40f);
            shapes.Add(NavBakeShape.Box(new Vec3(R(-80f, 80f), 1.5f, R(-80f, 80f)), new Vec3(R(0.15f, 0.5f), 1.5f, len / 2f), Quat.Euler(0f, R(0f, 180f), 0f)));
        }
        for (int i = 0; i < 80; i++)
            shapes.Add(NavBakeShape.Capsule(new Vec3(R(-95f, 95f), 2f, R(-95f, 95f)), R(0.2f, 0.8f), 4f));
        for (int i = 0; i < 40; i++)
        {
            float r = R(0.5f, 2f);
            shapes.Add(NavBakeShape.Sphere(new Vec3(R(-95f, 95f), R(-0.5f, 0.3f) * r, R(-95f, 95f)), r));
        }
        for (int i = 0; i < 6; i++)
        {
            float x = R(-80f, 80f), z = R(-80f, 80f);
            // Centre 0.75 and half height 1.25 put the top at y = 2; the side facing the ramp lies
            // at z + 2.
            shapes.Add(NavBakeShape.Box(new Vec3(x, 0.75f, z + 6f), new Vec3(4f, 1.25f, 4f)));
            float a = 20f * Maths.Deg2Rad;
            // Ground length of a 20-degree slope that climbs 2 m, about 5.5 m. The ramp is centred
            // half of that before the platform's edge, and the extra 0.3 below lengthens it at
            // both ends so that it overlaps ground and platform.
            float run = 2f / MathF.Tan(a);
            shapes.Add(NavBakeShape.Box(new Vec3(x, 0.95f, z + 2f - run / 2f), new Vec3(1.5f, 0.1f, run / 2f / MathF.Cos(a) + 0.3f), Quat.Euler(-20f, 0f, 0f)));
        }
        // Two closed yards.
        foreach (var (cx, cz) in new[] { (60f, 60f), (-60f, -60f) })
        {
            // Each wall is 12 m long and centred 6 m from the middle, so the ends overlap at the
            // corners and leave no gap.
            shapes.Add(NavBakeShape.Box(new Vec3(cx, 1.5f, cz - 6f), new Vec3(6f, 1.5f, 0.3f)));
            shapes.Add(NavBakeShape.Box(new Vec3(cx, 1.5f, cz + 6f), new Vec3(6f, 1.5f, 0.3f)));
            shapes.Add(NavBakeShape.Box(new Vec3(cx - 6f, 1.5f, cz), new Vec3(0.3f, 1.5f, 6f)));
            shapes.Add(NavBakeShape.Box(new Vec3(cx + 6f, 1.5f, cz), new Vec3(0.3f, 1.5f, 6f)));
        }
        return shapes;
    }

    /// <summary>A point inside the first closed yard.</summary>
    public static Vec3 InsideYard => new(60f, 0f, 60f);

    /// <summary>Random points on the level's main region.</summary>
    public static List<Vec3> Points(NavMesh mesh, int count, int seed)
    {
        var rng = new Random(seed);
        int main = MainRegion(mesh);
        var points = new List<Vec3>(count);
        // Rejected points are drawn again, so the loop runs until it has the full count, however
        // many tries that takes.
        while (points.Count < count)
        {
            var p = new Vec3(-95f + (float)rng.NextDouble() * 190f, 0f, -95f + (float)rng.NextDouble() * 190f);
            if (mesh.IsOnMesh(p) && mesh.RegionAt(p) == main)
                points.Add(new Vec3(p.X, mesh.CellCentre(mesh.CellAt(p.X, p.Z)).Y, p.Z));
        }
        return points;
    }

    public static int MainRegion(NavMesh mesh)
    {
        var counts = new Dictionary<int, int>();
        for (int z = 0; z < mesh.Depth; z++)
        {
            for (int x = 0; x < mesh.Width; x++)
            {
                // Cells are numbered row by row: with a width of 500, x = 3 and z = 2 give 1003.
                // Region 0 is left out of the count.
                int r = mesh.RegionOfCell(z * mesh.Width + x);
                if (r != 0)
                    counts[r] = counts.GetValueOrDefault(r) + 1;
            }
        }
        // If no cell has a region other than 0, the dictionary is empty and MaxBy throws.
        return counts.MaxBy(kv => kv.Value).Key;
    }
}
