using Ridgeline.Core;

namespace Ridgeline.Gameplay;

/// <summary>
/// The charge going off where its object is made: a white flash on the screen, a fireball that
/// swells and fades, smoke that rises and spreads, sparks, the blast's sound, the camera shaken
/// near it and a push on every loose body around. It removes itself when the smoke has gone.
/// </summary>
public sealed class BlastEffect : Component
{
    public float radius = 14f;
    public float force = 28f;
    public float lifetime = 7f;
    public int smokeCount = 26;
    public int sparkCount = 20;
    /// <summary>The screen-wide flash panel, hidden until a blast near the camera.</summary>
    public Panel? flash;

    private readonly List<(Pose Pose, MeshRenderer R, Vec3 V, float Size, bool Smoke)> _bits = [];
    private MeshRenderer? _fireball;
    private Panel? _flash;
    private float _start;
    private bool _pushed;

    protected override void OnStart()
    {
        _start = Time.Now;
        Vec3 c = Pose.Position;
        var r = Engine.Random;
        var ball = Engine.CreateObject("Fireball", Pose);
        ball.Pose.LocalPosition = Vec3.Up;
        _fireball = ball.AddComponent<MeshRenderer>();
        _fireball.shape = PrimitiveType.Sphere;
        for (int i = 0; i < smokeCount + sparkCount; i++)
        {
            bool smoke = i < smokeCount;
            var o = Engine.CreateObject(smoke ? "Smoke" : "Spark");
            o.Pose.Position = c + new Vec3(r.Range(-1f, 1f), r.Range(0.3f, 1.5f), r.Range(-1f, 1f));
            var mr = o.AddComponent<MeshRenderer>();
            mr.shape = smoke ? PrimitiveType.Sphere : PrimitiveType.Box;
            var dir = new Vec3(r.Range(-1f, 1f), r.Range(0.2f, 1f), r.Range(-1f, 1f)).Normalized;
            Vec3 v = smoke ? dir * r.Range(1.5f, 4f) + Vec3.Up * r.Range(1f, 3f) : dir * r.Range(9f, 20f);
            _bits.Add((o.Pose, mr, v, smoke ? r.Range(1.2f, 2.6f) : r.Range(0.08f, 0.18f), smoke));
        }
        var emitter = Object.AddComponent<SoundEmitter>();
        emitter.spatialBlend = 0.6f;
        emitter.maxDistance = 400f;
        emitter.PlayOneShot(MissionSounds.Blast);
        CameraShake.Near(Engine, c, radius * 3f, 0.35f, 1.4f);
        if (flash is { IsDestroyed: false } && Camera.Main(Engine) is { } cam && Vec3.Distance(cam.Pose.Position, c) < radius * 5f)
        {
            _flash = flash;
            _flash.Object.SetActive(true);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (_pushed)
            return;
        // After the debris has its bodies, which the mission controller adds in the same frame.
        _pushed = true;
        Engine.Physics.AddExplosionForce(force, Pose.Position, radius, 1.5f, ForceMode.Impulse);
    }

    protected override void OnUpdate()
    {
        float t = Time.Now - _start;
        float dt = Time.DeltaTime;
        if (_fireball != null)
        {
            float k = Maths.Clamp01(t / 0.6f);
            _fireball.Pose.LocalScale = Vec3.One * (1f + 8f * k);
            _fireball.color = new Color(1f, 0.75f - 0.45f * k, 0.25f - 0.2f * k, 0.9f * (1f - k));
            if (k >= 1f)
            {
                Engine.Destroy(_fireball.Object);
                _fireball = null;
            }
        }
        if (_flash != null)
        {
            _flash.color = new Color(1f, 0.95f, 0.85f, 0.85f * Maths.Clamp01(1f - t / 0.35f));
            if (t > 0.35f)
            {
                _flash.Object.SetActive(false);
                _flash = null;
            }
        }
        for (int i = 0; i < _bits.Count; i++)
        {
            var (pose, mr, v, size, smoke) = _bits[i];
            if (smoke)
            {
                v *= 1f / (1f + 0.9f * dt);
                float grow = size * (1f + t * 0.7f);
                pose.LocalScale = Vec3.One * grow;
                float shade = Maths.Lerp(0.25f, 0.5f, Maths.Clamp01(t / 2f));
                mr.color = new Color(shade, shade * 0.95f, shade * 0.9f, 0.75f * Maths.Clamp01(1f - t / lifetime));
            }
            else
            {
                v += Vec3.Down * (9.8f * dt);
                pose.LocalScale = Vec3.One * size;
                mr.color = new Color(1f, 0.7f, 0.2f, Maths.Clamp01(1f - t / 1.2f));
            }
            pose.Position += v * dt;
            _bits[i] = (pose, mr, v, size, smoke);
        }
        if (t >= lifetime)
            Engine.Destroy(Object);
    }

    protected override void OnDestroy()
    {
        foreach (var b in _bits)
            Engine.Destroy(b.Pose.Object);
        _bits.Clear();
        if (_flash is { IsDestroyed: false })
            _flash.Object.SetActive(false);
    }
}
