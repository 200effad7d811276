namespace Ridgeline.Core;

/// <summary>The solid shapes a navigation bake understands.</summary>
public enum NavShapeKind
{
    /// <summary>An oriented box: centre, half extents, rotation.</summary>
    Box,

    /// <summary>A sphere: centre and radius.</summary>
    Sphere,

    /// <summary>An upright capsule: centre, radius and full height, caps included.</summary>
    Capsule,

    /// <summary>Ground shaped by a height field: walkable where it is flat enough, solid below.</summary>
    HeightField,
}
