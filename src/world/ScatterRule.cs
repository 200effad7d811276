using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// One rule of a level's scatter: what to strew, how thickly, where, and where not. The same
/// rule on the same ground always gives the same things in the same places.
/// </summary>
public sealed class ScatterRule
{
    public ScatterKind kind;
    public int seed;

    /// <summary>Things per 100 square metres before the limits below thin them out.</summary>
    public float density = 1f;

    /// <summary>The middle of the area strewn, on the ground.</summary>
    public Vec2 areaCentre;

    /// <summary>The area's width and depth; zero means the whole ground.</summary>
    public Vec2 areaSize;

    /// <summary>Steepest ground (degrees) anything stands on.</summary>
    public float slopeMax = 30f;

    public float heightMin = float.NegativeInfinity;
    public float heightMax = float.PositiveInfinity;

    /// <summary>Metres kept clear of roads, buildings, walls, routes, the spawn and the objectives.</summary>
    public float clear = 3f;

    public float scaleMin = 0.8f;
    public float scaleMax = 1.25f;

    /// <summary>The ground materials it grows on; empty means any.</summary>
    public GroundMaterial[] on = [];

    /// <summary>The kind's colour, or null for its own.</summary>
    public Color? tint;

    /// <summary>
    /// How much a seeded noise mask gathers the things into clumps with clearings between
    /// (0: evenly strewn, 1: nearly all in clumps); the average density stays as asked.
    /// </summary>
    public float clump;

    /// <summary>The clumps' and clearings' typical width in metres.</summary>
    public float clumpSize = 30f;

    /// <summary>Extra weight at the foot of steep ground (0: none), where fallen stone lies.</summary>
    public float gather;

    /// <summary>Small stones strewn round each boulder or rock (0 to 6).</summary>
    public int cluster;

    /// <summary>The file's line, for messages about the rule.</summary>
    public int line;
}
