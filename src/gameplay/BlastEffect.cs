using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Gameplay;

/// <summary>
/// The charge going off where its object is made: a white flash on the screen, the fireball,
/// light, shockwave, debris, scorch and smoke of the scene's explosion pool at the charge's
/// size, the blast's sound, the camera shaken near it and a push on every loose body around.
/// It removes itself when the smoke has gone.
/// </summary>
public sealed class BlastEffect : Component
{
    public float radius = 14f;
    public float force = 28f;
    public float lifetime = 7f;
    /// <summary>The screen-wide flash panel, hidden until a blast near the camera.</summary>
    public Panel? flash;

    private Panel? _flash;
    private float _start;
    private bool _pushed;

    protected override void OnStart()
    {
        _start = Time.Now;
        Vec3 c = Pose.Position;
        var pool = ExplosionEffects.For(Engine);
        // The charge's own sound is heard; the pool's grenade bang would only muddy it.
        float volume = pool.volume;
        pool.volume = 0f;
        pool.Show(c, radius);
        pool.volume = volume;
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
        if (_flash != null)
        {
            _flash.color = new Color(1f, 0.95f, 0.85f, 0.85f * Maths.Clamp01(1f - t / 0.35f));
            if (t > 0.35f)
            {
                _flash.Object.SetActive(false);
                _flash = null;
            }
        }
        if (t >= lifetime)
            Engine.Destroy(Object);
    }

    protected override void OnDestroy()
    {
        if (_flash is { IsDestroyed: false })
            _flash.Object.SetActive(false);
    }
}
