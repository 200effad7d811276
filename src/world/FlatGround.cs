using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>The ground of a level file without a terrain: level at height 0, one material.</summary>
public sealed class FlatGround(float halfSize, GroundMaterial material = GroundMaterial.Grass) : IGroundShape
{
    public float HalfSize { get; } = halfSize;

    public float HeightAt(float x, float z) => 0f;

    public Vec3 NormalAt(float x, float z) => Vec3.Up;

    public GroundMaterial MaterialAt(float x, float z) => material;
}
