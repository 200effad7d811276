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
        // Opaque whatever the file's alpha: water is drawn without blending.
        Assert.All(mesh.Colors!, c => Assert.Equal(255u, c >> 24));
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
