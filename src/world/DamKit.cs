using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// A concrete gravity dam across a valley, built about the middle of its foot: x along the
/// crest, the reservoir's vertical face toward +z, the battered face falling toward -z in steps.
/// Two blocks either side of a spillway: cast in monoliths, streaked and darker at the joints,
/// with counterforts down the face, a corbelled road along the crest between parapets, and over
/// the spillway a bridge, its piers and the steel sluice that holds the water back; below it
/// training walls and a stilling basin.
/// </summary>
public static class DamKit
{
    public readonly record struct Plan(float Length, float Height, float Crest, float Base, float Spillway, int Variety);

    private static readonly Color Concrete = new(0.66f, 0.65f, 0.60f);
    private static readonly Color Stained = new(0.45f, 0.45f, 0.41f);
    private static readonly Color Road = new(0.36f, 0.35f, 0.34f);
    private static readonly Color Steel = new(0.30f, 0.33f, 0.34f);

    public static KitPiece Build(Plan p)
    {
        if (!(p.Length > p.Spillway + 2f) || !(p.Height > 2f) || !(p.Base >= p.Crest) || !(p.Crest > 1f))
            throw new ArgumentException($"a dam {p.Length} m long, {p.Height} m high, {p.Crest} m at the crest and {p.Base} m at the base with a {p.Spillway} m spillway cannot stand", nameof(p));
        var b = new MeshBuilder();
        var solids = new List<KitSolid>();
        var r = new GameRandom(p.Variety * 131 + 3);
        float half = p.Length * 0.5f, gap = p.Spillway * 0.5f;
        float up = p.Crest * 0.5f, toe = up - p.Base;
        foreach (float sign in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float x0 = sign * gap, x1 = sign * half;
            Block(b, r, p, MathF.Min(x0, x1), MathF.Max(x0, x1), solids);
            float mid = (x0 + x1) * 0.5f, width = MathF.Abs(x1 - x0);
            solids.Add(new KitSolid(new Vec3(mid, p.Height * 0.5f, 0f), new Vec3(width, p.Height, p.Crest), 0f));
            // The battered face as one tilted slab under its surface.
            const float Thick = 2f;
            float run = p.Base - p.Crest;
            if (run > 0.05f)
            {
                float pitch = -MathF.Atan2(p.Height, run) * Maths.Rad2Deg;
                Vec3 n = Quat.Euler(pitch, 0f, 0f) * Vec3.Up;
                var faceMid = new Vec3(mid, p.Height * 0.5f, -up - run * 0.5f);
                float slant = MathF.Sqrt(run * run + p.Height * p.Height);
                solids.Add(new KitSolid(faceMid - n * (Thick * 0.5f), new Vec3(width, Thick, slant), 0f, pitch));
            }
        }
        Spillway(b, p, gap, up, toe, solids);
        return new KitPiece(b.Build("dam"), solids);
    }

