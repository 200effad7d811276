/*
 * Selects the player's capsule height, eye height and ground speed; PlayerMotor's switches treat
 * unlisted values as Standing.
 */
namespace Ridgeline.Kit;

public enum PlayerStance
{
    Standing,
    Crouched,
    Prone,
}
