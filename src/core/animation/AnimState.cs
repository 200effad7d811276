namespace Ridgeline.Core;

/// <summary>One state of an animation layer: a clip's length, whether it loops, and where a finished one-shot goes.</summary>
public sealed class AnimState
{
    public string name = "";

    /// <summary>Seconds the state's clip lasts at speed 1.</summary>
    public float length = 1f;
    public float speed = 1f;
    public bool loop;

    /// <summary>A state that does not loop moves on to this one when its clip ends; empty stays on the last frame.</summary>
    public string next = "";

    public AnimState()
    {
    }

    public AnimState(string name, float length, bool loop = false, string next = "")
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
        this.next = next;
    }
}
