using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>
/// One thing a scatter rule placed: where, turned how far, how big, how tinted (about 1), which
/// of its kind's shapes (never the same as the one in the next cell) and how far it leans (degrees).
/// </summary>
public readonly record struct ScatterItem(ScatterKind Kind, Vec3 Position, float Yaw, float Scale, float Shade, int Variant = 0, float Lean = 0f);
