using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// The player's body as others see it in third person: a soldier of boxes and capsules whose
/// legs and arms swing with the motor's pace, that crouches and lies down with the stance,
/// and that hides in first person. It registers itself with the camera at set-up.
/// </summary>
public sealed class PlayerBody : Component
{
    public PlayerMotor? motor;
    public IViewRig? viewCamera;
    /// <summary>Game time of the last switch from third to first person.</summary>
    public float firstPersonSwitchTime = -16f;
    /// <summary>A camera pulled in closer than this to the head (the player's back to a wall) sees no body from inside.</summary>
    public float hideWithin = 0.6f;
    public Color uniformColor = new(0.32f, 0.38f, 0.24f);
    public Color skinColor = new(0.86f, 0.68f, 0.55f);

    private Pose? _model;
    private Pose? _head;
    private Pose? _legL, _legR, _armL, _armR;
    private float _phase;
    private readonly List<MeshRenderer> _renderers = [];
    private bool _shown = true;

    protected override void OnCreate()
    {
        _model = Engine.CreateObject("Model", Pose).Pose;
        Part(_model, "Torso", PrimitiveType.Box, new Vec3(0f, 0.2f, 0f), new Vec3(0.5f, 0.65f, 0.28f), uniformColor);
        _head = Part(_model, "Head", PrimitiveType.Sphere, new Vec3(0f, 0.72f, 0f), new Vec3(0.3f, 0.32f, 0.3f), skinColor);
        Part(_model, "Helmet", PrimitiveType.Sphere, new Vec3(0f, 0.8f, 0f), new Vec3(0.34f, 0.2f, 0.36f), uniformColor * 0.8f);
        _legL = Limb(_model, "Leg L", new Vec3(-0.13f, -0.15f, 0f), new Vec3(0.18f, 0.85f, 0.2f), uniformColor * 0.85f);
        _legR = Limb(_model, "Leg R", new Vec3(0.13f, -0.15f, 0f), new Vec3(0.18f, 0.85f, 0.2f), uniformColor * 0.85f);
        _armL = Limb(_model, "Arm L", new Vec3(-0.33f, 0.5f, 0f), new Vec3(0.14f, 0.6f, 0.14f), uniformColor);
        _armR = Limb(_model, "Arm R", new Vec3(0.33f, 0.5f, 0f), new Vec3(0.14f, 0.6f, 0.14f), uniformColor);
        motor ??= GetComponentInParent<PlayerMotor>();
    }

    protected override void OnStart()
    {
        viewCamera ??= MainCameraRig.Find(Engine);
        if (viewCamera != null)
        {
            viewCamera.PlayerBodyComponent = this;
            viewCamera.PlayerBodyObj = Object;
        }
        _renderers.Clear();
        Object.GetComponentsInChildren(_renderers, includeInactive: true);
    }

    private Pose Part(Pose parent, string name, PrimitiveType shape, Vec3 at, Vec3 scale, Color color)
    {
        var o = Engine.CreateObject(name, parent);
        o.Pose.LocalPosition = at;
        o.Pose.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.color = color;
        return o.Pose;
    }

    /// <summary>A limb hangs from a joint at its top, so it swings like one.</summary>
    private Pose Limb(Pose parent, string name, Vec3 joint, Vec3 size, Color color)
    {
        var j = Engine.CreateObject(name, parent);
        j.Pose.LocalPosition = joint;
        Part(j.Pose, "Mesh", PrimitiveType.Box, new Vec3(0f, -size.Y * 0.5f, 0f), size, color);
        return j.Pose;
    }

    protected override void OnLateUpdate()
    {
        bool show = viewCamera == null || viewCamera.thirdPersonActive;
        if (show && _head != null && Engine.MainCamera is { } cam && Vec3.Distance(cam.Pose.Position, _head.Position) < hideWithin)
            show = false;
        if (show != _shown)
        {
            _shown = show;
            foreach (var r in _renderers)
                r.Enabled = show;
        }
        if (motor == null || _model == null)
            return;
        float dt = Time.DeltaTime;
        float speed = new Vec3(motor.velocity.X, 0f, motor.velocity.Z).Magnitude;
        if (motor.moving)
            _phase += dt * (2f + speed * 1.6f);
        float swing = motor.moving ? MathF.Sin(_phase) * MathF.Min(1f, speed / 4f) * 35f : 0f;
        _legL!.LocalRotation = Quat.Euler(swing, 0f, 0f);
        _legR!.LocalRotation = Quat.Euler(-swing, 0f, 0f);
        _armL!.LocalRotation = Quat.Euler(-swing * 0.7f, 0f, 0f);
        // The right arm holds the weapon forward.
        _armR!.LocalRotation = Quat.Euler(-70f, 0f, 0f);

        // Stances: crouch folds the model down, prone lays it flat.
        Vec3 at;
        Quat tilt;
        if (motor.prone)
        {
            at = new Vec3(0f, -0.75f, 0f);
            tilt = Quat.Euler(85f, 0f, 0f);
        }
        else if (motor.crouched)
        {
            at = new Vec3(0f, -0.4f, 0f);
            tilt = Quat.Euler(15f, 0f, 0f);
        }
        else
        {
            at = Vec3.Zero;
            tilt = Quat.Euler(0f, 0f, -motor.leanAmount * 15f);
        }
        _model.LocalPosition = Vec3.Lerp(_model.LocalPosition, at, dt * 10f);
        _model.LocalRotation = Quat.Slerp(_model.LocalRotation, tilt, dt * 10f);
    }
}
