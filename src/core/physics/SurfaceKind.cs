namespace Ridgeline.Core;

/// <summary>What a collider is made of where a ray meets it: picks the impact, the mark and the step sound.</summary>
public enum SurfaceKind
{
    Default,
    Earth,
    Grass,
    Sand,
    Snow,
    Mud,
    Rock,
    Concrete,
    Wood,
    Metal,
    Water,
    Flesh,
}
