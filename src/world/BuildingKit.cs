using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// Houses, huts, tents, ruins and bunkers as one mesh each, in the building's own frame (its
/// middle on the ground, +z its front): bevelled walls on a darker footing, windows with frames
/// and sills, a door, and a gable roof with eaves or a flat one with a parapet. A variety seed
/// changes proportions, pitch, windows and colours a little, so no two houses match.
/// </summary>
public static class BuildingKit
{
    public readonly record struct Plan(BuildingStyle Style, float Width, float Depth, float Height, Color Wall, Color Roof, Color Window, int Variety)
    {
        /// <summary>The share of windows lit from inside (0 by day): each pane is picked by the variety.</summary>
        public float Lit { get; init; }

        /// <summary>A lit pane's colour.</summary>
        public Color LitPane { get; init; } = Color.Hex(0xFFD08A);

        /// <summary>Hollow, with an open doorway in its front: walls, a floor and a ceiling to walk in under.</summary>
        public bool Enterable { get; init; }
    }

    /// <summary>An enterable house's doorway and walls, in metres.</summary>
    public const float DoorWidth = 1.2f, DoorHeight = 2.2f, WallThickness = 0.25f;

    /// <summary>Where along its front (from the middle, +x) an enterable house's doorway is: picked by its variety.</summary>
    public static float DoorAlong(Plan s)
    {
        var r = new GameRandom(s.Variety ^ 0x2F6B1D);
        float room = MathF.Max(0f, s.Width * 0.5f - DoorWidth * 0.5f - 0.7f);
        return r.Range(-room, room) * 0.6f;
    }

    /// <summary>
    /// The boxes (centre, size, in the building's frame) that make it solid, all within what is
    /// drawn: an enterable house's walls and ceiling, each block of a house with its shed or
    /// stair, a tent's body inside its slopes, a ruin or bunker over its footprint.
    /// </summary>
    public static List<(Vec3 Centre, Vec3 Size)> Solids(Plan s)
    {
        if (s.Enterable)
            return HollowSolids(s);
        float w = s.Width, d = s.Depth, h = s.Height;
        switch (s.Style)
        {
            case BuildingStyle.Tent:
                {
                    // Two boxes stepped under the slopes, so a shot past the canvas is not stopped in the air beside it.
                    float rh = h * 0.95f;
                    var list = new List<(Vec3, Vec3)>();
                    foreach (float half in (ReadOnlySpan<float>)[0.4f, 0.27f, 0.14f])
                    {
                        float top = rh * (1f - 2f * half);
                        list.Add((new Vec3(0f, top * 0.5f, 0f), new Vec3(w * half * 2f * 0.98f, top, d * 0.98f)));
                    }
                    return list;
                }
            case BuildingStyle.Gable:
            case BuildingStyle.Flat:
                {
                    var list = new List<(Vec3, Vec3)>();
                    foreach (var k in Blocks(s))
                        list.Add((k.Centre + new Vec3(0f, k.Height * 0.5f, 0f), new Vec3(k.Width, k.Height, k.Depth)));
                    float side = ExtraSide(s);
                    var form = FormOf(s);
                    if (form == HouseForm.LeanTo)
                    {
                        float lw = ShedWidth(s);
                        list.Add((new Vec3(side * (w - lw) * 0.5f, ShedHeight * 0.5f, 0f), new Vec3(lw, ShedHeight, d * 0.72f)));
                    }
                    else if (form == HouseForm.Porch)
                    {
                        foreach (float x in PorchPosts(s))
                            list.Add((new Vec3(x, PorchEdge * 0.5f, d * 0.5f - 0.2f), new Vec3(0.16f, PorchEdge, 0.16f)));
                    }
                    else if (form == HouseForm.Stair)
                    {
                        // The steps in three flights of boxes, each as high as its lowest tread.
                        int steps = Math.Max(4, (int)MathF.Round(h / 0.25f));
                        float tread = (d - 0.3f) / steps, x = side * (w - StairWidth) * 0.5f;
                        for (int g = 0; g < 3; g++)
                        {
                            int i0 = steps * g / 3, i1 = steps * (g + 1) / 3;
                            float top = h * (i0 + 1) / steps, z0 = d * 0.5f - i0 * tread, z1 = d * 0.5f - i1 * tread;
                            list.Add((new Vec3(x, top * 0.5f, (z0 + z1) * 0.5f), new Vec3(StairWidth - 0.04f, top, z0 - z1)));
                        }
                    }
                    return list;
                }
            default:
                return [(new Vec3(0f, h * 0.5f, 0f), new Vec3(w, h, d))];
        }
    }

    /// <summary>An enterable house's four walls with the doorway left open, and its ceiling. The drawn walls are these same boxes.</summary>
    private static List<(Vec3 Centre, Vec3 Size)> HollowSolids(Plan s)
    {
        float w = s.Width, d = s.Depth, h = s.Height, t = WallThickness, door = DoorAlong(s);
        float left = door - DoorWidth * 0.5f + w * 0.5f, right = w * 0.5f - door - DoorWidth * 0.5f;
        return
        [
            (new Vec3(0f, h * 0.5f, -d * 0.5f + t * 0.5f), new Vec3(w, h, t)),
            (new Vec3(-w * 0.5f + t * 0.5f, h * 0.5f, 0f), new Vec3(t, h, d - 2f * t)),
            (new Vec3(w * 0.5f - t * 0.5f, h * 0.5f, 0f), new Vec3(t, h, d - 2f * t)),
            (new Vec3(-w * 0.5f + left * 0.5f, h * 0.5f, d * 0.5f - t * 0.5f), new Vec3(left, h, t)),
            (new Vec3(w * 0.5f - right * 0.5f, h * 0.5f, d * 0.5f - t * 0.5f), new Vec3(right, h, t)),
            (new Vec3(door, (DoorHeight + h) * 0.5f, d * 0.5f - t * 0.5f), new Vec3(DoorWidth, h - DoorHeight, t)),
            (new Vec3(0f, h - 0.1f, 0f), new Vec3(w, 0.2f, d)),
        ];
    }

    /// <summary>How bright a lit pane glows of itself, over whatever light reaches it.</summary>
    public const float PaneGlow = 0.75f;

    // Shutters and doors take one of these, so a street is not painted all one colour.
    private static readonly Color[] s_paint = [Color.Hex(0x3F5A3A), Color.Hex(0x35506A), Color.Hex(0x6A3A2C), Color.Hex(0x5A4632), Color.Hex(0x7A7A6A)];

    private static Color Mul(Color c, float s) => new(c.R * s, c.G * s, c.B * s);

    public static MeshData Build(Plan s)
    {
        var b = new MeshBuilder();
        var r = new GameRandom(s.Variety);
        var wall = Mul(s.Wall, r.Range(0.93f, 1.06f));
        float rv = r.Range(0.9f, 1.08f);
        var roof = new Color(s.Roof.R * rv * r.Range(0.95f, 1.06f), s.Roof.G * rv * r.Range(0.94f, 1.05f), s.Roof.B * rv * r.Range(0.92f, 1.06f));
        float w = s.Width, d = s.Depth, h = s.Height;
        switch (s.Style)
        {
            case BuildingStyle.Tent:
                Tent(b, w, d, h, wall, roof);
                break;
            case BuildingStyle.Ruin:
                Ruin(b, r, w, d, h, wall);
                break;
            case BuildingStyle.Bunker:
                b.Box(new Vec3(0f, h * 0.5f, 0f), new Vec3(w, h, d), Quat.Identity, wall, 0.35f, Mul(wall, 1.08f));
                b.Box(new Vec3(0f, h + 0.12f, 0f), new Vec3(w + 0.4f, 0.25f, d + 0.4f), Quat.Identity, Mul(wall, 0.92f), 0.3f);
                // The firing slit along the front.
                Face(b, new Vec3(0f, h * 0.62f, d * 0.5f + 0.02f), new Vec2(w * 0.6f, 0.22f), 0, Color.Hex(0x14161A));
                break;
            default:
                House(b, r, s with { Wall = wall, Roof = roof });
                break;
        }
        return b.Build($"{s.Style} {w:0.#}x{d:0.#}");
    }

