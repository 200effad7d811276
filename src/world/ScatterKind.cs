namespace Ridgeline.World;

/// <summary>What a scatter rule strews over the ground.</summary>
public enum ScatterKind
{
    Pine,
    Broadleaf,
    DeadTree,
    Olive,
    Bush,
    Grass,
    Reeds,
    Rock,
    Boulder,
}
