using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>What the player's use action is aimed at: the first thing along the view within reach.</summary>
public static class UseTarget
{
    public static INpcAgent? Find(PlayerState state)
    {
        var view = state.viewPose;
        if (view == null)
            return null;
        if (!state.Engine.Physics.Raycast(view.Position, view.Forward, out RayHit hit, state.useRange, state.useMask))
            return null;
        if (hit.Pose.IsChildOf(state.Pose))
            return null;
        return hit.Object.GetComponentInParent<INpcAgent>();
    }
}
