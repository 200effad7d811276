namespace Ridgeline.Core;

/// <summary>The cell layout a bake works on: size, origin and the cell centres.</summary>
internal readonly struct NavBakeGrid(int width, int depth, float cellSize, float originX, float originZ)
{
    public int Width { get; } = width;
    public int Depth { get; } = depth;
    public float CellSize { get; } = cellSize;

    public float CentreX(int x) => originX + (x + 0.5f) * CellSize;
    public float CentreZ(int z) => originZ + (z + 0.5f) * CellSize;

    /// <summary>The cells whose centres may fall inside a world rectangle.</summary>
    public void Range(float x0, float z0, float x1, float z1, out int cx0, out int cz0, out int cx1, out int cz1)
    {
        cx0 = Math.Max(0, (int)MathF.Floor((x0 - originX) / CellSize - 0.5f));
        cz0 = Math.Max(0, (int)MathF.Floor((z0 - originZ) / CellSize - 0.5f));
        cx1 = Math.Min(Width - 1, (int)MathF.Ceiling((x1 - originX) / CellSize - 0.5f));
        cz1 = Math.Min(Depth - 1, (int)MathF.Ceiling((z1 - originZ) / CellSize - 0.5f));
    }
}
