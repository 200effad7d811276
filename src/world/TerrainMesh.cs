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

    public static List<MeshData> Chunks(Terrain t)
    {
        ArgumentNullException.ThrowIfNull(t);
        int cells = t.Samples - 1;
        int per = Math.Clamp((int)MathF.Floor(ChunkMetres / t.CellSize), 2, 128);
        var list = new List<MeshData>();
        for (int cj = 0; cj < cells; cj += per)
        {
            for (int ci = 0; ci < cells; ci += per)
                list.Add(Chunk(t, ci, cj, Math.Min(per, cells - ci), Math.Min(per, cells - cj)));
        }
        return list;
    }

    private static MeshData Chunk(Terrain t, int i0, int j0, int w, int d)
    {
        int vw = w + 1, vd = d + 1;
        var pos = new Vec3[vw * vd];
        var nrm = new Vec3[vw * vd];
        var uv = new Vec2[vw * vd];
        var col = new uint[vw * vd];
        float cs = t.CellSize, origin = -t.HalfSize;
        for (int j = 0; j < vd; j++)
        {
            for (int i = 0; i < vw; i++)
            {
                int gi = i0 + i, gj = j0 + j, k = j * vw + i;
                pos[k] = new Vec3(origin + gi * cs, t.SampleHeight(gi, gj), origin + gj * cs);
                float gx = (t.SampleHeight(gi + 1, gj) - t.SampleHeight(gi - 1, gj)) / (2f * cs);
                float gz = (t.SampleHeight(gi, gj + 1) - t.SampleHeight(gi, gj - 1)) / (2f * cs);
                nrm[k] = new Vec3(-gx, 1f, -gz).Normalized;
                uv[k] = new Vec2(pos[k].X * 0.1f, pos[k].Z * 0.1f);
                col[k] = t.ColourAt(gi, gj);
            }
        }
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
