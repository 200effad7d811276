namespace Ridgeline.Core;

/// <summary>One hit of a ray or sphere cast: where, facing which way, how far, and on what.</summary>
public struct RayHit
{
    /// <summary>The point on the collider's surface.</summary>
    public Vec3 Point;

    /// <summary>The surface normal at the point, facing back along the query.</summary>
    public Vec3 Normal;

    /// <summary>How far along the query's direction the hit lies.</summary>
    public float Distance;

    public Collider Collider;

    /// <summary>What the collider is made of at the point.</summary>
    public SurfaceKind Surface;

    public readonly SceneObject Object => Collider.Object;
    public readonly Pose Pose => Collider.Object.Pose;
    public readonly string Tag => Collider.Object.Tag;
    public readonly RigidBody? Body => Collider.AttachedBody;

    public override readonly string ToString() => $"{Collider?.Object.Name ?? "none"} at {Distance:0.###} {Point}";
}
