namespace Ridgeline.Core;

/// <summary>The groups of sounds the player sets a volume for.</summary>
public enum AudioGroup
{
    Effects,
    Music,
    Voice,
}
