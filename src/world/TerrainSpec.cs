using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>What a level file says its terrain is: a seeded height field and the features a designer placed.</summary>
public sealed class TerrainSpec
{
    /// <summary>Full width along x and z, centred on the origin.</summary>
    public float size = 400f;

    /// <summary>Metres between height samples.</summary>
    public float cell = 2.5f;

    public int seed = 1;

    /// <summary>Width of the square round the origin soldiers find their way over (the navigation bake's reach).</summary>
    public float play = float.PositiveInfinity;

    /// <summary>How far the seeded noise lifts and lowers the ground, in metres.</summary>
    public float relief = 6f;

    /// <summary>Metres across the noise's broadest swell.</summary>
    public float scale = 160f;

    /// <summary>0 rolling (fractal noise) to 1 sharp crests (ridged noise).</summary>
    public float ridged = 0.2f;

    /// <summary>The ground's everyday cover, which slope, height and paint then vary.</summary>
    public TerrainClimate climate = TerrainClimate.Green;

    /// <summary>Snow lies above this height (metres); never when not set.</summary>
    public float snowLine = float.PositiveInfinity;

    /// <summary>How steep ground turns to rock, in degrees.</summary>
    public float rockSlope = 38f;

    /// <summary>Metres steep ground breaks in and out in crags, at its sheerest (0, smooth faces).</summary>
    public float crags;

    /// <summary>How much the noise spares the middle of the level: no noise within this radius, full beyond twice it.</summary>
    public float calmRadius = 0f;

    public readonly List<TerrainFeature> features = [];
    public readonly List<TerrainRoad> roads = [];
    public readonly List<TerrainPaint> paint = [];
}

public enum TerrainClimate
{
    Green,
    Dry,
    Desert,
    Snow,
}

public enum TerrainFeatureKind
{
    Hill,
    Ridge,
    Valley,
    Plateau,
    Cliff,
    River,
    Pad,
    Dune,
    Dunes,
}

/// <summary>
/// One shaping of the ground. Round ones (hill, plateau, pad, a field of dunes) sit at a point;
/// long ones (ridge, valley, cliff, river, dune, a long plateau) run along a line of points.
/// </summary>
public sealed class TerrainFeature
{
    public TerrainFeatureKind kind;
    public string name = "";
    public List<Vec3> points = [];

    /// <summary>Half the width of a long feature, or the radius of a round one.</summary>
    public float radius = 20f;

    /// <summary>Metres raised (negative lowers); a river's or valley's depth; a plateau's or pad's level above 0.</summary>
    public float height = 10f;

    /// <summary>Metres over which a plateau, pad or cliff blends into the ground around it.</summary>
    public float blend = 8f;

    /// <summary>A pad or plateau takes the ground's own height at its centre instead of a set one.</summary>
    public bool levelHere;

    /// <summary>Flat ledges across a cliff's face, each stepping it back (0, a plain face).</summary>
    public int ledges;

    /// <summary>Metres a cliff's edge wanders either way of its line, so it is never ruler-straight.</summary>
    public float rough;

    /// <summary>A dune's steep lee face as a share of its gentle windward side's width.</summary>
    public float lee = 0.4f;

    /// <summary>Metres between the crests of a field of dunes.</summary>
    public float spacing = 40f;

    /// <summary>Metres of water standing in a river's bed (0: a dry bed).</summary>
    public float water;

    /// <summary>The way the wind blows over a field of dunes, in degrees (0 toward +z): their lee faces look this way.</summary>
    public float wind;

    public GroundMaterial? material;
    public int line;
}

/// <summary>A road or track: flattened across, following the ground along, and painted.</summary>
public sealed class TerrainRoad
{
    public string name = "";
    public List<Vec3> points = [];
    public float width = 6f;
    public GroundMaterial material = GroundMaterial.Road;

    /// <summary>The radius its corners are rounded to, in metres; below 0, three times its width.</summary>
    public float bend = -1f;

    /// <summary>What its surface is: wheel-rutted earth, gravel or worn asphalt.</summary>
    public RoadSurface surface = RoadSurface.Track;
    public int line;

    private List<Vec3>? _centre;

    /// <summary>The line it is laid along: its points with each corner rounded to its bend.</summary>
    public List<Vec3> Centre => _centre ??= RoadLine.Round(points, bend >= 0f ? bend : width * 3f);
}

public enum RoadSurface
{
    Track,
    Gravel,
    Asphalt,
}

/// <summary>A painted patch of one material.</summary>
public sealed class TerrainPaint
{
    public GroundMaterial material;
    public Vec3 at;
    public float radius = 10f;
    public int line;
}
