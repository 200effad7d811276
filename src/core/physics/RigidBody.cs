namespace Ridgeline.Core;

/// <summary>
/// Moves its object under gravity, pushes and contacts, in the physics step; the body writes
/// its object's world pose. Its colliders are those on its object and below it that have no
/// nearer body of their own; they give it its centre of mass and inertia. A kinematic body
/// is moved by game code and pushes others without being pushed. A body that has been still
/// for a while sleeps until something touches, pushes or moves it.
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Kilograms.</summary>
    public float mass = 1f;

    /// <summary>Linear damping per second: velocity shrinks by 1 / (1 + drag × dt) each step.</summary>
    public float drag;

    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public bool freezeRotation;

    internal PhysicsWorld? World;
    internal PoseLink? Link;
    internal readonly List<Collider> Colliders = [];
    internal Vec3 X;                 // centre of mass, world
    internal Quat Q = Quat.Identity; // orientation, world
    internal Vec3 V;
    internal Vec3 W;
    internal Vec3 ComLocal;          // centre of mass from the pose origin, body frame, scaled
    internal float InvMass = 1f;
    internal Vec3 InvInertiaLocal = new(10f, 10f, 10f);
    internal Vec3 Force;
    internal Vec3 Torque;
    internal bool MassDirty = true;
    internal float MassUsed;
    internal bool Sleeping;
    internal float StillTime;
    internal int Index;
    internal int Depth;
    internal long WrittenStep = -1;
    internal Vec3 PrevX;
    internal Quat PrevQ = Quat.Identity;

    // Per step: how the solver sees the body (a sleeping or kinematic body does not give way).
    internal bool Simulated;
    internal float SolveInvMass;
    internal Mat3 SolveInvInertia;

    public Vec3 Velocity
    {
        get => V;
        set
        {
            V = Finite(value);
            WakeUp();
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vec3 AngularVelocity
    {
        get => W;
        set
        {
            W = Finite(value);
            WakeUp();
        }
    }

    public bool IsSleeping => Sleeping;

    public Vec3 WorldCenterOfMass
    {
        get
        {
            EnsureMass();
            return X;
        }
    }

    public void WakeUp()
    {
        Sleeping = false;
        StillTime = 0f;
    }

    public void Sleep()
    {
        Sleeping = true;
        V = Vec3.Zero;
        W = Vec3.Zero;
    }

    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force))
            return;
        switch (mode)
        {
            case ForceMode.Force:
                Force += force;
                break;
            case ForceMode.Acceleration:
                Force += force * EffectiveMass;
                break;
            case ForceMode.Impulse:
                V += force / EffectiveMass;
                break;
            case ForceMode.VelocityChange:
                V += force;
                break;
        }
        WakeUp();
    }

    public void AddTorque(Vec3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || freezeRotation || !IsFinite(torque))
            return;
        EnsureMass();
        switch (mode)
        {
            case ForceMode.Force:
                Torque += torque;
                break;
            case ForceMode.Acceleration:
                Torque += InertiaWorld(torque);
                break;
            case ForceMode.Impulse:
                W += Mat3.RotatedDiagonal(Q, InvInertiaLocal).Mul(torque);
                break;
            case ForceMode.VelocityChange:
                W += torque;
                break;
        }
        WakeUp();
    }

    /// <summary>A push at a world point: it moves the body and, off the centre of mass, spins it.</summary>
    public void AddForceAtPosition(Vec3 force, Vec3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force) || !IsFinite(position))
            return;
        EnsureMass();
        AddForce(force, mode);
        if (!freezeRotation)
        {
            Vec3 torque = Vec3.Cross(position - X, force);
            // Acceleration and velocity-change modes are about the whole body; spin them as impulses would.
            switch (mode)
            {
                case ForceMode.Force:
                case ForceMode.Impulse:
                    AddTorque(torque, mode);
                    break;
                case ForceMode.Acceleration:
                    AddTorque(torque * EffectiveMass, ForceMode.Force);
                    break;
                case ForceMode.VelocityChange:
                    AddTorque(torque * EffectiveMass, ForceMode.Impulse);
                    break;
            }
        }
    }

    /// <summary>
    /// A blast at a point: the push falls off linearly to nothing at the radius (a radius of 0
    /// or less means no falloff), points away from the blast lowered by upwardsModifier (so
    /// things are thrown upwards too), and acts at the body's point nearest the blast.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vec3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) =>
        Explode(explosionForce, explosionPosition, explosionRadius, upwardsModifier, mode);

    /// <summary>The blast; false when it does not reach this body.</summary>
    internal bool Explode(float explosionForce, Vec3 explosionPosition, float explosionRadius, float upwardsModifier, ForceMode mode)
    {
        if (isKinematic || !float.IsFinite(explosionForce) || !IsFinite(explosionPosition))
            return false;
        EnsureMass();
        Vec3 near = X;
        if (Colliders.Count > 0 && World != null)
        {
            World.SyncIfNeeded();
            float best = float.PositiveInfinity;
            foreach (var c in Colliders)
            {
                if (c.Slot < 0)
                    continue;
                Vec3 p = World.ShapeAt(c.Slot).Bounds.ClosestPoint(explosionPosition);
                float d = (p - explosionPosition).SqrMagnitude;
                if (d < best)
                {
                    best = d;
                    near = p;
                }
            }
        }
        float dist = Vec3.Distance(near, explosionPosition);
        if (explosionRadius > 0f && dist > explosionRadius)
            return false;
        float falloff = explosionRadius > 0f ? 1f - dist / explosionRadius : 1f;
        Vec3 from = explosionPosition - Vec3.Up * upwardsModifier;
        Vec3 dir = (X - from).Normalized;
        if (dir == Vec3.Zero)
            dir = Vec3.Up;
        AddForceAtPosition(dir * (explosionForce * falloff), near, mode);
        return true;
    }

    internal float EffectiveMass => mass > 1e-4f && float.IsFinite(mass) ? mass : 1e-4f;

    internal void EnsureMass()
    {
        if ((MassDirty || mass != MassUsed) && World != null)
            World.ComputeMass(this);
    }

    private Vec3 InertiaWorld(Vec3 v)
    {
        Vec3 inertia = new(
            InvInertiaLocal.X > 0f ? 1f / InvInertiaLocal.X : 0f,
            InvInertiaLocal.Y > 0f ? 1f / InvInertiaLocal.Y : 0f,
            InvInertiaLocal.Z > 0f ? 1f / InvInertiaLocal.Z : 0f);
        return Mat3.RotatedDiagonal(Q, inertia).Mul(v);
    }

    private static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static Vec3 Finite(Vec3 v) => IsFinite(v) ? v : Vec3.Zero;

    protected override void OnEnable() => Engine.Physics.AddBody(this);

    protected override void OnDisable() => World?.RemoveBody(this);
}
