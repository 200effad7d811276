/*
 * Each late update puts the parent pivot at the player's smoothed position plus eye height and
 * bob, then turns the camera's own pose by a smoothed set of angles, so the roll and bob add to
 * whatever rotation the pivot holds. OnStart must find the pivot and fill the missing references
 * from playerObj; without either of those two the late update does nothing. The view toggle and
 * the landing dip run first, even on a frame with no elapsed time. The class also drives its
 * neighbours: the aim controller's jumpAmount, the motor's viewPitch, the sway's enabled state and
 * the weapon's renderers.
 */
using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// A plain camera for the kit until the game's camera rig takes over: first person at the
/// motor's smoothed eye height with the lean, the view bob and a little roll, and a simple
/// over-the-shoulder view on the camera toggle. It sits on the camera's object, whose parent
/// is the look pivot, and keeps the rig's public fields that the kit reads and writes.
/// </summary>
public sealed class SimpleViewCamera : Component
{
    public SceneObject? playerObj;
    public SceneObject? weaponObj;
    public PlayerMotor? PlayerMotorComponent;
    public PlayerState? PlayerStateComponent;
    public LookController? MouseLookComponent;
    public WeaponSway? WeaponSwayComponent;
    public ViewAnimations? ViewAnimationsComponent;
    public PlayerBody? PlayerBodyComponent;
    public SceneObject? PlayerBodyObj;

    public bool allowThirdPerson = true;
    public bool thirdPersonActive;
    public bool rotating;
    public float tpPressTime;
    public float zoomDistance;
    public float currentDistance;
    public Vec3 thirdPersonOffset = new(0.55f, 0.25f, -3.2f);
    public float camSmoothSpeed = 0.075f;
    public float lerpSpeedAmt;
    /// <summary>Game time of the last scripted move of the player; for 0.75 s after it the camera follows without lag.</summary>
    public float movingTime = -16f;
    /// <summary>The eye is below a water surface; the water zone sets it.</summary>
    public bool viewUnderwater;
    public Vec3 CameraAnglesAnim;
    public Vec3 camPos;

    private AimController? _aim;
    private PlayerInput? _input;
    private Camera? _camera;
    private Pose? _pivot;
    private Vec3 _follow;
    private Vec3 _followVelocity;
    private float _eye;
    private float _eyeVelocity;
    private Vec3 _angles;
    private bool _landState;
    private float _landStart;
    private float _landValue;
    private readonly List<MeshRenderer> _weaponRenderers = [];

    protected override void OnStart()
    {
        _pivot = Pose.Parent;
        _camera = GetComponent<Camera>();
        if (playerObj == null)
            return;
        // References already assigned are kept. The order matters: weaponObj comes from the player
        // state found here, and the sway below is looked up on weaponObj.
        PlayerStateComponent ??= playerObj.GetComponent<PlayerState>();
        weaponObj ??= PlayerStateComponent?.weaponObj;
        PlayerMotorComponent ??= playerObj.GetComponent<PlayerMotor>();
        _aim = playerObj.GetComponent<AimController>();
        _input = playerObj.GetComponent<PlayerInput>();
        MouseLookComponent ??= _pivot?.Object.GetComponent<LookController>();
        ViewAnimationsComponent ??= _pivot?.Object.GetComponent<ViewAnimations>();
        WeaponSwayComponent ??= weaponObj?.GetComponent<WeaponSway>();
        if (PlayerMotorComponent != null)
            PlayerMotorComponent.camSmoothSpeed = camSmoothSpeed;
        // Starting both smoothed values at the player stops the view gliding in from the world
        // origin on the first frames.
        _follow = playerObj.Pose.Position;
        _eye = PlayerMotorComponent?.eyeHeight ?? 0.7f;
    }

