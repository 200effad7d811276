using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// A field wall of stones laid dry: irregular stones in rough courses, thick at the foot and
/// narrowing upward, its top uneven and tumbled lower here and there. Built inside the box a
/// plain wall of that size fills (its foot at y = 0), so it can stand over the same collider.
/// </summary>
public static class DryStoneWall
{
    public static MeshData Build(Vec3 size, Color stone, int variety)
    {
        var b = new MeshBuilder();
        var r = new GameRandom(variety);
        bool alongX = size.X >= size.Z;
        float len = alongX ? size.X : size.Z, thick = alongX ? size.Z : size.X, h = size.Y;
        var turn = alongX ? Quat.Identity : Quat.Euler(0f, 90f, 0f);
        float x = -len * 0.5f;
        // Stretches of the top run higher and lower over a few metres, with the odd tumbled gap.
        float run = r.Range(0.82f, 1f);
        while (x < len * 0.5f - 0.05f)
        {
            float w = MathF.Min(r.Range(0.6f, 1.2f), len * 0.5f - x);
            if (len * 0.5f - (x + w) < 0.3f)
                w = len * 0.5f - x;
            if (r.Range(0f, 1f) < 0.25f)
                run = Maths.Clamp(run + r.Range(-0.12f, 0.12f), 0.78f, 1f);
            // Never below three quarters of the height: whoever the wall's solid box hides stays hidden behind what shows.
            float top = MathF.Max(h * (r.Range(0f, 1f) < 0.1f ? run * 0.8f : run) + r.Range(-0.06f, 0.04f), h * 0.75f);
            float y = 0f;
            while (y < top - 0.06f)
            {
                float sh = MathF.Min(r.Range(0.28f, 0.45f), top - y);
                if (top - (y + sh) < 0.12f)
                    sh = top - y;
                // Thicker at the foot: the wall leans in on both faces as it rises.
                float t = Maths.Lerp(thick, thick * 0.7f, (y + sh * 0.5f) / h) * r.Range(0.9f, 1f);
                float shade = r.Range(0.74f, 1.08f) * (y < 0.3f ? 0.84f : 1f);
                var tone = new Color(stone.R * shade * r.Range(0.96f, 1.04f), stone.G * shade, stone.B * shade * r.Range(0.94f, 1.02f), 1f);
                var centre = turn * new Vec3(x + w * 0.5f, y + sh * 0.5f, r.Range(-0.04f, 0.04f));
                var tilt = turn * Quat.Euler(r.Range(-3f, 3f), r.Range(-4f, 4f), r.Range(-4f, 4f));
                b.Box(centre, new Vec3(w - 0.04f, sh - 0.02f, t), tilt, tone, top: Mul(tone, 1.06f));
                y += sh;
            }
            x += w;
        }
        return b.Build($"dry-stone wall {len:0.#}");
    }

    private static Color Mul(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
