using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// Moves the whole world back toward the origin when the player has gone very far from it,
/// where float positions lose precision. The kit's levels are small, so with the default
/// distance this never happens; it is there for large open levels.
/// </summary>
public sealed class WorldOriginShifter : Component
{
    public float threshold = 4000f;
    /// <summary>Game time of the last world recentring.</summary>
    public float lastShiftTime = -16f;
    public int shiftCount;

    protected override void OnLateUpdate()
    {
        Vec3 p = Pose.Position;
        var flat = new Vec3(p.X, 0f, p.Z);
        if (threshold <= 0f || flat.Magnitude < threshold)
            return;
        var objects = Engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Pose.Parent == null && !o.IsStored && !o.IsDestroyed)
                o.Pose.Position -= flat;
        }
        GetComponent<PlayerMotor>()?.WorldShifted(-flat);
        lastShiftTime = Time.Now;
        shiftCount++;
    }
}
