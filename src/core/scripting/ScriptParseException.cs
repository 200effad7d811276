namespace Ridgeline.Core;

/// <summary>A script that cannot run, with every bad line it has; raised before anything runs.</summary>
public sealed class ScriptParseException : Exception
{
    /// <summary>A damaged file can have a million bad lines; the message lists this many and counts the rest.</summary>
    public const int MaxListed = 20;

    public ScriptParseException(IReadOnlyList<ScriptError> errors)
        : base(Describe(errors, Environment.NewLine))
    {
        Errors = errors;
    }

    public ScriptParseException() : this([]) { }

    public ScriptParseException(string message) : base(message) => Errors = [];

    public ScriptParseException(string message, Exception inner) : base(message, inner) => Errors = [];

    /// <summary>Every error, however many; <see cref="Exception.Message"/> lists the first <see cref="MaxListed"/>.</summary>
    public IReadOnlyList<ScriptError> Errors { get; }

    /// <summary>The first <see cref="MaxListed"/> errors, one a line, and how many more there are.</summary>
    public static string Describe(IReadOnlyList<ScriptError> errors, string separator)
    {
        ArgumentNullException.ThrowIfNull(errors);
        var lines = errors.Take(MaxListed).Select(e => e.ToString()).ToList();
        if (errors.Count > MaxListed)
        {
            int rest = errors.Count - MaxListed;
            lines.Add($"and {rest} more {(rest == 1 ? "error" : "errors")}");
        }
        return string.Join(separator, lines);
    }
}
