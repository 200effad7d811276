/*
 * Selects the spinner's diameter: 74 canvas units for Large, otherwise 36.
 */
namespace Ridgeline.Core;

public enum SpinnerStyle
{
    Small,
    Large,
}