    /// <summary>
    /// A mud-brick or stone wall standing on its foot in its own frame, <paramref name="size"/>
    /// across (its length the longer of x and z). Mud brick is battered, narrowing a third toward
    /// the top, laid in courses of slightly different earth, darker at its foot, and crenellated
    /// by hand: merlons of uneven width and spacing, some worn down, its top eroded between them.
    /// Stone stands nearly straight between piers, under a coping that sags and is broken here
    /// and there. It stays within its footprint, so the box that makes it solid is the one it always had.
    /// </summary>
    public static MeshData MudWall(Vec3 size, Color earth, int variety, bool stone = false)
    {
        var b = new MeshBuilder();
        var r = new GameRandom(variety);
        bool alongX = size.X >= size.Z;
        float len = alongX ? size.X : size.Z, thick = alongX ? size.Z : size.X, h = size.Y;
        var turn = alongX ? Quat.Identity : Quat.Euler(0f, 90f, 0f);
        if (stone)
        {
            StoneWall(b, r, turn, len, thick, h, earth);
            return b.Build($"stone wall {len:0.#}");
        }
        float merlon = h >= 1.6f ? MathF.Min(0.55f, h * 0.16f) : 0f;
        float body = h - merlon;
        float top = MathF.Max(thick * 0.65f, MathF.Min(thick, 0.3f));
        int courses = Math.Max(2, (int)MathF.Round(body / 0.6f));
        int blocks = Math.Max(1, (int)MathF.Round(len / 2.4f));
        // Rain has worn the top course of some blocks lower than the rest.
        for (int c = 0; c < courses; c++)
        {
            float y0 = body * c / courses, y1 = body * (c + 1) / courses;
            float t0 = Maths.Lerp(thick, top, y0 / body), t1 = Maths.Lerp(thick, top, y1 / body);
            for (int k = 0; k < blocks; k++)
            {
                float x0 = -len * 0.5f + len * k / blocks, x1 = -len * 0.5f + len * (k + 1) / blocks;
                float shade = r.Range(0.9f, 1.06f) * (c == 0 ? 0.78f : c == 1 ? 0.9f : 1f);
                var tone = Mul(earth, shade);
                float yt = c == courses - 1 && merlon > 0f && r.Value < 0.3f ? y1 - r.Range(0.05f, 0.14f) : y1;
                Slab(b, turn, x0, x1, y0, yt, t0 * 0.5f, Maths.Lerp(t0, t1, (yt - y0) / (y1 - y0)) * 0.5f, tone, c == 0 ? Mul(tone, 0.85f) : tone, k == 0, k == blocks - 1, c == courses - 1);
            }
        }
        if (merlon > 0f)
        {
            // Merlons laid by hand: 0.6 to 1 m wide with uneven gaps, a few worn to stumps, the two ends always closed.
            var cap = Mul(earth, 1.04f);
            float x = -len * 0.5f;
            bool first = true, last = false;
            while (!last)
            {
                float width = r.Range(0.6f, 1.0f), gap = r.Range(0.45f, 0.8f);
                // Too little room for another gap and merlon: this one runs to the end.
                last = x + width + gap + 0.6f > len * 0.5f;
                if (last)
                    width = len * 0.5f - x;
                float mh = first || last || r.Value < 0.75f ? merlon : merlon * r.Range(0.3f, 0.7f);
                Slab(b, turn, x, x + width, body, body + mh, top * 0.5f, top * 0.48f, Mul(cap, r.Range(0.9f, 1.05f)), cap, true, true, true);
                x += width + gap;
                first = false;
            }
        }
        return b.Build($"mud wall {len:0.#}");
    }

    /// <summary>Coursed stone between piers every few metres, each bay a shade of its own under a coping that is broken in places.</summary>
    private static void StoneWall(MeshBuilder b, GameRandom r, Quat turn, float len, float thick, float h, Color stone)
    {
        float coping = MathF.Min(0.14f, h * 0.1f), body = h - coping;
        float bodyHalf = thick * 0.5f * (len > 3f ? 0.8f : 1f);
        int bays = Math.Max(1, (int)MathF.Round(len / 4.5f));
        int courses = Math.Max(2, (int)MathF.Round(body / 0.55f));
        for (int k = 0; k < bays; k++)
        {
            float x0 = -len * 0.5f + len * k / bays, x1 = -len * 0.5f + len * (k + 1) / bays;
            float bay = r.Range(0.9f, 1.06f);
            // Each course in one or two stones of their own shade, the joints staggered; more would cost triangles for little.
            for (int c = 0; c < courses; c++)
            {
                float y0 = body * c / courses, y1 = body * (c + 1) / courses;
                int stones = 1 + ((c + k) & 1);
                for (int i = 0; i < stones; i++)
                {
                    float a0 = Maths.Lerp(x0, x1, (float)i / stones), a1 = Maths.Lerp(x0, x1, (float)(i + 1) / stones);
                    var tone = Mul(stone, bay * r.Range(0.84f, 1.1f) * (c == 0 ? 0.8f : 1f));
                    Slab(b, turn, a0, a1, y0, y1, bodyHalf, bodyHalf * 0.97f, tone, c == 0 ? Mul(tone, 0.85f) : tone, k == 0 && i == 0, k == bays - 1 && i == stones - 1, false);
                }
            }
            // The coping over the bay: now and then a length of it has fallen and the top course shows.
            if (bays > 1 && r.Value < 0.25f)
                Slab(b, turn, x0, x1, body - 0.02f, body, bodyHalf * 0.97f, bodyHalf * 0.97f, Mul(stone, 0.8f), Mul(stone, 0.8f), false, false, true);
            else
                Slab(b, turn, x0, x1, body, h - r.Range(0f, 0.03f), thick * 0.45f, thick * 0.45f, Mul(stone, 1.12f * bay), Mul(stone, 1.02f), k == 0, k == bays - 1, true);
        }
        if (len <= 3f)
            return;
        // Piers the wall's full thickness at its ends and between the bays.
        for (int k = 0; k <= bays; k++)
        {
            float x = -len * 0.5f + len * k / bays, half = 0.3f;
            float a0 = MathF.Max(-len * 0.5f, x - half), a1 = MathF.Min(len * 0.5f, x + half);
            var tone = Mul(stone, r.Range(0.92f, 1.04f));
            Slab(b, turn, a0, a1, 0f, h, thick * 0.5f, thick * 0.5f, tone, Mul(tone, 0.78f), true, true, true);
        }
    }

