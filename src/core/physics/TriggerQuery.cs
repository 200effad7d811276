namespace Ridgeline.Core;

/// <summary>Whether a query reports trigger colliders; by default it passes through them.</summary>
public enum TriggerQuery
{
    Ignore,
    Collide,
}
