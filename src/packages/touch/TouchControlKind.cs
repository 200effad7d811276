/*
 * Decides whether a TouchControl reports stick deflection besides its press.
 */
namespace Ridgeline.Packages;

public enum TouchControlKind
{
    Button,
    Stick,
}
