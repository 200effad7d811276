/*
 * Setup builds three engines from the same seeded scenery: a level for the queries, a copy with
 * falling debris, and a copy whose crates have come to rest. The query benchmarks replay the ray
 * arrays filled there, so that their figures compare the same rays, and return a hit count so that
 * the work has a used result. The character mover lives in the query level too, so the static step
 * and the queries run with the player present. The debris and mover benchmarks carry state from
 * one invocation to the next and restart their motion now and then.
 */
using BenchmarkDotNet.Attributes;
using Ridgeline.Core;

namespace Ridgeline.Bench;

/// <summary>
/// Queries in a 200 × 200 m level of 2,000 static colliders (boxes, spheres, capsules on a
/// ground), and the physics step with and without debris. Each query benchmark runs 1,024
/// prepared queries per invocation: read the figures as time per query.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsBench
{
    private const int Queries = 1024;
    private const int Scenery = 2000;

    private Engine _level = null!;
    private PhysicsWorld _world = null!;
    private readonly Vec3[] _origins = new Vec3[Queries];
    private readonly Vec3[] _directions = new Vec3[Queries];
    /// <summary>
    /// Scratch space shared by the RaycastAll calls: each ray overwrites the last one's hits, and
    /// only the returned count is read.
    /// </summary>
    private readonly RayHit[] _hits = new RayHit[64];
    private Engine _debris = null!;
    private Engine _settled = null!;
    private CharacterMover _mover = null!;
    private Vec3 _moverStart;
    /// <summary>
    /// Counts moves over the whole run, across invocations, to time the mover's return to its
    /// start.
    /// </summary>
    private int _moveIndex;

    /// <summary>Sight-line length: how far a soldier looks.</summary>
    [Params(50f)]
    public float RayLength { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _level = Level(seed: 1);
        _world = _level.Physics;
        // The fixed seed gives the same rays on each run, so results can be compared. Adding or
        // reordering draws changes the rays that follow.
        var rng = new Random(2);
        for (int i = 0; i < Queries; i++)
        {
            // From eye height, roughly level, any heading: what soldiers' sight rays look like.
            _origins[i] = new Vec3(rng.NextSingle() * 180 - 90, 0.5f + rng.NextSingle() * 1.5f, rng.NextSingle() * 180 - 90);
            // The pitch stays within 0.1 radian of level, a little under 6 degrees up or down.
            float yaw = rng.NextSingle() * MathF.Tau, pitch = (rng.NextSingle() - 0.5f) * 0.2f;
            // Sine and cosine of the two angles make a vector of length 1, so multiplying by
            // RayLength gives the true end point that Linecast needs.
            _directions[i] = new Vec3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        }
        int total = 0;
        for (int i = 0; i < Queries; i++)
            total += _world.RaycastAll(_origins[i], _directions[i], _hits, RayLength);
        Console.WriteLine($"// {_world.ColliderCount} colliders, {total / (float)Queries:0.00} hits per {RayLength} m ray");

        _debris = Level(seed: 1);
        var drng = new Random(3);
        for (int i = 0; i < 50; i++)
        {
            var o = _debris.CreateObject("debris" + i);
            // The boxes start in a 10 m square, 0.6 m apart in height, from 1 m up to 30.4 m, so
            // they fall onto each other rather than side by side.
            o.Pose.SetPositionAndRotation(new Vec3(drng.NextSingle() * 10 - 5, 1 + i * 0.6f, drng.NextSingle() * 10 - 5),
                Quat.Euler(drng.NextSingle() * 90, drng.NextSingle() * 360, drng.NextSingle() * 90));
            o.AddComponent<BoxCollider>().size = new Vec3(0.4f + drng.NextSingle(), 0.3f + drng.NextSingle() * 0.5f, 0.4f + drng.NextSingle());
            o.AddComponent<RigidBody>().drag = 1f;
        }
        _debris.Step(0.02f);

        _settled = Level(seed: 1);
        for (int i = 0; i < 50; i++)
        {
            var o = _settled.CreateObject("crate" + i);
            // The crates stand in a row along one edge, from x = -95 to 91.2. The 3.8 m spacing
            // keeps them from stacking or leaning on each other.
            o.Pose.Position = new Vec3(-95 + i * 3.8f, 0.5f, 95);
            o.AddComponent<BoxCollider>();
            o.AddComponent<RigidBody>();
        }
        // 200 steps of 0.02 s are 4 simulated seconds for the crates to come to rest before
        // anything is measured.
        for (int i = 0; i < 200; i++)
            _settled.Step(0.02f);

        // Added after the hit count above was printed, so that line describes the scenery alone.
        var p = _level.CreateObject("player");
        _moverStart = new Vec3(0, 1.01f, 0);
        p.Pose.Position = _moverStart;
        _mover = p.AddComponent<CharacterMover>();
    }

    /// <summary>
    /// Builds the ground and props from the seed alone, which is why the three engines get
    /// identical scenery. The draws must keep their order, since each one shifts those after it.
    /// </summary>
    private static Engine Level(int seed)
    {
        var e = new Engine();
        var rng = new Random(seed);
        var ground = e.CreateObject("ground");
        // The box is 1 m thick, so its centre at -0.5 puts the walking surface at y = 0, the
        // height the props are raised from.
        ground.Pose.Position = new Vec3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vec3(200, 1, 200);
        // Starts at 1 because the ground is already the first of the 2,000 colliders.
        for (int i = 1; i < Scenery; i++)
        {
            var o = e.CreateObject("prop" + i);
            // Centres stay within 98 m of the middle, 2 m inside the ground's edge.
            var at = new Vec3(rng.NextSingle() * 196 - 98, 0, rng.NextSingle() * 196 - 98);
            // Every fourth prop goes to layer 10, the one layer of RaycastAllMasked's mask that
            // this scenery uses. As 3 and 4 share no factor, each of the three shapes turns up on
            // both layers.
            o.Layer = i % 4 == 0 ? 10 : 0;
            switch (i % 3)
            {
                case 0:
                    {
                        var size = new Vec3(0.5f + rng.NextSingle() * 3.5f, 0.5f + rng.NextSingle() * 3.5f, 0.5f + rng.NextSingle() * 3.5f);
                        // Raised by half its height so that its base rests on the ground; it turns
                        // about the vertical only, which keeps that true.
                        o.Pose.SetPositionAndRotation(at + new Vec3(0, size.Y * 0.5f, 0), Quat.Euler(0, rng.NextSingle() * 360, 0));
                        o.AddComponent<BoxCollider>().size = size;
                        break;
                    }
                case 1:
                    {
                        float r = 0.3f + rng.NextSingle() * 1.2f;
                        o.Pose.Position = at + new Vec3(0, r, 0);
                        o.AddComponent<SphereCollider>().radius = r;
                        break;
                    }
                default:
                    {
                        var c = o.AddComponent<CapsuleCollider>();
                        c.radius = 0.3f + rng.NextSingle() * 0.3f;
                        c.height = 1f + rng.NextSingle() * 2f;
                        o.Pose.Position = at + new Vec3(0, c.height * 0.5f, 0);
                        break;
                    }
            }
        }
        // Setup casts rays into the level before any step has run, so the poses set above are
        // handed to the physics here.
        e.Physics.SyncTransforms();
        return e;
    }

    [Benchmark(OperationsPerInvoke = Queries, Baseline = true)]
    public int RaycastAll()
    {
        int n = 0;
        for (int i = 0; i < Queries; i++)
            n += _world.RaycastAll(_origins[i], _directions[i], _hits, RayLength);
        return n;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int RaycastAllMasked()
    {
        int n = 0;
        // Built once per invocation, so its cost is spread over the 1,024 queries.
        int mask = LayerMask.GetMask(10, 11, 13, 20);
        for (int i = 0; i < Queries; i++)
            n += _world.RaycastAll(_origins[i], _directions[i], _hits, RayLength, mask);
        return n;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int RaycastClosest()
    {
        int n = 0;
        for (int i = 0; i < Queries; i++)
            n += _world.Raycast(_origins[i], _directions[i], out _, RayLength) ? 1 : 0;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int Linecast()
    {
        int n = 0;
        for (int i = 0; i < Queries; i++)
            n += _world.Linecast(_origins[i], _origins[i] + _directions[i] * RayLength) ? 1 : 0;
        return n;
    }

    /// <summary>The camera's cast (radius 0.3) along the same rays.</summary>
    [Benchmark(OperationsPerInvoke = Queries)]
    public int SphereCast()
    {
        int n = 0;
        for (int i = 0; i < Queries; i++)
            n += _world.SphereCast(_origins[i], 0.3f, _directions[i], out _, RayLength) ? 1 : 0;
        return n;
    }

    /// <summary>One physics step of the 2,000-collider level with nothing moving.</summary>
    [Benchmark]
    public void StepStaticLevel() => _level.Step(0.02f);

    /// <summary>One physics step with 50 settled (sleeping) crates in the level.</summary>
    [Benchmark]
    public void StepSleepingCrates() => _settled.Step(0.02f);

    /// <summary>One physics step with 50 boxes of blast debris tumbling onto each other.</summary>
    [Benchmark]
    public void StepTumblingDebris()
    {
        _debris.Step(0.02f);
        // Throw them up again now and then, so the figure stays that of moving debris.
        if (_debris.Time.FrameCount % 100 == 0)
        {
            // The walk passes over the scenery as well and picks out what has a rigid body. It
            // falls on one step in a hundred, so it adds little to the mean.
            foreach (var o in _debris.Objects)
            {
                if (o.GetComponent<RigidBody>() is { } rb)
                    rb.AddForce(new Vec3(0, 6, 0), ForceMode.VelocityChange);
            }
        }
    }

    /// <summary>One character-mover step of a walk with gravity across the level.</summary>
    [Benchmark]
    public CollisionFlags MoverStep()
    {
        // Between resets there are 400 moves, at most 40 m in x and 28 m in z, so the walk never
        // reaches the ground's edge 100 m away.
        if (++_moveIndex % 400 == 0)
            _mover.Pose.Position = _moverStart;
        return _mover.Move(new Vec3(0.1f, -0.05f, 0.07f));
    }
}
