using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// A telegraph line: timber poles with a crossbar and insulators, the wires sagging from pole
/// to pole. Built where the poles stand (their feet in the world), so one mesh draws the line.
/// </summary>
public static class PoleLine
{
    private static readonly Color Timber = new(0.37f, 0.29f, 0.21f);
    private static readonly Color Weathered = new(0.46f, 0.39f, 0.31f);
    private static readonly Color Glass = new(0.55f, 0.68f, 0.62f);
    private static readonly Color Wire = new(0.12f, 0.12f, 0.12f);

    /// <summary>How far below the straight line the wires hang at mid-span, as a share of the span.</summary>
    public const float Sag = 0.025f;

    public static KitPiece Build(IReadOnlyList<Vec3> feet, float height)
    {
        if (feet.Count == 0)
            throw new ArgumentException("a line needs at least one pole", nameof(feet));
        var b = new MeshBuilder();
        var solids = new List<KitSolid>();
        var tops = new List<(Vec3 Left, Vec3 Middle, Vec3 Right)>();
        for (int i = 0; i < feet.Count; i++)
        {
            Vec3 foot = feet[i];
            // The crossbar stands square to the line, the way the wires run.
            Vec3 along = feet.Count == 1 ? new Vec3(0f, 0f, 1f)
                : (feet[Math.Min(i + 1, feet.Count - 1)] - feet[Math.Max(i - 1, 0)]) with { Y = 0f };
            along = along.SqrMagnitude > 1e-6f ? along.Normalized : new Vec3(0f, 0f, 1f);
            float yaw = MathF.Atan2(along.X, along.Z) * Maths.Rad2Deg;
            var q = Quat.Euler(0f, yaw, 0f);
            // A slight lean each, as old poles have.
            var lean = Quat.Euler(((i * 37) % 7 - 3) * 0.6f, yaw, ((i * 53) % 5 - 2) * 0.7f);
            Vec3 top = foot + lean * new Vec3(0f, height, 0f);
            b.Prism(foot, top, 0.14f, 0.1f, 6, Timber, Weathered, turn: i * 0.4f);
            Vec3 bar = foot + lean * new Vec3(0f, height - 0.35f, 0f);
            b.Box(bar, new Vec3(1.5f, 0.1f, 0.1f), lean, Timber, 0.02f);
            var right = q * new Vec3(1f, 0f, 0f);
            Vec3 l = bar - right * 0.62f + new Vec3(0f, 0.14f, 0f), m = top + new Vec3(0f, 0.08f, 0f), r = bar + right * 0.62f + new Vec3(0f, 0.14f, 0f);
            foreach (var ins in (ReadOnlySpan<Vec3>)[l, r])
                b.Prism(ins - new Vec3(0f, 0.1f, 0f), ins, 0.035f, 0.025f, 5, Glass, Glass);
            tops.Add((l, m, r));
            solids.Add(new KitSolid(foot + new Vec3(0f, height * 0.5f, 0f), new Vec3(0.28f, height, 0.28f), yaw));
        }
        for (int i = 1; i < tops.Count; i++)
        {
            Span(b, tops[i - 1].Left, tops[i].Left);
            Span(b, tops[i - 1].Right, tops[i].Right);
        }
        return new KitPiece(b.Build("telegraph line"), solids);
    }

    /// <summary>A wire hanging between two insulators: a parabola in a few straight pieces.</summary>
    private static void Span(MeshBuilder b, Vec3 a, Vec3 c)
    {
        const int Pieces = 6;
        float sag = (c - a).Magnitude * Sag;
        Vec3 prev = a;
        for (int s = 1; s <= Pieces; s++)
        {
            float t = (float)s / Pieces;
            Vec3 p = Vec3.Lerp(a, c, t) - new Vec3(0f, 4f * sag * t * (1f - t), 0f);
            Vec3 d = p - prev;
            float len = d.Magnitude;
            if (len > 1e-4f)
                b.Box((prev + p) * 0.5f, new Vec3(0.03f, 0.03f, len), Quat.FromToRotation(new Vec3(0f, 0f, 1f), d / len), Wire);
            prev = p;
        }
    }
}
