using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// The level's ground as the things placed on it see it: how high it is, which way it faces and
/// what it is made of at a point. Scatter, buildings, water and the map all ask it, so they sit
/// on the terrain whatever shaped it.
/// </summary>
public interface IGroundShape
{
    /// <summary>Half the ground's width along x and z, centred on the origin.</summary>
    float HalfSize { get; }

    float HeightAt(float x, float z);

    Vec3 NormalAt(float x, float z);

    GroundMaterial MaterialAt(float x, float z);
}