    /// <summary>
    /// A round mud-brick tower on its foot: a ten-sided body that narrows upward in courses, a
    /// jutting parapet ring with merlons round it and two dark slits, inside a square of
    /// <paramref name="width"/>.
    /// </summary>
    public static MeshData Tower(float width, float height, Color earth, int variety)
    {
        var b = new MeshBuilder();
        var r = new GameRandom(variety);
        const int Sides = 10;
        // The ten-sided body's corners reach the square's; the ring above juts no further.
        float rb = width * 0.5f, rt = rb * 0.86f;
        float parapet = MathF.Min(1f, height * 0.15f), body = height - parapet;
        int courses = Math.Max(2, (int)MathF.Round(body / 0.9f));
        for (int c = 0; c < courses; c++)
        {
            float y0 = body * c / courses, y1 = body * (c + 1) / courses;
            var tone = Mul(earth, r.Range(0.9f, 1.05f) * (c == 0 ? 0.78f : 1f));
            b.Prism(new Vec3(0f, y0, 0f), new Vec3(0f, y1, 0f), Maths.Lerp(rb, rt, y0 / body), Maths.Lerp(rb, rt, y1 / body), Sides, c == 0 ? Mul(tone, 0.85f) : tone, tone);
        }
        float ring = rt * 1.12f;
        var cap = Mul(earth, 1.05f);
        b.Prism(new Vec3(0f, body - 0.05f, 0f), new Vec3(0f, body + 0.18f, 0f), rt, ring, Sides, Mul(earth, 0.8f), cap);
        b.Prism(new Vec3(0f, body + 0.18f, 0f), new Vec3(0f, body + 0.25f, 0f), ring, 0f, Sides, cap, cap);
        // A low round wall (a well) has no merlons.
        for (int i = 0; i < Sides && parapet > 0.5f; i += 2)
        {
            float a = (i + 0.5f) * MathF.PI * 2f / Sides;
            var at = new Vec3(MathF.Cos(a) * (ring - 0.18f), body + 0.25f + (parapet - 0.25f) * 0.5f, MathF.Sin(a) * (ring - 0.18f));
            b.Box(at, new Vec3(0.34f, parapet - 0.25f, ring * 0.5f), Quat.Euler(0f, -a * Maths.Rad2Deg, 0f), Mul(cap, r.Range(0.93f, 1.04f)));
        }
        var slit = Color.Hex(0x1E1812);
        for (int i = 0; i < 2; i++)
        {
            float a = r.Range(0f, MathF.PI * 2f), y = body * (0.45f + 0.25f * i);
            float rr = Maths.Lerp(rb, rt, y / body) * 0.96f + 0.03f;
            var n = new Vec3(MathF.Cos(a), 0f, MathF.Sin(a));
            var side = new Vec3(-n.Z, 0f, n.X) * 0.09f;
            var c0 = n * rr + new Vec3(0f, y, 0f);
            b.Quad(c0 - side - Vec3.Up * 0.35f, c0 + side - Vec3.Up * 0.35f, c0 + side + Vec3.Up * 0.35f, c0 - side + Vec3.Up * 0.35f, c0 - n, slit);
        }
        return b.Build($"tower {width:0.#}");
    }

    /// <summary>
    /// A post-and-rail fence standing on its foot in its own frame, along the longer of x and z:
    /// posts every couple of metres, each a little off true, and two rails, so the land shows
    /// through it.
    /// </summary>
    public static MeshData Fence(Vec3 size, Color wood, int variety)
    {
        var b = new MeshBuilder();
        var r = new GameRandom(variety);
        bool alongX = size.X >= size.Z;
        float len = alongX ? size.X : size.Z, h = size.Y;
        var turn = alongX ? Quat.Identity : Quat.Euler(0f, 90f, 0f);
        int posts = Math.Max(2, (int)MathF.Round(len / 2.5f) + 1);
        for (int i = 0; i < posts; i++)
        {
            float x = -len * 0.5f + 0.15f + (len - 0.3f) * i / (posts - 1);
            // Some a little shorter, none taller than the fence: its box is its top.
            float ph = h * r.Range(0.92f, 1f);
            var lean = Quat.Euler(r.Range(-3f, 3f), r.Range(-20f, 20f), r.Range(-3f, 3f));
            b.Box(turn * new Vec3(x, ph * 0.5f, 0f), new Vec3(0.14f, ph, 0.14f), turn * lean, Mul(wood, r.Range(0.85f, 1.02f)), 0f, Mul(wood, 1.1f), Mul(wood, 0.6f));
        }
        var rail = Mul(wood, 1.05f);
        foreach (float y in (ReadOnlySpan<float>)[h * 0.42f, h * 0.85f])
            b.Box(turn * new Vec3(0f, y, 0.09f), new Vec3(len, 0.09f, 0.05f), turn, rail);
        return b.Build($"fence {len:0.#}");
    }

