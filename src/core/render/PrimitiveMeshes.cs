namespace Ridgeline.Core;

/// <summary>The meshes of the built-in shapes, made once and shared by every renderer.</summary>
public static class PrimitiveMeshes
{
    // Software rasterisers pay per triangle, so round shapes get as few as look round: a
    // detailed version for near and still things, a coarse one for moving things far away.
    private const int Segments = 16;
    private const int HemisphereRings = 4;
    private const int CoarseSegments = 10;
    private const int CoarseHemisphereRings = 2;
    private const int FarSegments = 6;
    private const int FarHemisphereRings = 1;

    private static readonly Lazy<MeshData> BoxMesh = new(() => MakeBox());
    private static readonly Lazy<MeshData> SphereMesh = new(() => MakeRound(0.5f, 0f, Segments, HemisphereRings, "sphere"));
    private static readonly Lazy<MeshData> CapsuleMesh = new(() => MakeRound(0.5f, 1f, Segments, HemisphereRings, "capsule"));
    private static readonly Lazy<MeshData> CylinderMesh = new(() => MakeCylinder(0.5f, 2f, Segments));
    private static readonly Lazy<MeshData> PlaneMesh = new(() => MakePlane());
    private static readonly Lazy<MeshData> CoarseSphereMesh = new(() => MakeRound(0.5f, 0f, CoarseSegments, CoarseHemisphereRings, "sphere (coarse)"));
    private static readonly Lazy<MeshData> CoarseCapsuleMesh = new(() => MakeRound(0.5f, 1f, CoarseSegments, CoarseHemisphereRings, "capsule (coarse)"));
    private static readonly Lazy<MeshData> CoarseCylinderMesh = new(() => MakeCylinder(0.5f, 2f, CoarseSegments));
    private static readonly Lazy<MeshData> FarBoxMesh = new(() => MakeCornerBox());
    private static readonly Lazy<MeshData> FarSphereMesh = new(() => MakeOctahedron());
    private static readonly Lazy<MeshData> FarCapsuleMesh = new(() => MakeRound(0.5f, 1f, FarSegments, FarHemisphereRings, "capsule (far)"));
    private static readonly Lazy<MeshData> FarCylinderMesh = new(() => MakeCylinder(0.5f, 2f, FarSegments));
    private static readonly Lazy<MeshData> CardMesh = new(() => MakeCard(round: false));
    private static readonly Lazy<MeshData> RoundCardMesh = new(() => MakeCard(round: true));

    /// <summary>
    /// A box a few pixels across as a render group draws it: a flat square that the vertex stage
    /// turns to face the eye and stretches over the box's outline, drawn as one triangle cut to
    /// the square. One triangle in place of the six a box shows: under software rendering each
    /// small triangle costs far more than its pixels.
    /// </summary>
    public static MeshData Card => CardMesh.Value;

    /// <summary>The same for a ball: the square spans the ball's outline and is cut round where it is drawn.</summary>
    public static MeshData RoundCard => RoundCardMesh.Value;

    public static MeshData Get(PrimitiveType type) => Get(type, coarse: false);

    /// <summary>Level 0 is the detailed mesh, 1 the coarse one, 2 one for things a few pixels across.</summary>
    public static MeshData Get(PrimitiveType type, int level) => level switch
    {
        <= 0 => Get(type, coarse: false),
        1 => Get(type, coarse: true),
        _ => type switch
        {
            PrimitiveType.Sphere => FarSphereMesh.Value,
            PrimitiveType.Capsule => FarCapsuleMesh.Value,
            PrimitiveType.Cylinder => FarCylinderMesh.Value,
            PrimitiveType.Box => FarBoxMesh.Value,
            _ => Get(type, coarse: true),
        },
    };

    public static MeshData Get(PrimitiveType type, bool coarse) => type switch
    {
        PrimitiveType.Box => BoxMesh.Value,
        PrimitiveType.Sphere => coarse ? CoarseSphereMesh.Value : SphereMesh.Value,
        PrimitiveType.Capsule => coarse ? CoarseCapsuleMesh.Value : CapsuleMesh.Value,
        PrimitiveType.Cylinder => coarse ? CoarseCylinderMesh.Value : CylinderMesh.Value,
        PrimitiveType.Plane => PlaneMesh.Value,
        _ => BoxMesh.Value,
    };

