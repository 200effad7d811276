namespace Ridgeline.Core;

/// <summary>The contacts between a body's collider and another collider in one step.</summary>
internal struct ContactConstraint
{
    public RigidBody A;
    public RigidBody? B;
    public (long, long) Key;
    public int Count;
    public float Friction;
    public SolverContacts Points;
}