    /// <summary>One block of a battered wall: x along it, half thicknesses at its foot and top, turned into place.</summary>
    private static void Slab(MeshBuilder b, Quat turn, float x0, float x1, float y0, float y1, float h0, float h1, Color c, Color foot, bool startEnd, bool endEnd, bool top)
    {
        Vec3 P(float x, float y, float z) => turn * new Vec3(x, y, z);
        var inside = P((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, 0f);
        b.Quad(P(x0, y0, h0), P(x1, y0, h0), P(x1, y1, h1), P(x0, y1, h1), inside, foot, foot, c, c);
        b.Quad(P(x0, y0, -h0), P(x1, y0, -h0), P(x1, y1, -h1), P(x0, y1, -h1), inside, foot, foot, c, c);
        if (top)
            b.Quad(P(x0, y1, -h1), P(x1, y1, -h1), P(x1, y1, h1), P(x0, y1, h1), inside, Mul(c, 1.06f));
        if (startEnd)
            b.Quad(P(x0, y0, -h0), P(x0, y0, h0), P(x0, y1, h1), P(x0, y1, -h1), inside, foot, foot, c, c);
        if (endEnd)
            b.Quad(P(x1, y0, -h0), P(x1, y0, h0), P(x1, y1, h1), P(x1, y1, -h1), inside, foot, foot, c, c);
    }

    /// <summary>
    /// A street lamp's head, its middle at the origin: a dark cap over four panes of glass that
    /// glow of themselves, and an arm back to the post.
    /// </summary>
    public static MeshData Lantern(Color glow)
    {
        var b = new MeshBuilder();
        var iron = Color.Hex(0x24262A);
        b.Glow = 1.4f;
        b.Box(new Vec3(0f, 0f, 0f), new Vec3(0.26f, 0.3f, 0.26f), Quat.Identity, glow);
        b.Glow = 0f;
        b.Prism(new Vec3(0f, 0.15f, 0f), new Vec3(0f, 0.34f, 0f), 0.26f, 0.02f, 4, iron, iron, closeBase: true, turn: MathF.PI * 0.25f);
        b.Box(new Vec3(0f, -0.18f, 0f), new Vec3(0.2f, 0.06f, 0.2f), Quat.Identity, iron);
        return b.Build("lantern");
    }

    /// <summary>
    /// The soft light round a lamp: three crossed discs, each opaque at its middle and fading to
    /// nothing at its rim, seen from either side; drawn see-through, it glows.
    /// </summary>
    public static MeshData Halo(float radius, Color glow)
    {
        var b = new MeshBuilder { Glow = 1f };
        const int Segments = 12;
        var rim = glow.WithAlpha(0f);
        for (int plane = 0; plane < 3; plane++)
        {
            for (int i = 0; i < Segments; i++)
            {
                float a0 = i * MathF.PI * 2f / Segments, a1 = (i + 1) * MathF.PI * 2f / Segments;
                Vec3 p0 = Disc(plane, a0) * radius, p1 = Disc(plane, a1) * radius, n = Disc(plane, -1f);
                b.Tri(Vec3.Zero, p0, p1, -n, glow, rim, rim);
                b.Tri(Vec3.Zero, p0, p1, n, glow, rim, rim);
            }
        }
        return b.Build("halo");

        static Vec3 Disc(int plane, float a)
        {
            // a < 0 asks for the disc's normal.
            if (a < 0f)
                return plane == 0 ? Vec3.Forward : plane == 1 ? Vec3.Right : Vec3.Up;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            return plane == 0 ? new Vec3(c, s, 0f) : plane == 1 ? new Vec3(0f, s, c) : new Vec3(c, 0f, s);
        }
    }

    /// <summary>A wooden crate of the given edge: bevelled, with darker slats across each side, on the ground.</summary>
    public static MeshData Crate(float edge, Color wood)
    {
        var b = new MeshBuilder();
        b.Box(new Vec3(0f, edge * 0.5f, 0f), Vec3.One * edge, Quat.Identity, wood, edge * 0.06f, Mul(wood, 1.1f));
        var slat = Mul(wood, 0.7f);
        float t = edge * 0.08f;
        // A frame round the top and bottom edges, standing proud of the boards.
        foreach (float y in (ReadOnlySpan<float>)[t * 0.5f, edge - t * 0.5f])
        {
            b.Box(new Vec3(0f, y, edge * 0.5f), new Vec3(edge + 0.02f, t, 0.03f), Quat.Identity, slat);
            b.Box(new Vec3(0f, y, -edge * 0.5f), new Vec3(edge + 0.02f, t, 0.03f), Quat.Identity, slat);
            b.Box(new Vec3(edge * 0.5f, y, 0f), new Vec3(0.03f, t, edge + 0.02f), Quat.Identity, slat);
            b.Box(new Vec3(-edge * 0.5f, y, 0f), new Vec3(0.03f, t, edge + 0.02f), Quat.Identity, slat);
        }
        return b.Build("crate");
    }

    /// <summary>A steel drum: a ten-sided body with two raised hoops and a lid.</summary>
    public static MeshData Barrel(float width, Color paint)
    {
        var b = new MeshBuilder();
        float r = width * 0.5f, h = width * 1.45f;
        b.Prism(Vec3.Zero, new Vec3(0f, h, 0f), r, r, 10, Mul(paint, 0.75f), paint);
        foreach (float y in (ReadOnlySpan<float>)[h * 0.3f, h * 0.7f])
            b.Prism(new Vec3(0f, y - 0.03f, 0f), new Vec3(0f, y + 0.03f, 0f), r + 0.02f, r + 0.02f, 10, Mul(paint, 0.6f), Mul(paint, 0.6f));
        b.Prism(new Vec3(0f, h, 0f), new Vec3(0f, h + 0.005f, 0f), r * 0.98f, 0f, 10, Mul(paint, 1.1f), Mul(paint, 1.15f));
        return b.Build("barrel");
    }

    /// <summary>How a house is put together; its variety picks one of those its size allows.</summary>
    public enum HouseForm
    {
        /// <summary>One block under one roof.</summary>
        Block,

        /// <summary>Two parts: a main block and a lower wing beside it, the wing's roof turned across the main one's.</summary>
        Wing,

        /// <summary>A block set back behind a porch: a lean-to roof on posts over a plank deck at its door.</summary>
        Porch,

        /// <summary>A block with a lower shed against one side under a roof of one slope.</summary>
        LeanTo,

        /// <summary>A flat-roofed block with an outside stair up one side to its roof.</summary>
        Stair,
    }

    /// <summary>One block of a house in its frame: its middle on the ground, its size, whether the front door is in it, which way its ridge runs.</summary>
    public readonly record struct Block(Vec3 Centre, float Width, float Depth, float Height, bool Door, bool RidgeAlongX);

    /// <summary>The form a house of this plan takes.</summary>
    public static HouseForm FormOf(Plan s)
    {
        if (s.Enterable || (s.Style != BuildingStyle.Gable && s.Style != BuildingStyle.Flat))
            return HouseForm.Block;
        Span<HouseForm> fits = stackalloc HouseForm[5];
        int n = 0;
        fits[n++] = HouseForm.Block;
        if (s.Width >= 5.5f && s.Depth >= 4f)
            fits[n++] = HouseForm.Wing;
        if (s.Depth >= 4.5f && s.Width >= 4f)
            fits[n++] = HouseForm.Porch;
        if (s.Style == BuildingStyle.Gable && s.Width >= 5.5f && s.Depth >= 4f)
            fits[n++] = HouseForm.LeanTo;
        if (s.Style == BuildingStyle.Flat && s.Width >= 4.5f && s.Depth >= 4f && s.Height <= 4.5f)
            fits[n++] = HouseForm.Stair;
        return fits[new GameRandom(s.Variety ^ 0x51A3C7).Range(0, n)];
    }

    /// <summary>
    /// The blocks a house is made of, all within its footprint: what is drawn with walls and a
    /// roof, and what is solid. Porches, sheds and stairs come on top of these.
    /// </summary>
    public static List<Block> Blocks(Plan s)
    {
        float w = s.Width, d = s.Depth, h = s.Height;
        var r = new GameRandom(s.Variety ^ 0x3C9E11);
        float side = r.Value < 0.5f ? -1f : 1f;
        // Near-square houses turn their ridge either way; long ones run it along their length.
        bool ridge = MathF.Abs(w - d) < 1.2f ? r.Value < 0.5f : w >= d;
        switch (FormOf(s))
        {
            case HouseForm.Wing:
                {
                    float wm = w * r.Range(0.55f, 0.64f), ww = w - wm, dw = d * r.Range(0.55f, 0.72f);
                    float zw = (r.Value < 0.5f ? 1f : -1f) * (d - dw) * 0.5f;
                    float hw = MathF.Max(2.35f, MathF.Min(h, h - r.Range(0.35f, 0.7f)));
                    return
                    [
                        new(new Vec3(side * ww * 0.5f, 0f, 0f), wm, d, h, true, false),
                    // The wing stops short of the main block's wall by nothing: they share it.
                    new(new Vec3(-side * wm * 0.5f, 0f, zw), ww + 0.02f, dw, hw, false, true),
                ];
                }
            case HouseForm.Porch:
                {
                    float pd = PorchDepth(s);
                    return [new(new Vec3(0f, 0f, -pd * 0.5f), w, d - pd, h, true, true)];
                }
            case HouseForm.LeanTo:
                {
                    float lw = ShedWidth(s);
                    return [new(new Vec3(-side * lw * 0.5f, 0f, 0f), w - lw, d, h, true, ridge || w - lw >= d)];
                }
            case HouseForm.Stair:
                return [new(new Vec3(-side * StairWidth * 0.5f, 0f, 0f), w - StairWidth, d, h, true, ridge)];
            default:
                return [new(Vec3.Zero, w, d, h, true, ridge)];
        }
    }

    private const float StairWidth = 1.0f, ShedHeight = 2.0f;

    private const float PorchEdge = 2.3f;

    private static float[] PorchPosts(Plan s)
    {
        int n = s.Width > 6f ? 3 : 2;
        var xs = new float[n];
        for (int i = 0; i < n; i++)
            xs[i] = -s.Width * 0.5f + 0.25f + (s.Width - 0.5f) * i / (n - 1);
        return xs;
    }

    private static float PorchDepth(Plan s) => Maths.Clamp(s.Depth * 0.3f, 1.4f, 2.0f);

    private static float ShedWidth(Plan s) => Maths.Clamp(s.Width * 0.28f, 1.5f, 2.2f);

    /// <summary>Which side (+1 right, -1 left) a shed or stair stands on: the other side from its block.</summary>
    private static float ExtraSide(Plan s) => new GameRandom(s.Variety ^ 0x3C9E11).Value < 0.5f ? 1f : -1f;

    private static void House(MeshBuilder b, GameRandom r, Plan s)
    {
        var blocks = Blocks(s);
        var form = FormOf(s);
        for (int i = 0; i < blocks.Count; i++)
        {
            var k = blocks[i];
            float pitch = r.Range(18f, 42f);
            // Only the main block carries a chimney, on about half the houses.
            bool chimney = i == 0 && r.Value < 0.5f;
            if (k.Centre == Vec3.Zero)
            {
                Part(b, r, s, k.Width, k.Depth, k.Height, k.Door, k.RidgeAlongX, pitch, chimney);
                continue;
            }
            var part = new MeshBuilder();
            Part(part, r, s, k.Width, k.Depth, k.Height, k.Door, k.RidgeAlongX, pitch, chimney);
            Append(b, part.Build("part"), k.Centre);
        }
        float w = s.Width, d = s.Depth, h = s.Height, side = ExtraSide(s);
        var timber = Color.Hex(0x5A4632);
        switch (form)
        {
            case HouseForm.Porch:
                {
                    // A plank deck, posts at its front and a roof of one slope back to the wall.
                    float pd = PorchDepth(s), z0 = d * 0.5f - pd, lowEdge = PorchEdge, high = MathF.Min(h - 0.1f, lowEdge + pd * 0.45f);
                    b.Box(new Vec3(0f, 0.07f, z0 + pd * 0.5f), new Vec3(w - 0.2f, 0.14f, pd), Quat.Identity, Mul(timber, 1.1f));
                    foreach (float x in PorchPosts(s))
                        b.Box(new Vec3(x, lowEdge * 0.5f, d * 0.5f - 0.2f), new Vec3(0.16f, lowEdge, 0.16f), Quat.Identity, timber);
                    float run = pd + 0.3f, tilt = MathF.Atan2(high - lowEdge, pd) * Maths.Rad2Deg;
                    b.Box(new Vec3(0f, (high + lowEdge) * 0.5f + 0.06f, z0 + run * 0.5f), new Vec3(w + 0.3f, 0.12f, run / MathF.Cos(tilt * Maths.Deg2Rad)), Quat.Euler(tilt, 0f, 0f), Mul(s.Roof, 0.92f), 0f, s.Roof);
                    break;
                }
            case HouseForm.LeanTo:
                {
                    float lw = ShedWidth(s), ds = d * 0.72f, x = side * (w - lw) * 0.5f, high = MathF.Min(h - 0.15f, ShedHeight + lw * 0.4f);
                    var plank = Mul(s.Wall, 0.82f);
                    b.Box(new Vec3(x, ShedHeight * 0.5f, 0f), new Vec3(lw, ShedHeight, ds), Quat.Identity, plank, 0.05f, bottom: Mul(plank, 0.7f));
                    // The gap under its roof at each end, closed in the shed's colour.
                    float inner = x - side * lw * 0.5f, outer = x + side * lw * 0.5f;
                    foreach (float z in (ReadOnlySpan<float>)[ds * 0.5f, -ds * 0.5f])
                        b.Tri(new Vec3(inner, ShedHeight, z), new Vec3(outer, ShedHeight, z), new Vec3(inner, high, z), new Vec3(x, ShedHeight, 0f), plank);
                    float tilt = MathF.Atan2(high - ShedHeight, lw) * Maths.Rad2Deg, run = lw + 0.35f;
                    b.Box(new Vec3(x + side * 0.17f, (high + ShedHeight) * 0.5f + 0.06f, 0f), new Vec3(run / MathF.Cos(tilt * Maths.Deg2Rad), 0.12f, ds + 0.3f), Quat.Euler(0f, 0f, -side * tilt), Mul(s.Roof, 0.9f), 0f, Mul(s.Roof, 1.05f));
                    // A plank door on its front.
                    Face(b, new Vec3(x, 0.95f, ds * 0.5f + 0.01f), new Vec2(MathF.Min(0.9f, lw - 0.4f), 1.8f), 0, Mul(timber, 0.8f));
                    break;
                }
            case HouseForm.Stair:
                {
                    // Solid masonry steps from the front up to the roof, the top one level with it.
                    float x = side * (w - StairWidth) * 0.5f;
                    int steps = Math.Max(4, (int)MathF.Round(h / 0.25f));
                    float tread = (d - 0.3f) / steps;
                    var stone = Mul(s.Wall, 0.9f);
                    for (int i = 0; i < steps; i++)
                    {
                        float top = h * (i + 1) / steps, z = d * 0.5f - (i + 0.5f) * tread;
                        b.Box(new Vec3(x, top * 0.5f, z), new Vec3(StairWidth - 0.04f, top, tread + 0.01f), Quat.Identity, Mul(stone, 0.94f + 0.06f * (i & 1)), 0f, Mul(stone, 1.1f));
                    }
                    // A rail up its open side.
                    var iron = Color.Hex(0x2E2A26);
                    float xr = x + side * (StairWidth * 0.5f - 0.05f), rise = MathF.Atan2(h, d - 0.3f) * Maths.Rad2Deg, len = MathF.Sqrt(h * h + (d - 0.3f) * (d - 0.3f));
                    b.Box(new Vec3(xr, h * 0.5f + 0.95f, 0.15f), new Vec3(0.05f, 0.05f, len), Quat.Euler(rise, 0f, 0f), iron);
                    break;
                }
        }
    }

    /// <summary>Copies a mesh into the builder, moved by <paramref name="offset"/>: colours and glow kept.</summary>
    private static void Append(MeshBuilder b, MeshData m, Vec3 offset)
    {
        float before = b.Glow;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int i0 = m.Indices[t], i1 = m.Indices[t + 1], i2 = m.Indices[t + 2];
            b.Glow = m.Glow?[i0] ?? 0f;
            Vec3 a = m.Positions[i0] + offset;
            b.Tri(a, m.Positions[i1] + offset, m.Positions[i2] + offset, a - m.Normals[i0], Unpack(m.Colors![i0]), Unpack(m.Colors[i1]), Unpack(m.Colors[i2]));
        }
        b.Glow = before;
    }

