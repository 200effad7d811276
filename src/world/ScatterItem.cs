using Ridgeline.Core;

namespace Ridgeline.World;

/// <summary>One thing a scatter rule placed: where, turned how far, how big, how tinted (about 1).</summary>
public readonly record struct ScatterItem(ScatterKind Kind, Vec3 Position, float Yaw, float Scale, float Shade);
