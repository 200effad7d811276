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
        var crest = mud.Positions.Where(p => p.Y > 3.49f).Select(p => MathF.Round(p.X, 2)).Distinct().OrderBy(x => x).ToList();
        Assert.True(crest.Count >= 2 * 6, $"{crest.Count} x positions along the top: no merlons");
        // Laid by hand: the merlons are not all one width.
        var widths = Enumerable.Range(0, crest.Count / 2).Select(i => MathF.Round(crest[2 * i + 1] - crest[2 * i], 1)).Distinct().Count();
        Assert.True(widths >= 3, $"{widths} merlon widths");
        // Both ends are closed by a merlon at full height.
        Assert.Equal(-6f, crest[0], 2);
        Assert.Equal(6f, crest[^1], 2);
        // A stone wall has no merlons: its top is piers and a coping over every bay but a broken one or two.
        var top = stone.Positions.Where(p => p.Y > 3.4f).Select(p => p.X).ToList();
        Assert.True(top.Min() <= -5.99f && top.Max() >= 5.99f);
        float covered = 0f;
        for (float x = -5.95f; x < 6f; x += 0.1f)
            covered += stone.Positions.Any(p => p.Y > 3.3f && MathF.Abs(p.X - x) < 2.3f) ? 0.1f : 0f;
        Assert.True(covered > 11f, $"the stone wall's top spans only {covered:0.0} m");
    }

    // Houses once differed only in shade and windows: one model down a whole street.
    [Theory]
    [InlineData(BuildingStyle.Gable, 7f, 6f)]
    [InlineData(BuildingStyle.Flat, 6f, 5.5f)]
    public void A_street_of_houses_of_one_size_takes_several_forms_each_with_its_door_and_windows(BuildingStyle style, float w, float d)
    {
        var forms = new HashSet<BuildingKit.HouseForm>();
        var outlines = new HashSet<string>();
        for (int v = 1; v <= 12; v++)
        {
            var plan = new BuildingKit.Plan(style, w, d, 2.9f, Color.Hex(0xE8E0D0), Color.Hex(0xB5523B), Color.Hex(0x262C34), v * 7919);
            forms.Add(BuildingKit.FormOf(plan));
            var mesh = BuildingKit.Build(plan);
            Assert.Null(mesh.Problem());
            var (min, max) = mesh.Bounds();
            outlines.Add($"{max.Y:0.0} {BuildingKit.Blocks(plan).Count} {BuildingKit.Solids(plan).Count}");
            // A door's pane (its foot 2.5 cm up) facing the street, and window panes facing all four ways.
            Assert.Contains(Enumerable.Range(0, mesh.VertexCount), i => MathF.Abs(mesh.Positions[i].Y - 0.025f) < 0.002f && mesh.Normals[i].Z > 0.99f);
            var pane = Color.Hex(0x262C34).ToRgba32();
            foreach (var facing in new[] { Vec3.Forward, -Vec3.Forward, Vec3.Right, -Vec3.Right })
                Assert.True(Enumerable.Range(0, mesh.VertexCount).Any(i => mesh.Colors![i] == pane && Vec3.Dot(mesh.Normals[i], facing) > 0.99f), $"{BuildingKit.FormOf(plan)} house {v} has no window facing {facing}");
            AssertSolidWhereDrawn(plan, mesh);
        }
        Assert.True(forms.Count >= 3, $"only {string.Join(", ", forms)}");
        Assert.True(outlines.Count >= 3, $"only {outlines.Count} outlines");
    }

    // Every box that makes a building solid stays inside what is drawn, and a shot level at a
    // drawn wall meets a box within a wall's thickness of it.
    private static void AssertSolidWhereDrawn(BuildingKit.Plan plan, MeshData mesh)
    {
        var (min, max) = mesh.Bounds();
        var solids = BuildingKit.Solids(plan);
        foreach (var (c, size) in solids)
        {
            Assert.True(c.X - size.X * 0.5f >= min.X - 0.01f && c.X + size.X * 0.5f <= max.X + 0.01f && c.Z - size.Z * 0.5f >= min.Z - 0.01f && c.Z + size.Z * 0.5f <= max.Z + 0.01f && c.Y + size.Y * 0.5f <= max.Y + 0.01f, $"a solid at {c} sticks out of its {BuildingKit.FormOf(plan)} building");
        }
        for (float along = -plan.Width * 0.5f + 0.2f; along < plan.Width * 0.5f; along += 0.37f)
        {
            foreach (float dir in new[] { -1f, 1f })
            {
                var from = new Vec3(along, 1.2f, dir * (plan.Depth + 2f));
                float drawn = FirstHit(mesh, from, new Vec3(0f, 0f, -dir));
                float solid = solids.Select(s => BoxHit(s.Centre, s.Size, from, new Vec3(0f, 0f, -dir))).Min();
                if (float.IsFinite(drawn) && drawn < plan.Depth + 2f + plan.Depth * 0.5f)
                    Assert.True(solid < drawn + 0.6f, $"{BuildingKit.FormOf(plan)} house: a shot at x {along:0.0} from {(dir > 0 ? "front" : "back")} meets its wall at {drawn:0.00} m but nothing solid till {solid:0.00}");
            }
        }
    }

    private static float FirstHit(MeshData m, Vec3 o, Vec3 dir)
    {
        float best = float.PositiveInfinity;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vec3 a = m.Positions[m.Indices[t]], b = m.Positions[m.Indices[t + 1]], c = m.Positions[m.Indices[t + 2]];
            Vec3 e1 = b - a, e2 = c - a, p = Vec3.Cross(dir, e2);
            float det = Vec3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-8f)
                continue;
            Vec3 s = o - a;
            float u = Vec3.Dot(s, p) / det;
            Vec3 q = Vec3.Cross(s, e1);
            float v = Vec3.Dot(dir, q) / det, dist = Vec3.Dot(e2, q) / det;
            if (u >= 0f && v >= 0f && u + v <= 1f && dist > 0f)
                best = MathF.Min(best, dist);
        }
        return best;
    }

    private static float BoxHit(Vec3 c, Vec3 size, Vec3 o, Vec3 dir)
    {
        float near = 0f, far = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oc = axis == 0 ? o.X - c.X : axis == 1 ? o.Y - c.Y : o.Z - c.Z, d = axis == 0 ? dir.X : axis == 1 ? dir.Y : dir.Z;
            float half = (axis == 0 ? size.X : axis == 1 ? size.Y : size.Z) * 0.5f;
            if (MathF.Abs(d) < 1e-8f)
            {
                if (MathF.Abs(oc) > half)
                    return float.PositiveInfinity;
                continue;
            }
            float t0 = (-half - oc) / d, t1 = (half - oc) / d;
            near = MathF.Max(near, MathF.Min(t0, t1));
            far = MathF.Min(far, MathF.Max(t0, t1));
        }
        return near <= far ? near : float.PositiveInfinity;
    }

    // A tent was solid as a box of its whole footprint: shots past the canvas stopped in the air.
    [Theory]
    [InlineData(4.4f, 5.4f, 2.4f)]
    [InlineData(6f, 8f, 3f)]
    public void A_tent_is_solid_only_inside_its_slopes(float w, float d, float h)
    {
        var plan = new BuildingKit.Plan(BuildingStyle.Tent, w, d, h, Color.Hex(0xA89F7A), Color.Hex(0x6E6A4A), Color.Hex(0x262C34), 3);
        var mesh = BuildingKit.Build(plan);
        float ridge = mesh.Positions.Max(p => p.Y);
        var solids = BuildingKit.Solids(plan);
        Assert.NotEmpty(solids);
        foreach (var (c, size) in solids)
        {
            // The canvas over the box's top corners: height falls from the ridge to nothing at the sides.
            float x = MathF.Abs(c.X) + size.X * 0.5f, top = c.Y + size.Y * 0.5f;
            Assert.True(top <= ridge * (1f - 2f * x / w) + 0.01f, $"a {size} box pokes through the canvas");
            Assert.True(MathF.Abs(c.Z) + size.Z * 0.5f <= d * 0.5f);
        }
        // Still solid through most of its body: a level shot at its side stops within a short way of the canvas.
        for (float y = 0.1f; y < ridge * 0.7f; y += 0.2f)
        {
            var from = new Vec3(-w, y, 0f);
            float canvas = w - (1f - y / ridge) * w * 0.5f;
            float solid = solids.Min(s => BoxHit(s.Centre, s.Size, from, Vec3.Right));
            Assert.True(solid >= canvas - 0.01f && solid < canvas + w * 0.15f, $"{y:0.0} m up: canvas at {canvas:0.00}, solid at {solid:0.00}");
        }
    }

    [Fact]
    public void An_enterable_room_has_a_glowing_lamp_and_walls_fine_enough_to_catch_its_light()
    {
        var plan = Plan(BuildingStyle.Gable) with { Width = 8f, Depth = 6f, Enterable = true };
        var mesh = BuildingKit.Build(plan);
        Assert.Null(mesh.Problem());
        var lamp = BuildingKit.RoomLamp(plan);
        Assert.True(lamp.Y < plan.Height - 0.2f && lamp.Y > 1.9f, $"lamp at {lamp}");
        Assert.Contains(Enumerable.Range(0, mesh.VertexCount), i => mesh.Glow![i] > 0f && (mesh.Positions[i] - lamp).Magnitude < 0.3f);
        // The floor is cut in cells under a metre, so a lamp's pool has vertices to fall on.
        int floor = Enumerable.Range(0, mesh.VertexCount).Count(i => MathF.Abs(mesh.Positions[i].Y - 0.065f) < 0.003f && mesh.Normals[i].Y > 0.9f);
        Assert.True(floor >= (int)(7.5f / 0.8f) * (int)(5.5f / 0.8f) * 4, $"{floor} floor vertices");
    }
}