    /// <summary>
    /// A box of 8 shared corners with their normals pointing out of the corners: a third of the
    /// vertices, softly lit, for boxes a few pixels across.
    /// </summary>
    public static MeshData MakeCornerBox()
    {
        var positions = new Vec3[8];
        var normals = new Vec3[8];
        var uvs = new Vec2[8];
        for (int i = 0; i < 8; i++)
        {
            var p = new Vec3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            positions[i] = p;
            normals[i] = p.Normalized;
            uvs[i] = new Vec2(p.X + 0.5f, 0.5f - p.Y);
        }
        // Two triangles a face: -x, +x, -y, +y, -z, +z.
        int[] indices =
        [
            0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5,
            0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3,
            0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6,
        ];
        var mesh = new MeshData(positions, normals, uvs, indices, "box (far)");
        mesh.OrientToNormals();
        return mesh;
    }

    /// <summary>
    /// The card's corners at ±0.5 in x and y, and z 1 for a round one; its normals are worked out
    /// where it is turned to the eye.
    /// </summary>
    public static MeshData MakeCard(bool round)
    {
        float z = round ? 1f : 0f;
        // One triangle over the square from -0.5 to 0.5, twice its size; the rest is cut off
        // where it is drawn. A third fewer corners and half the triangles of a quad.
        Vec3[] positions = [new(-0.5f, -0.5f, z), new(1.5f, -0.5f, z), new(-0.5f, 1.5f, z)];
        Vec3[] normals = [Vec3.Back, Vec3.Back, Vec3.Back];
        Vec2[] uvs = [new(0f, 1f), new(2f, 1f), new(0f, -1f)];
        var mesh = new MeshData(positions, normals, uvs, [0, 1, 2], round ? "sphere (card)" : "box (card)");
        mesh.OrientToNormals();
        return mesh;
    }

    /// <summary>
    /// Six shared corners, smoothly lit: a sphere a few pixels across looks as round as with more,
    /// at a third of the vertices.
    /// </summary>
    public static MeshData MakeOctahedron()
    {
        Vec3[] positions =
        [
            new(0.5f, 0f, 0f), new(-0.5f, 0f, 0f), new(0f, 0.5f, 0f),
            new(0f, -0.5f, 0f), new(0f, 0f, 0.5f), new(0f, 0f, -0.5f),
        ];
        var normals = new Vec3[6];
        var uvs = new Vec2[6];
        for (int i = 0; i < 6; i++)
        {
            normals[i] = positions[i].Normalized;
            uvs[i] = new Vec2(positions[i].X + 0.5f, 0.5f - positions[i].Y);
        }
        // Four faces round the top corner, four round the bottom; the winding is set from the normals.
        int[] indices = [2, 4, 0, 2, 0, 5, 2, 5, 1, 2, 1, 4, 3, 0, 4, 3, 5, 0, 3, 1, 5, 3, 4, 1];
        var mesh = new MeshData(positions, normals, uvs, indices, "sphere (far)");
        mesh.OrientToNormals();
        return mesh;
    }

