using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// A laid surface (a street, a yard, a kerb) draped over the ground a few centimetres up, cut
/// finely enough to follow it. On a terrain a wide one wears: its tone varies in patches, its
/// edge is ragged, and a rim round it fades into the ground's own colour so it never reads as a
/// sheet laid on top.
/// </summary>
public static class GroundPatch
{
    /// <summary>How far it floats over the ground: over the roads' ribbons, under the blob shadows.</summary>
    public const float Lift = 0.04f;

    public const float Cell = 1.6f;

    /// <summary>
    /// The patch of <paramref name="width"/> by <paramref name="depth"/> metres centred on (x, z),
    /// turned by <paramref name="yaw"/>, in world coordinates.
    /// </summary>
    public static MeshData Build(IGroundShape ground, float x, float z, float width, float depth, float yaw, Color color, int seed)
    {
        ArgumentNullException.ThrowIfNull(ground);
        var terrain = ground as Terrain;
        // Kerbs and paths narrower than a couple of metres keep a clean edge.
        bool worn = terrain != null && width >= 2f && depth >= 2f;
        float rim = worn ? MathF.Min(1.5f, 0.25f * MathF.Min(width, depth)) : 0f;
        var us = Steps(width, rim);
        var vs = Steps(depth, rim);
        float c = MathF.Cos(yaw * Maths.Deg2Rad), s = MathF.Sin(yaw * Maths.Deg2Rad);
        var noise = new TerrainNoise(seed);
        // Patches that overlap (a square on a street) sit a few millimetres apart, not in one plane.
        float lift = Lift + (int)((uint)seed % 4u) * 0.004f;
        var tint = new Vec3(color.R, color.G, color.B);
        int nu = us.Length, nv = vs.Length;
        var pos = new Vec3[nu * nv];
        var nrm = new Vec3[nu * nv];
        var uv = new Vec2[nu * nv];
        var col = new uint[nu * nv];
        for (int j = 0; j < nv; j++)
        {
            for (int i = 0; i < nu; i++)
            {
                float u = us[i], v = vs[j];
                bool outer = worn && (i == 0 || j == 0 || i == nu - 1 || j == nv - 1);
                bool edge = worn && !outer && (i == 1 || j == 1 || i == nu - 2 || j == nv - 2);
                if (edge)
                {
                    // The edge wanders in and out by a quarter metre or so.
                    float wx = x + c * u + s * v, wz = z - s * u + c * v;
                    float rag = (noise.Value(wx / 1.9f + 5.1f, wz / 1.9f - 2.3f) - 0.5f) * 0.6f;
                    if (i == 1 || i == nu - 2)
                        u += MathF.Sign(u) * rag;
                    if (j == 1 || j == nv - 2)
                        v += MathF.Sign(v) * rag;
                }
                float px = x + c * u + s * v, pz = z - s * u + c * v;
                Vec3 tone = tint;
                if (worn)
                {
                    Vec3 beside = RoadRibbon.GroundColour(terrain!, px, pz);
                    float patch = noise.Fractal(px / 9f + 1.7f, pz / 9f - 4.4f, 2);
                    float fine = noise.Value(px / 3.3f - 8.1f, pz / 3.3f + 2.9f);
                    tone = tint * (0.86f + 0.2f * patch + 0.1f * fine) * (0.95f + 0.1f * noise.Hash(px * 0.53f, pz * 0.71f));
                    // Dust and wear toward the ground's colour in patches, more of it at the edge.
                    tone = Vec3.Lerp(tone, beside, Terrain.Smooth(0.55f, 0.8f, patch) * 0.3f);
                    if (edge)
                        tone = Vec3.Lerp(tone, beside, 0.35f);
                    if (outer)
                        tone = beside;
                }
                int k = j * nu + i;
                pos[k] = new Vec3(px, ground.HeightAt(px, pz) + (outer ? Lift * 0.3f : lift), pz);
                nrm[k] = terrain != null ? RoadRibbon.GroundNormal(terrain, px, pz) : ground.NormalAt(px, pz);
                uv[k] = new Vec2(px * 0.1f, pz * 0.1f);
                col[k] = Pack(tone, color.A);
            }
        }
        var idx = new int[(nu - 1) * (nv - 1) * 6];
        int n = 0;
        for (int j = 0; j + 1 < nv; j++)
        {
            for (int i = 0; i + 1 < nu; i++)
            {
                int a = j * nu + i, b = a + 1, d = a + nu, e = d + 1;
                idx[n++] = a; idx[n++] = e; idx[n++] = b;
                idx[n++] = a; idx[n++] = d; idx[n++] = e;
            }
        }
        if (terrain != null)
        {
            // Cut along the terrain's triangles so it lies on them exactly, whatever the ground does under it.
            var lifts = new float[pos.Length];
            var rimmed = new bool[pos.Length];
            for (int k = 0; k < pos.Length; k++)
            {
                lifts[k] = pos[k].Y - terrain.HeightAt(pos[k].X, pos[k].Z);
                rimmed[k] = worn && (k % nu == 0 || k / nu == 0 || k % nu == nu - 1 || k / nu == nv - 1);
            }
            return RoadRibbon.Conform(terrain, pos, col, lifts, rimmed, idx, "ground patch");
        }
        var mesh = new MeshData(pos, nrm, uv, idx, "ground patch") { Colors = col };
        mesh.OrientToNormals();
        return mesh;
    }

    /// <summary>Offsets across one side: the rim beyond each edge, the edges, and cells of about <see cref="Cell"/> between.</summary>
    private static float[] Steps(float size, float rim)
    {
        int cells = Math.Max(1, (int)MathF.Ceiling(size / Cell));
        var list = new List<float>();
        if (rim > 0f)
            list.Add(-size * 0.5f - rim);
        for (int k = 0; k <= cells; k++)
            list.Add(-size * 0.5f + size * k / cells);
        if (rim > 0f)
            list.Add(size * 0.5f + rim);
        return [.. list];
    }

    private static uint Pack(Vec3 c, float alpha)
    {
        uint r = (uint)Math.Clamp((int)(c.X * 255f), 0, 255), g = (uint)Math.Clamp((int)(c.Y * 255f), 0, 255), b = (uint)Math.Clamp((int)(c.Z * 255f), 0, 255);
        uint a = (uint)Math.Clamp((int)(alpha * 255f), 0, 255);
        return r | (g << 8) | (b << 16) | (a << 24);
    }
}
