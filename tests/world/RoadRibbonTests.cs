using Ridgeline.Core;
using Ridgeline.Levels;
using Ridgeline.World;

namespace Ridgeline.Tests.World;

public class RoadRibbonTests
{
    private static Vec2 Heading(Vec3 a, Vec3 b)
    {
        var d = new Vec2(b.X - a.X, b.Z - a.Z);
        return d * (1f / d.Magnitude);
    }

    private static float TurnDegrees(Vec2 a, Vec2 b) => MathF.Acos(Maths.Clamp(a.X * b.X + a.Y * b.Y, -1f, 1f)) * Maths.Rad2Deg;

    /// <summary>The sharpest change of heading between one piece of the line and the next.</summary>
    private static float SharpestTurn(List<Vec3> line)
    {
        float worst = 0f;
        for (int p = 2; p < line.Count; p++)
            worst = MathF.Max(worst, TurnDegrees(Heading(line[p - 2], line[p - 1]), Heading(line[p - 1], line[p])));
        return worst;
    }

    [Theory]
    // corner points, radius, the sharpest step the arc may take (degrees)
    [InlineData("0,0 0,50 -50,50", 20f, 6f)] // a right angle
    [InlineData("0,0 0,50 30,100", 20f, 6f)] // a gentle turn the other way
    [InlineData("0,0 0,50 5,0", 10f, 12f)] // a hairpin
    [InlineData("0,0 0,10 -10,10", 40f, 20f)] // legs too short for the radius: tighter, never past half a leg
    [InlineData("0,0 0,40 -6,44 -6,90", 25f, 20f)] // two corners close together
    public void Corners_are_swept_round_arcs_that_meet_both_legs(string corners, float radius, float sharpest)
    {
        var points = corners.Split(' ').Select(c => c.Split(',')).Select(c => new Vec3(float.Parse(c[0], System.Globalization.CultureInfo.InvariantCulture), 0f, float.Parse(c[1], System.Globalization.CultureInfo.InvariantCulture))).ToList();
        var line = RoadLine.Round(points, radius);
        Assert.Equal(points[0], line[0]);
        Assert.Equal(points[^1], line[^1]);
        Assert.True(SharpestTurn(line) <= sharpest, $"a step turns {SharpestTurn(line):0.#}°");
        // The line never doubles back, and each arc starts on the leg in and ends on the leg out.
        for (int p = 1; p < line.Count; p++)
            Assert.True((line[p] - line[p - 1]).Magnitude > 1e-3f, $"points {p - 1} and {p} coincide");
        for (int c = 1; c < points.Count - 1; c++)
        {
            float half = 0.5f * MathF.Min((points[c] - points[c - 1]).Magnitude, (points[c + 1] - points[c]).Magnitude);
            // Every point of the rounded line lies near one of the designer's legs: no arc overshoots.
            foreach (var q in line)
                Assert.True(Terrain.LineDistance(points, q.X, q.Z, out _, out _, out _) <= half + 0.01f, $"{q} strays from the legs");
        }
    }

    [Fact]
    public void A_straight_road_or_no_radius_keeps_its_points()
    {
        List<Vec3> straight = [new(0f, 0f, 0f), new(0f, 0f, 40f), new(0f, 0f, 90f)];
        Assert.Equal(straight, RoadLine.Round(straight, 20f));
        List<Vec3> corner = [new(0f, 0f, 0f), new(0f, 0f, 40f), new(-40f, 0f, 40f)];
        Assert.Equal(corner, RoadLine.Round(corner, 0f));
    }

    // Rolling noisy ground with a road bending round a right angle.
    private static Terrain Rolling(float play = 200f, RoadSurface surface = RoadSurface.Track) => new(new TerrainSpec
    {
        size = 200f,
        cell = 2.5f,
        seed = 4,
        relief = 6f,
        scale = 70f,
        play = play,
        climate = TerrainClimate.Desert,
        roads =
        {
            new TerrainRoad { name = "test", points = [new(0f, 0f, -100f), new(0f, 0f, 20f), new(-100f, 0f, 20f)], width = 6f, bend = 25f, material = GroundMaterial.Dirt, surface = surface },
        },
    });

