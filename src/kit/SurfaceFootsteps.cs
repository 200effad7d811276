using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// Steps that sound like the ground underfoot: a short ray down finds what the feet stand on
/// (a height field tells its material per point). On the player it plays the steps itself,
/// faster when sprinting, softer crouched, silent in the air or in water; for a soldier, whose
/// agent plays its own steps, it only hands over the clips when the ground changes.
/// </summary>
public sealed class SurfaceFootsteps : Component
{
    public PlayerMotor? motor;
    /// <summary>
    /// A soldier's: called with the ground's clips when what it walks on changes. It gets this
    /// component, not a captured soldier, so a copy of a template hands its own soldier the clips.
    /// </summary>
    public Action<SurfaceFootsteps, SoundClip[]>? onGroundChanged;
    /// <summary>The steps for ground that says nothing of what it is made of; the generated hard ground's when empty.</summary>
    public SoundClip[]? defaultClips;
    public int groundMask = (1 << KitLayers.World) | (1 << KitLayers.Props);
    public float walkInterval = 0.5f;
    public float sprintInterval = 0.32f;
    public float crouchInterval = 0.7f;
    public float volume = 0.45f;
    /// <summary>How often a soldier's ground is looked at, in seconds.</summary>
    public float probeInterval = 0.3f;

    private SoundEmitter? _fx;
    private float _next;
    private bool _known;
    // Its own dice: a step's pitch must not change what the soldiers decide.
    private readonly GameRandom _random = new(99);

    /// <summary>What the feet stood on at the last look.</summary>
    public SurfaceKind Ground { get; private set; }

    /// <summary>What lies under a point within a couple of metres down; false over nothing.</summary>
    public static bool Probe(Engine engine, Vec3 feet, int mask, out SurfaceKind surface)
    {
        if (engine.Physics.Raycast(feet + Vec3.Up * 0.5f, Vec3.Down, out RayHit hit, 2.5f, mask))
        {
            surface = hit.Surface;
            return true;
        }
        surface = SurfaceKind.Default;
        return false;
    }

    protected override void OnUpdate()
    {
        float now = Time.Now;
        if (onGroundChanged != null)
        {
            if (now < _next)
                return;
            _next = now + probeInterval;
            if (Probe(Engine, Pose.Position, groundMask, out var s) && (!_known || s != Ground))
            {
                _known = true;
                Ground = s;
                onGroundChanged(this, s == SurfaceKind.Default && defaultClips is { Length: > 0 } ? defaultClips : CombatSounds.StepClips(s));
            }
            return;
        }
        if (motor == null || !motor.moving || !motor.grounded || motor.swimming || motor.noclip)
        {
            // The first step comes a moment after setting off, not on the same frame.
            _next = MathF.Max(_next, now + 0.15f);
            return;
        }
        if (now < _next)
            return;
        float interval = motor.sprinting ? sprintInterval : motor.crouched || motor.prone ? crouchInterval : walkInterval;
        _next = now + interval;
        // The capsule's foot is half its height below its centre.
        Vec3 feet = motor.bodyCapsule != null ? Pose.Position - Vec3.Up * (motor.bodyCapsule.height * 0.5f) : Pose.Position;
        if (!Probe(Engine, feet, groundMask, out var ground))
            return;
        if (_fx == null)
        {
            _fx = Object.AddComponent<SoundEmitter>();
            _fx.spatialBlend = 0f;
        }
        Ground = ground;
        var clips = ground == SurfaceKind.Default && defaultClips is { Length: > 0 } ? defaultClips : CombatSounds.StepClips(ground);
        _fx.pitch = _random.Range(0.94f, 1.06f);
        _fx.volume = volume * (motor.crouched || motor.prone ? 0.5f : motor.sprinting ? 1.25f : 1f);
        _fx.PlayOneShot(clips[_random.Range(0, clips.Length)]);
    }
}
