namespace Ridgeline.World;

/// <summary>How a building is built: its roof and what is left of it.</summary>
public enum BuildingStyle
{
    Gable,
    Flat,
    Tent,
    Ruin,
    Bunker,
}
