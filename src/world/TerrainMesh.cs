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
    public static List<MeshData> Chunks(Terrain t, bool coarseOutside = false)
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
                list.Add(Chunk(t, ci, cj, Math.Min(per, cells - ci), Math.Min(per, cells - cj), Coarse(ci, cj), edges));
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

    private static MeshData Chunk(Terrain t, int i0, int j0, int w, int d, bool coarse, Edges edges)
    {
        var xs = Offsets(w, coarse);
        var zs = Offsets(d, coarse);
        int vw = xs.Length, vd = zs.Length;
        var pos = new Vec3[vw * vd];
        var nrm = new Vec3[vw * vd];
        var uv = new Vec2[vw * vd];
        var col = new uint[vw * vd];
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
            }
        }
        w = vw - 1;
        d = vd - 1;
        var idx = new int[w * d * 6];
        int n = 0;
        for (int j = 0; j < d; j++)
        {
            for (int i = 0; i < w; i++)
            {
                int a = j * vw + i, b = a + 1, c = a + vw, e = c + 1;
                // The same split as the height field: low corner to far corner.
                idx[n++] = a; idx[n++] = e; idx[n++] = b;
                idx[n++] = a; idx[n++] = c; idx[n++] = e;
            }
        }
        var mesh = new MeshData(pos, nrm, uv, idx, $"terrain {i0},{j0}") { Colors = col };
        mesh.OrientToNormals();
        return mesh;
    }
}
