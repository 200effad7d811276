using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>The parts a soldier is built of, in the order <see cref="SoldierPose"/> fills them.</summary>
public enum SoldierPart
{
    Hips,
    Torso,
    Head,
    UpperArmLeft,
    LowerArmLeft,
    UpperArmRight,
    LowerArmRight,
    UpperLegLeft,
    LowerLegLeft,
    UpperLegRight,
    LowerLegRight,
    Weapon,
}
