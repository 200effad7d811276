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
    public int collideMask = (1 << KitLayers.World) | (1 << KitLayers.Props) | (1 << KitLayers.Characters) | (1 << KitLayers.Glass);
    public int blastMask = (1 << KitLayers.World) | (1 << KitLayers.Props) | (1 << KitLayers.Characters) | (1 << KitLayers.Player);
    public SceneObject? owner;
    public WeaponInventory? inventory;

    private float _thrownAt;
    private bool _exploded;
    private float _explodedAt;
    private SceneObject? _blast;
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
                obj.Pose.LocalScale = Vec3.One * 0.14f;
                obj.AddComponent<MeshRenderer>().shape = PrimitiveType.Sphere;
                obj.GetComponent<MeshRenderer>()!.color = new Color(0.2f, 0.28f, 0.16f);
            }
        }
        var g = obj.GetComponent<ThrownGrenade>() ?? obj.AddComponent<ThrownGrenade>();
        g.velocity = velocity;
        g.owner = owner;
        g.inventory = inventory;
        return g;
    }

    protected override void OnEnable() => _thrownAt = Time.Now;

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (_exploded)
        {
            float t = (Time.Now - _explodedAt) / 0.4f;
            if (_blast != null)
                _blast.Pose.LocalScale = Vec3.One * (radius * 0.8f * Maths.Clamp01(t));
            if (t >= 1f)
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
        _explodedAt = Time.Now;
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
        if (GetComponent<MeshRenderer>() is { } mr)
            mr.Enabled = false;
        _blast = Engine.CreateObject("Blast", null);
        _blast.Pose.Position = c;
        var r = _blast.AddComponent<MeshRenderer>();
        r.shape = PrimitiveType.Sphere;
        r.color = new Color(1f, 0.55f, 0.15f, 0.7f);
        Engine.Destroy(_blast, 0.4f);
    }
}