    /// <summary>One block of the dam from x0 to x1: its faces in monoliths, buttresses, the crest road and parapets.</summary>
    private static void Block(MeshBuilder b, GameRandom r, Plan p, float x0, float x1, List<KitSolid> solids)
    {
        float h = p.Height, up = p.Crest * 0.5f, toe = up - p.Base;
        var inside = new Vec3((x0 + x1) * 0.5f, h * 0.4f, (up + toe) * 0.5f);
        const float Monolith = 6f;
        int n = Math.Max(1, (int)MathF.Round((x1 - x0) / Monolith));
        int lifts = Math.Max(2, (int)MathF.Round(h / 1.5f));
        for (int m = 0; m < n; m++)
        {
            float a = x0 + (x1 - x0) * m / n, c = x0 + (x1 - x0) * (m + 1) / n;
            // Each monolith poured a shade apart; each lift a touch lighter going up, and stained low where water ran.
            float tone = r.Range(0.9f, 1.07f);
            // Columns a couple of metres wide, so the baked light has vertices to shade the face with,
            // each a little apart in tone where rain off the crest has streaked it; darker at the joints.
            int cols = Math.Max(1, (int)MathF.Round((c - a) / 2f));
            var wash = new float[cols + 1];
            for (int k = 0; k <= cols; k++)
                wash[k] = (k == 0 || k == cols) && n > 1 ? 0.86f : r.Range(0.88f, 1.04f);
            for (int l = 0; l < lifts; l++)
            {
                float y0 = h * l / lifts, y1 = h * (l + 1) / lifts;
                float t0 = (float)l / lifts, t1 = (float)(l + 1) / lifts;
                float lift = tone * (l % 2 == 0 ? 1f : 0.97f);
                // The downstream face stepped in lifts: a sheer riser, then a tread back to the next.
                float z0 = Maths.Lerp(toe, -up, t0), z1 = Maths.Lerp(toe, -up, t1);
                for (int k = 0; k < cols; k++)
                {
                    float xa = a + (c - a) * k / cols, xb = a + (c - a) * (k + 1) / cols;
                    Color r0a = Shade(lift * wash[k], t0), r0b = Shade(lift * wash[k + 1], t0);
                    Color r1a = Shade(lift * wash[k], t1), r1b = Shade(lift * wash[k + 1], t1);
                    b.Quad(new Vec3(xa, y0, z0), new Vec3(xb, y0, z0), new Vec3(xb, y1, z0), new Vec3(xa, y1, z0), inside, r0a, r0b, r1b, r1a);
                    Color ta = Mul(r1a, 1.06f), tb = Mul(r1b, 1.06f);
                    b.Quad(new Vec3(xa, y1, z0), new Vec3(xb, y1, z0), new Vec3(xb, y1, z1), new Vec3(xa, y1, z1), inside, ta, tb, tb, ta);
                    Color u0 = Shade(lift, t0), u1 = Shade(lift, t1);
                    b.Quad(new Vec3(xa, y0, up), new Vec3(xb, y0, up), new Vec3(xb, y1, up), new Vec3(xa, y1, up), inside, u0, u0, u1, u1);
                }
            }
        }
        // The block's ends, where it meets the spillway's piers or the valley side.
        foreach (float x in (ReadOnlySpan<float>)[x0, x1])
        {
            var e0 = new Vec3(x, 0f, toe);
            b.Quad(e0, new Vec3(x, 0f, up), new Vec3(x, h, up), new Vec3(x, h, -up), inside, Stained, Stained, Concrete, Concrete);
            b.Tri(e0, new Vec3(x, h, -up), new Vec3(x, 0f, up), inside, Stained);
        }
        // Buttresses down the battered face every second joint: a rib standing proud of it.
        for (int m = 1; m < n; m += 2)
            Buttress(b, p, x0 + (x1 - x0) * m / n, solids);
        // The crest road between parapets, posts along them; the road's edge is corbelled out over
        // the downstream face, its shadow a dark line that shows the crest's thickness from afar.
        b.Box(new Vec3((x0 + x1) * 0.5f, h + 0.05f, 0f), new Vec3(x1 - x0, 0.1f, p.Crest), Quat.Identity, Road);
        b.Box(new Vec3((x0 + x1) * 0.5f, h - 0.3f, -up - 0.25f), new Vec3(x1 - x0, 0.7f, 0.5f), Quat.Identity, Color.Lerp(Concrete, Color.White, 0.08f), 0f, Road, Mul(Stained, 0.6f));
        foreach (float z in (ReadOnlySpan<float>)[-up + 0.15f, up - 0.15f])
        {
            b.Box(new Vec3((x0 + x1) * 0.5f, h + 0.55f, z), new Vec3(x1 - x0, 0.9f, 0.3f), Quat.Identity, Concrete, 0.05f, Color.Lerp(Concrete, Color.White, 0.15f));
            for (float x = x0 + 2f; x < x1 - 1f; x += 4f)
                b.Box(new Vec3(x, h + 0.6f, z), new Vec3(0.4f, 1.1f, 0.4f), Quat.Identity, Color.Lerp(Concrete, Color.White, 0.08f), 0.05f);
        }
    }

