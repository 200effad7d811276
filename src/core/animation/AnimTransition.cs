namespace Ridgeline.Core;

/// <summary>
/// A switch between states of one layer: when an integer parameter equals a value, or when a
/// trigger is set (which the switch then uses up). An empty <see cref="from"/> means any state.
/// </summary>
public sealed class AnimTransition
{
    public int layer;
    public string from = "";
    public string to = "";
    public string parameter = "";
    public int value;
    public bool trigger;
}