    protected override void OnLateUpdate()
    {
        if (playerObj == null || _pivot == null)
            return;
        float now = Time.Now;
        float dt = Time.DeltaTime;
        var motor = PlayerMotorComponent;
        var player = playerObj.Pose;

        // The toggle is ignored while the time scale is zero, so a frozen game cannot switch
        // views.
        if (allowThirdPerson && _input != null && _input.toggleCameraDown && Time.TimeScale > 0f)
        {
            tpPressTime = now;
            thirdPersonActive = !thirdPersonActive;
            if (!thirdPersonActive && PlayerBodyComponent != null)
                PlayerBodyComponent.firstPersonSwitchTime = now;
        }
        LandingDip(now, dt);
        // With no elapsed time there is nothing to smooth, so the last pose, field of view and
        // weapon visibility stay as they are.
        if (dt <= 0f)
            return;

        float lean = thirdPersonActive ? 0f : motor?.leanPosition ?? 0f;
        Vec3 target = player.Position + player.Right * lean;
        // With movingTime at 10, the follow snaps to the target until 10.75. The field's default
        // of -16 puts that window before time zero, so a new scene starts with normal smoothing.
        float smooth = now < movingTime + 0.75f ? 0f : camSmoothSpeed;
        lerpSpeedAmt = smooth;
        _follow = smooth <= 0f ? target : Vec3.SmoothDamp(_follow, target, ref _followVelocity, smooth, dt);
        // Eye height is damped apart from the position, with the motor's own smoothing time, so a
        // change of stance does not share the follow's lag.
        _eye = Maths.SmoothDamp(_eye, motor?.eyeHeight ?? 0.7f, ref _eyeVelocity, motor?.eyeSmoothTime ?? 0.1f, dt);

        Vec3 posAnim = ViewAnimationsComponent?.cameraPositionAnim ?? Vec3.Zero;
        Vec2 bob = _aim?.cameraPositionBobAmount ?? Vec2.One;
        // The bob is added after the smoothing; fed in before it, the damping would flatten it.
        camPos = _follow + player.Right * (posAnim.X * bob.X) + Vec3.Up * (_eye + posAnim.Y * bob.Y);
        _pivot.Position = camPos;

        // Angles: the bob (pitch takes the animation's y, yaw its x), the lean's roll and a strafe roll.
        Vec3 angAnim = ViewAnimationsComponent?.cameraAngleAnim ?? Vec3.Zero;
        Vec3 angBob = _aim?.cameraAngleBobAmount ?? Vec3.One;
        float strafe = motor == null ? 0f : motor.sideMove * (motor.sprinting ? _aim?.sprintStrafeRoll ?? 2f : _aim?.walkStrafeRoll ?? 1f);
        // Lean and strafe both subtract from the roll: a lean amount of 1 with sideMove 1 and a
        // walkStrafeRoll of 1 gives -9 - 1 = -10 degrees, before animation.
        var want = new Vec3(
            -angAnim.Y * angBob.Y + CameraAnglesAnim.X,
            -angAnim.X * angBob.X + CameraAnglesAnim.Y,
            -angAnim.Z * angBob.Z - (motor?.leanAmount ?? 0f) * 9f - strafe + CameraAnglesAnim.Z);
        float returnSpeed = viewUnderwater ? _aim?.swimRollReturnSpeed ?? 2f : _aim?.rollReturnSpeed ?? 4f;
        // Moves a fraction of the remaining way each frame: at 60 frames a second and a return
        // speed of 4, about 0.13 of it.
        _angles = Vec3.Lerp(_angles, want, dt * returnSpeed * 2f);

        if (thirdPersonActive)
        {
            Pose.LocalPosition = thirdPersonOffset;
            Pose.LocalRotation = Quat.Identity;
            zoomDistance = -thirdPersonOffset.Z;
        }
        else
        {
            Pose.LocalPosition = Vec3.Zero;
            Pose.LocalRotation = Quat.Euler(_angles);
            zoomDistance = 0f;
        }
        currentDistance = 0f;
        if (MouseLookComponent != null)
            MouseLookComponent.thirdPerson = false;
        if (WeaponSwayComponent != null)
            WeaponSwayComponent.Enabled = !thirdPersonActive;
        ShowWeapon(!thirdPersonActive);
        // Third person holds the default field of view, so aiming zoom shows only in first person.
        if (_camera != null && _aim != null)
            _camera.fieldOfView = thirdPersonActive ? _aim.defaultFov : _aim.currentFov;
        if (motor != null && MouseLookComponent != null)
            motor.viewPitch = MouseLookComponent.pitch;
    }

    /// <summary>A short dip of the weapon when the player lands after a jump or a fall.</summary>
    private void LandingDip(float now, float dt)
    {
        var motor = PlayerMotorComponent;
        if (motor == null || _aim == null)
            return;
        const float landTime = 0.35f;
        // Counts as landed while not jumping and with less than 1.25 of fall. Only the change into
        // this state stamps _landStart, so standing still does not restart the dip.
        if (motor.fallingDistance < 1.25f && !motor.jumping)
        {
            if (!_landState)
            {
                _landStart = now;
                _landState = true;
            }
        }
        else if (_landState && _landStart + landTime < now)
        {
            _landState = false;
        }
        if (now < _landStart + landTime)
        {
            // The value sinks for the first half and climbs back for the second, reaching about
            // -0.175, or -0.05 after the 0.3 scale below. The cap keeps one long frame from
            // throwing it far down.
            float step = MathF.Min(0.1f, dt);
            _landValue += now <= _landStart + landTime * 0.5f ? -step : step;
        }
        else
        {
            // Uneven frame times leave the two halves unequal; the reset clears the remainder.
            _landValue = 0f;
        }
        float gunDown = _landValue * (PlayerStateComponent?.zoomed == true ? 0.1f : 0.3f);
        // No dip is passed on within 0.75 s of a scripted move, the same window in which the
        // follow snaps.
        _aim.jumpAmount = movingTime + 0.75f < now ? gunDown : 0f;
    }

    /// <summary>
    /// Collects the renderers afresh on each call, so parts added under weaponObj since the last
    /// frame are covered too. The list is a reused field to spare an allocation per frame.
    /// </summary>
    private void ShowWeapon(bool show)
    {
        if (weaponObj == null)
            return;
        _weaponRenderers.Clear();
        weaponObj.GetComponentsInChildren(_weaponRenderers);
        foreach (var r in _weaponRenderers)
        {
            if (r.Enabled != show)
                r.Enabled = show;
        }
    }
}
