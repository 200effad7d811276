/*
 * Checks the meshes that ScatterMeshes.Get hands out by kind, variant and tint. Two theories run
 * over every scatter kind and loop over its variants, looking at winding, size, rooting and
 * difference of shape. The rest look at the coarse cut of trees, the sharing of equal requests,
 * and how well boulders match the box that SolidBox gives them.
 */
using Ridgeline.Core;
using Ridgeline.World;

namespace Ridgeline.Tests.World;

public class ScatterMeshesTests
{
    /// <summary>
    /// Filled from the enum itself, so a kind added later is tested by both theories without an
    /// edit here.
    /// </summary>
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
            // Indices come in threes, one triangle each; only the first corner's normal is
            // compared with the face.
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
        // At most two thirds of the triangles, in whole numbers to avoid rounding: a fine tree of
        // 60 may have a coarse cut of 40, not 41.
        Assert.True(coarse.TriangleCount * 3 <= fine.TriangleCount * 2, $"{coarse.TriangleCount} against {fine.TriangleCount}");
        Assert.InRange(coarse.Bounds().Max.Y, fine.Bounds().Max.Y * 0.8f, fine.Bounds().Max.Y * 1.2f);
    }

    [Fact]
    public void The_same_kind_variant_and_tint_share_one_mesh_and_a_new_tint_is_another()
    {
        // A variant past the last wraps round, so Variants + 1 must land on the mesh of variant 1.
        var a = ScatterMeshes.Get(ScatterKind.Bush, ScatterMeshes.Variants + 1, Color.Hex(0x4F6A34));
        Assert.Same(a, ScatterMeshes.Get(ScatterKind.Bush, 1, Color.Hex(0x4F6A34)));
        Assert.NotSame(a, ScatterMeshes.Get(ScatterKind.Bush, 1, Color.Hex(0x8A8050)));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_variant_of_a_kind_is_a_shape_of_its_own(ScatterKind kind)
    {
        var meshes = Enumerable.Range(0, ScatterMeshes.Variants).Select(v => ScatterMeshes.Get(kind, v, ScatterMeshes.DefaultTint(kind))).ToList();
        for (int a = 0; a < meshes.Count; a++)
        {
            // Starting past a compares each pair once and never a mesh with itself.
            for (int b = a + 1; b < meshes.Count; b++)
            {
                var (pa, pb) = (meshes[a].Bounds(), meshes[b].Bounds());
                // Not the same corners nudged: the outlines differ by centimetres at least.
                float d = (pa.Max - pb.Max).Magnitude + (pa.Min - pb.Min).Magnitude;
                Assert.True(d > 0.02f || meshes[a].TriangleCount != meshes[b].TriangleCount, $"{meshes[a].Name} and {meshes[b].Name} match");
            }
        }
    }

    [Fact]
    public void Every_boulder_shape_fills_its_solid_box_so_cover_stops_what_it_shows()
    {
        var (centre, size) = ScatterMeshes.SolidBox(ScatterKind.Boulder);
        // The box is given by centre and full size, so its top is half a height above the centre:
        // centre 0.5 and height 1 put it at 1, and the rock may then peak between 0.95 and 1.45.
        float top = centre.Y + size.Y * 0.5f;
        for (int v = 0; v < ScatterMeshes.Variants; v++)
        {
            var bounds = ScatterMeshes.Get(ScatterKind.Boulder, v, ScatterMeshes.DefaultTint(ScatterKind.Boulder)).Bounds();
            // No shot passes over what looks like rock and stops in the air above a low one.
            Assert.InRange(bounds.Max.Y, top - 0.05f, top + 0.45f);
            Assert.True(bounds.Max.X - bounds.Min.X > size.X * 0.85f && bounds.Max.Z - bounds.Min.Z > size.Z * 0.75f, $"boulder {v} is {bounds.Max - bounds.Min}");
        }
    }
}