    [Fact]
    public void The_ribbon_lies_on_the_ground_it_follows_and_fades_into_it_at_its_edges()
    {
        var t = Rolling();
        var road = t.Design.roads[0];
        var pieces = RoadRibbon.Build(t, road);
        Assert.NotEmpty(pieces);
        float reach = road.width * 0.5f + RoadRibbon.Shoulder(road);
        int outer = 0;
        foreach (var m in pieces)
        {
            AssertLiesOn(t, m);
            for (int v = 0; v < m.VertexCount; v++)
            {
                var p = m.Positions[v];
                Assert.InRange(p.Y - t.HeightAt(p.X, p.Z), RoadRibbon.Lift - 1e-3f, RoadRibbon.ShoulderLift + 1e-3f);
                float across = Terrain.LineDistance(road.Centre, p.X, p.Z, out _, out _, out _);
                // Never wider than the road and its shoulders; at their outer edge, the ground's own colour.
                Assert.True(across <= reach + 0.05f, $"{p} lies {across:0.##} m out");
                if (across > reach - 0.02f)
                {
                    AssertColour(RoadRibbon.GroundColour(t, p.X, p.Z), m.Colors![v]);
                    outer++;
                }
            }
        }
        Assert.True(outer > 100, $"{outer} vertices at the shoulders' edge");
        // Across its lanes and ruts the road is darker than the sand either side of it.
        Vec3 surface = Vec3.Zero;
        foreach (float u in new[] { -2.35f, -1.5f, -0.65f, 0.65f, 1.5f, 2.35f })
            surface += Covering(pieces, u, -60f).Colour * (1f / 6f);
        var sand = (RoadRibbon.GroundColour(t, reach + 3f, -60f) + RoadRibbon.GroundColour(t, -reach - 3f, -60f)) * 0.5f;
        Assert.True(surface.X < sand.X - 0.03f, $"the road is {surface}, the sand {sand}");
    }

    [Theory]
    // metres along the straight, where the rows fall at different places
    [InlineData(-72.3f)]
    [InlineData(-60f)]
    [InlineData(-41.1f)]
    public void Ruts_are_flat_dark_bands_whose_colour_steps_within_a_hand_width(float z)
    {
        var t = Rolling();
        var pieces = RoadRibbon.Build(t, t.Design.roads[0]);
        float Lum(float x)
        {
            var c = Covering(pieces, x, z).Colour;
            return c.X + c.Y + c.Z;
        }
        // A six-metre road has two lanes, a rut either side of each lane's middle.
        foreach (float rut in new[] { -2.35f, -0.65f, 0.65f, 2.35f })
        {
            float bottom = Lum(rut);
            float laneIn = Lum(rut - MathF.Sign(rut) * 0.36f), laneOut = Lum(rut + MathF.Sign(rut) * 0.36f);
            Assert.True(bottom < 0.9f * MathF.Min(laneIn, laneOut), $"the rut at {rut} is {bottom:0.###}, the lane {laneIn:0.###} / {laneOut:0.###}");
            // Across the tyre's width the rut is as dark as at its middle, not a fade toward the lane.
            foreach (float off in new[] { -0.16f, 0.16f })
                Assert.True(MathF.Abs(Lum(rut + off) - bottom) < 0.04f * bottom, $"{off} m off the rut at {rut}: {Lum(rut + off):0.###} against {bottom:0.###}");
        }
    }

