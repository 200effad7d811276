using System.Runtime.CompilerServices;

namespace Ridgeline.Core;

/// <summary>
/// Light worked out once from the physics world's own rays: for a point and its facing, how
/// much of the sun reaches it, how much of the sky it sees (ambient occlusion) and how much
/// lamp light falls on it. Packed into one value per vertex (sun, sky, lamp, one byte each) that
/// the lit shader reads to scale its sun and hemisphere terms, so nothing is lit twice.
/// </summary>
public static class LightBake
{
    /// <summary>Full sun, open sky, no lamp: what anything not baked gets.</summary>
    public const uint Open = 0x0000FFFFu;

    /// <summary>How far an occluder still darkens the sky a point sees, in metres.</summary>
    public const float OcclusionReach = 3f;

    /// <summary>How far toward the sun a ray looks for something in the way.</summary>
    public const float SunReach = 150f;

    // Lamp light is stored halved, so a point near two lamps can be brighter than near one.
    public const float LampScale = 2f;

    private const float Lift = 0.04f;
    private const float SelfLit = 0.75f;

    // Fixed directions over the upper hemisphere (z up), denser toward the pole as light from a
    // cosine-weighted sky is: the same every run, so the bake is the same every run.
    private static readonly Vec3[] Hemisphere = MakeHemisphere(12);

    public static uint Pack(float sun, float sky, float lamp) =>
        Byte(sun) | (Byte(sky) << 8) | (Byte(lamp / LampScale) << 16);

    public static float Sun(uint v) => (v & 0xFF) / 255f;
    public static float Sky(uint v) => ((v >> 8) & 0xFF) / 255f;
    public static float Lamp(uint v) => ((v >> 16) & 0xFF) / 255f * LampScale;

    /// <summary>
    /// The value coarsened to whole numbers below 65536 (sun and sky in 6 bits, lamp in 4), so it
    /// can ride in a float beside a colour's alpha; the group shader undoes it.
    /// </summary>
    public static float Coarse(uint v) =>
        ((v & 0xFF) >> 2) | (((v >> 8) & 0xFF) >> 2 << 6) | (((v >> 16) & 0xFF) >> 4 << 12);

    /// <summary>
    /// The light where a moving thing stands on its feet: the sun's share over three heights
    /// (knees, chest, head), so a man half behind a wall is half lit, and the sky over him.
    /// </summary>
    public static uint AtFeet(PhysicsWorld physics, Vec3 feet, Vec3 sunTravel, int layerMask, ReadOnlySpan<BakeLamp> lamps)
    {
        Vec3 toSun = -sunTravel.Normalized;
        float sun = 1f;
        if (toSun != Vec3.Zero)
        {
            int lit = 0;
            for (int i = 0; i < 3; i++)
            {
                if (!physics.Raycast(feet + new Vec3(0f, 0.4f + 0.6f * i, 0f), toSun, SunReach, layerMask))
                    lit++;
            }
            sun = lit / 3f;
        }
        Vec3 chest = feet + new Vec3(0f, 1.1f, 0f);
        float sky = SkyOpenness(physics, chest, Vec3.Up, layerMask);
        float lamp = 0f;
        foreach (ref readonly var l in lamps)
            lamp += LampAt(physics, chest, (l.At - chest).Normalized, l, layerMask);
        return Pack(sun, sky, lamp);
    }

    private static uint Byte(float x) => (uint)MathF.Round(Maths.Clamp(x, 0f, 1f) * 255f);

