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
    /// ground shares its vertices and stays smooth. Steep rock is cut in flat faces: neighbouring
    /// rock triangles that lie nearly in one plane, and about one height, grow into one face with
    /// its own vertices, normal and colour, so a cliff reads as broken stone in hard facets instead
    /// of a soft slope, the bake lights each face for the way it faces, and a face of several
    /// triangles costs fewer vertices than as many faces of one.
    /// </summary>
    private static MeshData Facet(Terrain t, Vec3[] pos, Vec3[] nrm, Vec2[] uv, uint[] col, bool[] rock, int vw, int vd, string name)
    {
        int w = vw - 1, d = vd - 1, count = w * d * 2;
        // Triangle 2k is a cell's lower-right half (a, e, b), 2k + 1 its upper-left (a, c, e).
        var corners = new (int A, int B, int C)[count];
        var faces = new Vec3[count];
        var cut = new bool[count];
        float steep = MathF.Cos((t.Design.rockSlope - FacetBelowRock) * MathF.PI / 180f);
        for (int j = 0; j < d; j++)
        {
            for (int i = 0; i < w; i++)
            {
                int a = j * vw + i, b = a + 1, c = a + vw, e = c + 1, k = (j * w + i) * 2;
                corners[k] = (a, e, b);
                corners[k + 1] = (a, c, e);
                for (int h = k; h <= k + 1; h++)
                {
                    var (p, q, r) = corners[h];
                    var f = Vec3.Cross(pos[q] - pos[p], pos[r] - pos[p]).Normalized;
                    faces[h] = f.Y < 0f ? -f : f;
                    cut[h] = faces[h].Y <= steep && (rock[p] ? 1 : 0) + (rock[q] ? 1 : 0) + (rock[r] ? 1 : 0) >= 2;
                }
            }
        }
        // Grow each face from a seed over the neighbours sharing an edge with it. Seeds are taken,
        // and the edge grown next picked, in a shuffled order: on a grid split the same way in every
        // cell, a scan grows the same shape again and again, which reads as a checkerboard.
        var group = new int[count];
        Array.Fill(group, -1);
        var normals = new List<Vec3>();
        var colours = new List<uint>();
        var frontier = new List<int>();
        var members = new List<int>();
        var rng = new Random(StableHash(name) ^ t.Design.seed);
        var order = new int[count];
        for (int h = 0; h < count; h++)
            order[h] = h;
        rng.Shuffle(order);
        foreach (int seed in order)
        {
            if (!cut[seed] || group[seed] >= 0)
                continue;
            int g = normals.Count;
            float y0 = Centre(seed).Y;
            members.Clear();
            frontier.Clear();
            group[seed] = g;
            frontier.Add(seed);
            while (frontier.Count > 0)
            {
                int at = rng.Next(frontier.Count), h = frontier[at];
                frontier[at] = frontier[^1];
                frontier.RemoveAt(frontier.Count - 1);
                members.Add(h);
                var (n0, n1, n2) = Neighbours(h);
                foreach (int o in (ReadOnlySpan<int>)[n0, n1, n2])
                {
                    if (o >= 0 && cut[o] && group[o] < 0 && members.Count + frontier.Count < FaceMost
                        && Vec3.Dot(faces[o], faces[seed]) > OnePlane && MathF.Abs(Centre(o).Y - y0) < FaceRise)
                    {
                        group[o] = g;
                        frontier.Add(o);
                    }
                }
            }
            Vec3 normal = Vec3.Zero, centre = Vec3.Zero, ground = Vec3.Zero;
            uint r = 0, gr = 0, bl = 0;
            foreach (int h in members)
            {
                normal += faces[h];
                centre += Centre(h);
                ground += nrm[corners[h].A] + nrm[corners[h].B] + nrm[corners[h].C];
                uint mc = MeanColour(col[corners[h].A], col[corners[h].B], col[corners[h].C]);
                r += mc & 0xFF;
                gr += (mc >> 8) & 0xFF;
                bl += (mc >> 16) & 0xFF;
            }
            normal = normal.Normalized;
            centre /= members.Count;
            uint m = (uint)members.Count, mean = r / m | (gr / m << 8) | (bl / m << 16) | (255u << 24);
            float slope = MathF.Acos(Math.Clamp(normal.Y, -1f, 1f)) * 180f / MathF.PI;
            normals.Add(Softened(normal, ground.Normalized, members));
            colours.Add(t.RockFaceColour(centre, slope, mean));
        }

        var outPos = new List<Vec3>(pos.Length);
        var outNrm = new List<Vec3>(pos.Length);
        var outUv = new List<Vec2>(pos.Length);
        var outCol = new List<uint>(pos.Length);
        var idx = new int[count * 3];
        var shared = new int[pos.Length];
        Array.Fill(shared, -1);
        // A face's own copy of a grid vertex, by face and vertex.
        var own = new Dictionary<long, int>();
        int Vertex(int v, int g)
        {
            if (g < 0)
            {
                if (shared[v] < 0)
                {
                    shared[v] = outPos.Count;
                    Add(pos[v], nrm[v], uv[v], col[v]);
                }
                return shared[v];
            }
            long key = (long)g * pos.Length + v;
            if (!own.TryGetValue(key, out int at))
            {
                at = outPos.Count;
                own[key] = at;
                Add(pos[v], normals[g], uv[v], colours[g]);
            }
            return at;
        }
        void Add(Vec3 p, Vec3 nv, Vec2 u, uint c)
        {
            outPos.Add(p);
            outNrm.Add(nv);
            outUv.Add(u);
            outCol.Add(c);
        }
        for (int h = 0, n = 0; h < count; h++)
        {
            idx[n++] = Vertex(corners[h].A, group[h]);
            idx[n++] = Vertex(corners[h].B, group[h]);
            idx[n++] = Vertex(corners[h].C, group[h]);
        }
        var mesh = new MeshData([.. outPos], [.. outNrm], [.. outUv], idx, name) { Colors = [.. outCol] };
        mesh.OrientToNormals();
        return mesh;

        Vec3 Centre(int h) => (pos[corners[h].A] + pos[corners[h].B] + pos[corners[h].C]) / 3f;

        // Lit part-way to the smooth ground's normal, so faces side by side differ in shade by less
        // than their planes do, yet never so far that a face is lit for a way none of it faces.
        Vec3 Softened(Vec3 face, Vec3 ground, List<int> of)
        {
            for (float k = Soften; k > 0.05f; k *= 0.5f)
            {
                var n = Vec3.Lerp(face, ground, k).Normalized;
                bool fits = true;
                foreach (int h in of)
                    fits &= Vec3.Dot(n, faces[h]) > StillFacing;
                if (fits)
                    return n;
            }
            return face;
        }

        // The three triangles sharing an edge with h (-1 past the chunk's edge).
        (int, int, int) Neighbours(int h)
        {
            int cell = h >> 1, i = cell % w, j = cell / w;
            return (h & 1) == 0
                ? (h + 1, i + 1 < w ? ((j * w + i + 1) * 2) + 1 : -1, j > 0 ? (((j - 1) * w + i) * 2) + 1 : -1)
                : (h - 1, i > 0 ? (j * w + i - 1) * 2 : -1, j + 1 < d ? ((j + 1) * w + i) * 2 : -1);
        }
    }

    /// <summary>How alike (the cosine between them) a triangle's facing and its face's first one must be to join it.</summary>
    private const float OnePlane = 0.97f;

    /// <summary>The most triangles in one face, and how far (metres) their middles may stand above or below its first.</summary>
    private const int FaceMost = 16;
    private const float FaceRise = 4f;

    /// <summary>How far a face's light leans from its plane to the smooth ground's, and the least it must still face its own triangles (cosine).</summary>
    private const float Soften = 0.7f;
    private const float StillFacing = 0.955f;

    /// <summary>Degrees short of the level's rock slope at which a rock triangle is cut as a face of its own.</summary>
    public const float FacetBelowRock = 4f;

    // string.GetHashCode differs from run to run; the faces (and the baked light cached for them) must not.
    private static int StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char ch in s)
            h = (h ^ ch) * 16777619;
        return (int)h;
    }

    private static uint MeanColour(uint a, uint b, uint c)
    {
        uint r = ((a & 0xFF) + (b & 0xFF) + (c & 0xFF)) / 3;
        uint g = (((a >> 8) & 0xFF) + ((b >> 8) & 0xFF) + ((c >> 8) & 0xFF)) / 3;
        uint bl = (((a >> 16) & 0xFF) + ((b >> 16) & 0xFF) + ((c >> 16) & 0xFF)) / 3;
        return r | (g << 8) | (bl << 16) | (255u << 24);
    }
}
