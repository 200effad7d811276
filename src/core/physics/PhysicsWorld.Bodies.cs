/*
 * Steps the rigid bodies of the world: it keeps their list, derives mass and inertia from their
 * colliders, and moves them under forces and contacts. StepBodies drives one step in a fixed
 * order: integrate velocities, FindContacts, WarmStart, several SolveVelocities passes,
 * StoreImpulses, move positions, UpdateSleep, then write poses back to the objects. The stages
 * pass data through shared lists, so the body list and the Index values must stay unchanged while
 * a step runs. Impulses kept in _cache carry over to the next step, where AddConstraint picks them
 * up as starting values.
 */
using System.Runtime.InteropServices;

namespace Ridgeline.Core;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Depth that contacts may keep without being pushed apart. Resting bodies therefore stay in
    /// touch, rather than separating and meeting again each step.
    /// </summary>
    private const float Slop = 0.005f;
    /// <summary>
    /// Share of the depth beyond Slop that one step tries to remove; MaxPushSpeed caps the
    /// resulting speed.
    /// </summary>
    private const float Baumgarte = 0.2f;
    private const float MaxPushSpeed = 3f;
    private const float MaxAngularSpeed = 50f;
    private const float Friction = 0.6f;
    private const float SleepLinear = 0.08f;
    private const float SleepAngular = 0.1f;

    private readonly List<RigidBody> _bodies = [];
    /// <summary>
    /// Set when a body joins, so that StepBodies sorts by depth once and not every step.
    /// </summary>
    private bool _bodyOrderDirty;
    /// <summary>
    /// Reused from step to step and doubled when full; only the first _constraintCount entries are
    /// valid.
    /// </summary>
    private ContactConstraint[] _constraints = new ContactConstraint[64];
    private int _constraintCount;
    private readonly Dictionary<(long, long), CachedManifold> _cache = [];
    /// <summary>
    /// Two moving bodies each find the other; this set lets only the first find make a constraint.
    /// </summary>
    private readonly HashSet<(long, long)> _pairsThisStep = [];
    private readonly List<(long, long)> _staleKeys = [];
    /// <summary>
    /// Union-find forest over body indices: an entry that holds its own index is the root of an
    /// island.
    /// </summary>
    private int[] _islandParent = new int[16];
    /// <summary>
    /// At an island's root, the shortest StillTime among its members; other entries carry no
    /// meaning.
    /// </summary>
    private float[] _islandStill = new float[16];
    /// <summary>
    /// Sleepers struck during contact finding, woken only at the end of UpdateSleep so that the
    /// solver sees one fixed set of moving bodies.
    /// </summary>
    private readonly List<RigidBody> _toWake = [];

    // ---------------------------------------------------------------- bodies

    internal void AddBody(RigidBody b)
    {
        if (b.World == this)
            return;
        b.World = this;
        _bodies.Add(b);
        _bodyOrderDirty = true;
        b.Link = LinkFor(b.Pose);
        b.Link.Body = b;
        b.MassDirty = true;
        b.Q = b.Pose.Rotation;
        b.X = b.Pose.Position;
        b.PrevX = b.X;
        b.PrevQ = b.Q;
        b.WakeUp();
        ReattachBelow(b.Object);
        ComputeMass(b);
        // ComputeMass has moved X from the object's origin to the centre of mass. Without taking
        // PrevX again, a kinematic body would show that offset as velocity in its first step.
        b.PrevX = b.X;
    }

    internal void RemoveBody(RigidBody b)
    {
        if (b.World != this)
            return;
        _bodies.Remove(b);
        if (b.Link != null)
        {
            b.Link.Body = null;
            b.Link = null;
        }
        b.World = null;
        ReattachBelow(b.Object);
        b.Colliders.Clear();
    }

    /// <summary>
    /// A blast felt by every non-kinematic body within the radius (see
    /// <see cref="RigidBody.AddExplosionForce"/>); returns how many it reached.
    /// </summary>
    public int AddExplosionForce(float explosionForce, Vec3 explosionPosition, float explosionRadius, float upwardsModifier = 0f,
        ForceMode mode = ForceMode.Force)
    {
        // Written as a negation so that NaN is turned away along with zero and negative radii.
        if (!(explosionRadius > 0f) || !float.IsFinite(explosionRadius))
            return 0;
        int reached = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].Explode(explosionForce, explosionPosition, explosionRadius, upwardsModifier, mode))
                reached++;
        }
        return reached;
    }

    private void WakeBodyOf(Collider c)
    {
        if (c.Owner is RigidBody rb)
            rb.WakeUp();
    }

    /// <summary>Wakes sleeping bodies whose colliders meet a box: the ground under them may have gone.</summary>
    private void WakeBodiesTouching(in Aabb box)
    {
        if (_bodies.Count == 0)
            return;
        _wakeQuery.Clear();
        // The small margin also finds bodies that rest just off the box. The 1 is the kinds value
        // that Kinds gives when triggers are ignored.
        _dynamic.Query(box.Expanded(0.05f), uint.MaxValue, 1, _wakeQuery);
        foreach (int slot in _wakeQuery)
        {
            if (_colliders[slot]?.Owner is RigidBody rb && rb.Sleeping)
                rb.WakeUp();
        }
        _wakeQuery.Clear();
    }

    private readonly List<int> _wakeQuery = [];

    /// <summary>Takes the body's state from its object's pose (on first sight, or after game code moved it).</summary>
    internal void ReadPose(RigidBody b, bool teleported)
    {
        Pose p = b.Pose;
        b.Q = p.Rotation;
        // X is the centre of mass in world space, not the object's position. StepBodies undoes
        // this same offset when it writes poses.
        b.X = p.Position + b.Q * b.ComLocal;
        if (teleported && !b.isKinematic)
            b.WakeUp();
    }

    /// <summary>Centre of mass and inertia from the body's colliders, at uniform density.</summary>
    internal void ComputeMass(RigidBody b)
    {
        // Shapes are stored in world space and are brought into body space with the pose below, so
        // pending moves have to be synced before either is read.
        SyncMoved();
        b.MassDirty = false;
        // StepBodies compares mass with this copy, which is how a direct write to mass leads to a
        // new computation.
        b.MassUsed = b.mass;
        Pose pose = b.Pose;
        Vec3 origin = pose.Position;
        Quat rot = pose.Rotation;
        Quat inv = rot.Inverse();
        float mass = b.EffectiveMass;
        b.InvMass = 1f / mass;

        float totalVolume = 0f;
        Vec3 com = Vec3.Zero;
        foreach (var c in b.Colliders)
        {
            // The second loop must skip the same colliders, or the shares of mass would not add up
            // to the body's mass.
            if (c.Slot < 0 || c.BuiltTrigger)
                continue;
            ref readonly ColliderShape s = ref _shapes[c.Slot];
            float vol = Volume(s);
            // Sums centres in body space weighted by volume; dividing by the total volume later
            // gives the centre of mass.
            com += inv * (s.center - origin) * vol;
            totalVolume += vol;
        }
        Vec3 inertia;
        // With no solid collider there is no volume to divide by, so the body turns about its
        // origin with a made-up inertia that grows with its mass.
        if (totalVolume <= 1e-9f)
        {
            com = Vec3.Zero;
            inertia = new Vec3(0.1f, 0.1f, 0.1f) * mass;
        }
        else
        {
            com /= totalVolume;
            inertia = Vec3.Zero;
            // Each collider gets mass by its share of the volume: with 10 units of mass over
            // volumes 8 and 2, they get 8 and 2. Overlapping parts count twice.
            float density = mass / totalVolume;
            foreach (var c in b.Colliders)
            {
                if (c.Slot < 0 || c.BuiltTrigger)
                    continue;
                ref readonly ColliderShape s = ref _shapes[c.Slot];
                float m = Volume(s) * density;
                Vec3 own = OwnInertia(s, m, out Quat shapeRot);
                // Turns the shape's own inertia into the body's axes; only the diagonal is used
                // afterwards.
                Mat3 t = Mat3.RotatedDiagonal(inv * shapeRot, own);
                Vec3 d = inv * (s.center - origin) - com;
                // Products of inertia are dropped: a diagonal tensor is plenty for debris.
                inertia += new Vec3(t.R0.X, t.R1.Y, t.R2.Z)
                    + new Vec3(d.Y * d.Y + d.Z * d.Z, d.X * d.X + d.Z * d.Z, d.X * d.X + d.Y * d.Y) * m;
            }
        }
        b.ComLocal = com;
        b.InvInertiaLocal = new Vec3(SafeInv(inertia.X), SafeInv(inertia.Y), SafeInv(inertia.Z));
        b.Q = rot;
        // ComLocal may have changed, so X is placed anew; otherwise the next pose write would
        // shift the object by the difference.
        b.X = origin + rot * com;
    }

    /// <summary>
    /// An axis with next to no inertia gets 0, which the solver treats as an axis that cannot be
    /// turned, instead of a huge or infinite value.
    /// </summary>
    private static float SafeInv(float v) => v > 1e-9f ? 1f / v : 0f;

    /// <summary>
    /// Boxes store half extents, hence the 8: halves of 0.5 give volume 1. The last case is a
    /// capsule, a cylinder between the two points plus one full sphere for its two ends.
    /// </summary>
    private static float Volume(in ColliderShape s) => s.kind switch
    {
        ShapeKind.Box => 8f * s.half.X * s.half.Y * s.half.Z,
        ShapeKind.Sphere => 4f / 3f * MathF.PI * s.radius * s.radius * s.radius,
        _ => MathF.PI * s.radius * s.radius * (Vec3.Distance(s.pointA, s.pointB) + 4f / 3f * s.radius),
    };

    /// <summary>A shape's principal inertia about its centre, and the rotation of those axes.</summary>
    private static Vec3 OwnInertia(in ColliderShape s, float m, out Quat axes)
    {
        switch (s.kind)
        {
            case ShapeKind.Box:
                {
                    axes = s.rotation;
                    Vec3 h = s.half;
                    // The usual box formula divides by 12 for full sides; with half extents that
                    // becomes 3. A cube with halves 0.5 and mass 3 gets 0.5 on each axis.
                    return new Vec3(h.Y * h.Y + h.Z * h.Z, h.X * h.X + h.Z * h.Z, h.X * h.X + h.Y * h.Y) * (m / 3f);
                }
            case ShapeKind.Sphere:
                axes = Quat.Identity;
                float i = 0.4f * m * s.radius * s.radius;
                return new Vec3(i, i, i);
            default:
                {
                    // As a box around the capsule, its long side on local y.
                    Vec3 axis = s.pointB - s.pointA;
                    // A capsule whose end points coincide has no direction to turn towards, so it
                    // keeps the identity rotation.
                    axes = axis.SqrMagnitude > 1e-12f ? Quat.FromToRotation(Vec3.Up, axis) : Quat.Identity;
                    // Half the full length, end cap included: points 1 apart with radius 0.25 give
                    // 0.75.
                    float r = s.radius, hl = axis.Magnitude * 0.5f + r;
                    return new Vec3(hl * hl + r * r, 2f * r * r, hl * hl + r * r) * (m / 3f);
                }
        }
    }

    // ---------------------------------------------------------------- the body step

    private void StepBodies(float dt)
    {
        int n = _bodies.Count;
        if (n == 0)
            return;
        if (_bodyOrderDirty)
        {
            // Depth counts the parent poses above a body, so sorting by it puts every parent
            // before its children.
            foreach (var b in _bodies)
            {
                int depth = 0;
                for (Pose? p = b.Pose.Parent; p != null; p = p.Parent)
                    depth++;
                b.Depth = depth;
            }
            // Parents write their poses before children, so a child body keeps its own world pose.
            _bodies.Sort(static (x, y) => x.Depth.CompareTo(y.Depth));
            _bodyOrderDirty = false;
        }

        for (int i = 0; i < n; i++)
        {
            var b = _bodies[i];
            // AddConstraint records island links by this index and UpdateSleep uses it to look
            // bodies up, so it is renewed each step after sorting.
            b.Index = i;
            if (b.MassDirty || b.mass != b.MassUsed)
                ComputeMass(b);
            // A snapshot for the whole step. Bodies without it get zero inverse mass below and are
            // skipped by Apply, so they act as immovable in contacts.
            b.Simulated = !b.isKinematic && !b.Sleeping;
            if (b.isKinematic)
            {
                // Moved by game code: the velocity it shows others is how far it went.
                b.V = (b.X - b.PrevX) / dt;
                b.W = AngularStep(b.PrevQ, b.Q) / dt;
                b.PrevX = b.X;
                b.PrevQ = b.Q;
            }
            if (b.Simulated)
            {
                b.SolveInvMass = b.InvMass;
                // The inertia is turned into world axes because W and torque are in world space.
                // The zero matrix keeps both torque and contact impulses from turning a frozen
                // body.
                b.SolveInvInertia = b.freezeRotation ? Mat3.Zero : Mat3.RotatedDiagonal(b.Q, b.InvInertiaLocal);
                Vec3 accel = b.Force * b.InvMass;
                if (b.useGravity)
                    accel += Gravity;
                b.V += accel * dt;
                b.W += b.SolveInvInertia.Mul(b.Torque) * dt;
                // Dividing by 1 + drag * dt can slow a body but never reverse it, however large
                // the drag. Drag 2 with a step of 0.02 keeps about 96% of the velocity.
                b.V *= 1f / (1f + MathF.Max(0f, b.drag) * dt);
                b.W *= 1f / (1f + MathF.Max(0f, b.angularDrag) * dt);
                if (b.freezeRotation)
                    b.W = Vec3.Zero;
                float w2 = b.W.SqrMagnitude;
                if (w2 > MaxAngularSpeed * MaxAngularSpeed)
                    b.W *= MaxAngularSpeed / MathF.Sqrt(w2);
            }
            else
            {
                b.SolveInvMass = 0f;
                b.SolveInvInertia = Mat3.Zero;
                // Kinematic bodies keep the velocity worked out above, so that contacts can be
                // pushed or carried by it; sleepers must show none.
                if (!b.isKinematic)
                {
                    b.V = Vec3.Zero;
                    b.W = Vec3.Zero;
                }
            }
            // Forces last one step, and those on sleeping or kinematic bodies are dropped too.
            b.Force = Vec3.Zero;
            b.Torque = Vec3.Zero;
        }

        // Contacts are sought after forces have changed the velocities, since both the search
        // reach and the allowed closing speed depend on them.
        FindContacts(dt);
        WarmStart();
        for (int it = 0; it < Math.Max(1, SolverIterations); it++)
            SolveVelocities();
        StoreImpulses();

        for (int i = 0; i < n; i++)
        {
            var b = _bodies[i];
            if (!b.Simulated)
                continue;
            b.X += b.V * dt;
            if (b.W != Vec3.Zero)
            {
                Quat w = new(b.W.X, b.W.Y, b.W.Z, 0f);
                Quat dq = w * b.Q;
                float h = 0.5f * dt;
                // One Euler step of the rotation, q + (w * q) * dt / 2. The sum is slightly off
                // unit length, hence the normalizing.
                b.Q = new Quat(b.Q.X + dq.X * h, b.Q.Y + dq.Y * h, b.Q.Z + dq.Z * h, b.Q.W + dq.W * h).Normalized;
            }
        }

        // Runs before the poses are written, yet leaves Simulated alone, so a body that falls
        // asleep now still gets its final pose.
        UpdateSleep(dt);

        WritingPoses = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = _bodies[i];
                if (!b.Simulated)
                    continue;
                // Takes the centre of mass back to the object's origin: with X at height 3,
                // ComLocal 1 up and no rotation, the object lands at height 2.
                b.Pose.SetPositionAndRotation(b.X - b.Q * b.ComLocal, b.Q);
                b.WrittenStep = _stepIndex;
            }
        }
        finally
        {
            WritingPoses = false;
        }
    }

    /// <summary>
    /// Rotation between two orientations as an axis scaled by the angle in radians; dividing by dt
    /// gives angular velocity. For a quarter turn, s and W are both about 0.707, so the angle is pi
    /// / 2.
    /// </summary>
    private static Vec3 AngularStep(Quat from, Quat to)
    {
        Quat d = to * from.Inverse();
        // A quaternion and its negative are the same rotation; taking the one with positive W
        // gives the short way round, at most half a turn.
        if (d.W < 0f)
            d = new Quat(-d.X, -d.Y, -d.Z, -d.W);
        Vec3 v = new(d.X, d.Y, d.Z);
        float s = v.Magnitude;
        if (s < 1e-9f)
            return Vec3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return v / s * angle;
    }

    // ---------------------------------------------------------------- contacts

    private void FindContacts(float dt)
    {
        _constraintCount = 0;
        _pairsThisStep.Clear();
        var m = new Manifold();
        foreach (var b in _bodies)
        {
            if (!b.Simulated)
                continue;
            float speed = b.V.Magnitude;
            float spin = b.W.Magnitude;
            for (int ci = 0; ci < b.Colliders.Count; ci++)
            {
                var c = b.Colliders[ci];
                if (c.Slot < 0 || c.BuiltTrigger)
                    continue;
                ref readonly ColliderShape cs = ref _shapes[c.Slot];
                Vec3 ext = cs.bounds.Extents;
                // No point of the collider can travel farther than this in the step; the slop also
                // finds contacts at rest. Speed 5, spin 2, extents of length 0.5 and a step of
                // 0.02 give 0.12 + 0.01 = 0.13.
                float reach = (speed + spin * ext.Magnitude) * dt + 2f * Slop;
                Aabb q = cs.bounds.Expanded(reach);
                _candidates.Clear();
                uint layers = _layerCollides[cs.layer];
                _static.Query(q, layers, 1, _candidates);
                _dynamic.Query(q, layers, 1, _candidates);
                // The solver works through constraints in the order they are made here, so the
                // order of candidates affects the outcome.
                SortFound(_candidates, 0);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    var oc = _colliders[_candidates[k]];
                    if (oc == null || oc == c || oc.Owner == b || oc.BuiltTrigger)
                        continue;
                    if (IsIgnored(c, oc))
                        continue;
                    var key = PairKey(c, oc);
                    // The pair is claimed before the exact test, even if that test then fails. The
                    // margin below counts the motion of both bodies, so one test is enough.
                    if (!_pairsThisStep.Add(key))
                        continue;
                    var ob = oc.Owner as RigidBody;
                    ref readonly ColliderShape os = ref _shapes[oc.Slot];
                    float otherSpeed = ob == null ? 0f : ob.V.Magnitude + ob.W.Magnitude * os.bounds.Extents.Magnitude;
                    float margin = reach + otherSpeed * dt;
                    if (!Narrowphase.Collide(cs, os, margin, ref m))
                        continue;
                    AddConstraint(b, ob, key, ref m, dt);
                    if (ob != null && ob.Sleeping && !ob.isKinematic && Strikes(b, ref m, dt))
                        _toWake.Add(ob);
                }
            }
        }
        _candidates.Clear();
    }

    /// <summary>A body that reaches a sleeper within this step, faster than settling: that wakes it.</summary>
    private static bool Strikes(RigidBody a, ref Manifold m, float dt)
    {
        for (int i = 0; i < m.Count; i++)
        {
            ref ManifoldPoint mp = ref m.Points[i];
            // The struck body is asleep and does not move, so the speed of this body's contact
            // point along the normal is the whole closing speed.
            Vec3 va = a.V + Vec3.Cross(a.W, mp.Point - a.X);
            float closing = Vec3.Dot(va, mp.Normal);
            // With a step of 0.02 and a gap of 0.03, closing at 2 leaves -0.01 and wakes the
            // sleeper, while closing at 1 leaves 0.01 and does not.
            if (closing > 2f * SleepLinear && mp.Separation - closing * dt < Slop)
                return true;
        }
        return false;
    }

    private void AddConstraint(RigidBody a, RigidBody? b, (long, long) key, ref Manifold m, float dt)
    {
        // Must come before the ref below is taken, or the ref would point into the array that was
        // replaced.
        if (_constraintCount == _constraints.Length)
            Array.Resize(ref _constraints, _constraints.Length * 2);
        // Only two moving bodies share an island. Linking through the ground or a kinematic body
        // would tie everything that stands on it together, and one moving body would keep all of
        // it awake.
        if (b != null && b.Simulated)
            _islandLinks.Add((a.Index, b.Index));
        ref ContactConstraint cc = ref _constraints[_constraintCount++];
        cc.A = a;
        cc.B = b;
        cc.Key = key;
        cc.Friction = Friction;
        cc.Count = m.Count;
        bool cached = _cache.TryGetValue(key, out var old);
        for (int i = 0; i < m.Count; i++)
        {
            ref ManifoldPoint mp = ref m.Points[i];
            ref SolverContact sc = ref cc.Points[i];
            Vec3 nrm = mp.Normal;
            sc.Point = mp.Point;
            sc.Normal = nrm;
            sc.Tangent1 = Geometry.AnyPerpendicular(nrm);
            sc.Tangent2 = Vec3.Cross(nrm, sc.Tangent1);
            sc.RA = mp.Point - a.X;
            sc.RB = b != null ? mp.Point - b.X : Vec3.Zero;
            sc.NormalMass = InverseK(a, b, sc.RA, sc.RB, nrm);
            sc.TangentMass1 = InverseK(a, b, sc.RA, sc.RB, sc.Tangent1);
            sc.TangentMass2 = InverseK(a, b, sc.RA, sc.RB, sc.Tangent2);
            float sep = mp.Separation;
            // Bias is the separating speed the solver aims for along the normal. A gap of 0.02
            // with a step of 0.02 gives -1: the bodies may approach at 1 and just touch.
            if (sep > 0f)
                sc.Bias = -sep / dt;          // may close the gap this step, no more
            else if (sep < -Slop)
                sc.Bias = MathF.Min(Baumgarte * (-sep - Slop) / dt, MaxPushSpeed);
            else
                sc.Bias = 0f;
            sc.Pn = sc.Pt1 = sc.Pt2 = 0f;
            if (cached)
            {
                for (int j = 0; j < old.Count; j++)
                {
                    ref CachedPoint cp = ref old.Points[j];
                    // Last step's point counts as the same contact when it lies within 0.05 in
                    // world space; otherwise the contact starts from zero impulse.
                    if ((cp.Point - mp.Point).SqrMagnitude < 0.05f * 0.05f)
                    {
                        sc.Pn = cp.Pn;
                        sc.Pt1 = cp.Pt1;
                        sc.Pt2 = cp.Pt2;
                        break;
                    }
                }
            }
        }
    }

    private static float InverseK(RigidBody a, RigidBody? b, Vec3 ra, Vec3 rb, Vec3 dir)
    {
        // The sum is how much one unit of impulse along dir changes the relative speed at the
        // contact; its inverse turns a wanted speed change into an impulse. A mass of 2 pushed
        // through its centre against the static world gives 2.
        float k = a.SolveInvMass + Vec3.Dot(dir, Vec3.Cross(a.SolveInvInertia.Mul(Vec3.Cross(ra, dir)), ra));
        if (b != null)
            k += b.SolveInvMass + Vec3.Dot(dir, Vec3.Cross(b.SolveInvInertia.Mul(Vec3.Cross(rb, dir)), rb));
        return k > 1e-12f ? 1f / k : 0f;
    }

    private void WarmStart()
    {
        for (int i = 0; i < _constraintCount; i++)
        {
            ref ContactConstraint cc = ref _constraints[i];
            for (int k = 0; k < cc.Count; k++)
            {
                ref SolverContact sc = ref cc.Points[k];
                // The stored totals must really be applied, because SolveVelocities only adds the
                // difference between new and old totals.
                Vec3 p = sc.Normal * sc.Pn + sc.Tangent1 * sc.Pt1 + sc.Tangent2 * sc.Pt2;
                if (p != Vec3.Zero)
                    Apply(cc.A, cc.B, sc.RA, sc.RB, p);
            }
        }
    }

    private void SolveVelocities()
    {
        for (int i = 0; i < _constraintCount; i++)
        {
            ref ContactConstraint cc = ref _constraints[i];
            RigidBody a = cc.A;
            RigidBody? b = cc.B;
            for (int k = 0; k < cc.Count; k++)
            {
                ref SolverContact sc = ref cc.Points[k];

                // Friction first, bounded by the normal push so far.
                Vec3 dv = Relative(a, b, sc.RA, sc.RB);
                float limit = cc.Friction * sc.Pn;
                float lambda = -Vec3.Dot(dv, sc.Tangent1) * sc.TangentMass1;
                // The running total is clamped, not the increment, so later passes can take back
                // earlier friction. With limit 6 and total 5, an increment of 3 is cut to 1.
                float next = Maths.Clamp(sc.Pt1 + lambda, -limit, limit);
                lambda = next - sc.Pt1;
                sc.Pt1 = next;
                Vec3 impulse = sc.Tangent1 * lambda;
                lambda = -Vec3.Dot(dv, sc.Tangent2) * sc.TangentMass2;
                next = Maths.Clamp(sc.Pt2 + lambda, -limit, limit);
                lambda = next - sc.Pt2;
                sc.Pt2 = next;
                impulse += sc.Tangent2 * lambda;
                if (impulse != Vec3.Zero)
                    Apply(a, b, sc.RA, sc.RB, impulse);

                // The friction impulse may have changed the velocities, so they are measured
                // again. The normal part goes last, so friction does not disturb it at this point
                // within the pass.
                dv = Relative(a, b, sc.RA, sc.RB);
                float vn = Vec3.Dot(dv, sc.Normal);
                lambda = (sc.Bias - vn) * sc.NormalMass;
                // Contacts push but never pull: the total may shrink to zero and no further. With
                // total 2, an increment of -3 becomes -2.
                next = MathF.Max(sc.Pn + lambda, 0f);
                lambda = next - sc.Pn;
                sc.Pn = next;
                if (lambda != 0f)
                    Apply(a, b, sc.RA, sc.RB, sc.Normal * lambda);
            }
        }
    }

    private static Vec3 Relative(RigidBody a, RigidBody? b, Vec3 ra, Vec3 rb)
    {
        // Velocity of b's contact point as seen from a, so a positive value along the normal means
        // moving apart. A null b stands for the unmoving world.
        Vec3 va = a.V + Vec3.Cross(a.W, ra);
        Vec3 vb = b == null ? Vec3.Zero : b.V + Vec3.Cross(b.W, rb);
        return vb - va;
    }

    /// <summary>Impulse p on b at rb, and -p on a at ra.</summary>
    private static void Apply(RigidBody a, RigidBody? b, Vec3 ra, Vec3 rb, Vec3 p)
    {
        if (a.Simulated)
        {
            a.V -= p * a.SolveInvMass;
            a.W -= a.SolveInvInertia.Mul(Vec3.Cross(ra, p));
        }
        if (b != null && b.Simulated)
        {
            b.V += p * b.SolveInvMass;
            b.W += b.SolveInvInertia.Mul(Vec3.Cross(rb, p));
        }
    }

    private void StoreImpulses()
    {
        long stamp = _stepIndex;
        for (int i = 0; i < _constraintCount; i++)
        {
            ref ContactConstraint cc = ref _constraints[i];
            // Gives a reference into the dictionary, so the entry is written in place. It holds
            // only until the dictionary changes, which is why each round fetches its own.
            ref CachedManifold cm = ref CollectionsMarshal.GetValueRefOrAddDefault(_cache, cc.Key, out _);
            cm.Stamp = stamp;
            cm.Count = cc.Count;
            for (int k = 0; k < cc.Count; k++)
            {
                ref SolverContact sc = ref cc.Points[k];
                cm.Points[k] = new CachedPoint { Point = sc.Point, Pn = sc.Pn, Pt1 = sc.Pt1, Pt2 = sc.Pt2 };
            }
            // The array outlives the step; clearing these keeps it from holding on to removed
            // bodies.
            cc.A = null!;
            cc.B = null;
        }
        foreach (var kv in _cache)
        {
            // Pairs that made no contact this step lose their entry, so a later meeting starts
            // without old impulses.
            if (kv.Value.Stamp != stamp)
                _staleKeys.Add(kv.Key);
        }
        foreach (var key in _staleKeys)
            _cache.Remove(key);
        _staleKeys.Clear();
    }

    // ---------------------------------------------------------------- sleep

    private void UpdateSleep(float dt)
    {
        int n = _bodies.Count;
        if (_islandParent.Length < n)
        {
            _islandParent = new int[n * 2];
            _islandStill = new float[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            _islandParent[i] = i;
            // Infinity is the neutral start for the minimum taken below.
            _islandStill[i] = float.PositiveInfinity;
        }
        // All links are joined before any minimum is stored, since a later union could change the
        // root that holds it.
        foreach (var (ia, ib) in _islandLinks)
            Union(ia, ib);
        _islandLinks.Clear();

        for (int i = 0; i < n; i++)
        {
            var b = _bodies[i];
            if (!b.Simulated)
                continue;
            bool still = b.V.SqrMagnitude < SleepLinear * SleepLinear && b.W.SqrMagnitude < SleepAngular * SleepAngular;
            b.StillTime = still ? b.StillTime + dt : 0f;
            int root = Find(i);
            // The most restless member decides: still times of 0.6 and 0 leave the island at 0, so
            // neither body sleeps.
            _islandStill[root] = MathF.Min(_islandStill[root], b.StillTime);
        }
        for (int i = 0; i < n; i++)
        {
            var b = _bodies[i];
            if (b.Simulated && _islandStill[Find(i)] >= SleepDelay)
            {
                b.Sleeping = true;
                b.V = Vec3.Zero;
                b.W = Vec3.Zero;
            }
        }
        foreach (var b in _toWake)
            b.WakeUp();
        _toWake.Clear();
    }

    /// <summary>
    /// Index pairs of moving bodies in contact, filled by AddConstraint and emptied once
    /// UpdateSleep has joined them.
    /// </summary>
    private readonly List<(int, int)> _islandLinks = [];

    private int Find(int i)
    {
        while (_islandParent[i] != i)
        {
            // Points each visited entry at its grandparent, which shortens the chain for later
            // lookups.
            _islandParent[i] = _islandParent[_islandParent[i]];
            i = _islandParent[i];
        }
        return i;
    }

    private void Union(int a, int b)
    {
        int ra = Find(a), rb = Find(b);
        if (ra != rb)
            _islandParent[ra] = rb;
    }
}
