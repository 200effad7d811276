namespace Ridgeline.Core;

/// <summary>One timed line of a script.</summary>
public sealed record ScriptAction(double Time, ScriptActionKind Kind, int Line, string Text)
{
    /// <summary>For key and hold.</summary>
    public ScriptKey Input { get; init; }

    /// <summary>For hold, stick and trigger: how long, in seconds of script (real frame) time.</summary>
    public double Seconds { get; init; }

    /// <summary>For mouse: pixels right and down. For stick: the deflection right and down, -1 to 1; for trigger: X is the pull, 0 to 1.</summary>
    public Vec2 Motion { get; init; }

    /// <summary>For stick: its X axis (LeftX or RightX); for trigger: the trigger's axis.</summary>
    public GamepadAxis Axis { get; init; }

    /// <summary>For pad: plugged in (true) or pulled out.</summary>
    public bool Connect { get; init; }

    /// <summary>For click (the button) and cmd (the command line).</summary>
    public string Argument { get; init; } = "";
}
