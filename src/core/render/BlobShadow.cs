namespace Ridgeline.Core;

/// <summary>
/// A moving thing's shadow on what is under it: a soft patch at <paramref name="At"/> on a surface
/// facing <paramref name="Normal"/>, <paramref name="Radius"/> across, drawn out by
/// <paramref name="Stretch"/> (half its length, away from the sun), as dark as <paramref name="Strength"/>.
/// </summary>
public readonly record struct BlobShadow(Vec3 At, Vec3 Normal, float Radius, float Strength, Vec3 Stretch);
