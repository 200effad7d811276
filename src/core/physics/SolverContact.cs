using System.Runtime.CompilerServices;

namespace Ridgeline.Core;

/// <summary>One contact point as the solver works it: lever arms, masses, target speed, impulses so far.</summary>
internal struct SolverContact
{
    public Vec3 Point;
    public Vec3 Normal;
    public Vec3 Tangent1;
    public Vec3 Tangent2;
    public Vec3 RA;
    public Vec3 RB;
    public float NormalMass;
    public float TangentMass1;
    public float TangentMass2;
    public float Bias;
    public float Pn;
    public float Pt1;
    public float Pt2;
}

[InlineArray(Manifold.Capacity)]
internal struct SolverContacts
{
    private SolverContact _first;
}
