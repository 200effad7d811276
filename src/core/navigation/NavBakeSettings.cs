namespace Ridgeline.Core;

/// <summary>
/// The agent the mesh is baked for and the grid it is baked on. Out-of-range values are
/// brought into range by the bake, with a log line saying so.
/// </summary>
public sealed class NavBakeSettings
{
    /// <summary>
    /// Side of one grid cell in metres (0.1 to 2). 0.3 m keeps doorways a little wider than an
    /// agent open while a 200 m level still bakes in a few hundred milliseconds.
    /// </summary>
    public float CellSize { get; init; } = 0.3f;

    /// <summary>Walkable cells keep at least this distance from walls and ledges.</summary>
    public float AgentRadius { get; init; } = 0.4f;

    /// <summary>Free height needed above a surface to stand on it.</summary>
    public float AgentHeight { get; init; } = 1.8f;

    /// <summary>The highest step an agent climbs; anything taller is a wall.</summary>
    public float MaxStepHeight { get; init; } = 0.4f;

    /// <summary>The steepest walkable surface, in degrees.</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>A bake bigger than this many cells gets coarser cells instead.</summary>
    public int MaxCells { get; init; } = 16_000_000;

    /// <summary>
    /// Works out the landmark distances (which only speed up long searches) on another thread
    /// after the bake, so a level's first frame need not wait for them; the navigation world
    /// puts them to use <see cref="NavigationWorld.LandmarkFrames"/> frames after the mesh is set.
    /// </summary>
    public bool LandmarksInBackground { get; init; }
}
