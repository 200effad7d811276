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

    /// <summary>A 20 m cliff across flat green ground, or a sand dune as steep on its lee: steep, but sand.</summary>
    private static Terrain Steep(bool dune, float crags = 0f)
    {
        var design = new TerrainSpec { size = 120f, cell = 2f, seed = 9, relief = 0f, crags = crags, climate = dune ? TerrainClimate.Desert : TerrainClimate.Green };
        design.features.Add(dune
            ? new TerrainFeature { kind = TerrainFeatureKind.Dune, points = [new Vec3(0f, 0f, -50f), new Vec3(0f, 0f, 50f)], radius = 24f, height = 9f, lee = 0.2f }
            : new TerrainFeature { kind = TerrainFeatureKind.Cliff, points = [new Vec3(0f, 0f, -60f), new Vec3(0f, 0f, 60f)], height = 20f, blend = 6f, radius = 30f, ledges = 1, rough = 2f });
        return new Terrain(design);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Steep_rock_triangles_are_flat_faces_of_their_own_and_the_rest_of_the_ground_shares_smooth_vertices(bool dune)
    {
        var t = Steep(dune);
        float steep = MathF.Cos((t.Design.rockSlope - TerrainMesh.FacetBelowRock) * MathF.PI / 180f);
        int faceted = 0, smooth = 0, steepSmooth = 0;
        foreach (var m in TerrainMesh.Chunks(t))
        {
            var tris = new List<(int A, int B, int C, Vec3 Face, Vec3 Centre, bool Rock)>();
            var smoothUse = new HashSet<int>();
            for (int k = 0; k < m.Indices.Length; k += 3)
            {
                int a = m.Indices[k], b = m.Indices[k + 1], c = m.Indices[k + 2];
                Vec3 pa = m.Positions[a], pb = m.Positions[b], pc = m.Positions[c];
                var face = Vec3.Cross(pb - pa, pc - pa).Normalized;
                if (face.Y < 0f)
                    face = -face;
                int rocky = new[] { pa, pb, pc }.Count(p => t.MaterialAt(p.X, p.Z) == GroundMaterial.Rock);
                bool rockFace = face.Y <= steep - 1e-3f && rocky >= 2;
                tris.Add((a, b, c, face, (pa + pb + pc) / 3f, rockFace));
                if (!rockFace && face.Y > steep + 1e-3f || rocky < 2)
                    smoothUse.UnionWith([a, b, c]);
            }
            // Where smooth triangles meet, one vertex stands at each point.
            var smoothAt = new Dictionary<(float, float), int>();
            foreach (var (a, b, c, face, centre, rockFace) in tris)
            {
                if (rockFace)
                {
                    faceted++;
                    foreach (int v in new[] { a, b, c })
                    {
                        Assert.False(smoothUse.Contains(v), $"rock face at {centre} shares a vertex with smooth ground");
                        // Its face's normal: its own, or that of the few triangles lying nearly in one plane with it.
                        Assert.True(Vec3.Dot(m.Normals[v], face) > 0.95f, $"rock face at {centre}: normal {m.Normals[v]}, face {face}");
                        Assert.Equal(m.Normals[a], m.Normals[v]);
                        Assert.Equal(m.Colors![a], m.Colors![v]);
                    }
                    // Drawn facing up, as the smooth ground is.
                    var cross = Vec3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
                    Assert.True(Vec3.Dot(cross, m.Normals[a]) * cross.Y > 0f);
                    continue;
                }
                if (face.Y > steep + 1e-3f)
                    smooth++;
                else
                    steepSmooth++;
                foreach (int v in new[] { a, b, c })
                {
                    var key = (MathF.Round(m.Positions[v].X, 2), MathF.Round(m.Positions[v].Z, 2));
                    Assert.True(smoothAt.TryAdd(key, v) || smoothAt[key] == v, $"two vertices at {key} on smooth ground");
                }
            }
        }
        Assert.True(smooth > 1000, $"{smooth} smooth triangles");
        if (dune)
        {
            // A dune's lee is steep, but sand: it stays soft, its vertices shared (checked above).
            Assert.True(steepSmooth > 20, $"{steepSmooth} steep sand triangles");
        }
        else
        {
            Assert.True(faceted > 100, $"{faceted} rock faces");
        }
    }

    [Fact]
    public void Without_rock_faces_the_ground_is_the_plain_grid_and_with_them_only_rock_gains_vertices()
    {
        var t = Steep(dune: false);
        var plain = TerrainMesh.Chunks(t, facetRock: false);
        var cut = TerrainMesh.Chunks(t);
        int grid = plain.Sum(c => c.VertexCount), faces = cut.Sum(c => c.VertexCount);
        // Every chunk's own samples, once: (cells + 1)² per chunk.
        int n = t.Samples - 1, per = Math.Clamp((int)MathF.Floor(TerrainMesh.ChunkMetres / t.CellSize), 2, 128), expected = 0;
        for (int j = 0; j < n; j += per)
        {
            for (int i = 0; i < n; i += per)
                expected += (Math.Min(per, n - i) + 1) * (Math.Min(per, n - j) + 1);
        }
        Assert.Equal(expected, grid);
        Assert.All(plain, c => Assert.Equal(c.VertexCount, c.Indices.Distinct().Count()));
        Assert.Equal(plain.Sum(c => c.TriangleCount), cut.Sum(c => c.TriangleCount));
        // The cliff is a share of the ground, not all of it: the faces add to it, never replace the grid wholesale.
        Assert.InRange(faces, grid + 300, grid * 3);
    }

    [Fact]
    public void Rock_faces_are_darker_than_the_ground_round_them_and_not_all_one_shade()
    {
        var t = Steep(dune: false);
        var shades = new List<float>();
        var gentle = new List<float>();
        foreach (var m in TerrainMesh.Chunks(t))
        {
            for (int k = 0; k < m.Indices.Length; k += 3)
            {
                int a = m.Indices[k], b = m.Indices[k + 1], c = m.Indices[k + 2];
                uint colour = m.Colors![a];
                float l = ((colour & 0xFF) + ((colour >> 8) & 0xFF) + ((colour >> 16) & 0xFF)) / 765f;
                bool face = m.Normals[a] == m.Normals[b] && m.Normals[b] == m.Normals[c] && m.Normals[a].Y < 0.7f;
                (face ? shades : gentle).Add(l);
            }
        }
        Assert.True(shades.Count > 100);
        Assert.True(shades.Average() < gentle.Average() * 1.05f, $"rock {shades.Average():0.00}, ground {gentle.Average():0.00}");
        // Faces part from one another: a spread of shades, not one grey.
        Assert.True(shades.Distinct().Count() > 20, $"{shades.Distinct().Count()} rock shades");
        Assert.True(shades.Max() - shades.Min() > 0.08f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Neighbouring_rock_faces_differ_in_lit_shade_by_little_so_the_grid_does_not_show_as_a_checkerboard(float crags)
    {
        var t = Steep(dune: false, crags);
        // Lit as the bake lights them from a low sun across the cliff: colour times the sun on the normal, plus sky.
        var sun = new Vec3(-0.6f, 0.55f, 0.3f).Normalized;
        double step = 0, shade = 0;
        int pairs = 0, faces = 0;
        foreach (var m in TerrainMesh.Chunks(t))
        {
            float Lit(int v)
            {
                uint c = m.Colors![v];
                float l = ((c & 0xFF) + ((c >> 8) & 0xFF) + ((c >> 16) & 0xFF)) / 765f;
                return l * (0.35f + 0.65f * MathF.Max(0f, Vec3.Dot(m.Normals[v], sun)));
            }
            // A rock triangle's edges, by where their ends stand; a face's triangles share its own vertices.
            var edges = new Dictionary<(Vec3, Vec3), int>();
            for (int k = 0; k < m.Indices.Length; k += 3)
            {
                int a = m.Indices[k];
                if (m.Normals[a] != m.Normals[m.Indices[k + 1]] || m.Normals[a] != m.Normals[m.Indices[k + 2]] || m.Normals[a].Y > 0.7f)
                    continue;
                for (int e = 0; e < 3; e++)
                {
                    Vec3 p = m.Positions[m.Indices[k + e]], q = m.Positions[m.Indices[k + (e + 1) % 3]];
                    var key = p.X < q.X || (p.X == q.X && p.Z < q.Z) ? (p, q) : (q, p);
                    if (!edges.TryAdd(key, a))
                    {
                        int o = edges[key];
                        if (o == a || m.Colors![o] == m.Colors![a] && m.Normals[o] == m.Normals[a])
                            continue;
                        step += MathF.Abs(Lit(a) - Lit(o));
                        shade += 0.5f * (Lit(a) + Lit(o));
                        pairs++;
                    }
                }
                faces++;
            }
        }
        Assert.True(pairs > 100, $"only {pairs} edges between rock faces among {faces} rock triangles");
        // Broken stone varies, but from one face to the next by a few percent, not light against dark.
        double contrast = step / shade;
        Assert.True(contrast is > 0.01 and < 0.12, $"neighbouring faces differ by {contrast:P0} of their shade over {pairs} edges");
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