    public static MeshData MakeBox()
    {
        var positions = new List<Vec3>(24);
        var normals = new List<Vec3>(24);
        var uvs = new List<Vec2>(24);
        var indices = new List<int>(36);
        Vec3[] axes = [Vec3.Right, Vec3.Left, Vec3.Up, Vec3.Down, Vec3.Forward, Vec3.Back];
        foreach (var n in axes)
        {
            // Two axes across the face, chosen so texture coordinates read upright on the sides.
            Vec3 u = MathF.Abs(n.Y) > 0.5f ? Vec3.Right : Vec3.Cross(Vec3.Up, n);
            Vec3 v = MathF.Abs(n.Y) > 0.5f ? Vec3.Cross(n, u) : Vec3.Up;
            int start = positions.Count;
            for (int i = 0; i < 4; i++)
            {
                float su = (i == 1 || i == 2) ? 0.5f : -0.5f;
                float sv = i >= 2 ? 0.5f : -0.5f;
                positions.Add(n * 0.5f + u * su + v * sv);
                normals.Add(n);
                uvs.Add(new Vec2(su + 0.5f, 0.5f - sv));
            }
            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        var mesh = new MeshData([.. positions], [.. normals], [.. uvs], [.. indices], "box");
        mesh.OrientToNormals();
        return mesh;
    }

    /// <summary>
    /// A sphere (bodyHeight 0) or a capsule: two hemispheres of <paramref name="radius"/> whose
    /// centres are <paramref name="bodyHeight"/> apart, joined by a cylinder.
    /// </summary>
    public static MeshData MakeRound(float radius, float bodyHeight, int segments, int ringsPerHalf, string name)
    {
        var positions = new List<Vec3>();
        var normals = new List<Vec3>();
        var uvs = new List<Vec2>();
        var indices = new List<int>();
        float half = bodyHeight * 0.5f;
        float total = bodyHeight + 2f * radius;

        // Latitudes from the top pole down; with a body, the equator appears once per hemisphere.
        var rings = new List<(float Theta, float Offset)>();
        for (int r = 0; r <= ringsPerHalf; r++)
            rings.Add((MathF.PI * 0.5f * r / ringsPerHalf, half));
        for (int r = bodyHeight > 0f ? 0 : 1; r <= ringsPerHalf; r++)
            rings.Add((MathF.PI * 0.5f + MathF.PI * 0.5f * r / ringsPerHalf, -half));

        foreach (var (theta, offset) in rings)
        {
            float y = MathF.Cos(theta) * radius + offset;
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                var n = new Vec3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
                positions.Add(new Vec3(n.X * radius, y, n.Z * radius));
                normals.Add(n.Normalized);
                uvs.Add(new Vec2(s / (float)segments, (total * 0.5f - y) / total));
            }
        }

        int stride = segments + 1;
        for (int r = 0; r < rings.Count - 1; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * stride + s, b = a + 1, c = a + stride, d = c + 1;
                if (r > 0)
                    indices.AddRange([a, b, d]);
                if (r < rings.Count - 2)
                    indices.AddRange([a, d, c]);
            }
        }
        var mesh = new MeshData([.. positions], [.. normals], [.. uvs], [.. indices], name);
        mesh.OrientToNormals();
        return mesh;
    }

    public static MeshData MakeCylinder(float radius, float height, int segments)
    {
        var positions = new List<Vec3>();
        var normals = new List<Vec3>();
        var uvs = new List<Vec2>();
        var indices = new List<int>();
        float h = height * 0.5f;

        for (int s = 0; s <= segments; s++)
        {
            float phi = 2f * MathF.PI * s / segments;
            var n = new Vec3(MathF.Sin(phi), 0f, MathF.Cos(phi));
            positions.Add(new Vec3(n.X * radius, h, n.Z * radius));
            positions.Add(new Vec3(n.X * radius, -h, n.Z * radius));
            normals.Add(n);
            normals.Add(n);
            uvs.Add(new Vec2(s / (float)segments, 0f));
            uvs.Add(new Vec2(s / (float)segments, 1f));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2, b = a + 1, c = a + 2, d = a + 3;
            indices.AddRange([a, c, d, a, d, b]);
        }

        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            int centre = positions.Count;
            positions.Add(new Vec3(0f, h * side, 0f));
            normals.Add(new Vec3(0f, side, 0f));
            uvs.Add(new Vec2(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                positions.Add(new Vec3(MathF.Sin(phi) * radius, h * side, MathF.Cos(phi) * radius));
                normals.Add(new Vec3(0f, side, 0f));
                uvs.Add(new Vec2(0.5f + MathF.Sin(phi) * 0.5f, 0.5f - MathF.Cos(phi) * 0.5f));
            }
            for (int s = 0; s < segments; s++)
                indices.AddRange([centre, centre + 1 + s, centre + 2 + s]);
        }
        var mesh = new MeshData([.. positions], [.. normals], [.. uvs], [.. indices], "cylinder");
        mesh.OrientToNormals();
        return mesh;
    }

    public static MeshData MakePlane()
    {
        Vec3[] positions = [new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f)];
        Vec3[] normals = [Vec3.Up, Vec3.Up, Vec3.Up, Vec3.Up];
        Vec2[] uvs = [new(0f, 1f), new(1f, 1f), new(1f, 0f), new(0f, 0f)];
        var mesh = new MeshData(positions, normals, uvs, [0, 1, 2, 0, 2, 3], "plane");
        mesh.OrientToNormals();
        return mesh;
    }
}
