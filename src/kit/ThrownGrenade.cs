using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// A thrown grenade: it flies under gravity, bounces off what it meets and goes off when its
/// fuse burns down, hurting every character within reach, more the closer it is.
/// </summary>
public sealed class ThrownGrenade : Component
{
    public Vec3 velocity;
    public float fuse = 2.2f;
    public float radius = 7f;
    public float damage = 160f;
    public float bounce = 0.35f;
    /// <summary>
    /// Flight meets glass but not the player's layer; the blast mask below is the reverse.
    /// </summary>
    public int collideMask = (1 << KitLayers.World) | (1 << KitLayers.Props) | (1 << KitLayers.Characters) | (1 << KitLayers.Glass);
    public int blastMask = (1 << KitLayers.World) | (1 << KitLayers.Props) | (1 << KitLayers.Characters) | (1 << KitLayers.Player);
    public SceneObject? owner;
    public WeaponInventory? inventory;

    private float _thrownAt;
    private bool _exploded;
    /// <summary>
    /// One blast handles at most 64 colliders, the size of this buffer.
    /// </summary>
    private readonly Collider[] _found = new Collider[64];
    private readonly List<CharacterHealth> _hurt = [];

    public bool Exploded => _exploded;

    public static ThrownGrenade Throw(Engine engine, SceneObject? template, Vec3 from, Vec3 velocity, SceneObject? owner, WeaponInventory? inventory)
    {
        SceneObject obj;
        if (template != null)
        {
            obj = engine.Instantiate(template, from, Quat.Identity);
        }
        else
        {
            using (engine.BeginBuild())
            {
                obj = engine.CreateObject("Grenade");
                obj.Pose.Position = from;
                Model(engine, obj.Pose);
            }
        }
        var g = obj.GetComponent<ThrownGrenade>() ?? obj.AddComponent<ThrownGrenade>();
        g.velocity = velocity;
        g.owner = owner;
        g.inventory = inventory;
        return g;
    }

    /// <summary>
    /// A hand grenade as the hand holds it: a ribbed olive body, the fuse's grey cap, the spoon
    /// along its side and the pin's ring.
    /// </summary>
    public static void Model(Engine engine, Pose parent)
    {
        var olive = new Color(0.25f, 0.31f, 0.17f);
        var steel = new Color(0.55f, 0.56f, 0.55f);
        void Part(string name, PrimitiveType shape, Vec3 at, Vec3 size, Color c)
        {
            var o = engine.CreateObject(name, parent);
            o.Pose.LocalPosition = at;
            o.Pose.LocalScale = size;
            var r = o.AddComponent<MeshRenderer>();
            r.shape = shape;
            r.color = c;
        }
        Part("Body", PrimitiveType.Sphere, Vec3.Zero, new Vec3(0.075f, 0.09f, 0.075f), olive);
        // Two bands round the body, so it reads as ribbed and not as a ball.
        Part("Rib", PrimitiveType.Cylinder, new Vec3(0f, 0.012f, 0f), new Vec3(0.079f, 0.004f, 0.079f), olive * 0.75f);
        Part("Rib", PrimitiveType.Cylinder, new Vec3(0f, -0.018f, 0f), new Vec3(0.077f, 0.004f, 0.077f), olive * 0.75f);
        Part("Fuse", PrimitiveType.Cylinder, new Vec3(0f, 0.05f, 0f), new Vec3(0.028f, 0.012f, 0.028f), steel);
        Part("Spoon", PrimitiveType.Box, new Vec3(0.024f, 0.028f, 0f), new Vec3(0.01f, 0.07f, 0.016f), steel * 0.9f);
        Part("Ring", PrimitiveType.Box, new Vec3(-0.022f, 0.058f, 0f), new Vec3(0.026f, 0.026f, 0.004f), steel * 1.2f);
    }

    protected override void OnEnable() => _thrownAt = Time.Now;

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (_exploded)
        {
            Engine.Destroy(Object);
            return;
        }
        if (dt > 0f)
            Fly(dt);
        if (Time.Now - _thrownAt >= fuse)
            Explode();
    }

    private void Fly(float dt)
    {
        velocity += Vec3.Down * (18f * dt);
        // Tumbling as it flies, slower once it rolls.
        Pose.Rotation = Quat.Euler(velocity.Magnitude * 60f * dt, 0f, velocity.Magnitude * 25f * dt) * Pose.Rotation;
        Vec3 from = Pose.Position;
        Vec3 to = from + velocity * dt;
        if (Engine.Physics.Linecast(from, to, out RayHit hit, collideMask) && (owner == null || !hit.Pose.IsChildOf(owner.Pose)))
        {
            // Reflect off the surface and lose most of the speed into it.
            Vec3 n = hit.Normal;
            velocity = (velocity - n * (2f * Vec3.Dot(velocity, n))) * bounce;
            Pose.Position = hit.Point + n * 0.08f;
        }
        else
        {
            Pose.Position = to;
        }
    }

    public void Explode()
    {
        if (_exploded)
            return;
        _exploded = true;
        Vec3 c = Pose.Position;
        int n = Engine.Physics.OverlapSphere(c, radius, _found, blastMask);
        _hurt.Clear();
        for (int i = 0; i < n; i++)
        {
            var col = _found[i];
            float d = Vec3.Distance(c, col.Bounds.Center);
            float share = Maths.Clamp01(1f - d / radius);
            var health = col.Object.GetComponentInParent<CharacterHealth>();
            if (health != null && !_hurt.Contains(health))
            {
                _hurt.Add(health);
                bool killed = health.ApplyDamage(damage * share, (col.Bounds.Center - c).Normalized, owner);
                inventory?.NoteHit(killed);
            }
            var player = col.Object.GetComponentInParent<PlayerState>();
            if (player != null && col is CharacterMover)
                player.ApplyDamageFrom(damage * 0.6f * share, c, owner, "grenade");
            col.AttachedBody?.AddExplosionForce(12f, c, radius, 1f, ForceMode.Impulse);
        }
        Array.Clear(_found);
        ExplosionEffects.For(Engine).Show(c, radius);
        // The grenade itself is gone at once; the blast is the pool's.
        Object.SetActive(false);
        Engine.Destroy(Object);
    }
}
