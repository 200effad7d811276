namespace Ridgeline.Core;

/// <summary>
/// An upright capsule that moves only when told, with collision: it slides along walls,
/// climbs steps up to <see cref="stepOffset"/> and slopes up to <see cref="slopeLimit"/>
/// (and slides off steeper ones), and reports whether it stands on walkable ground. It
/// pushes nothing: bodies and other colliders stop it, and each surface it touches is
/// reported to the <see cref="IMoverHitHandler"/> components on its object. Its own object
/// and the objects below it never stop it. It is itself a collider: rays, triggers and
/// bodies see it as a capsule.
/// </summary>
public sealed class CharacterMover : Collider
{
    /// <summary>Full length, end to end, before the object's y scale.</summary>
    public float height = 2f;

    /// <summary>Before the larger of the object's x and z scales.</summary>
    public float radius = 0.5f;

    /// <summary>How far below its feet walkable ground still counts as standing on it.</summary>
    public float skinWidth = 0.08f;

    /// <summary>The highest ledge it walks up onto.</summary>
    public float stepOffset = 0.3f;

    /// <summary>The steepest slope, in degrees, it walks up and stands on.</summary>
    public float slopeLimit = 45f;

    // The gap kept between the capsule and what it touches, so the next move starts clear.
    private const float Gap = 0.004f;
    private const int MaxHits = 16;

    private readonly MoverHit[] _hits = new MoverHit[MaxHits];
    private readonly List<int> _found = [];
    private int _hitCount;
    private Vec3 _builtCenter;
    private float _builtHeight;
    private float _builtRadius;

    // The capsule as the current move sees it: core half-length and radius.
    private float _half;
    private float _r;
    private float _cosLimit;

    public override ShapeKind Kind => ShapeKind.Capsule;

    public bool IsGrounded { get; private set; }

    /// <summary>How fast the last move went, in metres per second of the step it ran in.</summary>
    public Vec3 Velocity { get; private set; }

    public CollisionFlags Flags { get; private set; }

    /// <summary>What the last move touched, in the order it touched them.</summary>
    public ReadOnlySpan<MoverHit> Hits => _hits.AsSpan(0, _hitCount);

    /// <summary>The capsule's centre in world space.</summary>
    public Vec3 WorldCenter => Pose.TransformPoint(center);

    private protected override ColliderShape Build(Vec3 position, Quat rotation, Vec3 scale)
    {
        Measure(scale, out float half, out float r);
        Vec3 c = Place(position, rotation, scale, center);
        return ColliderShape.Capsule(c - Vec3.Up * half, c + Vec3.Up * half, r, Quat.Identity);
    }

