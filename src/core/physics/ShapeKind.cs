/*
 * Names four shapes, numbered from zero, so an unset value reads as Box.
 */
namespace Ridgeline.Core;

public enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
    HeightField,
}
