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

    // A house of one storey (under about 3.5 m) once had no windows at all.
    [Theory]
    [InlineData(2.6f, 1)]
    [InlineData(3.2f, 1)]
    [InlineData(5.4f, 2)]
    public void Every_house_has_windows_on_each_storey_it_has(float height, int storeys)
    {
        var pane = Color.Hex(0x262C34).ToRgba32();
        var mesh = BuildingKit.Build(Plan(BuildingStyle.Gable) with { Height = height, Width = 8f, Depth = 7f });
        var rows = new HashSet<int>();
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            if (mesh.Colors![v] == pane)
                rows.Add((int)MathF.Floor((mesh.Positions[v].Y - 1.55f + 1f) / 2.9f));
        }
        Assert.Equal(storeys, rows.Count);
    }

    [Fact]
    public void Lit_panes_glow_in_their_own_colour_and_none_do_by_day()
    {
        var day = BuildingKit.Build(Plan(BuildingStyle.Gable, 3));
        Assert.True(day.Glow == null || day.Glow.All(g => g == 0f));
        var lit = Color.Hex(0xFF9A40);
        var night = BuildingKit.Build(Plan(BuildingStyle.Gable, 3) with { Lit = 1f, LitPane = lit, Width = 8f, Depth = 7f });
        Assert.NotNull(night.Glow);
        int glowing = 0;
        for (int v = 0; v < night.VertexCount; v++)
        {
            if (night.Glow![v] > 0f)
            {
                glowing++;
                Assert.Equal(lit.ToRgba32(), night.Colors![v]);
            }
        }
        // Every window lit: at least one on each of the four sides.
        Assert.True(glowing >= 4 * 6, $"{glowing} glowing vertices");
    }

    [Fact]
    public void A_lamp_s_halo_is_opaque_at_its_middle_and_fades_to_nothing_at_its_rim()
    {
        var halo = BuildingKit.Halo(0.8f, Color.Hex(0xFFB35C));
        Assert.Null(halo.Problem());
        Assert.All(halo.Glow!, g => Assert.Equal(1f, g));
        for (int v = 0; v < halo.VertexCount; v++)
        {
            float alpha = (halo.Colors![v] >> 24) / 255f;
            Assert.Equal(halo.Positions[v].Magnitude < 1e-4f ? 1f : 0f, alpha);
        }
    }

    [Fact]
    public void A_mud_wall_narrows_to_its_top_and_is_crenellated_and_a_stone_one_is_not()
    {
        var size = new Vec3(12f, 3.5f, 1.4f);
        var mud = BuildingKit.MudWall(size, Color.Hex(0xC28E5C), 5);
        var stone = BuildingKit.MudWall(size, Color.Hex(0x6A6860), 5, stone: true);
        foreach (var m in new[] { mud, stone })
        {
            Assert.Null(m.Problem());
            var (min, max) = m.Bounds();
            Assert.Equal(0f, min.Y, 3);
            Assert.Equal(3.5f, max.Y, 3);
            Assert.InRange(max.Z - min.Z, 1.39f, 1.41f);
        }
        // The top of a mud wall is narrower than its foot, and only some of its length reaches the full height.
        float TopWidth(MeshData m) => m.Positions.Where(p => p.Y > 3.49f).Max(p => p.Z) * 2f;
        Assert.InRange(TopWidth(mud), 0.6f, 1.1f);
        var crest = mud.Positions.Where(p => p.Y > 3.49f).Select(p => MathF.Round(p.X, 1)).Distinct().Count();
        Assert.True(crest >= 2 * 7, $"{crest} x positions along the top: no merlons");
        Assert.Equal(2, stone.Positions.Where(p => p.Y > 3.49f).Select(p => MathF.Round(p.X, 1)).Distinct().Count());
    }
}
