using Ridgeline.Core;
using Ridgeline.World;

namespace Ridgeline.Tests.World;

/// <summary>
/// A small test ground: flat and grass west of x = 0; east of it a ramp rising one metre in
/// every metre (45°) of rock. Heights and slopes are exact, so a rule's limits can be checked.
/// </summary>
internal sealed class BumpyGround(float halfSize = 50f) : IGroundShape
{
    public float HalfSize { get; } = halfSize;

    public float HeightAt(float x, float z) => x <= 0f ? 0f : x;

    public Vec3 NormalAt(float x, float z) => x <= 0f ? Vec3.Up : new Vec3(-1f, 1f, 0f).Normalized;

    public GroundMaterial MaterialAt(float x, float z) => x <= 0f ? GroundMaterial.Grass : GroundMaterial.Rock;
}
