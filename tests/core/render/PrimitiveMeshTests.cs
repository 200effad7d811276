/*
 * Checks the geometry of the built-in meshes and the messages MeshData gives for bad input. The
 * theory takes a shape and detail level from the Shapes table, gets the mesh from PrimitiveMeshes,
 * then tests its bounds, normals and the winding of its triangles. The last test spoils one array
 * of a valid triangle at a time and reads what Problem returns, which is null for a usable mesh.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Render;

public class PrimitiveMeshTests
{
    public static TheoryData<PrimitiveType, int, float, float> Shapes => new()
    {
        // shape, detail level (0 detailed, 1 coarse, 2 far), half height, radius in x/z
        { PrimitiveType.Box, 0, 0.5f, 0.5f },
        { PrimitiveType.Box, 2, 0.5f, 0.5f },
        { PrimitiveType.Sphere, 0, 0.5f, 0.5f },
        { PrimitiveType.Sphere, 1, 0.5f, 0.5f },
        { PrimitiveType.Sphere, 2, 0.5f, 0.5f },
        { PrimitiveType.Capsule, 0, 1f, 0.5f },
        { PrimitiveType.Capsule, 1, 1f, 0.5f },
        { PrimitiveType.Capsule, 2, 1f, 0.5f },
        { PrimitiveType.Cylinder, 0, 1f, 0.5f },
        { PrimitiveType.Cylinder, 1, 1f, 0.5f },
        { PrimitiveType.Cylinder, 2, 1f, 0.5f },
        { PrimitiveType.Plane, 0, 0f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Built_in_shapes_are_whole_outward_facing_and_of_their_size(PrimitiveType type, int level, float halfHeight, float radius)
    {
        var mesh = PrimitiveMeshes.Get(type, level);
        Assert.Null(mesh.Problem());
        Assert.True(mesh.VertexCount <= MeshBatch.MaxVertices);

        var (min, max) = mesh.Bounds();
        Assert.Equal(-halfHeight, min.Y, 3);
        Assert.Equal(halfHeight, max.Y, 3);
        Assert.Equal(radius, max.Z, 3);
        Assert.Equal(-radius, min.Z, 3);
        // X is only bounded from above, so a mesh whose vertices stop short of the radius on this
        // axis still passes.
        Assert.True(max.X <= radius + 1e-4f);

        foreach (var n in mesh.Normals)
            Assert.Equal(1f, n.Magnitude, 3);
        int faces = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vec3 a = mesh.Positions[mesh.Indices[t]], b = mesh.Positions[mesh.Indices[t + 1]], c = mesh.Positions[mesh.Indices[t + 2]];
            Vec3 cross = Vec3.Cross(b - a, c - a);
            // A triangle with next to no area has no usable cross product, so its facing can't be
            // judged.
            if (cross.SqrMagnitude < 1e-12f)
                continue;
            // The sum of the corner normals is left unscaled because only the sign of the dot
            // products matters. For the plane the second product is 0, as its triangles lie at
            // height 0, which is why that check allows -1e-4.
            Vec3 normal = mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]];
            // Front faces wind clockwise seen from outside, so the right-handed cross product points in.
            Assert.True(Vec3.Dot(cross, normal) < 0f, $"{mesh.Name}: triangle {t / 3} faces inwards");
            // And they face away from the centre, as the normals say.
            Assert.True(Vec3.Dot((a + b + c) / 3f, normal) > -1e-4f, $"{mesh.Name}: triangle {t / 3} normal points in");
            faces++;
        }
        // Without this, a mesh made up only of skipped triangles would pass.
        Assert.True(faces > 0);
    }

    [Fact]
    public void A_broken_mesh_says_what_is_wrong()
    {
        var ok = new MeshData([Vec3.Zero, Vec3.Right, Vec3.Up], [Vec3.Back, Vec3.Back, Vec3.Back], [Vec2.Zero, Vec2.Zero, Vec2.Zero], [0, 1, 2]);
        Assert.Null(ok.Problem());
        // Three vertices allow indices 0 to 2, so 3 is the first one out of range.
        Assert.Contains("outside", new MeshData(ok.Positions, ok.Normals, ok.Uvs, [0, 1, 3]).Problem(), StringComparison.Ordinal);
        // Two indices don't make up a triangle; the count has to divide by three.
        Assert.Contains("whole number", new MeshData(ok.Positions, ok.Normals, ok.Uvs, [0, 1]).Problem(), StringComparison.Ordinal);
        // One normal for three positions: the arrays run in parallel and must have equal lengths.
        Assert.Contains("normals", new MeshData(ok.Positions, [Vec3.Up], ok.Uvs, [0, 1, 2]).Problem(), StringComparison.Ordinal);
    }
}
