namespace Ridgeline.Core;

/// <summary>The answer of a mesh query: a point on the mesh, how far it is, and for a ray the wall's normal.</summary>
public struct NavHit
{
    /// <summary>For a ray: the mesh's edge stopped it. For a sample: a point was found.</summary>
    public bool Hit;
    public Vec3 Position;
    public float Distance;

    /// <summary>For a ray that hit: the horizontal normal of the edge it ran into.</summary>
    public Vec3 Normal;

    /// <summary>The connected area of the mesh the point lies in; 0 when none.</summary>
    public int Region;
}
