namespace Ridgeline.Core;

/// <summary>Something a script did in a frame besides input: clicked a named button, or ran a console line.</summary>
public readonly record struct ReplayEvent(ReplayEventKind Kind, string Text);

public enum ReplayEventKind : byte
{
    Click = 1,
    Command = 2,
}
