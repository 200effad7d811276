using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// A line of filled sandbags: rounded bags laid in courses, each course offset by half a bag as
/// brickwork is, every bag a little different in size, lie and shade. Built to fill a box of the
/// given size centred on the origin (x along the line, y up), so it stands where the box stood.
/// </summary>
public static class SandbagLine
{
    public const float BagLength = 0.75f;

    // Sides round a bag's cross-section; the ends are closed with a flat, smaller ring.
    private const int Around = 6;
    private static readonly Color Khaki = new(0.76f, 0.66f, 0.44f);

    public static MeshData Build(Vec3 size, int seed, int courses = 3)
    {
        courses = Math.Clamp(courses, 1, 6);
        var r = new GameRandom(seed);
        var positions = new List<Vec3>();
        var normals = new List<Vec3>();
        var colors = new List<uint>();
        var indices = new List<int>();

        float courseHeight = size.Y / courses;
        int perCourse = Math.Max(1, (int)MathF.Round(size.X / BagLength));
        float slot = size.X / perCourse;
        for (int c = 0; c < courses; c++)
        {
            float y = -size.Y * 0.5f + courseHeight * (c + 0.5f);
            // Every other course starts and ends with a half bag, so no joint runs straight up.
            bool offset = (c & 1) == 1 && perCourse > 1;
            float x = -size.X * 0.5f;
            int bags = offset ? perCourse + 1 : perCourse;
            for (int b = 0; b < bags; b++)
            {
                float len = offset && (b == 0 || b == bags - 1) ? slot * 0.5f : slot;
                Bag(positions, normals, colors, indices, r, new Vec3(x + len * 0.5f, y, 0f), len, courseHeight, size.Z);
                x += len;
            }
        }

        var mesh = new MeshData([.. positions], [.. normals], new Vec2[positions.Count], [.. indices], "sandbags") { Colors = [.. colors] };
        mesh.OrientToNormals();
        return mesh;
    }

    private static void Bag(List<Vec3> pos, List<Vec3> nrm, List<uint> col, List<int> idx, GameRandom r, Vec3 centre, float slot, float course, float depth)
    {
        // A touch longer than its slot so neighbours press into each other, as filled bags do;
        // flatter than the course is tall where the one above squashes it.
        float halfLen = slot * 0.5f * r.Range(1.0f, 1.05f);
        float halfH = course * 0.5f * r.Range(0.9f, 1.0f);
        float halfD = depth * 0.5f * r.Range(0.88f, 0.95f);
        float yaw = r.Range(-3f, 3f) * Maths.Deg2Rad;
        float roll = r.Range(-2.5f, 2.5f) * Maths.Deg2Rad;
        var mid = centre + new Vec3(0f, (halfH - course * 0.5f) * 1f, r.Range(-0.02f, 0.02f));
        float shade = r.Range(0.84f, 1.08f), warm = r.Range(-0.03f, 0.03f);
        uint tint = new Color(Khaki.R * shade + warm, Khaki.G * shade, Khaki.B * shade - warm).ToRgba32();
        float cy = MathF.Cos(yaw), sy = MathF.Sin(yaw), cr = MathF.Cos(roll), sr = MathF.Sin(roll);
        Vec3 Turn(Vec3 v)
        {
            // Roll about the line, then a slight yaw.
            var rolled = new Vec3(v.X * cr - v.Y * sr, v.X * sr + v.Y * cr, v.Z);
            return new Vec3(rolled.X * cy + rolled.Z * sy, rolled.Y, -rolled.X * sy + rolled.Z * cy);
        }

        // Rings along the bag: the tied-off ends smaller than its filled middle.
        ReadOnlySpan<float> along = [-1f, -0.62f, 0.62f, 1f];
        ReadOnlySpan<float> fill = [0.62f, 1f, 1f, 0.62f];
        int first = pos.Count;
        for (int k = 0; k < along.Length; k++)
        {
            for (int i = 0; i < Around; i++)
            {
                float a = i * MathF.Tau / Around;
                // A squarish section, flat on top and below: the bag sits on the one under it.
                float s = MathF.Sin(a), c = MathF.Cos(a);
                float py = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 0.7f), pz = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 0.7f);
                var local = new Vec3(along[k] * halfLen, py * halfH * fill[k], pz * halfD * fill[k]);
                pos.Add(mid + Turn(local));
                // The normal of the rounded body, leaning out at the ends.
                var n = new Vec3(along[k] * (k is 0 or 3 ? 1.2f : 0.25f) / halfLen, py / halfH, pz / halfD);
                nrm.Add(Turn(n).Normalized);
                col.Add(tint);
            }
        }
        for (int k = 0; k + 1 < along.Length; k++)
        {
            for (int i = 0; i < Around; i++)
            {
                int a = first + k * Around + i, b = first + k * Around + (i + 1) % Around;
                int c = a + Around, d = b + Around;
                idx.AddRange([a, b, d, a, d, c]);
            }
        }
        // Each end ring closed across (a fan from its first corner).
        foreach (int ring in (ReadOnlySpan<int>)[0, along.Length - 1])
        {
            int o = first + ring * Around;
            for (int i = 1; i + 1 < Around; i++)
                idx.AddRange([o, o + i, o + i + 1]);
        }
    }
}
