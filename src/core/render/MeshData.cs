namespace Ridgeline.Core;

/// <summary>
/// A triangle mesh made in code: positions, normals and texture coordinates per vertex, three
/// indices per triangle. Front faces wind clockwise seen from outside (in the left-handed
/// world), which is what <see cref="OrientToNormals"/> enforces for generated shapes.
/// </summary>
public sealed class MeshData
{
    public MeshData(Vec3[] positions, Vec3[] normals, Vec2[] uvs, int[] indices, string name = "mesh")
    {
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Name = name;
    }

    public string Name { get; set; }
    public Vec3[] Positions { get; set; }
    public Vec3[] Normals { get; set; }
    public Vec2[] Uvs { get; set; }
    public int[] Indices { get; set; }

    /// <summary>
    /// Optional colour per vertex (RGBA, 8 bits each, red in the low byte), multiplied with the
    /// renderer's colour: ground materials, baked light, tinted scatter.
    /// </summary>
    public uint[]? Colors { get; set; }

    /// <summary>
    /// Optional light of its own per vertex (0 none, 1 about full daylight): lit windows and lamp
    /// glass, which must read bright whatever the bake gave them.
    /// </summary>
    public float[]? Glow { get; set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Bumped by <see cref="MarkChanged"/>; drawing re-reads the mesh when it moves on.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Why the mesh cannot be drawn, or null when it can.</summary>
    public string? Problem()
    {
        if (Positions == null || Normals == null || Uvs == null || Indices == null)
            return "an array is missing";
        if (Normals.Length != Positions.Length || Uvs.Length != Positions.Length)
            return $"{Positions.Length} positions but {Normals.Length} normals and {Uvs.Length} texture coordinates";
        if (Colors != null && Colors.Length != Positions.Length)
            return $"{Positions.Length} positions but {Colors.Length} vertex colours";
        if (Glow != null && Glow.Length != Positions.Length)
            return $"{Positions.Length} positions but {Glow.Length} glow values";
        if (Indices.Length % 3 != 0)
            return $"{Indices.Length} indices is not a whole number of triangles";
        foreach (int i in Indices)
        {
            if ((uint)i >= (uint)Positions.Length)
                return $"index {i} is outside its {Positions.Length} vertices";
        }
        return null;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vec3[Positions.Length];
        for (int t = 0; t + 2 < Indices.Length; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            // Clockwise front faces: the outward normal is the negated right-handed cross product.
            Vec3 n = -Vec3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].Normalized;
        Normals = normals;
        MarkChanged();
    }

    /// <summary>Swaps the winding of every triangle that faces away from its vertex normals.</summary>
    public void OrientToNormals()
    {
        for (int t = 0; t + 2 < Indices.Length; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            Vec3 face = Vec3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            Vec3 avg = Normals[a] + Normals[b] + Normals[c];
            if (Vec3.Dot(face, avg) > 0f)
            {
                Indices[t + 1] = c;
                Indices[t + 2] = b;
            }
        }
        MarkChanged();
    }

    public (Vec3 Min, Vec3 Max) Bounds()
    {
        if (Positions.Length == 0)
            return (Vec3.Zero, Vec3.Zero);
        Vec3 min = Positions[0], max = Positions[0];
        foreach (var p in Positions)
        {
            min = Vec3.Min(min, p);
            max = Vec3.Max(max, p);
        }
        return (min, max);
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