    private void Measure(Vec3 scale, out float half, out float r)
    {
        r = MathF.Abs(radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        half = MathF.Max(MathF.Abs(height) * MathF.Abs(scale.Y) * 0.5f, r) - r;
    }

    private protected override void Snapshot()
    {
        _builtCenter = center;
        _builtHeight = height;
        _builtRadius = radius;
    }

    private protected override bool ShapeSettingsChanged() => center != _builtCenter || height != _builtHeight || radius != _builtRadius;

    protected override void OnEnable()
    {
        base.OnEnable();
        World?.ReattachBelow(Object);
    }

    protected override void OnDisable()
    {
        var world = World;
        base.OnDisable();
        world?.ReattachBelow(Object);
        IsGrounded = false;
    }

    /// <summary>
    /// Moves by motion (metres), with collision, and returns where it touched. The move goes
    /// up by the step offset, across, then down again, so a low ledge is walked onto; a step
    /// that ends anywhere but on walkable ground is taken back and the move is made flat.
    /// It never ends inside another collider.
    /// </summary>
    public CollisionFlags Move(Vec3 motion)
    {
        var world = World;
        if (world == null || Slot < 0 || !IsActiveAndEnabled)
            return CollisionFlags.None;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
            motion = Vec3.Zero;
        world.SyncIfNeeded();
        _hitCount = 0;
        Pose pose = Pose;
        Measure(pose.LossyScale, out _half, out _r);
        _cosLimit = MathF.Cos(Maths.Clamp(slopeLimit, 0f, 90f) * Maths.Deg2Rad);

        Vec3 start = pose.TransformPoint(center);
        Vec3 begin = start;
        Depenetrate(world, ref begin);

        Vec3 lateral = new(motion.X, 0f, motion.Z);
        float vertical = motion.Y;
        bool step = stepOffset > 0f && lateral.SqrMagnitude > 1e-12f && vertical <= 0f;
        Vec3 end = Attempt(world, begin, lateral, vertical, step ? stepOffset : 0f, out var flags, out bool grounded, out bool rejected);
        if (rejected)
        {
            _hitCount = 0;
            end = Attempt(world, begin, lateral, vertical, 0f, out flags, out grounded, out _);
        }
        if (!Depenetrate(world, ref end))
            end = begin;

        Vec3 delta = end - start;
        if (delta != Vec3.Zero)
        {
            pose.Position += delta;
            world.RefreshCollider(this);
        }
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? delta / dt : Vec3.Zero;
        Flags = flags;
        IsGrounded = grounded;
        ReportHits();
        return flags;
    }

    private Vec3 Attempt(PhysicsWorld world, Vec3 begin, Vec3 lateral, float vertical, float step,
        out CollisionFlags flags, out bool grounded, out bool rejected)
    {
        flags = CollisionFlags.None;
        grounded = false;
        Vec3 pos = begin;
        int hitsBefore = _hitCount;

        float rise = MathF.Max(vertical, 0f);
        float up = rise + step;
        float stepped = 0f;
        if (up > 0f)
        {
            float moved = SweepStraight(world, ref pos, Vec3.Up, up, out bool blocked);
            if (blocked && moved < rise)
                flags |= CollisionFlags.Above;
            stepped = MathF.Max(0f, moved - rise);
        }

        float feet = begin.Y - _half - _r;
        Slide(world, ref pos, lateral, feet, ref flags);

        float down = stepped + MathF.Max(-vertical, 0f);
        float probe = vertical <= 0f ? MathF.Max(skinWidth, Gap * 2f) : 0f;
        Fall(world, ref pos, down, probe, feet, ref flags, ref grounded);

        rejected = step > 0f && !grounded && pos.Y > begin.Y + 1e-3f;
        if (rejected)
            _hitCount = hitsBefore;
        return pos;
    }

    /// <summary>Straight up or down until something is in the way; returns how far it went.</summary>
    private float SweepStraight(PhysicsWorld world, ref Vec3 pos, Vec3 dir, float dist, out bool blocked)
    {
        blocked = Sweep(world, pos, dir, dist, out float t, out Vec3 n, out Vec3 p, out Collider? hit);
        float moved = blocked ? t : dist;
        pos += dir * moved;
        if (blocked)
            Record(hit!, p, n, dir, dist);
        return moved;
    }

    /// <summary>
    /// Whether a touch is something to walk on. A box's edge or corner (a step's lip) is judged
    /// by its height: walkable up to the step offset above the feet, however its normal leans,
    /// and a wall above that. Faces, spheres and capsules are judged by the slope limit.
    /// </summary>
    private bool Walkable(PhysicsWorld world, Collider hit, Vec3 point, Vec3 normal, float feet)
    {
        ref readonly ColliderShape s = ref world.ShapeAt(hit.Slot);
        if (s.kind == ShapeKind.Box && OnEdge(s, point))
            return point.Y <= feet + stepOffset + 1e-3f;
        return normal.Y >= _cosLimit;
    }

    private static bool OnEdge(in ColliderShape box, Vec3 point)
    {
        Vec3 l = box.ToLocal(point);
        const float Eps = 2e-3f;
        int onBorder = 0;
        if (MathF.Abs(l.X) >= box.half.X - Eps)
            onBorder++;
        if (MathF.Abs(l.Y) >= box.half.Y - Eps)
            onBorder++;
        if (MathF.Abs(l.Z) >= box.half.Z - Eps)
            onBorder++;
        return onBorder >= 2;
    }

    /// <summary>Across: along walls and over slopes it may climb; steeper ones count as walls.</summary>
    private void Slide(PhysicsWorld world, ref Vec3 pos, Vec3 motion, float feet, ref CollisionFlags flags)
    {
        Vec3 remaining = motion;
        float startY = pos.Y;
        Vec3 firstPlane = Vec3.Zero;
        for (int iter = 0; iter < 5; iter++)
        {
            float len = remaining.Magnitude;
            if (len < 1e-6f)
                break;
            Vec3 dir = remaining / len;
            if (!Sweep(world, pos, dir, len, out float t, out Vec3 n, out Vec3 p, out Collider? hit))
            {
                pos += remaining;
                break;
            }
            pos += dir * t;
            Record(hit!, p, n, dir, len);
            Vec3 plane;
            // What it climbed along slopes in this pass raises the feet a step is measured from.
            float stepFeet = feet + MathF.Max(0f, pos.Y - startY);
            if (n.Y > -0.01f && Walkable(world, hit!, p, n, stepFeet))
            {
                flags |= CollisionFlags.Below;
                plane = n;
            }
            else if (n.Y < -0.01f)
            {
                flags |= CollisionFlags.Above;
                plane = n;
            }
            else
            {
                flags |= CollisionFlags.Sides;
                // A steep face is a wall: slide sideways along it, never up it.
                Vec3 flat = new(n.X, 0f, n.Z);
                plane = flat.SqrMagnitude > 1e-8f ? flat.Normalized : n;
            }
            remaining = Vec3.ProjectOnPlane(dir * (len - t), plane);
            if (firstPlane != Vec3.Zero && Vec3.Dot(remaining, firstPlane) < 0f)
            {
                // Into a corner: follow the crease, or stop if there is none.
                Vec3 crease = Vec3.Cross(firstPlane, plane);
                float cl = crease.SqrMagnitude;
                remaining = cl > 1e-8f ? crease * (Vec3.Dot(remaining, crease) / cl) : Vec3.Zero;
            }
            firstPlane = plane;
        }
    }

    /// <summary>Down: lands on walkable ground and stays, slides down what is too steep to stand on.</summary>
    private void Fall(PhysicsWorld world, ref Vec3 pos, float dist, float probe, float feet, ref CollisionFlags flags, ref bool grounded)
    {
        Vec3 dir = Vec3.Down;
        float remaining = dist;
        float groundProbe = probe;
        for (int iter = 0; iter < 5; iter++)
        {
            float reach = remaining + probe;
            if (reach < 1e-6f)
                break;
            if (!Sweep(world, pos, dir, reach, out float t, out Vec3 n, out Vec3 p, out Collider? hit))
            {
                pos += dir * remaining;
                break;
            }
            float travel = MathF.Min(t, remaining);
            pos += dir * travel;
            bool touching = t <= remaining;
            if (touching)
                Record(hit!, p, n, dir, dist);
            if (n.Y > 0.01f && Walkable(world, hit!, p, n, feet))
            {
                grounded = true;
                flags |= CollisionFlags.Below;
                break;
            }
            if (!touching)
                break;
            probe = 0f;
            if (n.Y > 0.01f)
                flags |= CollisionFlags.Below;
            else
                flags |= CollisionFlags.Sides;
            // Deflected, but still falling the whole way down: a steep face or lip is slid off, not hung on.
            float drop = -(dir.Y * (remaining - travel));
            Vec3 slide = Vec3.ProjectOnPlane(Vec3.Down, n);
            if (drop < 1e-6f || slide.Y > -1e-3f)
                break;
            slide *= drop / -slide.Y;
            remaining = slide.Magnitude;
            dir = slide / remaining;
        }
        // Slid off something steep onto what may be floor: look straight down once more.
        if (!grounded && groundProbe > 0f && Sweep(world, pos, Vec3.Down, groundProbe, out _, out Vec3 gn, out Vec3 gp, out Collider? ground)
            && gn.Y > 0.01f && Walkable(world, ground!, gp, gn, feet))
        {
            grounded = true;
            flags |= CollisionFlags.Below;
        }
    }

    private void Record(Collider c, Vec3 point, Vec3 normal, Vec3 dir, float length)
    {
        if (_hitCount < MaxHits)
            _hits[_hitCount++] = new MoverHit(c, point, normal, dir, length);
    }

    private void ReportHits()
    {
        if (_hitCount == 0)
            return;
        var comps = Object.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IMoverHitHandler h || !comps[i].IsActiveAndEnabled)
                continue;
            for (int k = 0; k < _hitCount; k++)
            {
                try
                {
                    h.OnMoverHit(_hits[k]);
                }
                catch (Exception e) when (e is not ComponentException)
                {
                    Engine.ReportException(comps[i], nameof(IMoverHitHandler.OnMoverHit), e);
                }
            }
        }
    }

    // ---------------------------------------------------------------- sweeps

    private bool Blocks(PhysicsWorld world, Collider other)
    {
        if (other == this || other.BuiltTrigger || other.Pose.IsChildOf(Pose))
            return false;
        return !world.IsIgnored(this, other);
    }

    private void Gather(PhysicsWorld world, in Aabb box)
    {
        _found.Clear();
        world.QueryCandidates(box, world.LayersCollidingWith(Object.Layer), 1, _found);
    }

    /// <summary>
    /// The capsule at pos moved along dir up to dist: how far it goes before it comes within
    /// the gap of something, with that surface's normal and point.
    /// </summary>
    private bool Sweep(PhysicsWorld world, Vec3 pos, Vec3 dir, float dist, out float t, out Vec3 normal, out Vec3 point, out Collider? hit)
    {
        t = dist;
        normal = default;
        point = default;
        hit = null;
        Vec3 a = pos - Vec3.Up * _half, b = pos + Vec3.Up * _half;
        float reach = _r + 2f * Gap;
        Aabb box = new Aabb(Vec3.Min(a, b) - new Vec3(reach, reach, reach), Vec3.Max(a, b) + new Vec3(reach, reach, reach)).Swept(dir * dist);
        Gather(world, box);
        bool found = false;
        for (int i = 0; i < _found.Count; i++)
        {
            var other = world.ColliderAt(_found[i]);
            if (!Blocks(world, other))
                continue;
            if (CastAgainst(a, b, _r, dir, t, world.ShapeAt(_found[i]), out float ti, out Vec3 ni, out Vec3 pi) && (!found || ti < t))
            {
                found = true;
                t = ti;
                normal = ni;
                point = pi;
                hit = other;
            }
        }
        _found.Clear();
        return found;
    }

    /// <summary>
    /// Conservative advancement: step by the gap left over the rate the gap closes. For convex
    /// shapes the distance along a straight move is convex, so these steps never pass the touch.
    /// </summary>
    private static bool CastAgainst(Vec3 a, Vec3 b, float r, Vec3 dir, float maxDist, in ColliderShape s, out float t, out Vec3 n, out Vec3 p)
    {
        if (s.kind == ShapeKind.HeightField)
            return s.grid!.Sweep(a, b, r, dir, maxDist, Gap, startTouches: true, out t, out n, out p);
        t = 0f;
        n = Vec3.Up;
        p = a;
        for (int iter = 0; iter < 32; iter++)
        {
            Vec3 off = dir * t;
            float d = Geometry.CapsuleDistance(a + off, b + off, r, s, out n, out p);
            float closing = -Vec3.Dot(dir, n);
            if (d <= Gap + 1e-4f)
            {
                // Already this close at the start: only a hit when moving further in.
                return iter > 0 || closing > 1e-3f;
            }
            if (closing <= 1e-6f)
                return false;
            t += (d - Gap) / closing;
            if (t > maxDist)
                return false;
        }
        return true;
    }

    /// <summary>Pushes the capsule out of whatever it overlaps; false when it could not get free.</summary>
    private bool Depenetrate(PhysicsWorld world, ref Vec3 pos)
    {
        for (int iter = 0; iter < 6; iter++)
        {
            Vec3 a = pos - Vec3.Up * _half, b = pos + Vec3.Up * _half;
            Vec3 e = new(_r + Gap, _r + Gap, _r + Gap);
            Gather(world, new Aabb(Vec3.Min(a, b) - e, Vec3.Max(a, b) + e));
            bool moved = false;
            // Walls and roofs first, the floor last: squeezed between them, the capsule ends on the
            // floor, not pushed into it, whatever order the colliders come in.
            for (int pass = 0; pass < 2; pass++)
            {
                for (int i = 0; i < _found.Count; i++)
                {
                    var other = world.ColliderAt(_found[i]);
                    if (!Blocks(world, other))
                        continue;
                    float d = Geometry.CapsuleDistance(a, b, _r, world.ShapeAt(_found[i]), out Vec3 n, out _);
                    if (d < 0f && (n.Y >= _cosLimit) == (pass == 1))
                    {
                        pos += n * (-d + Gap);
                        a = pos - Vec3.Up * _half;
                        b = pos + Vec3.Up * _half;
                        moved = true;
                    }
                }
            }
            _found.Clear();
            if (!moved)
                return true;
        }
        return !Overlapping(world, pos);
    }

    private bool Overlapping(PhysicsWorld world, Vec3 pos)
    {
        Vec3 a = pos - Vec3.Up * _half, b = pos + Vec3.Up * _half;
        Vec3 e = new(_r, _r, _r);
        Gather(world, new Aabb(Vec3.Min(a, b) - e, Vec3.Max(a, b) + e));
        bool any = false;
        for (int i = 0; i < _found.Count && !any; i++)
        {
            var other = world.ColliderAt(_found[i]);
            if (Blocks(world, other) && Geometry.CapsuleDistance(a, b, _r, world.ShapeAt(_found[i]), out _, out _) < -1e-3f)
                any = true;
        }
        _found.Clear();
        return any;
    }
}
