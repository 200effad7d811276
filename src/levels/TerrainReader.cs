/*
 * Turns one [terrain] table into a TerrainSpec and throws an error tied to the table and key when
 * a rule fails. Read takes the plain fields first, then walks the feature, road and paint
 * sub-tables, keeping their order in the spec's lists. Feature settles the kind before anything
 * else, because the kind decides the defaults, whether one place or a line is wanted, and which
 * extra keys are read. Done is called on a table only after its last read, and on the outer table
 * last.
 */
using Ridgeline.World;

namespace Ridgeline.Levels;

/// <summary>Reads a level file's [terrain] table, its features, roads and paint, with the file's usual refusals.</summary>
internal static class TerrainReader
{
    private const int MaxSamplesASide = 1024;

    /// <summary>
    /// Material casts a word's position here straight to GroundMaterial, so the order must match
    /// the enum's values; add or move a word only together with the enum.
    /// </summary>
    private static readonly string[] Materials = ["grass", "dry grass", "dirt", "rock", "sand", "snow", "mud", "road"];

    public static TerrainSpec Read(LevelTable t)
    {
        var s = new TerrainSpec
        {
            size = t.Num("size", 400f, 20f, 4000f),
            cell = t.Num("cell", 2.5f, 0.5f, 20f),
            seed = t.Int("seed", 1, 0, 999_999),
            relief = t.Num("relief", 6f, 0f, 300f),
            scale = t.Num("scale", 160f, 5f, 5000f),
            ridged = t.Num("ridged", 0.2f, 0f, 1f),
            climate = Climate(t.Word("climate", "green", "green", "dry", "desert", "snow")),
            snowLine = t.Num("snowLine", float.PositiveInfinity, -1000f, 5000f),
            rockSlope = t.Num("rockSlope", 38f, 5f, 85f),
            calmRadius = t.Num("calm", 0f, 0f, 2000f),
            crags = t.Num("crags", 0f, 0f, 3f),
        };
        // Read after the initializer because its fallback is the size just read: a level that
        // gives only size = 800 gets play = 800.
        s.play = t.Num("play", s.size, 10f, 4000f);
        // Two values can each be in range and still be refused together: 4000 at the default 2.5
        // gives 1600 samples a side, while 4000 at 4 gives 1000 and passes.
        if (s.size / s.cell > MaxSamplesASide)
            throw t.Error("cell", $"size {s.size} at {s.cell} m a sample is {s.size / s.cell:0} samples a side; at most {MaxSamplesASide}");
        foreach (var f in t.Tables("feature"))
        {
            s.features.Add(Feature(f));
            f.Done();
        }
        foreach (var r in t.Tables("road"))
        {
            // A bend of -1 marks a road that gives none; the range starts at 0, so an explicit 0
            // stays distinct. The ?? on the material only makes the nullable result plain, since
            // the fallback passed is already Road.
            var road = new TerrainRoad
            {
                name = r.Str("name", "Road"),
                points = r.Places("points"),
                width = r.Num("width", 6f, 1f, 200f),
                material = Material(r, "material", GroundMaterial.Road) ?? GroundMaterial.Road,
                bend = r.Has("bend") ? r.Num("bend", 0f, 0f, 1000f) : -1f,
                surface = r.Word("surface", "track", "track", "gravel", "asphalt") switch
                {
                    "gravel" => RoadSurface.Gravel,
                    "asphalt" => RoadSurface.Asphalt,
                    _ => RoadSurface.Track,
                },
                line = r.Line,
            };
            if (road.points.Count < 2)
                throw r.Error("points", "a road needs at least two points");
            s.roads.Add(road);
            r.Done();
        }
        foreach (var p in t.Tables("paint"))
        {
            s.paint.Add(new TerrainPaint
            {
                material = Material(p, "material", null) ?? throw p.Error("material", "missing field"),
                at = p.Place("at"),
                radius = p.Num("radius", 10f, 0.5f, 2000f),
                line = p.Line,
            });
            p.Done();
        }
        t.Done();
        return s;
    }

