/*
 * The four motions SoldierPose.MotionOf picks from and SoldierPose.Evaluate turns into rotations.
 */
using Ridgeline.Core;

namespace Ridgeline.Kit;

public enum SoldierMotion
{
    Idle,
    Walk,
    Run,
    Shoot,
}