    private static Color Shade(float tone, float height) =>
        Mul(Color.Lerp(Stained, Concrete, Maths.Clamp01(0.25f + height * 1.2f)), tone);

    private static Color Mul(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// A counterfort down the downstream face: a wedge standing well proud of the steps, falling
    /// flatter than the face to a toe past the dam's own, solid like the face.
    /// </summary>
    private static void Buttress(MeshBuilder b, Plan p, float x, List<KitSolid> solids)
    {
        float h = p.Height, up = p.Crest * 0.5f, toe = up - p.Base;
        const float Proud = 1.4f, Half = 0.9f, Reach = 2.6f;
        Vec3 topBack = new(x, h, -up), toeBack = new(x, 0f, toe), toeFront = new(x, 0f, toe - Reach), topFront = new(x, h - 0.4f, -up - Proud);
        var inside = new Vec3(x, h * 0.4f, (toe - up) * 0.5f);
        var side = new Vec3(Half, 0f, 0f);
        Color lit = Color.Lerp(Concrete, Color.White, 0.06f);
        // The front in a few lifts, so the bake shades it down its length.
        const int Rows = 4;
        for (int i = 0; i < Rows; i++)
        {
            float t0 = (float)i / Rows, t1 = (float)(i + 1) / Rows;
            Vec3 f0 = Vec3.Lerp(toeFront, topFront, t0), f1 = Vec3.Lerp(toeFront, topFront, t1);
            Color c0 = Shade(1.02f, t0), c1 = Shade(1.02f, t1);
            b.Quad(f0 - side, f0 + side, f1 + side, f1 - side, inside, c0, c0, c1, c1);
        }
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Vec3 o = side * s;
            b.Quad(toeBack + o, toeFront + o, topFront + o, topBack + o, inside + o * 0.5f, Stained, Stained, Shade(0.95f, 1f), Shade(0.95f, 1f));
        }
        b.Quad(topBack - side, topBack + side, topFront + side, topFront - side, inside, lit);
        // Solid as a slab under its front, like the face's.
        float run = topFront.Z - toeFront.Z, rise = topFront.Y;
        float pitch = -MathF.Atan2(rise, run) * Maths.Rad2Deg;
        Vec3 n = Quat.Euler(pitch, 0f, 0f) * Vec3.Up;
        const float Thick = 1.5f;
        solids.Add(new KitSolid((toeFront + topFront) * 0.5f - n * (Thick * 0.5f), new Vec3(Half * 2f, Thick, MathF.Sqrt(run * run + rise * rise)), 0f, pitch));
    }