    private static Color Unpack(uint c) => Color.Rgb((int)(c & 0xFF), (int)((c >> 8) & 0xFF), (int)((c >> 16) & 0xFF), (int)(c >> 24));

    private static void Part(MeshBuilder b, GameRandom r, Plan s, float w, float d, float h, bool hasDoor, bool alongX, float pitch, bool chimney)
    {
        // Rain splash and dirt darken the lowest metre; the band fades into the wall above it.
        float grime = MathF.Min(1f, h * 0.35f);
        float doorAlong = s.Enterable ? DoorAlong(s) : float.NaN;
        if (s.Enterable)
            Hollow(b, s, grime);
        else
        {
            b.Box(new Vec3(0f, 0.2f, 0f), new Vec3(w + 0.12f, 0.45f, d + 0.12f), Quat.Identity, Mul(s.Wall, 0.72f), 0.12f);
            b.Box(new Vec3(0f, grime * 0.5f, 0f), new Vec3(w, grime, d), Quat.Identity, s.Wall, 0.14f, bottom: Mul(s.Wall, 0.68f));
            b.Box(new Vec3(0f, grime + (h - grime) * 0.5f, 0f), new Vec3(w, h - grime, d), Quat.Identity, s.Wall, 0.14f);
        }
        Quoins(b, r, w, d, h, s.Wall);
        Wear(b, r, w, d, h, s.Wall);

        // Windows on every side, a door on the front; how many and where varies by house.
        var frame = Mul(s.Wall, 1.12f);
        bool shutters = r.Value < 0.6f;
        var paint = s_paint[r.Range(0, s_paint.Length)];
        for (int side = 0; side < 4; side++)
        {
            float span = side % 2 == 0 ? w : d;
            int n = Math.Max(0, (int)((span - 0.6f) / r.Range(2.2f, 3.2f)));
            bool front = side == 0;
            // Every wall a window fits on has one; a front with a door keeps one beside it where there is room for both.
            if (span >= 2f)
                n = Math.Max(n, 1);
            if (front && hasDoor && !s.Enterable && span >= 4.2f)
                n = Math.Max(n, 2);
            int door = front && hasDoor ? r.Range(0, Math.Max(n, 1)) : -1;
            // An enterable house has its open doorway instead; no window crowds it.
            if (front && s.Enterable)
                door = -1;
            for (int i = 0; i < Math.Max(n, front && hasDoor && !s.Enterable ? 1 : 0); i++)
            {
                float along = (i + 0.5f) / Math.Max(n, 1) * span - span * 0.5f;
                if (front && s.Enterable && MathF.Abs(along - doorAlong) < DoorWidth * 0.5f + 0.75f)
                    continue;
                if (i == door)
                {
                    Opening(b, side, w, d, along, 1.05f, new Vec2(1.0f, 2.05f), frame, Mul(paint, 0.8f));
                    // A lintel over it and a step before it.
                    Face(b, Point(side, w, d, along, 2.25f, 0.05f), new Vec2(1.5f, 0.2f), side, Mul(s.Wall, 0.8f));
                    var step = Point(side, w, d, along, 0.08f, 0.3f);
                    b.Box(step, side % 2 == 0 ? new Vec3(1.4f, 0.16f, 0.6f) : new Vec3(0.6f, 0.16f, 1.4f), Quat.Identity, Mul(s.Wall, 0.75f));
                    continue;
                }
                // A window wherever one fits under the eaves: 1.55 m up, and every 2.9 m above that.
                for (int storey = 0; 1.55f + storey * 2.9f + 0.75f <= h; storey++)
                {
                    float y = 1.55f + storey * 2.9f;
                    // Lit rooms are mostly the ones on the street, at the front.
                    bool lit = s.Lit > 0f && r.Value < (front ? MathF.Min(1f, s.Lit * 1.5f) : s.Lit);
                    Opening(b, side, w, d, along, y, new Vec2(0.85f, 1.0f), frame, lit ? s.LitPane : s.Window, lit ? PaneGlow : 0f);
                    Sill(b, side, w, d, along, y - 0.58f, frame);
                    if (shutters)
                    {
                        Face(b, Point(side, w, d, along - 0.78f, y, 0.05f), new Vec2(0.42f, 1.15f), side, paint);
                        Face(b, Point(side, w, d, along + 0.78f, y, 0.05f), new Vec2(0.42f, 1.15f), side, paint);
                    }
                }
            }
        }

        if (s.Style == BuildingStyle.Flat)
        {
            b.Box(new Vec3(0f, h + 0.08f, 0f), new Vec3(w + 0.1f, 0.16f, d + 0.1f), Quat.Identity, Mul(s.Roof, 0.9f));
            float p = 0.45f, t = 0.22f;
            b.Box(new Vec3(0f, h + p * 0.5f, d * 0.5f - t * 0.5f), new Vec3(w, p, t), Quat.Identity, s.Wall, 0.05f);
            b.Box(new Vec3(0f, h + p * 0.5f, -d * 0.5f + t * 0.5f), new Vec3(w, p, t), Quat.Identity, s.Wall, 0.05f);
            b.Box(new Vec3(w * 0.5f - t * 0.5f, h + p * 0.5f, 0f), new Vec3(t, p, d - 2f * t), Quat.Identity, s.Wall, 0.05f);
            b.Box(new Vec3(-w * 0.5f + t * 0.5f, h + p * 0.5f, 0f), new Vec3(t, p, d - 2f * t), Quat.Identity, s.Wall, 0.05f);
            return;
        }

        // Gable: eaves overhang every wall; the ridge runs the way the form picked.
        float span2 = (alongX ? d : w) * 0.5f, length = (alongX ? w : d) + 0.6f;
        float rise = span2 * MathF.Tan(pitch * Maths.Deg2Rad);
        float eave = 0.45f, slab = 0.16f;
        float slopeLen = (span2 + eave) / MathF.Cos(pitch * Maths.Deg2Rad);
        for (int side = -1; side <= 1; side += 2)
        {
            // Centre of each roof slab, halfway down from the ridge to the eave.
            float across = side * (span2 + eave) * 0.5f;
            float y = h + rise - (span2 + eave) * 0.5f * MathF.Tan(pitch * Maths.Deg2Rad) + slab * 0.5f;
            Quat q = alongX ? Quat.Euler(side * pitch, 0f, 0f) : Quat.Euler(0f, 0f, -side * pitch);
            var c = alongX ? new Vec3(0f, y, across) : new Vec3(across, y, 0f);
            var size = alongX ? new Vec3(length, slab, slopeLen) : new Vec3(slopeLen, slab, length);
            b.Box(c, size, q, Mul(s.Roof, 0.85f), 0f, s.Roof);
        }
        // A ridge cap along the top, where the two slopes meet.
        var capSize = alongX ? new Vec3(length, 0.14f, 0.3f) : new Vec3(0.3f, 0.14f, length);
        b.Box(new Vec3(0f, h + rise + slab * 0.9f, 0f), capSize, Quat.Identity, Mul(s.Roof, 0.7f));
        // The gable ends, in the walls' colour.
        for (int end = -1; end <= 1; end += 2)
        {
            float e = end * ((alongX ? w : d) * 0.5f - 0.01f);
            Vec3 a = alongX ? new Vec3(e, h, -span2) : new Vec3(-span2, h, e);
            Vec3 c = alongX ? new Vec3(e, h, span2) : new Vec3(span2, h, e);
            Vec3 top = alongX ? new Vec3(e, h + rise, 0f) : new Vec3(0f, h + rise, e);
            b.Tri(a, c, top, new Vec3(0f, h, 0f), s.Wall, s.Wall, Mul(s.Wall, 1.05f));
        }
        if (chimney)
        {
            float cx = r.Range(-0.3f, 0.3f) * (alongX ? w : span2), cz = r.Range(-0.3f, 0.3f) * (alongX ? span2 : d);
            b.Box(new Vec3(cx, h + rise * 0.75f, cz), new Vec3(0.55f, rise * 0.9f + 0.6f, 0.55f), Quat.Identity, Mul(s.Wall, 0.85f), 0.05f);
        }
    }

