using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// Shapes a soldier's body is made of besides the built-in ones: a box that widens towards its
/// top, for limbs that are thicker at the shoulder and the hip than at the wrist and the ankle.
/// Made once per proportion and shared.
/// </summary>
public static class SoldierMeshes
{
    private static readonly Dictionary<(float, float), MeshData> s_tapered = [];

    /// <summary>A unit box whose top face is <paramref name="topX"/> by <paramref name="topZ"/> times its bottom.</summary>
    public static MeshData Tapered(float topX, float topZ)
    {
        lock (s_tapered)
        {
            if (s_tapered.TryGetValue((topX, topZ), out var cached))
                return cached;
            var mesh = PrimitiveMeshes.MakeBox();
            var p = mesh.Positions;
            for (int i = 0; i < p.Length; i++)
            {
                if (p[i].Y > 0f)
                    p[i] = new Vec3(p[i].X * topX, p[i].Y, p[i].Z * topZ);
            }
            mesh.Name = $"tapered box {topX:0.##}x{topZ:0.##}";
            mesh.RecalculateNormals();
            s_tapered[(topX, topZ)] = mesh;
            return mesh;
        }
    }
}
