namespace Ridgeline.Core;

/// <summary>The shadows moving things cast: none, a soft round one under each, or one drawn out away from the sun.</summary>
public enum ShadowMode
{
    Off,
    Low,
    High,
}