    /// <summary>
    /// An enterable house's body: its solid boxes drawn (each wall darker at its foot), a board
    /// floor, a plastered ceiling, and a frame round the open doorway.
    /// </summary>
    private static void Hollow(MeshBuilder b, Plan s, float grime)
    {
        var solids = HollowSolids(s);
        for (int i = 0; i < solids.Count - 1; i++)
        {
            var (c, size) = solids[i];
            float foot = c.Y - size.Y * 0.5f;
            if (foot > 0.01f)
            {
                b.Box(c, size, Quat.Identity, s.Wall);
                continue;
            }
            b.Box(new Vec3(c.X, grime * 0.5f, c.Z), new Vec3(size.X, grime, size.Z), Quat.Identity, s.Wall, 0f, bottom: Mul(s.Wall, 0.68f));
            b.Box(new Vec3(c.X, grime + (size.Y - grime) * 0.5f, c.Z), new Vec3(size.X, size.Y - grime, size.Z), Quat.Identity, s.Wall);
        }
        var (cc, cs) = solids[^1];
        b.Box(cc, cs - new Vec3(2f * WallThickness, 0f, 2f * WallThickness), Quat.Identity, Mul(s.Wall, 1.08f));
        float t = WallThickness, w = s.Width, d = s.Depth, door = DoorAlong(s);
        b.Box(new Vec3(0f, 0.03f, 0f), new Vec3(w - 2f * t, 0.06f, d - 2f * t), Quat.Identity, Color.Hex(0x5A4632));
        var frame = Mul(s.Wall, 0.8f);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            b.Box(new Vec3(door + side * (DoorWidth * 0.5f + 0.06f), DoorHeight * 0.5f, d * 0.5f - t * 0.5f), new Vec3(0.12f, DoorHeight, t + 0.06f), Quat.Identity, frame);
        Face(b, Point(0, w, d, door, DoorHeight + 0.12f, 0.04f), new Vec2(DoorWidth + 0.36f, 0.24f), 0, frame);

        // The room is lined in cells of under a metre: light is baked per vertex, and a lamp
        // reaching only a big box's corners leaves the room dark.
        float iw = w - 2f * t, id = d - 2f * t, ih = s.Height - 0.2f, e = 0.005f;
        var plaster = Color.Lerp(s.Wall, Color.Hex(0xE6D6B8), 0.35f);
        var boards = Color.Hex(0x6A543C);
        Lining(b, new Vec3(0f, 0.06f + e, 0f), new Vec3(iw * 0.5f, 0f, 0f), new Vec3(0f, 0f, id * 0.5f), Vec3.Up, boards);
        Lining(b, new Vec3(0f, ih - e, 0f), new Vec3(iw * 0.5f, 0f, 0f), new Vec3(0f, 0f, id * 0.5f), -Vec3.Up, Mul(plaster, 1.05f));
        Lining(b, new Vec3(0f, ih * 0.5f, -d * 0.5f + t + e), new Vec3(iw * 0.5f, 0f, 0f), new Vec3(0f, ih * 0.5f, 0f), Vec3.Forward, plaster);
        Lining(b, new Vec3(-w * 0.5f + t + e, ih * 0.5f, 0f), new Vec3(0f, 0f, id * 0.5f), new Vec3(0f, ih * 0.5f, 0f), Vec3.Right, plaster);
        Lining(b, new Vec3(w * 0.5f - t - e, ih * 0.5f, 0f), new Vec3(0f, 0f, id * 0.5f), new Vec3(0f, ih * 0.5f, 0f), -Vec3.Right, plaster);
        // The front wall's inside, round the doorway.
        float zf = d * 0.5f - t - e, l0 = -iw * 0.5f, l1 = door - DoorWidth * 0.5f, r0 = door + DoorWidth * 0.5f, r1 = iw * 0.5f;
        if (l1 - l0 > 0.05f)
            Lining(b, new Vec3((l0 + l1) * 0.5f, ih * 0.5f, zf), new Vec3((l1 - l0) * 0.5f, 0f, 0f), new Vec3(0f, ih * 0.5f, 0f), -Vec3.Forward, plaster);
        if (r1 - r0 > 0.05f)
            Lining(b, new Vec3((r0 + r1) * 0.5f, ih * 0.5f, zf), new Vec3((r1 - r0) * 0.5f, 0f, 0f), new Vec3(0f, ih * 0.5f, 0f), -Vec3.Forward, plaster);
        if (ih - DoorHeight > 0.05f)
            Lining(b, new Vec3(door, (ih + DoorHeight) * 0.5f, zf), new Vec3(DoorWidth * 0.5f, 0f, 0f), new Vec3(0f, (ih - DoorHeight) * 0.5f, 0f), -Vec3.Forward, plaster);

        // Flat things only, so nothing inside stands in anyone's way: a rug, a framed picture, a shelf.
        var rv = new GameRandom(s.Variety ^ 0x6D2B79);
        var rug = s_paint[rv.Range(0, s_paint.Length)];
        Lining(b, new Vec3(0f, 0.06f + 2f * e, -id * 0.12f), new Vec3(MathF.Min(1.2f, iw * 0.3f), 0f, 0f), new Vec3(0f, 0f, MathF.Min(0.8f, id * 0.22f)), Vec3.Up, Mul(rug, 1.3f));
        float px = rv.Range(-iw * 0.25f, iw * 0.25f);
        Face(b, new Vec3(px, 1.6f, -d * 0.5f + t + 2f * e), new Vec2(0.9f, 0.65f), 0, Color.Hex(0x4A3624));
        Face(b, new Vec3(px, 1.6f, -d * 0.5f + t + 3f * e), new Vec2(0.74f, 0.5f), 0, Mul(s_paint[rv.Range(0, s_paint.Length)], 1.4f));
        b.Box(new Vec3(-w * 0.5f + t + 0.12f, 1.75f, rv.Range(-id * 0.2f, id * 0.2f)), new Vec3(0.24f, 0.05f, 1.2f), Quat.Identity, Color.Hex(0x5A4632));

        // A lamp hung from the middle of the ceiling: its bulb glows, the bake lights the room from it.
        var iron = Color.Hex(0x2A2622);
        b.Box(new Vec3(0f, ih - 0.15f, 0f), new Vec3(0.03f, 0.3f, 0.03f), Quat.Identity, iron);
        b.Prism(new Vec3(0f, ih - 0.42f, 0f), new Vec3(0f, ih - 0.3f, 0f), 0.26f, 0.06f, 8, iron, iron);
        b.Glow = 1.2f;
        b.Box(new Vec3(0f, ih - 0.47f, 0f), new Vec3(0.14f, 0.12f, 0.14f), Quat.Identity, Color.Hex(0xFFD8A0));
        b.Glow = 0f;
    }

