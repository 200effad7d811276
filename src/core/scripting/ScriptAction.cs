namespace Ridgeline.Core;

/// <summary>One timed line of a script.</summary>
public sealed record ScriptAction(double Time, ScriptActionKind Kind, int Line, string Text)
{
    /// <summary>For key and hold.</summary>
    public ScriptKey Input { get; init; }

    /// <summary>For hold: how long, in seconds of script (real frame) time.</summary>
    public double Seconds { get; init; }

    /// <summary>For mouse: pixels right and down.</summary>
    public Vec2 Motion { get; init; }

    /// <summary>For click (the button) and cmd (the command line).</summary>
    public string Argument { get; init; } = "";
}
