using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>A road's line: the designer's corner points, each corner swept round an arc.</summary>
public static class RoadLine
{
    /// <summary>The longest step along an arc, in metres (and at most 10° of it).</summary>
    public const float ArcStep = 2f;

    /// <summary>
    /// The points with every corner replaced by a circular arc of <paramref name="radius"/>,
    /// tighter where the legs either side are too short for it (an arc never takes more than half
    /// a leg, so two corners never overlap). Straight runs keep their two ends only.
    /// </summary>
    public static List<Vec3> Round(List<Vec3> points, float radius)
    {
        ArgumentNullException.ThrowIfNull(points);
        var line = new List<Vec3>();
        if (points.Count < 3 || !(radius > 0f))
        {
            line.AddRange(points);
            return line;
        }
        line.Add(points[0]);
        for (int p = 1; p < points.Count - 1; p++)
        {
            Vec3 a = points[p - 1], b = points[p], c = points[p + 1];
            float ax = b.X - a.X, az = b.Z - a.Z, bx = c.X - b.X, bz = c.Z - b.Z;
            float la = MathF.Sqrt(ax * ax + az * az), lb = MathF.Sqrt(bx * bx + bz * bz);
            if (la < 1e-4f || lb < 1e-4f)
                continue;
            ax /= la;
            az /= la;
            bx /= lb;
            bz /= lb;
            float turn = MathF.Acos(Maths.Clamp(ax * bx + az * bz, -1f, 1f));
            if (turn < 0.5f * Maths.Deg2Rad || turn > 179f * Maths.Deg2Rad)
            {
                line.Add(b);
                continue;
            }
            float half = MathF.Tan(turn * 0.5f);
            float reach = MathF.Min(radius * half, 0.5f * MathF.Min(la, lb));
            float r = reach / half;
            // The centre lies inward of the corner, square to the leg in at the arc's start.
            float side = ax * bz - az * bx >= 0f ? 1f : -1f;
            float sx = b.X - ax * reach, sz = b.Z - az * reach;
            float cx = sx - az * r * side, cz = sz + ax * r * side;
            // Short steps on a wide arc, and never more than 10° a step on a tight one.
            int steps = Math.Max(2, Math.Max((int)MathF.Ceiling(turn * r / ArcStep), (int)MathF.Ceiling(turn / (10f * Maths.Deg2Rad))));
            float a0 = MathF.Atan2(sz - cz, sx - cx);
            for (int s = 0; s <= steps; s++)
            {
                float ang = a0 + side * turn * s / steps;
                var q = new Vec3(cx + r * MathF.Cos(ang), b.Y, cz + r * MathF.Sin(ang));
                // Two corners that share a short leg meet on it: the second arc starts where the first ended.
                var last = line[^1];
                if (s == 0 && (q.X - last.X) * (q.X - last.X) + (q.Z - last.Z) * (q.Z - last.Z) < 1e-4f)
                    continue;
                line.Add(q);
            }
        }
        line.Add(points[^1]);
        return line;
    }
}
