using System.Runtime.CompilerServices;

namespace Ridgeline.Core;

/// <summary>Last step's impulses of one collider pair, to start the next solve from (warm starting).</summary>
internal struct CachedManifold
{
    public long Stamp;
    public int Count;
    public CachedPoints Points;
}

internal struct CachedPoint
{
    public Vec3 Point;
    public float Pn;
    public float Pt1;
    public float Pt2;
}

[InlineArray(Manifold.Capacity)]
internal struct CachedPoints
{
    private CachedPoint _first;
}
