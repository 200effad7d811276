using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// A terrain cut into square meshes of at most 64 m (the batcher's own chunk), each coloured
/// per vertex by the ground's materials, so each can be left out when out of view and a chunk
/// stays far under the 65,535 vertices a batch holds.
/// </summary>
public static class TerrainMesh
{
    public const float ChunkMetres = 64f;

    /// <summary>
    /// The ground's chunks. With <paramref name="coarseOutside"/>, a chunk wholly outside the play
    /// area takes every other sample: nobody walks there, and it is most of the ground's vertices.
    /// A full chunk beside a coarse one lays its edge on the coarse edge's line, so no crack shows.
    /// </summary>
    /// <remarks>
    /// With <paramref name="facetRock"/>, steep rock is cut in faces of its own (see <see cref="Facet"/>):
    /// about three vertices a rock triangle instead of one, which the cheapest detail goes without.
    /// </remarks>
    public static List<MeshData> Chunks(Terrain t, bool coarseOutside = false, bool facetRock = true)
    {
        ArgumentNullException.ThrowIfNull(t);
        int cells = t.Samples - 1;
        int per = Math.Clamp((int)MathF.Floor(ChunkMetres / t.CellSize), 2, 128);
        float play = t.Design.play * 0.5f;
        bool Coarse(int ci, int cj)
        {
            if (!coarseOutside || ci < 0 || cj < 0 || ci >= cells || cj >= cells || !float.IsFinite(play))
                return false;
            float x0 = -t.HalfSize + ci * t.CellSize, x1 = -t.HalfSize + Math.Min(ci + per, cells) * t.CellSize;
            float z0 = -t.HalfSize + cj * t.CellSize, z1 = -t.HalfSize + Math.Min(cj + per, cells) * t.CellSize;
            return x0 >= play || x1 <= -play || z0 >= play || z1 <= -play;
        }
        var list = new List<MeshData>();
        for (int cj = 0; cj < cells; cj += per)
        {
            for (int ci = 0; ci < cells; ci += per)
            {
                var edges = new Edges(Coarse(ci - per, cj), Coarse(ci + per, cj), Coarse(ci, cj - per), Coarse(ci, cj + per));
                list.Add(Chunk(t, ci, cj, Math.Min(per, cells - ci), Math.Min(per, cells - cj), Coarse(ci, cj), edges, facetRock));
            }
        }
        return list;
    }

    /// <summary>Which neighbours are coarse: west (-x), east (+x), south (-z), north (+z).</summary>
    private readonly record struct Edges(bool West, bool East, bool South, bool North);

    /// <summary>The local sample offsets a chunk of <paramref name="cells"/> uses: all, or every other and the last.</summary>
    private static int[] Offsets(int cells, bool coarse)
    {
        var list = new List<int>();
        for (int i = 0; i <= cells; i += coarse ? 2 : 1)
            list.Add(i);
        if (list[^1] != cells)
            list.Add(cells);
        return [.. list];
    }

    private static MeshData Chunk(Terrain t, int i0, int j0, int w, int d, bool coarse, Edges edges, bool facetRock)
    {
        var xs = Offsets(w, coarse);
        var zs = Offsets(d, coarse);
        int vw = xs.Length, vd = zs.Length;
        var pos = new Vec3[vw * vd];
        var nrm = new Vec3[vw * vd];
        var uv = new Vec2[vw * vd];
        var col = new uint[vw * vd];
        var rock = new bool[vw * vd];
        float cs = t.CellSize, origin = -t.HalfSize;
        // On an edge shared with a coarse chunk, a sample the coarse one skips (an odd offset short
        // of the end) sits halfway between its neighbours, on the coarse edge's line.
        static bool Skipped(int l, int len) => (l & 1) == 1 && l != len;
        for (int j = 0; j < vd; j++)
        {
            for (int i = 0; i < vw; i++)
            {
                int li = xs[i], lj = zs[j];
                int gi = i0 + li, gj = j0 + lj, k = j * vw + i;
                float h = t.SampleHeight(gi, gj);
                if (!coarse)
                {
                    if (((li == 0 && edges.West) || (li == w && edges.East)) && Skipped(lj, d))
                        h = 0.5f * (t.SampleHeight(gi, gj - 1) + t.SampleHeight(gi, gj + 1));
                    else if (((lj == 0 && edges.South) || (lj == d && edges.North)) && Skipped(li, w))
                        h = 0.5f * (t.SampleHeight(gi - 1, gj) + t.SampleHeight(gi + 1, gj));
                }
                pos[k] = new Vec3(origin + gi * cs, h, origin + gj * cs);
                float gx = (t.SampleHeight(gi + 1, gj) - t.SampleHeight(gi - 1, gj)) / (2f * cs);
                float gz = (t.SampleHeight(gi, gj + 1) - t.SampleHeight(gi, gj - 1)) / (2f * cs);
                nrm[k] = new Vec3(-gx, 1f, -gz).Normalized;
                uv[k] = new Vec2(pos[k].X * 0.1f, pos[k].Z * 0.1f);
                col[k] = t.ColourAt(gi, gj);
                rock[k] = t.SampleMaterial(gi, gj) == GroundMaterial.Rock;
            }
        }
        if (!facetRock)
            Array.Clear(rock);
        return Facet(t, pos, nrm, uv, col, rock, vw, vd, $"terrain {i0},{j0}");
    }

