using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// Aiming and zoom: the field of view, where the weapon sits (hip or sights), how much of
/// the view bob reaches the camera, and the roll values the camera applies. It also keeps the
/// weapon's side and raise offsets, which lag behind the look, and the landing dip.
/// </summary>
public sealed class AimController : Component
{
    public PlayerState? playerState;
    public PlayerMotor? motor;
    public LookController? look;
    /// <summary>The view camera whose field of view follows the zoom (the default one in third person).</summary>
    public Camera? viewCamera;

    public float defaultFov = 70f;
    public float zoomSpeed = 10f;
    /// <summary>The field of view this frame.</summary>
    public float currentFov = 70f;
    /// <summary>0 at the hip, 1 fully down the sights.</summary>
    public float zoomAmount;

    public Vec3 hipPosition = new(0.22f, -0.22f, 0.42f);
    public Vec3 aimPosition = new(0f, -0.13f, 0.32f);
    /// <summary>Where the weapon object should sit this frame, in the camera's space; the sway adds to it.</summary>
    public Vec3 weaponPosition;

    /// <summary>How much of the view animations' position bob reaches the eye (x side, y up).</summary>
    public Vec2 cameraPositionBobAmount = new(1f, 1f);
    public Vec2 hipPositionBob = new(1f, 1f);
    public Vec2 aimPositionBob = new(0.25f, 0.25f);
    /// <summary>How much of the angle animation reaches the view (x yaw, y pitch, z roll).</summary>
    public Vec3 cameraAngleBobAmount = new(1f, 1f, 1f);
    public Vec3 hipAngleBob = new(1f, 1f, 1f);
    public Vec3 aimAngleBob = new(0.2f, 0.2f, 0.2f);

    public float sprintStrafeRoll = 2.5f;
    public float walkStrafeRoll = 1.2f;
    public float lookRoll = 0.012f;
    public float slowMotionLookRoll = 0.003f;
    public float swimLookRoll = 0.02f;
    public float rollReturnSpeed = 4f;
    public float swimRollReturnSpeed = 2f;

    /// <summary>Sideways weapon offset, following the look's turn.</summary>
    public float side;
    /// <summary>Up and down weapon offset, following the look's pitch changes.</summary>
    public float raise;
    /// <summary>The weapon's dip after a landing; the camera writes it.</summary>
    public float jumpAmount;

    /// <summary>How far a scope drifts, degrees, breathing normally.</summary>
    public float scopeSway = 0.35f;
    /// <summary>Seconds the breath can be held (the sprint key while aiming a scope) before it gives out.</summary>
    public float breathHoldSeconds = 4f;
    /// <summary>Seconds of heavy breathing after the held breath gives out.</summary>
    public float breathRecoverSeconds = 3f;
    /// <summary>0..1: how much the scope drifts now; low while the breath is held.</summary>
    public float swayWeight = 1f;
    public bool holdingBreath;
    /// <summary>Seconds of held breath left.</summary>
    public float breathLeft = 4f;

    private IViewRig? _rig;
    private float _swayTime;
    private float _gaspUntil = -16f;

    protected override void OnCreate()
    {
        playerState ??= GetComponent<PlayerState>();
        motor ??= GetComponent<PlayerMotor>();
    }

    protected override void OnStart() => _rig = MainCameraRig.Find(Engine);

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        bool aiming = playerState?.zoomed == true;
        zoomAmount = Maths.MoveTowards(zoomAmount, aiming ? 1f : 0f, zoomSpeed * 0.6f * dt);
        float zoomFov = playerState?.inventory?.currentWeaponHandler?.zoomFov ?? defaultFov;
        currentFov = Maths.LerpUnclamped(defaultFov, zoomFov, Smooth(zoomAmount));
        if (look != null)
            look.sensitivityScale = Maths.LerpUnclamped(1f, zoomFov / defaultFov, zoomAmount);

        cameraPositionBobAmount = Vec2.Lerp(hipPositionBob, aimPositionBob, zoomAmount);
        cameraAngleBobAmount = Vec3.Lerp(hipAngleBob, aimAngleBob, zoomAmount);

        // The weapon trails the view: a turn right leaves it a little to the left, and back.
        float turn = look?.horizontalDelta ?? 0f;
        float tilt = look?.verticalDelta ?? 0f;
        float k = aiming ? 0.15f : 1f;
        side = Maths.Lerp(side, Maths.Clamp(-turn * 0.004f * k, -0.05f, 0.05f), dt * 8f);
        raise = Maths.Lerp(raise, Maths.Clamp(-tilt * 0.004f * k, -0.05f, 0.05f), dt * 8f);

        // Each weapon's own sights decide where it sits aimed: their line on the view's axis.
        var model = playerState?.inventory?.currentWeaponHandler?.viewModel;
        Vec3 aimed = model is { rearSight: not null } ? model.aimPosition : aimPosition;
        Vec3 hip = hipPosition + (model?.hipShift ?? Vec3.Zero);
        Vec3 basePos = Vec3.Lerp(hip, aimed, Smooth(zoomAmount));
        Sway(dt);
        weaponPosition = basePos + new Vec3(side, raise + jumpAmount, 0f);
        if (viewCamera != null)
            viewCamera.fieldOfView = _rig is { thirdPersonActive: true } ? defaultFov : currentFov;
    }

    // A scope magnifies the body's sway; holding the breath steadies it for a few seconds.
    private void Sway(float dt)
    {
        var vm = playerState?.inventory?.currentWeaponHandler?.viewModel;
        bool scoped = vm is { scoped: true } && playerState?.zoomed == true;
        bool wantsHold = scoped && playerState?.input?.sprintHold == true && breathLeft > 0f && Time.Now >= _gaspUntil;
        if (holdingBreath && !wantsHold && breathLeft <= 0f)
            _gaspUntil = Time.Now + breathRecoverSeconds;
        holdingBreath = wantsHold;
        if (holdingBreath)
            breathLeft = MathF.Max(0f, breathLeft - dt);
        else
            breathLeft = MathF.Min(breathHoldSeconds, breathLeft + dt * breathHoldSeconds / MathF.Max(0.1f, breathRecoverSeconds));
        float want = holdingBreath ? 0.1f : Time.Now < _gaspUntil ? 2f : 1f;
        swayWeight = Maths.MoveTowards(swayWeight, want, dt * 2.5f);
        _swayTime += dt;
        float k = scoped ? scopeSway * swayWeight * zoomAmount : 0f;
        if (look != null)
        {
            // Two slow, unrelated rhythms, so the drift never repeats in a way the eye learns.
            look.swayYaw = Maths.MoveTowards(look.swayYaw, k * MathF.Sin(_swayTime * 0.9f) * 0.8f, dt * 2f);
            look.swayPitch = Maths.MoveTowards(look.swayPitch, k * MathF.Sin(_swayTime * 1.7f + 0.6f) * 0.6f, dt * 2f);
        }
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
