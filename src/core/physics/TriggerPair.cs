namespace Ridgeline.Core;

/// <summary>Two colliders in trigger contact, and whom to tell about it.</summary>
internal struct TriggerPair
{
    public Collider A;
    public Collider B;
    public SceneObject? OwnerA;
    public SceneObject? OwnerB;
    public long Stamp;
}
