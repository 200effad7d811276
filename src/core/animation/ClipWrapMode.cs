namespace Ridgeline.Core;

public enum ClipWrapMode
{
    /// <summary>The clip's own mode (on a player), or once (on a clip).</summary>
    Default,

    /// <summary>Plays to the end, holds the last pose and stops.</summary>
    Once,

    Loop,
}
