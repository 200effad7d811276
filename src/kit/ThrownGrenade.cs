using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>A thrown grenade: flies, bounces and goes off after its fuse.</summary>
public sealed class ThrownGrenade : Component
{
    public static ThrownGrenade? Throw(Engine engine, SceneObject? template, Vec3 from, Vec3 velocity, SceneObject? owner, WeaponInventory? inventory) => null;
}
