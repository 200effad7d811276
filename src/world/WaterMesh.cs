using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// The water surfaces of a level as world-space grid meshes. Each vertex's texture coordinates
/// are its distance in metres to the sheet's side and end edges, so the shader can light the
/// shore and deepen the middle; grid lines run through the middle both ways, where those
/// distances turn, so they interpolate exactly. The colour's alpha carries the water's depth
/// over the ground there (<see cref="EncodeDepth"/>), so the shallows by a bank can be seen
/// through and the shore shows where the water meets the ground, not only at the sheet's edge.
/// </summary>
public static class WaterMesh
{
    /// <summary>Cells at most this many metres across: fine enough for the shore band.</summary>
    public const float CellSize = 4f;

    /// <summary>Over a known ground, finer, so the line where the water meets a bank follows it.</summary>
    public const float DepthCellSize = 2f;

    /// <summary>The depths the colour's alpha can carry: a little above the water (dry ground) to deep.</summary>
    public const float MinDepth = -1f, MaxDepth = 3f;

    /// <summary>A depth in metres as the alpha byte the shader reads back.</summary>
    public static byte EncodeDepth(float depth)
    {
        if (!float.IsFinite(depth))
            depth = MaxDepth;
        float t = (Math.Clamp(depth, MinDepth, MaxDepth) - MinDepth) / (MaxDepth - MinDepth);
        return (byte)MathF.Round(t * 255f);
    }

    public static float DecodeDepth(byte alpha) => MinDepth + alpha / 255f * (MaxDepth - MinDepth);

    public static MeshData Build(IReadOnlyList<(Vec3 Centre, float Yaw, Vec2 Size, Color Color)> sheets) => Build(sheets, null);

    /// <summary>
    /// The sheets as one mesh; with <paramref name="ground"/>, each vertex knows how deep the
    /// water is over it. Without one the water counts as deep everywhere.
    /// </summary>
    public static MeshData Build(IReadOnlyList<(Vec3 Centre, float Yaw, Vec2 Size, Color Color)> sheets, IGroundShape? ground)
    {
        var positions = new List<Vec3>();
        var uvs = new List<Vec2>();
        var colors = new List<uint>();
        var indices = new List<int>();
        float cell = ground != null ? DepthCellSize : CellSize;
        foreach (var (centre, yaw, size, color) in sheets)
        {
            // An even count each way puts a grid line on the middle.
            int nx = Math.Clamp(2 * (int)MathF.Ceiling(size.X / (2f * cell)), 2, 64);
            int nz = Math.Clamp(2 * (int)MathF.Ceiling(size.Y / (2f * cell)), 2, 64);
            var rotation = Quat.Euler(0f, yaw, 0f);
            uint rgb = color.WithAlpha(0f).ToRgba32() & 0x00FFFFFFu;
            int first = positions.Count;
            for (int j = 0; j <= nz; j++)
            {
                for (int i = 0; i <= nx; i++)
                {
                    float lx = (i / (float)nx - 0.5f) * size.X, lz = (j / (float)nz - 0.5f) * size.Y;
                    var p = centre + rotation * new Vec3(lx, 0f, lz);
                    positions.Add(p);
                    uvs.Add(new Vec2(size.X * 0.5f - MathF.Abs(lx), size.Y * 0.5f - MathF.Abs(lz)));
                    float depth = ground != null ? p.Y - ground.HeightAt(p.X, p.Z) : MaxDepth;
                    colors.Add(rgb | (uint)EncodeDepth(depth) << 24);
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
