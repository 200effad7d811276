using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// Poses a soldier built of parts: finds the child objects named after the parts
/// (<see cref="SoldierPose.PartName"/>) anywhere below its object and, each late frame, sets
/// their local rotations from the state machine on the same object: the part's rest rotation
/// (as found) turned by the pose. Parts a model lacks are left alone. The ground speed comes
/// from a navigation agent on the object or above it, else from how far the object moved.
/// </summary>
public sealed class SoldierAnimator : Component
{
    /// <summary>The state machine to follow; the one on this object when left empty.</summary>
    public AnimStateMachine? machine;

    /// <summary>Where the ground speed comes from; found on this object or a parent when left empty.</summary>
    public NavAgent? agent;

    /// <summary>
    /// How this soldier stands at ease (see <see cref="SoldierPose.Evaluate(SoldierMotion, float, float, Span{Quat}, int)"/>):
    /// 0 the plain stance; below 0 picks one from where it stands when it starts, so copies of
    /// one template placed apart stand apart.
    /// </summary>
    public int idleStyle;

    private readonly Pose?[] _parts = new Pose?[SoldierPose.PartCount];
    private readonly Quat[] _rest = new Quat[SoldierPose.PartCount];
    private readonly Quat[] _pose = new Quat[SoldierPose.PartCount];
    private Vec3 _lastPosition;
    private bool _hasLast;
    private float _speed;
    private bool _posed;
    private int _skipped;

    // Spreads the soldiers posed less often over the frames, so no frame poses them all.
    private static int s_stagger;

    /// <summary>
    /// Below this height on screen, in pixels, a soldier is posed every second frame; below half
    /// of it every third. A few dozen pixels tall, a stride sampled that often still reads smooth.
    /// </summary>
    public const float SlowerPosePixels = 80f;

    // A soldier's height, for judging how tall it stands on screen.
    private const float Height = 1.8f;

    /// <summary>Ground speed used for the last pose, in metres a second.</summary>
    public float Speed => _speed;

    public Pose? Part(SoldierPart part) => _parts[(int)part];

    /// <summary>A part's rotation before any pose, as found.</summary>
    public Quat Rest(SoldierPart part) => _rest[(int)part];

    protected override void OnStart()
    {
        machine ??= GetComponent<AnimStateMachine>();
        agent ??= GetComponentInParent<NavAgent>();
        if (idleStyle < 0)
            idleStyle = StyleAt(Pose.Position);
        FindParts();
    }

    /// <summary>Looks the parts up again (after the model was rebuilt); how many were found.</summary>
    public int FindParts()
    {
        int found = 0;
        for (int i = 0; i < SoldierPose.PartCount; i++)
        {
            var p = FindBelow(Pose, SoldierPose.PartName((SoldierPart)i));
            _parts[i] = p;
            if (p != null)
            {
                _rest[i] = p.LocalRotation;
                found++;
            }
        }
        return found;
    }

    private static Pose? FindBelow(Pose root, string name)
    {
        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Object.Name == name)
                return children[i];
        }
        for (int i = 0; i < children.Count; i++)
        {
            var deeper = FindBelow(children[i], name);
            if (deeper != null)
                return deeper;
        }
        return null;
    }

    protected override void OnLateUpdate()
    {
        if (machine == null)
            return;
        MeasureSpeed();
        if (_posed && ++_skipped < FramesPerPose())
            return;
        // The first pose at once; after it each soldier keeps its own place in the cycle.
        _skipped = _posed ? 0 : (int)((uint)Interlocked.Increment(ref s_stagger) % 3u) - 2;
        _posed = true;
        SoldierPose.Evaluate(machine, _speed, _pose, idleStyle);
        for (int i = 0; i < SoldierPose.PartCount; i++)
        {
            var p = _parts[i];
            if (p != null && !p.Object.IsDestroyed)
                p.LocalRotation = _rest[i] * _pose[i];
        }
    }

    /// <summary>An idle style (never 0) from a place on the ground, the same on every run.</summary>
    public static int StyleAt(Vec3 p)
    {
        int x = (int)MathF.Floor(p.X * 2f), z = (int)MathF.Floor(p.Z * 2f);
        int s = (x * 73856093) ^ (z * 19349663);
        return (s & 0x7FFFFFFF) | 1;
    }

    /// <summary>How many frames each pose stands for: 1 near the camera, 2 or 3 when the soldier is small on screen.</summary>
    public int FramesPerPose()
    {
        var camera = Camera.Main(Engine);
        if (camera == null)
            return 1;
        float distance = Vec3.Distance(camera.Pose.Position, Pose.Position);
        float span = 2f * distance * MathF.Tan(camera.fieldOfView * (MathF.PI / 360f));
        if (span <= 0f || !float.IsFinite(span))
            return 1;
        float pixels = Height / span * Engine.Screen.Height;
        return pixels >= SlowerPosePixels ? 1 : pixels >= 0.5f * SlowerPosePixels ? 2 : 3;
    }

    private void MeasureSpeed()
    {
        Vec3 now = Pose.Position;
        if (agent != null && !agent.IsDestroyed)
        {
            Vec3 v = agent.Velocity;
            _speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        }
        else if (_hasLast && Time.DeltaTime > 0f)
        {
            float dx = now.X - _lastPosition.X, dz = now.Z - _lastPosition.Z;
            float measured = MathF.Sqrt(dx * dx + dz * dz) / Time.DeltaTime;
            // Smoothed: a frame of jitter should not twitch the stride.
            _speed += (measured - _speed) * 0.25f;
        }
        _lastPosition = now;
        _hasLast = true;
    }
}
