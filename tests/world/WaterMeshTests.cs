using Ridgeline.Core;
using Ridgeline.World;

namespace Ridgeline.Tests.World;

public class WaterMeshTests
{
    [Fact]
    public void A_sheet_s_grid_lies_at_its_height_and_knows_each_vertex_s_distance_to_the_shore()
    {
        var mesh = WaterMesh.Build([(new Vec3(10f, 2f, -5f), 0f, new Vec2(20f, 6f), new Color(0.2f, 0.3f, 0.4f, 0.5f))]);
        Assert.Null(mesh.Problem());
        // 20 m in 4 m cells, 6 m in an even count of cells: 6 by 2 cells.
        Assert.Equal(7 * 3, mesh.VertexCount);
        Assert.All(mesh.Positions, p => Assert.Equal(2f, p.Y));
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            var uv = mesh.Uvs[i];
            Assert.Equal(10f - MathF.Abs(p.X - 10f), uv.X, 3);
            Assert.Equal(3f - MathF.Abs(p.Z + 5f), uv.Y, 3);
        }
        // The middle line is on the grid, so the shore distance peaks exactly there.
        Assert.Contains(mesh.Uvs, uv => MathF.Abs(uv.X - 10f) < 1e-3f && MathF.Abs(uv.Y - 3f) < 1e-3f);
        // No ground given: the alpha says deep water everywhere, whatever the file's alpha.
        Assert.All(mesh.Colors!, c => Assert.Equal(WaterMesh.MaxDepth, WaterMesh.DecodeDepth((byte)(c >> 24)), 3));
        Assert.All(mesh.Colors!, c => Assert.Equal(new Color(0.2f, 0.3f, 0.4f).WithAlpha(0f).ToRgba32() & 0xFFFFFFu, c & 0xFFFFFFu));
    }

    /// <summary>A bank rising along x: 2 m down at x = 0, dry from x = 8 on.</summary>
    private sealed class Bank : IGroundShape
    {
        public float HalfSize => 100f;
        public float HeightAt(float x, float z) => -2f + x * 0.25f;
        public Vec3 NormalAt(float x, float z) => Vec3.Up;
        public GroundMaterial MaterialAt(float x, float z) => GroundMaterial.Mud;
    }

    [Fact]
    public void Over_a_known_ground_each_vertex_carries_the_water_s_depth_there_and_the_bank_reads_as_dry()
    {
        var ground = new Bank();
        var mesh = WaterMesh.Build([(new Vec3(5f, 0f, 0f), 0f, new Vec2(10f, 4f), Color.White)], ground);
        // Finer cells over a ground, so the waterline follows the bank: 10 m in an even count of
        // cells of at most 2 m is 6 of them, 4 m is 2.
        Assert.Equal(7 * 3, mesh.VertexCount);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            float depth = WaterMesh.DecodeDepth((byte)(mesh.Colors![i] >> 24));
            Assert.Equal(Math.Clamp(-ground.HeightAt(p.X, p.Z), WaterMesh.MinDepth, WaterMesh.MaxDepth), depth, 0.02f);
        }
        // The far side stands out of the water: the shader leaves it out.
        Assert.Contains(mesh.Colors!, c => WaterMesh.DecodeDepth((byte)(c >> 24)) < 0f);
        Assert.Contains(mesh.Colors!, c => WaterMesh.DecodeDepth((byte)(c >> 24)) > 1.9f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.25f, 1.25f)]
    [InlineData(-0.5f, -0.5f)]
    [InlineData(-7f, WaterMesh.MinDepth)] // far above the water
    [InlineData(40f, WaterMesh.MaxDepth)] // a deep reservoir
    [InlineData(float.NaN, WaterMesh.MaxDepth)] // a ground with a hole in it: deep, not dry
    public void A_depth_survives_its_byte_within_two_centimetres_and_is_held_to_the_range(float depth, float expected)
    {
        Assert.Equal(expected, WaterMesh.DecodeDepth(WaterMesh.EncodeDepth(depth)), 0.016f);
    }

    [Fact]
    public void Sheets_turn_with_their_yaw_and_share_one_mesh()
    {
        var mesh = WaterMesh.Build(
        [
            (Vec3.Zero, 90f, new Vec2(8f, 2f), Color.White),
            (new Vec3(50f, 0f, 0f), 0f, new Vec2(4f, 4f), Color.White),
        ]);
        var (min, max) = new MeshData(mesh.Positions[..9], mesh.Normals[..9], mesh.Uvs[..9], [], "first").Bounds();
        // Turned a quarter, the 8 m width runs along z.
        Assert.Equal(-4f, min.Z, 3);
        Assert.Equal(4f, max.Z, 3);
        Assert.Equal(1f, max.X, 3);
        // Each is 2 by 2 cells: 9 vertices and 8 triangles.
        Assert.Equal(9 + 9, mesh.VertexCount);
        Assert.Equal(8 + 8, mesh.TriangleCount);
    }
}
