namespace Ridgeline.Core;

public enum ScriptActionKind
{
    /// <summary>Press and release: held for one frame.</summary>
    Key,

    /// <summary>Held for a number of seconds of script (real frame) time.</summary>
    Hold,

    /// <summary>Press the active button with this object name or caption.</summary>
    Click,

    /// <summary>Pointer motion in pixels.</summary>
    Mouse,

    /// <summary>A console command line.</summary>
    Command,

    /// <summary>A gamepad stick held at a deflection for a number of seconds.</summary>
    Stick,

    /// <summary>A gamepad trigger held pulled for a number of seconds.</summary>
    Trigger,

    /// <summary>The script's gamepad plugged in or pulled out.</summary>
    Pad,
}
