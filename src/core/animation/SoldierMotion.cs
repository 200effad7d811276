/*
 * Names four motions, numbered 0 to 3 by order; default is Idle.
 */
namespace Ridgeline.Core;

public enum SoldierMotion
{
    Idle,
    Walk,
    Run,
    Shoot,
}
