namespace Ridgeline.World;

/// <summary>The ground's materials, as the terrain blends them and `ground X Z` names them.</summary>
public enum GroundMaterial
{
    Grass,
    DryGrass,
    Dirt,
    Rock,
    Sand,
    Snow,
    Mud,
    Road,
}