    /// <summary>
    /// The spillway between the blocks: a concrete floor, a pier each side standing above the
    /// crest, the bridge that carries the road over, and the sluice gate in the upstream face.
    /// </summary>
    private static void Spillway(MeshBuilder b, Plan p, float gap, float up, float toe, List<KitSolid> solids)
    {
        float h = p.Height;
        const float Floor = 0.25f;
        var floor = new Vec3(0f, Floor * 0.5f, (up + toe) * 0.5f);
        b.Box(floor, new Vec3(gap * 2f, Floor, p.Base), Quat.Identity, Stained);
        solids.Add(new KitSolid(floor, new Vec3(gap * 2f, Floor, p.Base), 0f));
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // Piers: a wall along each side of the channel, rising a tower over the crest.
            var pier = new Vec3(s * (gap + 0.4f), (h + 2f) * 0.5f, 0f);
            b.Box(pier, new Vec3(0.8f, h + 2f, p.Crest + 0.6f), Quat.Identity, Concrete, 0.12f, Color.Lerp(Concrete, Color.White, 0.1f));
            b.Box(new Vec3(s * (gap + 0.4f), h + 2.15f, 0f), new Vec3(1.2f, 0.3f, p.Crest + 1f), Quat.Identity, Stained);
            solids.Add(new KitSolid(pier, new Vec3(0.8f, h + 2f, p.Crest + 0.6f), 0f));
        }
        // The bridge over the channel, the crest road running on across it.
        var deck = new Vec3(0f, h - 0.35f, 0f);
        b.Box(deck, new Vec3(gap * 2f, 0.7f, p.Crest), Quat.Identity, Concrete, 0f, Road);
        solids.Add(new KitSolid(deck, new Vec3(gap * 2f, 0.7f, p.Crest), 0f));
        foreach (float z in (ReadOnlySpan<float>)[-up + 0.1f, up - 0.1f])
            b.Box(new Vec3(0f, h + 0.5f, z), new Vec3(gap * 2f, 0.08f, 0.08f), Quat.Identity, Steel);
        // The sluice: a steel gate across the channel in the upstream face, ribbed, from the floor to under the bridge.
        float gateTop = h - 0.7f;
        var gate = new Vec3(0f, (Floor + gateTop) * 0.5f, up - 0.25f);
        b.Box(gate, new Vec3(gap * 2f, gateTop - Floor, 0.3f), Quat.Identity, Mul(Steel, 1.35f));
        for (float y = Floor + 2f; y < gateTop - 0.5f; y += 3f)
            b.Box(new Vec3(0f, y, up - 0.45f), new Vec3(gap * 2f - 0.1f, 0.3f, 0.16f), Quat.Identity, Mul(Steel, 1.1f));
        solids.Add(new KitSolid(gate, new Vec3(gap * 2f, gateTop - Floor, 0.3f), 0f));
        // Below the toe, training walls carry the channel on into a stilling basin, falling as they
        // go; a low sill across its end, under the water, breaks the spill and is waded over.
        const float Basin = 4.6f, Wall = 0.6f;
        foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float x = s * (gap + 0.4f);
            var centre = new Vec3(x, 0.5f, toe - Basin * 0.5f);
            const float Hi = 3f, Lo = 1.2f, Under = 1.2f;
            foreach (float wx in (ReadOnlySpan<float>)[x - Wall * 0.5f, x + Wall * 0.5f])
            {
                Vec3 a = new(wx, -Under, toe), c = new(wx, -Under, toe - Basin), d = new(wx, Lo, toe - Basin), e = new(wx, Hi, toe);
                b.Quad(a, c, d, e, centre, Stained, Stained, Concrete, Concrete);
            }
            b.Quad(new Vec3(x - Wall * 0.5f, Hi, toe), new Vec3(x + Wall * 0.5f, Hi, toe), new Vec3(x + Wall * 0.5f, Lo, toe - Basin), new Vec3(x - Wall * 0.5f, Lo, toe - Basin), centre, Color.Lerp(Concrete, Color.White, 0.1f));
            b.Quad(new Vec3(x - Wall * 0.5f, -Under, toe - Basin), new Vec3(x + Wall * 0.5f, -Under, toe - Basin), new Vec3(x + Wall * 0.5f, Lo, toe - Basin), new Vec3(x - Wall * 0.5f, Lo, toe - Basin), centre, Stained);
            // Solid to the height it stands at its middle.
            float mid = (Hi + Lo) * 0.5f;
            solids.Add(new KitSolid(new Vec3(x, (mid - Under) * 0.5f, toe - Basin * 0.5f), new Vec3(Wall, mid + Under, Basin), 0f));
        }
        b.Box(new Vec3(0f, -0.8f, toe - Basin + 0.3f), new Vec3(gap * 2f, 0.4f, 0.4f), Quat.Identity, Stained, 0.05f);
    }
}
