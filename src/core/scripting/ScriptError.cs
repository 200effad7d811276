namespace Ridgeline.Core;

/// <summary>What is wrong with one line of a script.</summary>
public readonly record struct ScriptError(string Source, int Line, string Message)
{
    public override string ToString() => Line > 0 ? $"{Source}:{Line}: {Message}" : $"{Source}: {Message}";
}
