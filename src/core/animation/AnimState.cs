namespace Ridgeline.Core;

/// <summary>A state of an animation controller: a motion of a given length, looping or not, played at a speed.</summary>
public sealed class AnimState
{
    internal AnimState(string name, float length, bool loop, float speed, int index)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Speed = speed;
        Index = index;
    }

    public string Name { get; }

    /// <summary>Seconds for one pass at speed 1.</summary>
    public float Length { get; }

    public bool Loop { get; }
    public float Speed { get; }
    internal int Index { get; }

    public override string ToString() => Name;
}
