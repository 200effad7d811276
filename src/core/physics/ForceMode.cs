namespace Ridgeline.Core;

/// <summary>How a push on a rigid body is read.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the step: mass matters.</summary>
    Force,

    /// <summary>Newton-seconds, applied at once: mass matters.</summary>
    Impulse,

    /// <summary>A change of velocity in metres per second, at once, whatever the mass.</summary>
    VelocityChange,

    /// <summary>Metres per second squared, over the step, whatever the mass.</summary>
    Acceleration,
}
