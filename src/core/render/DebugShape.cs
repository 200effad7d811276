namespace Ridgeline.Core;

public enum DebugShapeKind
{
    Line,
    WireSphere,
    WireBox,
}

/// <summary>One shape of the debug drawing pass: a line from A to B, a sphere at A, or a box at A of size B.</summary>
public readonly record struct DebugShape(DebugShapeKind Kind, Vec3 A, Vec3 B, float Radius, Quat Rotation, Color Color);
