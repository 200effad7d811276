namespace Ridgeline.Core;

/// <summary>One surface a character mover ran into during a move.</summary>
public readonly struct MoverHit
{
    internal MoverHit(Collider collider, Vec3 point, Vec3 normal, Vec3 moveDirection, float moveLength)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }

    public Collider Collider { get; }
    public Vec3 Point { get; }

    /// <summary>The surface normal at the point, facing the mover.</summary>
    public Vec3 Normal { get; }

    public Vec3 MoveDirection { get; }
    public float MoveLength { get; }
    public SceneObject Object => Collider.Object;
    public RigidBody? Body => Collider.AttachedBody;
}
