namespace Ridgeline.Core;

public enum AnimConditionMode
{
    /// <summary>A bool or trigger is set.</summary>
    If,

    /// <summary>A bool or trigger is clear.</summary>
    IfNot,

    Greater,
    Less,

    /// <summary>An integer equals the threshold.</summary>
    Equals,

    NotEqual,
}