    /// <summary>Where an enterable house's own lamp hangs, in its frame.</summary>
    public static Vec3 RoomLamp(Plan s) => new(0f, s.Height - 0.2f - 0.47f, 0f);

    /// <summary>A flat surface facing along <paramref name="facing"/>, spanning ±u and ±v round its middle, cut into cells of at most 0.8 m.</summary>
    private static void Lining(MeshBuilder b, Vec3 c, Vec3 u, Vec3 v, Vec3 facing, Color color)
    {
        int nu = Math.Max(1, (int)MathF.Ceiling(u.Magnitude * 2f / 0.8f)), nv = Math.Max(1, (int)MathF.Ceiling(v.Magnitude * 2f / 0.8f));
        for (int i = 0; i < nu; i++)
        {
            for (int j = 0; j < nv; j++)
            {
                float a0 = -1f + 2f * i / nu, a1 = -1f + 2f * (i + 1) / nu, b0 = -1f + 2f * j / nv, b1 = -1f + 2f * (j + 1) / nv;
                Vec3 p = c + u * a0 + v * b0;
                b.Quad(p, c + u * a1 + v * b0, c + u * a1 + v * b1, c + u * a0 + v * b1, p - facing, color);
            }
        }
    }

    /// <summary>Dressed stones up each corner, long and short in turn, a shade lighter than the wall.</summary>
    private static void Quoins(MeshBuilder b, GameRandom r, float w, float d, float h, Color wall)
    {
        if (r.Value < 0.3f)
            return;
        var stone = Mul(wall, r.Range(1.1f, 1.2f));
        int rows = Math.Max(2, (int)((h - 0.5f) / 0.55f));
        for (int corner = 0; corner < 4; corner++)
        {
            float sx = (corner & 1) != 0 ? 1f : -1f, sz = (corner & 2) != 0 ? 1f : -1f;
            for (int k = 0; k < rows; k++)
            {
                float y = 0.75f + k * 0.55f, l = k % 2 == 0 ? 0.6f : 0.38f;
                // One face on the front or back wall, one on the side wall, meeting at the corner.
                Face(b, new Vec3(sx * (w * 0.5f - l * 0.5f), y, sz * (d * 0.5f + 0.025f)), new Vec2(l, 0.42f), sz > 0f ? 0 : 2, stone);
                Face(b, new Vec3(sx * (w * 0.5f + 0.025f), y, sz * (d * 0.5f - l * 0.5f)), new Vec2(l, 0.42f), sx > 0f ? 1 : 3, stone);
            }
        }
    }

