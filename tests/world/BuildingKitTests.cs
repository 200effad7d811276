using Ridgeline.Core;
using Ridgeline.World;

namespace Ridgeline.Tests.World;

public class BuildingKitTests
{
    private static BuildingKit.Plan Plan(BuildingStyle style, int variety = 7) =>
        new(style, 6f, 5f, 2.8f, Color.Hex(0xE8E0D0), Color.Hex(0xB5523B), Color.Hex(0x262C34), variety);

    [Theory]
    [InlineData(BuildingStyle.Gable)]
    [InlineData(BuildingStyle.Flat)]
    [InlineData(BuildingStyle.Tent)]
    [InlineData(BuildingStyle.Ruin)]
    [InlineData(BuildingStyle.Bunker)]
    public void Each_style_builds_one_mesh_that_stands_on_its_footprint_with_faces_wound_outwards(BuildingStyle style)
    {
        var mesh = BuildingKit.Build(Plan(style));
        Assert.Null(mesh.Problem());
        var (min, max) = mesh.Bounds();
        // On the ground (footings and rubble sink a little, so nothing floats), over its footprint, no wider than its eaves.
        Assert.InRange(min.Y, -0.3f, 0.001f);
        Assert.InRange(max.X - min.X, 5.9f, 6f + 2f);
        Assert.InRange(max.Z - min.Z, 4.9f, 5f + 2f);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vec3 a = mesh.Positions[mesh.Indices[t]], b = mesh.Positions[mesh.Indices[t + 1]], c = mesh.Positions[mesh.Indices[t + 2]];
            Assert.True(Vec3.Dot(-Vec3.Cross(b - a, c - a), mesh.Normals[mesh.Indices[t]]) > 0f, $"{mesh.Name} triangle {t / 3} winds inwards");
        }
    }

    [Fact]
    public void A_gable_roof_rises_over_its_walls_and_a_flat_one_keeps_a_parapet()
    {
        var gable = BuildingKit.Build(Plan(BuildingStyle.Gable)).Bounds();
        var flat = BuildingKit.Build(Plan(BuildingStyle.Flat)).Bounds();
        // 2.5 m half-span at 24 to 36 degrees rises 1.1 to 1.8 m; a chimney may stand higher.
        Assert.True(gable.Max.Y > 2.8f + 1.1f, $"{gable.Max.Y}");
        Assert.InRange(flat.Max.Y, 2.8f + 0.3f, 2.8f + 0.6f);
    }

    [Fact]
    public void Two_houses_of_one_size_differ_and_one_variety_always_builds_the_same()
    {
        var a = BuildingKit.Build(Plan(BuildingStyle.Gable, 1));
        var b = BuildingKit.Build(Plan(BuildingStyle.Gable, 2));
        Assert.Equal(a.Positions, BuildingKit.Build(Plan(BuildingStyle.Gable, 1)).Positions);
        Assert.NotEqual(a.Positions, b.Positions);
        Assert.NotEqual(a.Colors, b.Colors);
    }
}