    [Theory]
    [InlineData(RoadSurface.Gravel, true)]
    [InlineData(RoadSurface.Asphalt, true)]
    [InlineData(RoadSurface.Track, false)] // a track is the ground itself: as the ground beside it is
    public void At_night_a_made_road_is_dark_and_dull_not_pale(RoadSurface surface, bool darker)
    {
        var t = Rolling(surface: surface);
        var day = RoadRibbon.Build(t, t.Design.roads[0]);
        var night = RoadRibbon.Build(t, t.Design.roads[0], night: true);
        static float Luma(Vec3 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;
        static float Chroma(Vec3 c) => MathF.Max(c.X, MathF.Max(c.Y, c.Z)) - MathF.Min(c.X, MathF.Min(c.Y, c.Z));
        foreach (float u in new[] { -1.5f, 0f, 1.5f })
        {
            var d = Covering(day, u, -50f).Colour;
            var n = Covering(night, u, -50f).Colour;
            if (darker)
            {
                Assert.True(Luma(n) < 0.65f * Luma(d), $"at {u}: night {n}, day {d}");
                Assert.True(Chroma(n) < 0.5f * Chroma(d) + 0.01f, $"at {u}: night {n}, day {d}");
            }
            else
                Assert.Equal(d, n);
        }
    }

    [Fact]
    public void The_ribbon_covers_its_road_once_without_gaps_even_round_the_bend()
    {
        var t = Rolling();
        var road = t.Design.roads[0];
        var pieces = RoadRibbon.Build(t, road);
        Assert.True(pieces.Count >= 3, $"{pieces.Count} pieces");
        var line = road.Centre;
        float length = 0f;
        for (int p = 1; p < line.Count; p++)
            length += Flat(line[p] - line[p - 1]);
        var random = new GameRandom(5);
        int checkedPoints = 0;
        // Points on the road and its near shoulders along its whole length, the bend too: each under exactly one triangle.
        // Off the ground's grid lines, where the ribbon is cut and a point would lie on two triangles' shared edge.
        for (float s = 2.137f; s < length - 2f; s += 0.7f)
        {
            var (at, left) = AlongLine(line, s);
            float u = random.Range(-road.width * 0.5f - 1f, road.width * 0.5f + 1f);
            float x = at.X + left.X * u, z = at.Z + left.Y * u;
            if (MathF.Abs(x) > 88f || MathF.Abs(z) > 88f)
                continue;
            var (_, count) = Covering(pieces, x, z);
            Assert.True(count == 1, $"({x:0.##}, {z:0.##}), {s:0.#} m along, lies under {count} triangles");
            checkedPoints++;
        }
        Assert.True(checkedPoints > 200, $"{checkedPoints} points checked");
    }

    [Fact]
    public void At_low_detail_the_ribbon_stops_at_the_play_area()
    {
        var t = Rolling(play: 120f);
        var road = t.Design.roads[0];
        float reach = road.width * 0.5f + RoadRibbon.Shoulder(road);
        var pieces = RoadRibbon.Build(t, road, playOnly: true);
        Assert.NotEmpty(pieces);
        foreach (var p in pieces.SelectMany(m => m.Positions))
        {
            Assert.InRange(p.X, -60f - reach - 0.5f, 60f + reach + 0.5f);
            Assert.InRange(p.Z, -60f - reach - 0.5f, 60f + reach + 0.5f);
        }
        Assert.True(pieces.Sum(m => m.TriangleCount) < RoadRibbon.Build(t, road).Sum(m => m.TriangleCount));
    }

    [Fact]
    public void Level_two_road_sweeps_west_round_the_bank_past_the_truck()
    {
        var d = LevelFiles.Load(2);
        var t = d.terrain!;
        var road = Assert.Single(t.Design.roads);
        var line = road.Centre;
        // No corner: inside the play area no step of the line turns more than 12°.
        Assert.True(SharpestTurn(line) <= 12f, $"a step turns {SharpestTurn(line):0.#}°");
        // The turn from north to west is a curve of some 30 m, not a corner.
        float along = 0f, northEnds = float.NaN, westBegins = float.NaN;
        for (int p = 1; p < line.Count; p++)
        {
            var h = Heading(line[p - 1], line[p]);
            if (h.Y > 0.999f)
                northEnds = along + Flat(line[p] - line[p - 1]);
            if (h.X < -0.995f && float.IsNaN(westBegins))
                westBegins = along;
            along += Flat(line[p] - line[p - 1]);
        }
        Assert.InRange(westBegins - northEnds, 25f, 60f);
        // The truck waits on the road beyond the bend; the spawn stands on it.
        var truck = d.vehicles.Single(v => v.name == "Truck");
        Assert.True(Terrain.LineDistance(line, truck.at.X, truck.at.Z, out _, out _, out _) < road.width * 0.5f);
        Assert.True(Terrain.LineDistance(line, d.spawnAt.X, d.spawnAt.Z, out _, out _, out _) < road.width * 0.5f);
        // The bank inside the bend stands a shelf above the road beside it, rising steeply from the
        // road's shoulder to the walls on its rim, so it reads as raised ground from the road.
        Assert.True(t.HeightAt(-22f, 0f) - t.HeightAt(0f, 0f) > 4f, $"bank {t.HeightAt(-22f, 0f):0.##} m, road {t.HeightAt(0f, 0f):0.##} m");
        foreach (float z in new[] { -15f, 0f })
            Assert.True(t.HeightAt(-11f, z) - t.HeightAt(-7f, z) > 3f, $"at z {z} the face rises {t.HeightAt(-11f, z) - t.HeightAt(-7f, z):0.##} m");
        Assert.True(t.HeightAt(-28f, 18f) - t.HeightAt(-28f, 25f) > 3f, $"the north face rises {t.HeightAt(-28f, 18f) - t.HeightAt(-28f, 25f):0.##} m");
        // Its south side is the way up: walkable all the way, well under the 45° limit.
        for (float z = -50f; z < -8f; z += 0.5f)
        {
            float rise = MathF.Abs(t.HeightAt(-27f, z + 0.5f) - t.HeightAt(-27f, z));
            Assert.True(MathF.Atan(rise / 0.5f) * Maths.Rad2Deg < 38f, $"the way up is {MathF.Atan(rise / 0.5f) * Maths.Rad2Deg:0.#}° at z {z}");
        }
        Assert.NotEmpty(RoadRibbon.Build(t, road));
    }

    [Fact]
    public void A_wide_strip_on_a_terrain_drapes_and_fades_and_a_kerb_keeps_its_edge()
    {
        var t = Rolling();
        var colour = new Color(0.5f, 0.45f, 0.4f);
        var yard = GroundPatch.Build(t, 30f, -40f, 12f, 8f, 30f, colour, 3);
        AssertLiesOn(t, yard, low: GroundPatch.Lift * 0.3f, high: GroundPatch.Lift + 0.013f);
        // Its rim is the ground's own colour; inside it is the strip's, give or take its wear.
        float cos = MathF.Cos(30f * Maths.Deg2Rad), sin = MathF.Sin(30f * Maths.Deg2Rad);
        bool OnRim(Vec3 p)
        {
            float dx = p.X - 30f, dz = p.Z + 40f, u = cos * dx - sin * dz, v = sin * dx + cos * dz;
            return MathF.Abs(u) > 6f + 1.5f - 0.01f || MathF.Abs(v) > 4f + 1.5f - 0.01f;
        }
        var rim = yard.Positions.Select((p, i) => (p, i)).Where(v => OnRim(v.p)).ToList();
        Assert.NotEmpty(rim);
        foreach (var (p, i) in rim)
            AssertColour(RoadRibbon.GroundColour(t, p.X, p.Z), yard.Colors![i]);
        var middle = Unpack(yard.Colors![Nearest(yard, new Vec3(30f, 0f, -40f))]);
        Assert.True(MathF.Abs(middle.X - colour.R) < 0.12f && MathF.Abs(middle.Z - colour.B) < 0.12f, $"the middle is {middle}");

        var kerb = GroundPatch.Build(t, 0f, 50f, 0.3f, 20f, 0f, colour, 3);
        Assert.All(kerb.Positions, p => Assert.InRange(MathF.Abs(p.X), 0f, 0.151f));
        Assert.All(kerb.Colors!, c => AssertColour(new Vec3(colour.R, colour.G, colour.B), c));

        var flat = GroundPatch.Build(new FlatGround(50f), 0f, 0f, 10f, 10f, 0f, colour, 3);
        Assert.All(flat.Positions, p => Assert.InRange(p.Y, GroundPatch.Lift, GroundPatch.Lift + 0.013f));
        Assert.All(flat.Positions, p => Assert.InRange(MathF.Abs(p.X), 0f, 5.001f));
    }

    private static int Nearest(MeshData m, Vec3 at)
    {
        int best = 0;
        for (int i = 1; i < m.VertexCount; i++)
        {
            if (Flat(m.Positions[i] - at) < Flat(m.Positions[best] - at))
                best = i;
        }
        return best;
    }

    /// <summary>
    /// Between its vertices too the ribbon lies on the ground at its lift: the middle of every
    /// triangle, so no crease of the ground bridges it or pokes through it.
    /// </summary>
    private static void AssertLiesOn(Terrain t, MeshData m, float low = RoadRibbon.Lift, float high = RoadRibbon.ShoulderLift)
    {
        float play = t.Design.play * 0.5f;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var mid = (m.Positions[m.Indices[i]] + m.Positions[m.Indices[i + 1]] + m.Positions[m.Indices[i + 2]]) * (1f / 3f);
            float off = mid.Y - t.HeightAt(mid.X, mid.Z);
            // Past the play area, seen only from afar, it floats higher over the ground uncut: never under it.
            bool far = MathF.Abs(mid.X) > play - RoadRibbon.FarStep || MathF.Abs(mid.Z) > play - RoadRibbon.FarStep;
            Assert.True(far ? off is > 0f and < 0.45f : off > low - 0.011f && off < high + 0.011f, $"a triangle's middle lies {off:0.###} m over the ground at {mid}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Every_shipped_road_lies_on_its_ground(int level)
    {
        var t = LevelFiles.Load(level).terrain!;
        Assert.NotEmpty(t.Design.roads);
        foreach (var road in t.Design.roads)
        {
            var pieces = RoadRibbon.Build(t, road);
            Assert.NotEmpty(pieces);
            foreach (var m in pieces)
                AssertLiesOn(t, m);
        }
    }

    /// <summary>The colour of the ribbon over (x, z) and how many of its triangles lie over it.</summary>
    private static (Vec3 Colour, int Count) Covering(List<MeshData> pieces, float x, float z)
    {
        Vec3 colour = default;
        int count = 0;
        foreach (var m in pieces)
        {
            for (int i = 0; i < m.Indices.Length; i += 3)
            {
                var a = m.Positions[m.Indices[i]];
                var b = m.Positions[m.Indices[i + 1]];
                var c = m.Positions[m.Indices[i + 2]];
                float d = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
                if (MathF.Abs(d) < 1e-9f)
                    continue;
                float wb = ((x - a.X) * (c.Z - a.Z) - (c.X - a.X) * (z - a.Z)) / d;
                float wc = ((b.X - a.X) * (z - a.Z) - (x - a.X) * (b.Z - a.Z)) / d;
                if (wb < 0f || wc < 0f || wb + wc > 1f)
                    continue;
                count++;
                colour = Unpack(m.Colors![m.Indices[i]]) * (1f - wb - wc) + Unpack(m.Colors![m.Indices[i + 1]]) * wb + Unpack(m.Colors![m.Indices[i + 2]]) * wc;
            }
        }
        return (colour, count);
    }

    /// <summary>The point <paramref name="s"/> metres along the line and the way to its left.</summary>
    private static (Vec3 At, Vec2 Left) AlongLine(List<Vec3> line, float s)
    {
        for (int p = 1; p < line.Count; p++)
        {
            float len = Flat(line[p] - line[p - 1]);
            if (s <= len || p == line.Count - 1)
            {
                var h = Heading(line[p - 1], line[p]);
                return (Vec3.Lerp(line[p - 1], line[p], s / len), new Vec2(-h.Y, h.X));
            }
            s -= len;
        }
        throw new InvalidOperationException("past the line's end");
    }

    private static float Flat(Vec3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private static Vec3 Unpack(uint c) => new((c & 0xFF) / 255f, ((c >> 8) & 0xFF) / 255f, ((c >> 16) & 0xFF) / 255f);

    private static void AssertColour(Vec3 expected, uint actual)
    {
        var got = Unpack(actual);
        Assert.True(MathF.Abs(got.X - expected.X) < 0.01f && MathF.Abs(got.Y - expected.Y) < 0.01f && MathF.Abs(got.Z - expected.Z) < 0.01f, $"{got} against {expected}");
    }
}
