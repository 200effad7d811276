namespace Ridgeline.Core;

/// <summary>
/// What a navigation bake works out cell by cell: each cell's floor height and slope and
/// whether an agent can stand there. The mesh is made from it; a level's cache keeps it.
/// </summary>
internal sealed record NavBakeCells(int Width, int Depth, float CellSize, float OriginX, float OriginZ,
    float[] Height, float[] GradX, float[] GradZ, bool[] Open, NavBakeSettings Settings)
{
    /// <summary>The mesh (which takes the arrays over: keep them first if they are wanted as they are).</summary>
    public NavMesh ToMesh() => new(Width, Depth, CellSize, OriginX, OriginZ, Height, GradX, GradZ, Open, Settings);
}
