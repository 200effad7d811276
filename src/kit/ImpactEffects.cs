/*
 * OnCreate builds the inactive boxes once, and parallel arrays keep each slot's renderer, birth
 * time, velocity and starting size under one index. Show picks colours and directions for a hit
 * and passes each bit to Emit, which overwrites the slot at _next and activates it. OnUpdate moves
 * and shrinks the active bits, then deactivates them once their lifetime is over.
 */
using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// Short-lived bits where shots land: grey dust and a spark on the world, red spatter on
/// flesh. A fixed pool, reused oldest first, so a long fight allocates nothing.
/// </summary>
public sealed class ImpactEffects : Component
{
    /// <summary>
    /// OnCreate sizes the arrays from this, so later changes do nothing. At 48, twelve flesh hits
    /// of four bits fill the pool before a slot is reused.
    /// </summary>
    public int poolSize = 48;
    public float lifetime = 0.35f;
    public Color dustColor = new(0.7f, 0.66f, 0.58f);
    public Color sparkColor = new(1f, 0.85f, 0.4f);
    public Color fleshColor = new(0.6f, 0.04f, 0.03f);

    private SceneObject[] _bits = [];
    private MeshRenderer[] _renderers = [];
    private float[] _born = [];
    private Vec3[] _velocity = [];
    private float[] _size = [];
    private int _next;

    protected override void OnCreate()
    {
        _bits = new SceneObject[poolSize];
        _renderers = new MeshRenderer[poolSize];
        _born = new float[poolSize];
        _velocity = new Vec3[poolSize];
        _size = new float[poolSize];
        for (int i = 0; i < poolSize; i++)
        {
            var o = Engine.CreateObject("Impact", Pose);
            _renderers[i] = o.AddComponent<MeshRenderer>();
            _renderers[i].shape = PrimitiveType.Box;
            o.SetActive(false);
            _bits[i] = o;
        }
    }

    /// <summary>Shows an impact; with no effects object in the scene the hit still counts, unseen.</summary>
    public static void Show(Engine engine, ImpactEffects? fx, Vec3 point, Vec3 normal, bool flesh)
    {
        // An empty pool would make Emit index nothing and take a remainder by zero.
        if (fx == null || fx.IsDestroyed || fx._bits.Length == 0)
            return;
        var r = engine.Random;
        int count = flesh ? 4 : 3;
        for (int k = 0; k < count; k++)
        {
            // At most 0.6 per axis, so a normal of (0, 1, 0) keeps y between 0.4 and 1.6 and the
            // bit flies off the surface.
            Vec3 jitter = new Vec3(r.Range(-1f, 1f), r.Range(-1f, 1f), r.Range(-1f, 1f)) * 0.6f;
            Color c = flesh ? fx.fleshColor : k == 0 ? fx.sparkColor : fx.dustColor;
            fx.Emit(point + normal * 0.03f, (normal + jitter).Normalized * r.Range(1f, 3f), c, flesh ? 0.07f : k == 0 ? 0.05f : 0.08f);
        }
    }

    private void Emit(Vec3 at, Vec3 velocity, Color color, float size)
    {
        int i = _next;
        _next = (_next + 1) % _bits.Length;
        var o = _bits[i];
        o.Pose.Position = at;
        o.Pose.LocalScale = Vec3.One * size;
        _renderers[i].color = color;
        _born[i] = Time.Now;
        _velocity[i] = velocity;
        _size[i] = size;
        o.SetActive(true);
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _bits.Length; i++)
        {
            var o = _bits[i];
            if (!o.ActiveSelf)
                continue;
            float age = Time.Now - _born[i];
            if (age >= lifetime)
            {
                o.SetActive(false);
                continue;
            }
            _velocity[i] += Vec3.Down * (9f * dt);
            o.Pose.Position += _velocity[i] * dt;
            // Scaled from the starting size, so the shrink is linear: 0.08 becomes 0.04 halfway
            // through the lifetime.
            o.Pose.LocalScale = Vec3.One * (_size[i] * (1f - age / lifetime));
        }
    }
}