    /// <summary>
    /// The grid's triangles, the same split as the height field (low corner to far corner). Gentle
    /// ground shares its vertices and stays smooth; a steep rock triangle takes three of its own,
    /// with its face's normal and one colour, so a cliff reads as broken stone in hard facets
    /// instead of a soft slope, and the bake lights each face for the way it faces.
    /// </summary>
    private static MeshData Facet(Terrain t, Vec3[] pos, Vec3[] nrm, Vec2[] uv, uint[] col, bool[] rock, int vw, int vd, string name)
    {
        int w = vw - 1, d = vd - 1;
        var outPos = new List<Vec3>(pos.Length);
        var outNrm = new List<Vec3>(pos.Length);
        var outUv = new List<Vec2>(pos.Length);
        var outCol = new List<uint>(pos.Length);
        var idx = new int[w * d * 6];
        var shared = new int[pos.Length];
        Array.Fill(shared, -1);
        float steep = MathF.Cos((t.Design.rockSlope - FacetBelowRock) * MathF.PI / 180f);
        int n = 0;
        void Add(Vec3 p, Vec3 nv, Vec2 u, uint c)
        {
            outPos.Add(p);
            outNrm.Add(nv);
            outUv.Add(u);
            outCol.Add(c);
        }
        int Shared(int v)
        {
            if (shared[v] < 0)
            {
                shared[v] = outPos.Count;
                Add(pos[v], nrm[v], uv[v], col[v]);
            }
            return shared[v];
        }
        Vec3 Face(int a, int b, int c)
        {
            var f = Vec3.Cross(pos[b] - pos[a], pos[c] - pos[a]).Normalized;
            return f.Y < 0f ? -f : f;
        }
        bool Faceted(int a, int b, int c, Vec3 face) => face.Y <= steep && (rock[a] ? 1 : 0) + (rock[b] ? 1 : 0) + (rock[c] ? 1 : 0) >= 2;
        uint Colour(Vec3 centre, Vec3 face, uint corners) =>
            t.RockFaceColour(centre, MathF.Acos(Math.Clamp(face.Y, -1f, 1f)) * 180f / MathF.PI, corners);
        void Triangle(int a, int b, int c, Vec3 face)
        {
            if (!Faceted(a, b, c, face))
            {
                idx[n++] = Shared(a);
                idx[n++] = Shared(b);
                idx[n++] = Shared(c);
                return;
            }
            uint colour = Colour((pos[a] + pos[b] + pos[c]) / 3f, face, MeanColour(col[a], col[b], col[c]));
            foreach (int v in (ReadOnlySpan<int>)[a, b, c])
            {
                idx[n++] = outPos.Count;
                Add(pos[v], face, uv[v], colour);
            }
        }
        for (int j = 0; j < d; j++)
        {
            for (int i = 0; i < w; i++)
            {
                int a = j * vw + i, b = a + 1, c = a + vw, e = c + 1;
                Vec3 f0 = Face(a, e, b), f1 = Face(a, c, e);
                // A cell whose two halves lie in one plane is one face: four vertices, not six.
                if (Vec3.Dot(f0, f1) > Coplanar && Faceted(a, e, b, f0) && Faceted(a, c, e, f1))
                {
                    var face = (f0 + f1).Normalized;
                    uint colour = Colour((pos[a] + pos[b] + pos[c] + pos[e]) * 0.25f, face, MeanColour(col[a], col[e], MeanColour(col[b], col[c], col[e])));
                    int q = outPos.Count;
                    foreach (int v in (ReadOnlySpan<int>)[a, b, c, e])
                        Add(pos[v], face, uv[v], colour);
                    idx[n++] = q; idx[n++] = q + 3; idx[n++] = q + 1;
                    idx[n++] = q; idx[n++] = q + 2; idx[n++] = q + 3;
                    continue;
                }
                Triangle(a, e, b, f0);
                Triangle(a, c, e, f1);
            }
        }
        var mesh = new MeshData([.. outPos], [.. outNrm], [.. outUv], idx, name) { Colors = [.. outCol] };
        mesh.OrientToNormals();
        return mesh;
    }

    /// <summary>How alike (the cosine between them) two halves of a cell face to be drawn as one face.</summary>
    private const float Coplanar = 0.996f;

    /// <summary>Degrees short of the level's rock slope at which a rock triangle is cut as a face of its own.</summary>
    public const float FacetBelowRock = 4f;

    private static uint MeanColour(uint a, uint b, uint c)
    {
        uint r = ((a & 0xFF) + (b & 0xFF) + (c & 0xFF)) / 3;
        uint g = (((a >> 8) & 0xFF) + ((b >> 8) & 0xFF) + ((c >> 8) & 0xFF)) / 3;
        uint bl = (((a >> 16) & 0xFF) + ((b >> 16) & 0xFF) + ((c >> 16) & 0xFF)) / 3;
        return r | (g << 8) | (bl << 16) | (255u << 24);
    }
}
