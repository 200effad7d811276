namespace Ridgeline.Core;

/// <summary>A layer of an animation state machine: its states, the first of which it starts in.</summary>
public sealed class AnimLayer
{
    public string name = "";
    public AnimState[] states = [];

    public AnimLayer()
    {
    }

    public AnimLayer(string name, params AnimState[] states)
    {
        this.name = name;
        this.states = states;
    }
}
