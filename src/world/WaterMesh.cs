using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// The water surfaces of a level as one world-space grid mesh. Each vertex's texture
/// coordinates are its distance in metres to the sheet's side and end edges, so the shader can
/// light the shore and deepen the middle without reading depth. Grid lines run through the
/// middle both ways, where those distances turn, so they interpolate exactly.
/// </summary>
public static class WaterMesh
{
    /// <summary>Cells at most this many metres across: fine enough for the shore band.</summary>
    public const float CellSize = 4f;

    public static MeshData Build(IReadOnlyList<(Vec3 Centre, float Yaw, Vec2 Size, Color Color)> sheets)
    {
        var positions = new List<Vec3>();
        var uvs = new List<Vec2>();
        var colors = new List<uint>();
        var indices = new List<int>();
        foreach (var (centre, yaw, size, color) in sheets)
        {
            // An even count each way puts a grid line on the middle.
            int nx = Math.Clamp(2 * (int)MathF.Ceiling(size.X / (2f * CellSize)), 2, 64);
            int nz = Math.Clamp(2 * (int)MathF.Ceiling(size.Y / (2f * CellSize)), 2, 64);
            var rotation = Quat.Euler(0f, yaw, 0f);
            uint rgba = color.WithAlpha(1f).ToRgba32();
            int first = positions.Count;
            for (int j = 0; j <= nz; j++)
            {
                for (int i = 0; i <= nx; i++)
                {
                    float lx = (i / (float)nx - 0.5f) * size.X, lz = (j / (float)nz - 0.5f) * size.Y;
                    positions.Add(centre + rotation * new Vec3(lx, 0f, lz));
                    uvs.Add(new Vec2(size.X * 0.5f - MathF.Abs(lx), size.Y * 0.5f - MathF.Abs(lz)));
                    colors.Add(rgba);
                }
            }
            for (int j = 0; j < nz; j++)
            {
                for (int i = 0; i < nx; i++)
                {
                    int a = first + j * (nx + 1) + i, b = a + 1, c = a + nx + 1, d = c + 1;
                    // Clockwise seen from above in the left-handed world.
                    indices.AddRange([a, c, b, b, c, d]);
                }
            }
        }
        var normals = new Vec3[positions.Count];
        Array.Fill(normals, Vec3.Up);
        return new MeshData([.. positions], normals, [.. uvs], [.. indices], "water") { Colors = [.. colors] };
    }
}
