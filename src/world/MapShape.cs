using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>What a shape on the map picture is, which decides how it is painted.</summary>
public enum MapShapeKind
{
    Road,
    Water,
    Building,
    Wall,
    Tree,
}

/// <summary>A turned rectangle on the map picture: its middle, width and depth in metres, and turn.</summary>
public readonly record struct MapShape(MapShapeKind Kind, Vec2 Centre, Vec2 Size, float Yaw, Color Color);
