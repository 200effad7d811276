namespace Ridgeline.Core;

/// <summary>What is wrong with one line of a script; control characters in it are already escaped.</summary>
public readonly record struct ScriptError(string Source, int Line, string Message)
{
    public override string ToString() => Line > 0 ? $"{Source}:{Line}: {Message}" : $"{Source}: {Message}";
}