    /// <summary>
    /// The light at a surface point facing <paramref name="normal"/>. <paramref name="sunTravel"/>
    /// is the way sunlight travels (the light's forward axis); zero means no sun.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static uint Sample(PhysicsWorld physics, Vec3 point, Vec3 normal, Vec3 sunTravel, int layerMask, ReadOnlySpan<BakeLamp> lamps)
    {
        Vec3 n = normal.SqrMagnitude > 1e-12f ? normal.Normalized : Vec3.Up;
        Vec3 from = point + n * Lift;
        float sun = 1f;
        Vec3 toSun = -sunTravel.Normalized;
        // Faces turned from the sun get nothing from it anyway; their rays are spared.
        if (toSun != Vec3.Zero && Vec3.Dot(n, toSun) > 0f && physics.Raycast(from, toSun, SunReach, layerMask))
            sun = 0f;
        float sky = SkyOpenness(physics, from, n, layerMask);
        float lamp = 0f;
        foreach (ref readonly var l in lamps)
            lamp += LampAt(physics, from, n, l, layerMask);
        return Pack(sun, sky, lamp);
    }

    /// <summary>The share of the sky a point sees over its facing, a nearby wall or floor taking its part.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SkyOpenness(PhysicsWorld physics, Vec3 from, Vec3 n, int layerMask)
    {
        // A frame around the normal to turn the fixed directions into.
        Vec3 t = MathF.Abs(n.Y) < 0.9f ? Vec3.Cross(Vec3.Up, n).Normalized : Vec3.Cross(Vec3.Right, n).Normalized;
        Vec3 b = Vec3.Cross(n, t);
        // A few spread directions first: where none of them meets anything (most of an open
        // ground) the rest would not either, and are spared.
        float blocked = 0f;
        int tried = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < Hemisphere.Length; i++)
            {
                if ((i % 3 == 1) != (pass == 0))
                    continue;
                var h = Hemisphere[i];
                Vec3 d = t * h.X + b * h.Y + n * h.Z;
                tried++;
                if (physics.Raycast(from, d, out var hit, OcclusionReach, layerMask))
                    blocked += 1f - hit.Distance / OcclusionReach * 0.6f;
            }
            if (blocked == 0f)
                return 1f;
        }
        float total = tried;
        // Never quite black: light bounces into corners.
        return 1f - 0.8f * blocked / total;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float LampAt(PhysicsWorld physics, Vec3 from, Vec3 n, in BakeLamp l, int layerMask)
    {
        Vec3 d = l.At - from;
        float dist = d.Magnitude;
        if (dist >= l.Range || l.Range <= 0f)
            return 0f;
        // The lamp's own glass and frame are lit whichever way they face.
        if (dist < SelfLit)
            return l.Intensity;
        float facing = dist > 1e-4f ? Vec3.Dot(n, d / dist) : 1f;
        if (facing <= 0f)
            return 0f;
        float fall = 1f - dist / l.Range;
        // The lamp's own fitting sits around the light: the last few centimetres are not tested.
        if (dist > 0.3f && physics.Raycast(from, d, dist - 0.3f, layerMask))
            return 0f;
        return l.Intensity * fall * fall * (0.35f + 0.65f * facing);
    }

    /// <summary>
    /// Bakes every renderer's vertices in world space, spread over the cores; each renderer's
    /// <see cref="MeshRenderer.bakedLight"/> is replaced once all of it is done. Returns the
    /// number of vertices baked.
    /// </summary>
    public static int Bake(PhysicsWorld physics, IReadOnlyList<MeshRenderer> renderers, Vec3 sunTravel, int layerMask, BakeLamp[] lamps)
    {
        // Bring the trees up to date here, so the rays below only read them.
        physics.Raycast(Vec3.Zero, Vec3.Up, 0.001f, layerMask);
        var results = new uint[renderers.Count][];
        var meshes = new MeshData[renderers.Count];
        var matrices = new PoseMatrix[renderers.Count];
        int total = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            meshes[i] = r.SharedMesh;
            var pose = r.Pose;
            matrices[i] = new PoseMatrix(pose.Position, pose.Rotation, pose.LossyScale);
            results[i] = new uint[meshes[i].VertexCount];
            total += meshes[i].VertexCount;
        }
        // Work in slices of about the same number of vertices, whichever renderer they are in.
        const int Slice = 256;
        var jobs = new List<(int renderer, int start)>();
        for (int i = 0; i < renderers.Count; i++)
        {
            for (int s = 0; s < meshes[i].VertexCount; s += Slice)
                jobs.Add((i, s));
        }
        Parallel.For(0, jobs.Count, j =>
        {
            var (ri, start) = jobs[j];
            BakeSlice(physics, meshes[ri], matrices[ri], results[ri], start, Math.Min(meshes[ri].VertexCount, start + Slice), sunTravel, layerMask, lamps);
        });
        for (int i = 0; i < renderers.Count; i++)
            renderers[i].bakedLight = results[i];
        return total;
    }

    // The bake runs once, as the level loads, before the runtime would have warmed its rays up:
    // this and the ray casts under it are compiled fully at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BakeSlice(PhysicsWorld physics, MeshData mesh, PoseMatrix xf, uint[] dst, int start, int end, Vec3 sunTravel, int layerMask, BakeLamp[] lamps)
    {
        for (int v = start; v < end; v++)
            dst[v] = Sample(physics, xf.Point(mesh.Positions[v]), xf.Normal(mesh.Normals[v]), sunTravel, layerMask, lamps);
    }

    /// <summary>
    /// A unit plane cut into <paramref name="nx"/> × <paramref name="nz"/> squares, laid and
    /// mapped as the built-in plane is: baked light is per vertex, so a wide flat ground needs
    /// vertices for a wall's shadow or a lamp's pool to land on.
    /// </summary>
    public static MeshData PlaneGrid(int nx, int nz)
    {
        nx = Math.Max(1, nx);
        nz = Math.Max(1, nz);
        int w = nx + 1;
        var positions = new Vec3[w * (nz + 1)];
        var normals = new Vec3[positions.Length];
        var uvs = new Vec2[positions.Length];
        for (int z = 0; z <= nz; z++)
        {
            for (int x = 0; x <= nx; x++)
            {
                float px = x / (float)nx - 0.5f, pz = z / (float)nz - 0.5f;
                positions[z * w + x] = new Vec3(px, 0f, pz);
                normals[z * w + x] = Vec3.Up;
                uvs[z * w + x] = new Vec2(px + 0.5f, 0.5f - pz);
            }
        }
        var indices = new int[nx * nz * 6];
        int k = 0;
        for (int z = 0; z < nz; z++)
        {
            for (int x = 0; x < nx; x++)
            {
                int i = z * w + x;
                indices[k++] = i;
                indices[k++] = i + w;
                indices[k++] = i + 1;
                indices[k++] = i + 1;
                indices[k++] = i + w;
                indices[k++] = i + w + 1;
            }
        }
        var mesh = new MeshData(positions, normals, uvs, indices, $"plane {nx}x{nz}");
        mesh.OrientToNormals();
        return mesh;
    }

    /// <summary>Gives a wide built-in plane a grid of about <paramref name="cell"/> metres, at most <paramref name="most"/> squares a side.</summary>
    public static void Refine(MeshRenderer r, float cell, int most)
    {
        if (r.mesh != null || r.shape != PrimitiveType.Plane)
            return;
        Vec3 s = r.Pose.LossyScale;
        int nx = Math.Clamp((int)MathF.Ceiling(MathF.Abs(s.X) / cell), 1, most);
        int nz = Math.Clamp((int)MathF.Ceiling(MathF.Abs(s.Z) / cell), 1, most);
        if (nx * nz > 1)
            r.mesh = PlaneGrid(nx, nz);
    }

    private static Vec3[] MakeHemisphere(int count)
    {
        var dirs = new Vec3[count];
        // A golden-angle spiral over the disc, lifted onto the hemisphere: cosine-weighted.
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < count; i++)
        {
            float r = MathF.Sqrt((i + 0.5f) / count);
            float a = i * golden;
            float x = r * MathF.Cos(a), y = r * MathF.Sin(a);
            dirs[i] = new Vec3(x, y, MathF.Sqrt(MathF.Max(0f, 1f - r * r)));
        }
        return dirs;
    }
}

/// <summary>A lamp whose light the bake adds: where it is, how far it reaches and how strong it is.</summary>
public readonly record struct BakeLamp(Vec3 At, float Range, float Intensity);
