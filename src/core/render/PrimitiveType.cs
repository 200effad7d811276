namespace Ridgeline.Core;

/// <summary>The built-in shapes, all centred on the object's origin.</summary>
public enum PrimitiveType
{
    /// <summary>1 × 1 × 1.</summary>
    Box,

    /// <summary>Diameter 1.</summary>
    Sphere,

    /// <summary>Height 2 along y, radius 0.5: a standing character's size.</summary>
    Capsule,

    /// <summary>Height 2 along y, radius 0.5.</summary>
    Cylinder,

    /// <summary>1 × 1 in x and z, facing up.</summary>
    Plane,
}
