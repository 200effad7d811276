using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// A dead character's fall: the body goes down the way the last hit pushed it (on its back when
/// hit from the front, on its face from behind), its limbs easing into a pose that lies flat,
/// and comes to rest on the ground under it, sloped or not: the lowest part touches it and
/// none sinks in. The weapon leaves the hands and lies on the ground beside the body. Then
/// every object of the body tagged "Flesh" is switched off, which is what takes it off the
/// enemy count, and the body joins the capped set of corpses.
/// </summary>
public sealed class CharacterFall : Component
{
    public const string FleshTag = "Flesh";

    public Pose? body;
    public float duration = 0.7f;
    public Vec3 hitDirection;
    /// <summary>What a body comes to rest on.</summary>
    public int groundMask = (1 << KitLayers.World) | (1 << KitLayers.Props);

    private bool _falling;
    private float _startTime;
    private Quat _from;
    private Quat _to;
    private Vec3 _fromPos;
    private Vec3 _toPos;
    private SoldierAnimator? _animator;
    private readonly Quat[] _limbFrom = new Quat[SoldierPose.PartCount];
    private readonly Quat[] _limbTo = new Quat[SoldierPose.PartCount];
    private Pose? _weapon;
    private Vec3 _weaponFromPos, _weaponToPos;
    private Quat _weaponFrom, _weaponTo;
    private readonly List<Pose> _walk = [];
    private readonly List<SceneObject> _flesh = [];
    private readonly List<MeshRenderer> _parts = [];

    public bool Falling => _falling;

    /// <summary>The weapon that fell from the hands, if the body held one.</summary>
    public Pose? DroppedWeapon => _weapon;

    public void Begin()
    {
        if (body == null)
            return;
        _falling = true;
        _startTime = Time.Now;
        _from = body.Rotation;
        _fromPos = body.Position;

        Vec3 forward = Vec3.ProjectOnPlane(body.Forward, Vec3.Up);
        forward = forward.SqrMagnitude < 1e-6f ? Vec3.Forward : forward.Normalized;
        Vec3 away = Vec3.ProjectOnPlane(hitDirection, Vec3.Up);
        away = away.SqrMagnitude < 1e-6f || !float.IsFinite(away.X + away.Z) ? -forward : away.Normalized;
        // Pushed back from the front: on the back. From behind: on the face. From the side: whichever the push leans to.
        bool onBack = Vec3.Dot(away, forward) <= 0f;

        _animator = body.Object.GetComponentInChildren<SoldierAnimator>();
        if (_animator != null)
        {
            _animator.Enabled = false;
            Span<Quat> lying = stackalloc Quat[SoldierPose.PartCount];
            SoldierPose.Lying(lying, (int)(MathF.Abs(_fromPos.X) * 37f + MathF.Abs(_fromPos.Z) * 11f));
            for (int i = 0; i < SoldierPose.PartCount; i++)
            {
                var p = _animator.Part((SoldierPart)i);
                _limbFrom[i] = p?.LocalRotation ?? Quat.Identity;
                _limbTo[i] = _animator.Rest((SoldierPart)i) * lying[i];
            }
        }
        DropWeapon();
        PlanRest(away, onBack);
        PlanWeapon(away);
    }

    // Where the body will lie: in the plane of the ground under its middle, the head the way it
    // was pushed, then raised or lowered until its lowest part just touches the ground.
    private void PlanRest(Vec3 away, bool onBack)
    {
        var b = body!;
        const float HipHeight = 0.95f;
        Vec3 middle = _fromPos + away * HipHeight;
        Vec3 n = Vec3.Up;
        Vec3 ground = new(middle.X, _fromPos.Y, middle.Z);
        if (Engine.Physics.Raycast(middle + Vec3.Up * 1.2f, Vec3.Down, out RayHit hit, 4f, groundMask) && hit.Normal.Y > 0.3f)
        {
            ground = hit.Point;
            n = hit.Normal.Normalized;
        }
        Vec3 head = Vec3.ProjectOnPlane(away, n).Normalized;
        Vec3 front = onBack ? n : -n;
        _to = Quat.LookRotation(front, head);
        _toPos = ground - head * HipHeight;

        // Try the pose at rest, measure, and put everything back as it was for the fall.
        b.SetPositionAndRotation(_toPos, _to);
        SetLimbs(1f);
        float lift = float.NegativeInfinity;
        _parts.Clear();
        b.Object.GetComponentsInChildren(_parts);
        foreach (var r in _parts)
        {
            if (_weapon != null && r.Pose.IsChildOf(_weapon))
                continue;
            float below = Below(r, out Vec3 at);
            if (GroundAt(at, out float groundY))
                lift = MathF.Max(lift, groundY - below);
        }
        _parts.Clear();
        if (float.IsFinite(lift))
            _toPos += Vec3.Up * (lift + 0.01f);
        b.SetPositionAndRotation(_fromPos, _from);
        SetLimbs(0f);
    }

    private void DropWeapon()
    {
        var hand = _animator?.Part(SoldierPart.Weapon);
        if (hand == null || hand.Object.IsDestroyed)
            return;
        var gun = GetComponent<NpcWeapon>();
        if (gun?.muzzleFlash is { } flash)
            flash.SetActive(false);
        _weapon = hand;
        _weaponFromPos = hand.Position;
        _weaponFrom = hand.Rotation;
        // Out of the hands and out of the body's pose; it falls on its own.
        hand.SetParent(Object.Pose, worldPositionStays: true);
    }

