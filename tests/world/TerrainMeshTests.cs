using Ridgeline.Core;
using Ridgeline.World;

namespace Ridgeline.Tests.World;

public class TerrainMeshTests
{
    // Rough ground (strong ridged noise) so a skipped sample is never on its neighbours' line by chance.
    private static Terrain Rough(float play) => new(new TerrainSpec { size = 300f, cell = 2.5f, seed = 5, relief = 14f, scale = 40f, ridged = 0.8f, play = play });

    [Fact]
    public void Coarse_ground_outside_the_play_area_has_about_a_quarter_of_the_triangles_and_the_play_area_keeps_every_sample()
    {
        var t = Rough(play: 80f);
        var full = TerrainMesh.Chunks(t);
        var coarse = TerrainMesh.Chunks(t, coarseOutside: true);
        Assert.Equal(full.Count, coarse.Count);
        int outside = 0, outsideFull = 0, outsideCoarse = 0;
        for (int i = 0; i < full.Count; i++)
        {
            bool inside = full[i].Positions.Any(p => MathF.Abs(p.X) < 40f && MathF.Abs(p.Z) < 40f);
            if (inside)
            {
                Assert.Equal(full[i].TriangleCount, coarse[i].TriangleCount);
                continue;
            }
            outside++;
            outsideFull += full[i].TriangleCount;
            outsideCoarse += coarse[i].TriangleCount;
            Assert.True(coarse[i].TriangleCount * 2 <= full[i].TriangleCount, $"chunk {i}: {coarse[i].TriangleCount} of {full[i].TriangleCount}");
        }
        Assert.True(outside >= 4, $"only {outside} chunks outside the play area");
        // Every other sample each way: about a quarter, a little more for odd last rows.
        Assert.InRange(outsideCoarse, outsideFull / 5, outsideFull / 3);
        // No play area means nothing is outside it.
        var open = Rough(play: float.PositiveInfinity);
        Assert.Equal(TerrainMesh.Chunks(open).Sum(c => c.TriangleCount), TerrainMesh.Chunks(open, coarseOutside: true).Sum(c => c.TriangleCount));
    }

    [Fact]
    public void Where_a_full_chunk_meets_a_coarse_one_every_edge_vertex_lies_on_the_coarse_edge_so_no_crack_shows()
    {
        var t = Rough(play: 80f);
        var chunks = TerrainMesh.Chunks(t, coarseOutside: true);
        // Every vertex of every chunk must lie on the surface the other chunks draw along a shared
        // edge: for each vertex on a chunk's border, the neighbour's border line through it
        // (between the neighbour's two nearest border vertices) passes through it.
        int checkedVertices = 0;
        foreach (var a in chunks)
        {
            var (minA, maxA) = Bounds(a);
            foreach (var b in chunks)
            {
                if (ReferenceEquals(a, b))
                    continue;
                var (minB, maxB) = Bounds(b);
                // A shared border line, across = const, overlapping along the other axis; once each way.
                foreach (var (across, along) in Axes)
                {
                    foreach (float at in new[] { across(minA), across(maxA) })
                    {
                        if (MathF.Abs(at - across(minB)) > 1e-3f && MathF.Abs(at - across(maxB)) > 1e-3f)
                            continue;
                        float s0 = MathF.Max(along(minA), along(minB)), s1 = MathF.Min(along(maxA), along(maxB));
                        if (s1 - s0 < 1f)
                            continue;
                        var line = b.Positions.Where(p => MathF.Abs(across(p) - at) < 1e-3f).OrderBy(along).ToArray();
                        foreach (var p in a.Positions.Where(p => MathF.Abs(across(p) - at) < 1e-3f && along(p) >= s0 - 1e-3f && along(p) <= s1 + 1e-3f))
                        {
                            Assert.Equal(On(line, along(p), along), p.Y, 3);
                            checkedVertices++;
                        }
                    }
                }
            }
        }
        Assert.True(checkedVertices > 500, $"only {checkedVertices} border vertices compared");
    }

    private static readonly (Func<Vec3, float> Across, Func<Vec3, float> Along)[] Axes = [(p => p.X, p => p.Z), (p => p.Z, p => p.X)];

    private static (Vec3 Min, Vec3 Max) Bounds(MeshData m)
    {
        var min = m.Positions[0];
        var max = min;
        foreach (var p in m.Positions)
        {
            min = Vec3.Min(min, p);
            max = Vec3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>The height of a border polyline at <paramref name="s"/> along it.</summary>
    private static float On(Vec3[] line, float s, Func<Vec3, float> along)
    {
        for (int i = 1; i < line.Length; i++)
        {
            float s0 = along(line[i - 1]), s1 = along(line[i]);
            if (s >= s0 - 1e-3f && s <= s1 + 1e-3f)
            {
                float f = s1 - s0 < 1e-6f ? 0f : Math.Clamp((s - s0) / (s1 - s0), 0f, 1f);
                return line[i - 1].Y + (line[i].Y - line[i - 1].Y) * f;
            }
        }
        throw new InvalidOperationException($"{s} is off the line");
    }
}
