using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// A still sheet of water whose surface is at its object's height: a river, a lake, a
/// reservoir. The desktop draws it with its own rippling shader, blended over the ground
/// beneath; nothing else needs it.
/// </summary>
public sealed class WaterSurface : Component
{
    /// <summary>Width and depth in metres, along the object's own x and z.</summary>
    public Vec2 size = new(10f, 10f);

    /// <summary>
    /// The water's colour where it is deep; the shallows and the shore brighten it. Its alpha is
    /// how much of the bed deep water lets through (1 none); the shallows always show theirs.
    /// </summary>
    public Color color = new(0.24f, 0.36f, 0.4f);

    /// <summary>The ground under the water, for its depth; none counts the water as deep everywhere.</summary>
    public IGroundShape? ground;
}
