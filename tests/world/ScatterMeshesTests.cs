using Ridgeline.Core;
using Ridgeline.World;

namespace Ridgeline.Tests.World;

public class ScatterMeshesTests
{
    public static TheoryData<ScatterKind> Kinds => [.. Enum.GetValues<ScatterKind>()];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_is_a_small_drawable_mesh_whose_faces_wind_as_their_normals_face(ScatterKind kind)
    {
        for (int variant = 0; variant < ScatterMeshes.Variants; variant++)
        {
            var mesh = ScatterMeshes.Get(kind, variant, ScatterMeshes.DefaultTint(kind));
            Assert.Null(mesh.Problem());
            Assert.NotNull(mesh.Colors);
            // Hundreds of these are drawn each frame: a few dozen triangles each.
            Assert.InRange(mesh.TriangleCount, 8, 64);
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                Vec3 a = mesh.Positions[mesh.Indices[t]], b = mesh.Positions[mesh.Indices[t + 1]], c = mesh.Positions[mesh.Indices[t + 2]];
                // Clockwise front faces: the outward normal is the negated right-handed cross product.
                Assert.True(Vec3.Dot(-Vec3.Cross(b - a, c - a), mesh.Normals[mesh.Indices[t]]) > 0f, $"{mesh.Name} triangle {t / 3} winds inwards");
            }
            // Rooted below the ground, so nothing floats on a slope.
            Assert.True(mesh.Bounds().Min.Y < 0f, mesh.Name);
        }
    }

    [Theory]
    [InlineData(ScatterKind.Pine)]
    [InlineData(ScatterKind.Broadleaf)]
    [InlineData(ScatterKind.Olive)]
    public void A_far_tree_s_coarse_cut_is_cheaper_and_as_tall(ScatterKind kind)
    {
        var fine = ScatterMeshes.Get(kind, 1, ScatterMeshes.DefaultTint(kind));
        var coarse = ScatterMeshes.Get(kind, 1, ScatterMeshes.DefaultTint(kind), coarse: true);
        Assert.True(coarse.TriangleCount * 3 <= fine.TriangleCount * 2, $"{coarse.TriangleCount} against {fine.TriangleCount}");
        Assert.InRange(coarse.Bounds().Max.Y, fine.Bounds().Max.Y * 0.8f, fine.Bounds().Max.Y * 1.2f);
    }

    [Fact]
    public void The_same_kind_variant_and_tint_share_one_mesh_and_a_new_tint_is_another()
    {
        var a = ScatterMeshes.Get(ScatterKind.Bush, ScatterMeshes.Variants + 1, Color.Hex(0x4F6A34));
        Assert.Same(a, ScatterMeshes.Get(ScatterKind.Bush, 1, Color.Hex(0x4F6A34)));
        Assert.NotSame(a, ScatterMeshes.Get(ScatterKind.Bush, 1, Color.Hex(0x8A8050)));
    }
}
