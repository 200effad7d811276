/*
 * Pairs a parameter with a comparison. The struct holds the parameter's name and index but not its
 * current value, which the caller looks up and passes to Holds.
 */
namespace Ridgeline.Core;

/// <summary>One test of a parameter that a transition needs to pass.</summary>
public readonly struct AnimCondition(string parameter, AnimConditionMode mode, float threshold, int parameterIndex)
{
    public string Parameter { get; } = parameter;
    public AnimConditionMode Mode { get; } = mode;
    public float Threshold { get; } = threshold;
    internal int ParameterIndex { get; } = parameterIndex;

    /// <summary>
    /// If and IfNot ignore the threshold. For the rest it widens from float to double and compares
    /// exactly: 3 equals 3f, but 0.1d does not equal 0.1f.
    /// </summary>
    internal bool Holds(double value) => Mode switch
    {
        AnimConditionMode.If => value != 0d,
        AnimConditionMode.IfNot => value == 0d,
        AnimConditionMode.Greater => value > Threshold,
        AnimConditionMode.Less => value < Threshold,
        AnimConditionMode.Equals => value == Threshold,
        _ => value != Threshold,
    };

    public override string ToString() => Mode switch
    {
        AnimConditionMode.If => Parameter,
        AnimConditionMode.IfNot => "!" + Parameter,
        AnimConditionMode.Greater => $"{Parameter} > {Threshold}",
        AnimConditionMode.Less => $"{Parameter} < {Threshold}",
        AnimConditionMode.Equals => $"{Parameter} == {Threshold}",
        _ => $"{Parameter} != {Threshold}",
    };
}