    /// <summary>A few patches where the plaster has weathered darker, on walls picked by the variety.</summary>
    private static void Wear(MeshBuilder b, GameRandom r, float w, float d, float h, Color wall)
    {
        int n = r.Range(1, 4);
        for (int i = 0; i < n; i++)
        {
            int side = r.Range(0, 4);
            float span = side % 2 == 0 ? w : d;
            var size = new Vec2(r.Range(0.6f, 1.6f), r.Range(0.4f, 0.9f));
            float along = r.Range(-span * 0.5f + size.X * 0.5f + 0.3f, span * 0.5f - size.X * 0.5f - 0.3f);
            float y = r.Value < 0.5f ? r.Range(0.6f, 1.0f) : r.Range(h - 0.9f, h - 0.5f);
            Face(b, Point(side, w, d, along, y, 0.012f), size, side, Mul(wall, r.Range(0.8f, 0.9f)));
        }
    }

    private static void Tent(MeshBuilder b, float w, float d, float h, Color canvas, Color roof)
    {
        // A ridge tent: two sloping sides to a ridge along its depth, closed ends, a dark door flap.
        float rh = h * 0.95f;
        var inside = new Vec3(0f, rh * 0.3f, 0f);
        Vec3 fl = new(-w * 0.5f, 0f, d * 0.5f), fr = new(w * 0.5f, 0f, d * 0.5f), bl = new(-w * 0.5f, 0f, -d * 0.5f), br = new(w * 0.5f, 0f, -d * 0.5f);
        Vec3 rf = new(0f, rh, d * 0.52f), rb = new(0f, rh, -d * 0.52f);
        b.Quad(bl, fl, rf, rb, inside, Mul(roof, 0.8f), Mul(roof, 0.8f), roof, roof);
        b.Quad(br, fr, rf, rb, inside, Mul(roof, 0.8f), Mul(roof, 0.8f), roof, roof);
        b.Tri(fl, fr, rf, inside, canvas);
        b.Tri(bl, br, rb, inside, canvas);
        var flap = Color.Hex(0x2A2A20);
        b.Tri(new Vec3(-w * 0.18f, 0f, d * 0.5f + 0.02f), new Vec3(w * 0.18f, 0f, d * 0.5f + 0.02f), new Vec3(0f, rh * 0.7f, d * 0.51f + 0.02f), inside, flap);
        b.Box(new Vec3(0f, rh * 0.5f, d * 0.52f + 0.05f), new Vec3(0.06f, rh, 0.06f), Quat.Identity, Color.Hex(0x5A4A36));
    }

    private static void Ruin(MeshBuilder b, GameRandom r, float w, float d, float h, Color wall)
    {
        // Four walls broken to different heights, each in a few pieces, and rubble at their feet.
        float t = 0.35f;
        for (int side = 0; side < 4; side++)
        {
            float span = side % 2 == 0 ? w : d;
            int pieces = 3;
            for (int i = 0; i < pieces; i++)
            {
                float len = span / pieces;
                float along = (i + 0.5f) * len - span * 0.5f;
                float ph = h * r.Range(0.25f, 1f);
                if (r.Value < 0.2f)
                    continue; // a gap where the wall fell
                Vec3 c = side switch
                {
                    0 => new Vec3(along, ph * 0.5f, d * 0.5f - t * 0.5f),
                    1 => new Vec3(w * 0.5f - t * 0.5f, ph * 0.5f, along),
                    2 => new Vec3(along, ph * 0.5f, -d * 0.5f + t * 0.5f),
                    _ => new Vec3(-w * 0.5f + t * 0.5f, ph * 0.5f, along),
                };
                var size = side % 2 == 0 ? new Vec3(len + 0.02f, ph, t) : new Vec3(t, ph, len + 0.02f);
                b.Box(c, size, Quat.Identity, Mul(wall, r.Range(0.85f, 1.05f)), 0.06f);
            }
        }
        for (int i = 0; i < 5; i++)
        {
            var at = new Vec3(r.Range(-w * 0.6f, w * 0.6f), 0.1f, r.Range(-d * 0.6f, d * 0.6f));
            b.Blob(at, new Vec3(r.Range(0.3f, 0.7f), 0.3f, r.Range(0.3f, 0.6f)), 0.3f, i, Mul(wall, 0.7f), Mul(wall, 0.9f));
        }
    }

    /// <summary>A window or a door on a side (0 front +z, 1 right +x, 2 back, 3 left): a frame and its dark (or lit) pane.</summary>
    private static void Opening(MeshBuilder b, int side, float w, float d, float along, float y, Vec2 size, Color frame, Color pane, float glow = 0f)
    {
        Face(b, Point(side, w, d, along, y, 0.02f), size + new Vec2(0.22f, 0.22f), side, frame);
        b.Glow = glow;
        Face(b, Point(side, w, d, along, y, 0.04f), size, side, pane);
        b.Glow = 0f;
    }

    private static void Sill(MeshBuilder b, int side, float w, float d, float along, float y, Color c)
    {
        var at = Point(side, w, d, along, y, 0.08f);
        var size = side % 2 == 0 ? new Vec3(1.15f, 0.1f, 0.16f) : new Vec3(0.16f, 0.1f, 1.15f);
        b.Box(at, size, Quat.Identity, c);
    }

    private static Vec3 Point(int side, float w, float d, float along, float y, float outward) => side switch
    {
        0 => new Vec3(along, y, d * 0.5f + outward),
        1 => new Vec3(w * 0.5f + outward, y, -along),
        2 => new Vec3(-along, y, -d * 0.5f - outward),
        _ => new Vec3(-w * 0.5f - outward, y, along),
    };

    /// <summary>A flat rectangle on a wall, facing out of that side.</summary>
    private static void Face(MeshBuilder b, Vec3 c, Vec2 size, int side, Color color)
    {
        Vec3 right = side % 2 == 0 ? new Vec3(size.X * 0.5f, 0f, 0f) : new Vec3(0f, 0f, size.X * 0.5f);
        Vec3 up = new(0f, size.Y * 0.5f, 0f);
        Vec3 outward = side switch
        {
            0 => new Vec3(0f, 0f, 1f),
            1 => new Vec3(1f, 0f, 0f),
            2 => new Vec3(0f, 0f, -1f),
            _ => new Vec3(-1f, 0f, 0f),
        };
        b.Quad(c - right - up, c + right - up, c + right + up, c - right + up, c - outward, color);
    }
}
