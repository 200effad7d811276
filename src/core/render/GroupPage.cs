namespace Ridgeline.Core;

/// <summary>
/// Several groups' meshes in one buffer for one draw call, in one texture: each vertex is
/// x, y, z, normal x, y, z, u, v and its part's slot in <see cref="RenderBatcher.PartData"/>,
/// in the part's own space. Rebuilt only when a group in it changes shape;
/// <see cref="Version"/> says when. Each frame <see cref="Ranges"/> lists the index runs of the
/// groups in view.
/// </summary>
public sealed class GroupPage
{
    public const int FloatsPerVertex = 9;

    private float[] _vertices = new float[FloatsPerVertex * 1024];
    private ushort[] _indices = new ushort[3 * 1024];
    private readonly List<(int Start, int Count)> _ranges = [];
    internal readonly List<GroupSection> Sections = [];
    internal bool Dirty;

    internal GroupPage(TextureData? texture, bool transparent, int lod, bool cards = false)
    {
        Texture = texture;
        Transparent = transparent;
        Lod = lod;
        Cards = cards;
    }

    public TextureData? Texture { get; }
    public bool Transparent { get; }

    /// <summary>Holds only cards: each part's square is turned to the eye and stretched over its box when drawn.</summary>
    public bool Cards { get; }

    /// <summary>The level of detail of the meshes in it (0 the finest).</summary>
    public int Lod { get; }
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int Version { get; private set; }

    public ReadOnlySpan<float> Vertices => _vertices.AsSpan(0, VertexCount * FloatsPerVertex);
    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>Index runs (start, count) to draw this frame.</summary>
    public IReadOnlyList<(int Start, int Count)> Ranges => _ranges;

    /// <summary>Vertices the sections would take, to see whether one more fits.</summary>
    internal int PlannedVertices;
    internal int PlannedIndices;

    internal bool Fits(int vertices, int indices) =>
        PlannedVertices + vertices <= MeshBatch.MaxVertices && PlannedIndices + indices <= MeshBatch.MaxIndices;

    internal void Rebuild()
    {
        VertexCount = 0;
        IndexCount = 0;
        EnsureCapacity(PlannedVertices, PlannedIndices);
        foreach (var section in Sections)
        {
            section.IndexStart = IndexCount;
            var g = section.Group;
            foreach (int m in section.MemberIndices)
            {
                var r = g.Members[m];
                Append(GroupBatcher.MeshAt(r, Lod, out _), g.SlotStart + m, r.textureScale, r.Batch.GroupMirrored);
            }
        }
        Dirty = false;
        Version++;
    }

    private void Append(MeshData mesh, int slot, Vec2 uvScale, bool mirrored)
    {
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        int baseVertex = VertexCount;
        int o = baseVertex * FloatsPerVertex;
        for (int i = 0; i < positions.Length; i++)
        {
            Vec3 p = positions[i], n = normals[i];
            Vec2 uv = uvs[i];
            _vertices[o] = p.X;
            _vertices[o + 1] = p.Y;
            _vertices[o + 2] = p.Z;
            _vertices[o + 3] = n.X;
            _vertices[o + 4] = n.Y;
            _vertices[o + 5] = n.Z;
            _vertices[o + 6] = uv.X * uvScale.X;
            _vertices[o + 7] = uv.Y * uvScale.Y;
            _vertices[o + 8] = slot;
            o += FloatsPerVertex;
        }
        var indices = mesh.Indices;
        int k = IndexCount;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            // A negative scale turns the faces inside out; swapping two corners turns them back.
            _indices[k++] = (ushort)(baseVertex + indices[t]);
            _indices[k++] = (ushort)(baseVertex + indices[mirrored ? t + 2 : t + 1]);
            _indices[k++] = (ushort)(baseVertex + indices[mirrored ? t + 1 : t + 2]);
        }
        VertexCount += positions.Length;
        IndexCount = k;
    }

    /// <summary>Lists the index runs of the sections in view, joining neighbours.</summary>
    internal void CollectRanges()
    {
        _ranges.Clear();
        int start = -1, end = -1;
        foreach (var s in Sections)
        {
            if (!s.Group.Visible || s.Group.Lod != Lod || s.Indices == 0)
                continue;
            if (s.IndexStart == end)
            {
                end += s.Indices;
                continue;
            }
            if (start >= 0)
                _ranges.Add((start, end - start));
            start = s.IndexStart;
            end = s.IndexStart + s.Indices;
        }
        if (start >= 0)
            _ranges.Add((start, end - start));
    }

    private void EnsureCapacity(int vertices, int indices)
    {
        if (vertices * FloatsPerVertex > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(vertices, _vertices.Length / FloatsPerVertex * 2) * FloatsPerVertex);
        if (indices > _indices.Length)
            Array.Resize(ref _indices, Math.Max(indices, _indices.Length * 2));
    }
}