    private void PlanWeapon(Vec3 away)
    {
        if (_weapon == null)
            return;
        Vec3 side = Vec3.Cross(Vec3.Up, away).Normalized;
        Vec3 spot = _fromPos + away * 0.6f + side * 0.55f;
        Vec3 n = Vec3.Up;
        Vec3 ground = new(spot.X, _fromPos.Y, spot.Z);
        if (Engine.Physics.Raycast(spot + Vec3.Up * 1.2f, Vec3.Down, out RayHit hit, 4f, groundMask) && hit.Normal.Y > 0.3f)
        {
            ground = hit.Point;
            n = hit.Normal.Normalized;
        }
        // On its side on the ground, the magazine lying flat too, roughly across the push.
        // Turned by where the body fell, not by the game's dice, which the living use.
        float turn = (MathF.Abs(_fromPos.X * 13f + _fromPos.Z * 7f) % 80f) - 40f;
        Vec3 along = Vec3.ProjectOnPlane(Quat.AngleAxis(turn, Vec3.Up) * side, n).Normalized;
        _weaponTo = Quat.LookRotation(along, Vec3.Cross(n, along).Normalized);
        _weaponToPos = ground;
        _weapon.SetPositionAndRotation(_weaponToPos, _weaponTo);
        float lift = float.NegativeInfinity;
        _parts.Clear();
        _weapon.Object.GetComponentsInChildren(_parts);
        foreach (var r in _parts)
        {
            float below = Below(r, out Vec3 at);
            if (GroundAt(at, out float groundY))
                lift = MathF.Max(lift, groundY - below);
        }
        _parts.Clear();
        if (float.IsFinite(lift))
            _weaponToPos += Vec3.Up * (lift + 0.005f);
        _weapon.SetPositionAndRotation(_weaponFromPos, _weaponFrom);
    }

    /// <summary>The lowest point of a part's bounding box (a round part's is a little larger than it), and where it is.</summary>
    private static float Below(MeshRenderer r, out Vec3 at)
    {
        var p = r.Pose;
        float low = float.PositiveInfinity;
        at = p.Position;
        bool round = r.mesh == null && r.shape is PrimitiveType.Sphere or PrimitiveType.Capsule or PrimitiveType.Cylinder;
        if (round && r.shape == PrimitiveType.Sphere)
        {
            // A ball's lowest point is straight below its centre, as far as its largest half-size.
            var s = p.LossyScale;
            float radius = 0.5f * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            at = p.Position - Vec3.Up * radius;
            return at.Y;
        }
        var (min, max) = r.SharedMesh.Bounds();
        for (int i = 0; i < 8; i++)
        {
            var c = p.TransformPoint(new Vec3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
            if (c.Y < low)
            {
                low = c.Y;
                at = c;
            }
        }
        return low;
    }

    private bool GroundAt(Vec3 point, out float y)
    {
        if (Engine.Physics.Raycast(point + Vec3.Up * 1.2f, Vec3.Down, out RayHit hit, 3f, groundMask))
        {
            y = hit.Point.Y;
            return true;
        }
        y = 0f;
        return false;
    }

    private void SetLimbs(float k)
    {
        if (_animator == null)
            return;
        for (int i = 0; i < SoldierPose.PartCount; i++)
        {
            if (i == (int)SoldierPart.Weapon)
                continue;
            var p = _animator.Part((SoldierPart)i);
            if (p != null && !p.Object.IsDestroyed)
                p.LocalRotation = Quat.Slerp(_limbFrom[i], _limbTo[i], k);
        }
    }

    protected override void OnUpdate()
    {
        if (!_falling || body == null)
            return;
        float t = duration > 0f ? (Time.Now - _startTime) / duration : 1f;
        // Eased in: a body gathers speed as it goes down; the limbs go slack sooner.
        float k = Maths.Clamp01(t);
        float fall = k * k;
        body.SetPositionAndRotation(Vec3.Lerp(_fromPos, _toPos, fall), Quat.Slerp(_from, _to, fall));
        SetLimbs(Maths.Clamp01(k * 1.6f));
        if (_weapon != null && !_weapon.Object.IsDestroyed)
        {
            float g = Maths.Clamp01(k * 1.3f);
            _weapon.SetPositionAndRotation(Vec3.Lerp(_weaponFromPos, _weaponToPos, g * g), Quat.Slerp(_weaponFrom, _weaponTo, g));
        }
        if (t < 1f)
            return;
        _falling = false;
        SwitchOffFlesh();
        Corpses.Add(Engine, this);
    }

    /// <summary>Takes the body and its dropped weapon out of sight: the oldest corpse going when too many lie about.</summary>
    public void Remove()
    {
        if (body is { Object.IsDestroyed: false })
            body.Object.SetActive(false);
        if (_weapon is { Object.IsDestroyed: false })
            _weapon.Object.SetActive(false);
    }

    private void SwitchOffFlesh()
    {
        // The whole character, not only the tipped model.
        _walk.Clear();
        _walk.Add(Object.Pose);
        _flesh.Clear();
        while (_walk.Count > 0)
        {
            var p = _walk[^1];
            _walk.RemoveAt(_walk.Count - 1);
            if (p.Object.CompareTag(FleshTag))
                _flesh.Add(p.Object);
            for (int i = 0; i < p.ChildCount; i++)
                _walk.Add(p.GetChild(i));
        }
        // Children before the character's own object, so switching that off cannot cut the walk short.
        for (int i = _flesh.Count - 1; i >= 0; i--)
            _flesh[i].SetActive(false);
        _flesh.Clear();
    }
}
