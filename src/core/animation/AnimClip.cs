/*
 * Immutable description of a clip, validated only in its constructor, so an existing instance has
 * a non-empty name and a finite length above zero.
 */
namespace Ridgeline.Core;

/// <summary>A named motion of a given length for a <see cref="ClipAnimationPlayer"/>.</summary>
public sealed class AnimClip
{
    public AnimClip(string name, float length, ClipWrapMode wrapMode = ClipWrapMode.Default)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // NaN would slip past the `<=` test, so IsFinite has to reject it.
        if (!float.IsFinite(length) || length <= 0f)
            throw new ArgumentOutOfRangeException(nameof(length), length, $"Clip '{name}' needs a length above 0 seconds.");
        Name = name;
        Length = length;
        WrapMode = wrapMode;
    }

    public string Name { get; }
    public float Length { get; }
    public ClipWrapMode WrapMode { get; }

    public override string ToString() => Name;
}
