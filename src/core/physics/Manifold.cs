using System.Runtime.CompilerServices;

namespace Ridgeline.Core;

internal struct ManifoldPoint
{
    public Vec3 Point;

    /// <summary>From the first shape towards the second.</summary>
    public Vec3 Normal;

    /// <summary>Gap between the shapes along the normal; negative when they overlap.</summary>
    public float Separation;
}

[InlineArray(Manifold.Capacity)]
internal struct ManifoldPoints
{
    private ManifoldPoint _first;
}

/// <summary>Up to four contact points between two shapes.</summary>
internal struct Manifold
{
    public const int Capacity = 4;

    public int Count;
    public ManifoldPoints Points;

    public void Add(Vec3 point, Vec3 normal, float separation)
    {
        if (Count < Capacity)
        {
            Points[Count++] = new ManifoldPoint { Point = point, Normal = normal, Separation = separation };
            return;
        }
        // Full: keep the deeper ones.
        int worst = 0;
        for (int i = 1; i < Capacity; i++)
        {
            if (Points[i].Separation > Points[worst].Separation)
                worst = i;
        }
        if (separation < Points[worst].Separation)
            Points[worst] = new ManifoldPoint { Point = point, Normal = normal, Separation = separation };
    }

    public void Flip()
    {
        for (int i = 0; i < Count; i++)
            Points[i].Normal = -Points[i].Normal;
    }
}