    private static TerrainFeature Feature(LevelTable f)
    {
        // Checked before Word, whose fallback below is not one of the kinds; an absent kind could
        // otherwise drop to the last arm and become a pad.
        if (!f.Has("kind"))
            throw f.Error("kind", "missing field");
        // The last arm stands for pad, the one listed word no other arm names; a word added to the
        // list needs its own arm or it reads as a pad.
        var kind = f.Word("kind", "", "hill", "ridge", "valley", "plateau", "cliff", "escarpment", "river", "pad", "dune", "dunes") switch
        {
            "dune" => TerrainFeatureKind.Dune,
            "dunes" => TerrainFeatureKind.Dunes,
            "hill" => TerrainFeatureKind.Hill,
            "ridge" => TerrainFeatureKind.Ridge,
            "valley" => TerrainFeatureKind.Valley,
            "plateau" => TerrainFeatureKind.Plateau,
            "cliff" or "escarpment" => TerrainFeatureKind.Cliff,
            "river" => TerrainFeatureKind.River,
            _ => TerrainFeatureKind.Pad,
        };
        // A plateau stands at a point, or runs along a line as a shelf or a causeway.
        bool round = kind is TerrainFeatureKind.Hill or TerrainFeatureKind.Pad or TerrainFeatureKind.Dunes
            || (kind == TerrainFeatureKind.Plateau && !f.Has("points"));
        var feature = new TerrainFeature
        {
            kind = kind,
            name = f.Str("name", kind.ToString()),
            radius = f.Num("radius", kind == TerrainFeatureKind.Dunes ? 100f : round ? 20f : 12f, 0.5f, 2000f),
            blend = f.Num("blend", kind == TerrainFeatureKind.Cliff ? 4f : 8f, 0f, 500f),
            material = Material(f, "material", null),
            line = f.Line,
        };
        if (round)
        {
            if (f.Has("points"))
                throw f.Error("points", $"a {kind.ToString().ToLowerInvariant()} stands at one place: use at = [x, z]");
            feature.points = [f.Place("at")];
        }
        else
        {
            // A plateau that gives both keys counts as a line, so it is refused here.
            if (f.Has("at"))
                throw f.Error("at", $"a {kind.ToString().ToLowerInvariant()} runs along a line: use points = [[x, z], [x, z], ...]");
            feature.points = f.Places("points");
            if (feature.points.Count < 2)
                throw f.Error("points", "a line needs at least two points");
        }
        if (kind == TerrainFeatureKind.Plateau && !round)
        {
            // Along a line the top is at each point's height ([x, y, z]), or all at the height given.
            if (f.Has("height"))
            {
                float top = f.Num("height", -500f, 500f);
                // Only Y is replaced. Without a height this step is skipped and the points keep
                // what Places returned.
                for (int p = 0; p < feature.points.Count; p++)
                    feature.points[p] = new Ridgeline.Core.Vec3(feature.points[p].X, top, feature.points[p].Z);
                feature.height = top;
            }
        }
        else if (kind is TerrainFeatureKind.Pad or TerrainFeatureKind.Plateau)
        {
            // A pad with no height keeps the ground's own height where it stands.
            feature.levelHere = !f.Has("height");
            // When the key is absent the 0 is only a filler: levelHere tells a pad with no height
            // from one set at 0, and a plateau is refused just below.
            feature.height = f.Num("height", 0f, -500f, 500f);
            if (kind == TerrainFeatureKind.Plateau && feature.levelHere)
                throw f.Error("height", "a plateau needs the height of its top");
        }
        else
        {
            feature.height = f.Num("height", -500f, 500f);
        }
        if (kind == TerrainFeatureKind.Cliff)
            feature.ledges = f.Int("ledges", 0, 0, 12);
        if (kind is TerrainFeatureKind.Cliff or TerrainFeatureKind.Plateau or TerrainFeatureKind.Pad)
            feature.rough = f.Num("rough", 0f, 0f, 200f);
        if (kind == TerrainFeatureKind.River)
        {
            feature.water = f.Num("water", 0f, 0f, 50f);
            // Height is the depth of the bed here, so 3 m of water in a 3 m bed passes and 3.5 m
            // does not. A negative height fails even with the default water of 0.
            if (feature.water > feature.height)
                throw f.Error("water", $"{feature.water} m of water stands over the banks of a bed {feature.height} m deep");
        }
        if (kind is TerrainFeatureKind.Dune or TerrainFeatureKind.Dunes)
            feature.lee = f.Num("lee", 0.4f, 0.1f, 1f);
        if (kind == TerrainFeatureKind.Dunes)
        {
            feature.spacing = f.Num("spacing", 40f, 4f, 1000f);
            feature.wind = f.Num("wind", 0f, -360f, 360f);
        }
        return feature;
    }

    private static GroundMaterial? Material(LevelTable t, string key, GroundMaterial? fallback)
    {
        if (!t.Has(key))
            return fallback;
        // Word gets the same list that is searched next, so a listed word gives its own index:
        // "rock" gives 3.
        string w = t.Word(key, "", Materials);
        return (GroundMaterial)Array.IndexOf(Materials, w);
    }

    private static TerrainClimate Climate(string w) => w switch
    {
        "dry" => TerrainClimate.Dry,
        "desert" => TerrainClimate.Desert,
        "snow" => TerrainClimate.Snow,
        _ => TerrainClimate.Green,
    };
}
