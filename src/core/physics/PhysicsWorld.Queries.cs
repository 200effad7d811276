using System.Runtime.CompilerServices;

namespace Ridgeline.Core;

public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- rays

    /// <summary>
    /// Every hit along a ray up to maxDistance, nearest first, written into hits; returns how
    /// many. When hits is too small the nearest ones are kept. A collider that contains the
    /// origin is not hit. Allocates nothing.
    /// </summary>
    public int RaycastAll(Vec3 origin, Vec3 direction, Span<RayHit> hits, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Ignore) =>
        CastAll(origin, direction, 0f, hits, maxDistance, layerMask, triggers);

    /// <summary>The nearest hit along a ray.</summary>
    // Compiled fully at once: a level's light bake casts a million rays as it loads, long before the runtime would warm these up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Raycast(Vec3 origin, Vec3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Ignore) =>
        CastClosest(origin, direction, 0f, out hit, maxDistance, layerMask, triggers);

    /// <summary>Whether anything lies along a ray; stops at the first hit found.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        if (!Prepare(origin, ref direction, 0f, ref maxDistance))
            return false;
        var ray = new TreeRay(origin, direction, maxDistance, 0f);
        // Prepare has synced by now, so _shapes is read only after that.
        var v = new AnyHit { Shapes = _shapes };
        Cast(ref ray, layerMask, triggers, ref v);
        return v.Found;
    }

    /// <summary>True when something blocks the straight line between two points.</summary>
    public bool Linecast(Vec3 start, Vec3 end, int layerMask = LayerMask.DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        // The length of d is the reach, and Prepare normalises the direction. Two equal points
        // give no direction and so no hit.
        Vec3 d = end - start;
        return Raycast(start, d, d.Magnitude, layerMask, triggers);
    }

    /// <summary>The first thing between two points, nearest the start.</summary>
    public bool Linecast(Vec3 start, Vec3 end, out RayHit hit, int layerMask = LayerMask.DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Ignore)
    {
        Vec3 d = end - start;
        return Raycast(start, d, out hit, d.Magnitude, layerMask, triggers);
    }

    // ---------------------------------------------------------------- sphere casts

    /// <summary>
    /// A sphere moved along a direction: the first collider it touches (distance the sphere's
    /// centre travelled, the touching point, the surface normal) and so the hit object's tag.
    /// Colliders the sphere overlaps where it starts are not hit.
    /// </summary>
    public bool SphereCast(Vec3 origin, float radius, Vec3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Ignore) =>
        CastClosest(origin, direction, MathF.Max(0f, radius), out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider a moving sphere touches, nearest first.</summary>
    public int SphereCastAll(Vec3 origin, float radius, Vec3 direction, Span<RayHit> hits, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Ignore) =>
        CastAll(origin, direction, MathF.Max(0f, radius), hits, maxDistance, layerMask, triggers);

    // ---------------------------------------------------------------- overlaps

    /// <summary>Colliders that meet a sphere, written into results; returns how many (at most its length).</summary>
    public int OverlapSphere(Vec3 center, float radius, Span<Collider> results, int layerMask = LayerMask.DefaultRaycastLayers,
        TriggerQuery triggers = TriggerQuery.Ignore) => Overlap(center, radius, results, layerMask, triggers, any: false);

    /// <summary>Whether any collider meets a sphere.</summary>
    public bool CheckSphere(Vec3 center, float radius, int layerMask = LayerMask.DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Ignore) =>
        Overlap(center, radius, default, layerMask, triggers, any: true) > 0;

    private int Overlap(Vec3 center, float radius, Span<Collider> results, int layerMask, TriggerQuery triggers, bool any)
    {
        // An empty result buffer ends the call unless only a yes or no is wanted. The negated test
        // also turns away a NaN radius, while a radius of 0 is allowed and acts as a point.
        if ((!any && results.Length == 0) || !IsFinite(center) || !(radius >= 0f) || float.IsPositiveInfinity(radius))
            return 0;
        SyncIfNeeded();
        var probe = ColliderShape.Sphere(center, radius);
        _candidates.Clear();
        // Finds shapes by bounds only, so each candidate still needs the exact test below.
        QueryCandidates(probe.bounds, (uint)layerMask, Kinds(triggers), _candidates);
        int n = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            int slot = _candidates[i];
            if (!Narrowphase.Overlap(probe, _shapes[slot]))
                continue;
            if (any)
            {
                // One match settles the question; results is empty in this mode and must not be
                // written.
                n = 1;
                break;
            }
            // Results come in the order of the trees, not by distance, so a buffer that is too
            // small does not necessarily get the nearest colliders.
            results[n++] = _colliders[slot]!;
            if (n == results.Length)
                break;
        }
        _candidates.Clear();
        return n;
    }

    // ---------------------------------------------------------------- the walks

    private int CastAll(Vec3 origin, Vec3 direction, float radius, Span<RayHit> hits, float maxDistance, int layerMask, TriggerQuery triggers)
    {
        // The empty buffer must be caught here, because AllHits reads the last element of a full
        // one.
        if (hits.Length == 0 || !Prepare(origin, ref direction, radius, ref maxDistance))
            return 0;
        var ray = new TreeRay(origin, direction, maxDistance, radius);
        var v = new AllHits { Shapes = _shapes, Colliders = _colliders, Hits = hits };
        Cast(ref ray, layerMask, triggers, ref v);
        return v.Count;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool CastClosest(Vec3 origin, Vec3 direction, float radius, out RayHit hit, float maxDistance, int layerMask, TriggerQuery triggers)
    {
        // Callers get an empty hit when the input is rejected or nothing is struck.
        hit = default;
        if (!Prepare(origin, ref direction, radius, ref maxDistance))
            return false;
        var ray = new TreeRay(origin, direction, maxDistance, radius);
        var v = new ClosestHit { Shapes = _shapes, Colliders = _colliders };
        Cast(ref ray, layerMask, triggers, ref v);
        hit = v.Hit;
        return v.Found;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Cast<T>(ref TreeRay ray, int layerMask, TriggerQuery triggers, ref T visitor) where T : ITreeVisitor, allows ref struct
    {
        int kinds = Kinds(triggers);
        if (_static.Cast(ref ray, (uint)layerMask, kinds, ref visitor))
            _dynamic.Cast(ref ray, (uint)layerMask, kinds, ref visitor);
    }

    /// <summary>
    /// A bit mask: 1 alone leaves triggers out, 3 lets them in as well.
    /// </summary>
    private static int Kinds(TriggerQuery triggers) => triggers == TriggerQuery.Collide ? 3 : 1;

    private bool Prepare(Vec3 origin, ref Vec3 direction, float radius, ref float maxDistance)
    {
        // An infinite maxDistance is allowed, and so is 0; NaN and negative values are not.
        if (!IsFinite(origin) || !IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance < 0f || !float.IsFinite(radius))
            return false;
        // With a unit direction, distances are world units whatever length the caller passed: (3,
        // 0, 0) with maxDistance 5 reaches 5, not 15.
        direction = direction.Normalized;
        if (direction == Vec3.Zero)
            return false;
        // Colliders moved since the last query must be in place before the trees are walked;
        // rejected input never pays for this.
        SyncIfNeeded();
        return true;
    }

    private static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Test(in ColliderShape s, ref TreeRay ray, out float t, out Vec3 normal, out Vec3 point)
    {
        if (ray.Radius > 0f)
            return Geometry.SphereCast(s, ray.Origin, ray.Direction, ray.MaxT, ray.Radius, out t, out normal, out point);
        if (!Geometry.Ray(s, ray.Origin, ray.Direction, ray.MaxT, out t, out normal))
        {
            point = default;
            return false;
        }
        point = ray.Origin + ray.Direction * t;
        return true;
    }

    /// <summary>A height field says per point what it is made of; other shapes say it once.</summary>
    private static SurfaceKind SurfaceOf(in ColliderShape s, Collider c, Vec3 point)
    {
        if (s.kind != ShapeKind.HeightField)
            return c.surface;
        var k = s.grid!.SurfaceAt(point.X, point.Z);
        return k == SurfaceKind.Default ? c.surface : k;
    }

    private ref struct AllHits : ITreeVisitor
    {
        public ColliderShape[] Shapes;
        public Collider?[] Colliders;
        public Span<RayHit> Hits;
        public int Count;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Visit(int item, ref TreeRay ray)
        {
            if (!Test(Shapes[item], ref ray, out float t, out Vec3 n, out Vec3 p))
                return true;
            int cap = Hits.Length;
            if (Count == cap && (t > Hits[cap - 1].Distance || (t == Hits[cap - 1].Distance && item > Hits[cap - 1].Collider.Slot)))
                return true;
            // Insertion keeps the buffer sorted; a full buffer drops its farthest hit.
            int i = Count < cap ? Count++ : cap - 1;
            // Equal distances go by slot, so the order never depends on the tree's shape.
            while (i > 0 && (Hits[i - 1].Distance > t || (Hits[i - 1].Distance == t && Hits[i - 1].Collider.Slot > item)))
            {
                Hits[i] = Hits[i - 1];
                i--;
            }
            Hits[i] = new RayHit { Point = p, Normal = n, Distance = t, Collider = Colliders[item]!, Surface = SurfaceOf(Shapes[item], Colliders[item]!, p) };
            return true;
        }
    }

    private struct ClosestHit : ITreeVisitor
    {
        public ColliderShape[] Shapes;
        public Collider?[] Colliders;
        public RayHit Hit;
        public bool Found;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Visit(int item, ref TreeRay ray)
        {
            if (Test(Shapes[item], ref ray, out float t, out Vec3 n, out Vec3 p)
                && (!Found || t < Hit.Distance || (t == Hit.Distance && item < Hit.Collider.Slot)))
            {
                Hit = new RayHit { Point = p, Normal = n, Distance = t, Collider = Colliders[item]!, Surface = SurfaceOf(Shapes[item], Colliders[item]!, p) };
                Found = true;
                ray.MaxT = t; // nothing farther matters now
            }
            return true;
        }
    }

    private struct AnyHit : ITreeVisitor
    {
        public ColliderShape[] Shapes;
        public bool Found;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Visit(int item, ref TreeRay ray)
        {
            if (Test(Shapes[item], ref ray, out _, out _, out _))
            {
                Found = true;
                // False ends the walk, and Cast then leaves out the dynamic tree too.
                return false;
            }
            return true;
        }
    }
}
