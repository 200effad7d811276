namespace Ridgeline.Core;

/// <summary>A script that cannot run, with every bad line it has; raised before anything runs.</summary>
public sealed class ScriptParseException : Exception
{
    public ScriptParseException(IReadOnlyList<ScriptError> errors)
        : base(string.Join(Environment.NewLine, errors))
    {
        Errors = errors;
    }

    public ScriptParseException() : this([]) { }

    public ScriptParseException(string message) : base(message) => Errors = [];

    public ScriptParseException(string message, Exception inner) : base(message, inner) => Errors = [];

    public IReadOnlyList<ScriptError> Errors { get; }
}
