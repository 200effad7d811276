/*
 * Places the player's view once a frame, in the late update, after SetUp has found the components
 * it reads. ModeInput and AimingDropOut first decide which view is active, then Follow works out
 * camPos, and ThirdPersonView or FirstPersonView puts the look pivot and the camera there.
 * LandingDip runs last and passes the weapon's dip to the aim controller. The views communicate
 * through shared fields: thirdPersonActive is the wanted view, while tpState remembers which one
 * was last set up, so that the entry and return code runs once per change.
 */
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.CameraRig;

/// <summary>
/// The player's camera rig, on the main camera's object (whose parent is the look pivot).
/// First person: the eye follows the player with a short lag, leans, bobs and rolls, and the
/// weapon dips after a landing. Third person: the camera orbits behind the player at a
/// zoomable distance and is pulled in when scenery blocks the view. The rig owns the switch
/// between the two; the kit's components and the soldiers read its public fields.
/// </summary>
public sealed class CameraControl : Component, IViewRig
{
    public const string UsableTag = "Usable";
    public const string NoHitMarkTag = "NoHitMark";

    /// <summary>
    /// Must be assigned from outside; while it is null SetUp fails and the late update does
    /// nothing.
    /// </summary>
    public SceneObject? playerObj;
    public SceneObject? weaponObj;
    private Pose? myPose;
    public PlayerMotor? PlayerMotorComponent;
    private AimController? AimControllerComponent;
    public LookController? MouseLookComponent;
    private WorldOriginShifter? WorldOriginShifterComponent;
    public PlayerState? PlayerStateComponent;
    private PlayerInput? InputComponent;
    public WeaponSway? WeaponSwayComponent;
    public ViewAnimations? ViewAnimationsComponent;
    private AnimStateMachine? AnimStateComponent;
    private WeaponInventory? WeaponInventoryComponent;
    private WeaponHandler? CurrentWeaponHandlerComponent;
    public SceneObject? PlayerBodyObj;
    public PlayerBody? PlayerBodyComponent;
    public bool constantLooking;
    /// <summary>
    /// Extra angles added to the first-person view while an animation plays; the late update zeroes
    /// them once the state machine passes 99% of its clip.
    /// </summary>
    public Vec3 CameraAnglesAnim;
    private Quat tempCamAngles = Quat.Identity;
    private float deltaAmt;
    private float returnSpeedAmt = 4f;
    private bool landState;
    private float landStartTime;
    private readonly float landTime = 0.35f;
    private readonly float landAmt = 1f;
    private float landValue;
    private float gunDown;
    public bool allowThirdPerson = true;
    public bool allowFirstPerson = true;
    public bool thirdPersonActive;
    private Vec3 dampVel;
    public float camSmoothSpeed = 0.075f;
    /// <summary>
    /// The follow lag in use now, in seconds. Follow eases it towards camSmoothSpeed, so writing
    /// that field changes the lag gradually.
    /// </summary>
    public float lerpSpeedAmt;
    private Pose? playerObjPose;
    public Pose? mainCameraPose;
    /// <summary>
    /// A time stamp, not a duration: for 0.75 s after it the eye follows without lag and the weapon
    /// does not dip.
    /// </summary>
    public float movingTime;
    public Vec3 targetPos = new(1f, 1f, 1f);
    private Vec3 targetPos2;
    public Vec3 camPos;
    public Vec3 tempLerpPos = new(1f, 1f, 1f);
    private float rollAmt;
    private float lookRollAmt;
    public Vec2 offset;
    private Vec2 offsetAmt;
    public float minZoom = 1.45f;
    public float maxZoom = 10f;
    private float vertical;
    private float horizontal;
    public float verticalMin = -25f;
    public float verticalMax = 85f;
    private bool angleState;
    private bool tpState;
    public float tpPressTime;
    /// <summary>
    /// True when the last press has been dealt with, so its release must not count as a tap.
    /// </summary>
    private bool tpPressState = true;
    public bool rotating;
    private bool idleRotating;
    private bool rotated;
    public float zoomDistance;
    private float previousZoomDist;
    private bool zoomState;
    public float sphereSizeTpCol = 0.3f;
    public float rayTestPadding = -0.5f;
    private float smoothedDistance;
    /// <summary>
    /// Despite the name, a correction to the zoom distance: 0 when the view is clear, negative when
    /// something blocks it. currentDistance is its eased form.
    /// </summary>
    private float targetDistance;
    public float currentDistance;
    private Vec3 direction;
    private Quat camRotation = Quat.Identity;
    private bool tpSwitching;
    /// <summary>
    /// Set when aiming forced first person, so that the end of aiming can bring third person back.
    /// </summary>
    private bool tpScopeState;
    public float fpZoomHeadHeight = 1.27f;
    public float tpModeSwitchZoomDist = 0.65f;
    private float distanceVelocity;
    private float dampVelocity;
    private float dampOrg;
    private float stancePos;
    private float stancePosAmt;
    public bool viewUnderwater;
    public LayerMask clipMask;

    // The kit reaches these fields through its own interface.
    SceneObject? IViewRig.playerObj { get => playerObj; set => playerObj = value; }
    SceneObject? IViewRig.weaponObj { get => weaponObj; set => weaponObj = value; }
    LookController? IViewRig.MouseLookComponent => MouseLookComponent;
    SceneObject? IViewRig.PlayerBodyObj { get => PlayerBodyObj; set => PlayerBodyObj = value; }
    PlayerBody? IViewRig.PlayerBodyComponent { get => PlayerBodyComponent; set => PlayerBodyComponent = value; }
    bool IViewRig.thirdPersonActive => thirdPersonActive;
    bool IViewRig.rotating => rotating;
    float IViewRig.zoomDistance => zoomDistance;
    float IViewRig.currentDistance => currentDistance;
    float IViewRig.camSmoothSpeed { get => camSmoothSpeed; set => camSmoothSpeed = value; }
    float IViewRig.movingTime { get => movingTime; set => movingTime = value; }
    Vec3 IViewRig.camPos => camPos;
    bool IViewRig.viewUnderwater { get => viewUnderwater; set => viewUnderwater = value; }
    Vec2 IViewRig.offset { get => offset; set => offset = value; }
    float IViewRig.fpZoomHeadHeight { get => fpZoomHeadHeight; set => fpZoomHeadHeight = value; }
    LayerMask IViewRig.clipMask { get => clipMask; set => clipMask = value; }

    // Set-up found everything it needs; until then each frame tries again.
    private bool _ready;
    // The eye has been put on the player once; until then nothing has been drawn from it.
    private bool _placed;

    protected override void OnStart() => _ready = SetUp();

    /// <summary>
    /// Looks everything up again on each attempt, so a component added late is found on a later
    /// frame. The origin shifter and the animation state machine are optional and left out of the
    /// final test; the code that uses them checks for null.
    /// </summary>
    private bool SetUp()
    {
        myPose = Pose;
        if (playerObj == null)
            return false;
        playerObjPose = playerObj.Pose;
        // With a Camera on this object, myPose and mainCameraPose are one and the same pose.
        // Otherwise the engine's main camera is moved, and this pose is the last resort.
        mainCameraPose = GetComponent<Camera>() != null ? Pose : Engine.MainCamera?.Pose ?? Pose;

        PlayerStateComponent = playerObj.GetComponent<PlayerState>();
        weaponObj = PlayerStateComponent?.weaponObj ?? weaponObj;

        // The look and view-animation components sit on the parent, and both are required. Success
        // therefore means that a parent existed, which the views rely on when they use
        // myPose.Parent.
        var pivot = Pose.Parent?.Object;
        MouseLookComponent = pivot?.GetComponent<LookController>();
        ViewAnimationsComponent = pivot?.GetComponent<ViewAnimations>();
        WeaponSwayComponent = weaponObj?.GetComponent<WeaponSway>();
        WeaponInventoryComponent = weaponObj?.GetComponent<WeaponInventory>();
        PlayerMotorComponent = playerObj.GetComponent<PlayerMotor>();
        AimControllerComponent = playerObj.GetComponent<AimController>();
        InputComponent = playerObj.GetComponent<PlayerInput>();

        WorldOriginShifterComponent = playerObj.GetComponent<WorldOriginShifter>();
        AnimStateComponent = GetComponent<AnimStateMachine>();

        zoomDistance = 0f;
        currentDistance = 0f;
        offsetAmt = offset;

        return PlayerStateComponent != null && MouseLookComponent != null && ViewAnimationsComponent != null
               && WeaponSwayComponent != null && WeaponInventoryComponent != null && PlayerMotorComponent != null
               && AimControllerComponent != null && InputComponent != null;
    }

    protected override void OnLateUpdate()
    {
        if (!_ready && !(_ready = SetUp()))
            return;
        // Comes before the pause test, so that even a frame with no elapsed time is drawn from the
        // player's eye.
        if (!_placed)
            PlaceAtPlayer();
        float now = Time.Now;
        float dt = Time.DeltaTime;
        float sdt = Time.SmoothDeltaTime;
        float timeScale = Time.TimeScale;

        // Paused, or the level's very first frame: nothing moves, but the weapon dip is still handed on.
        if (timeScale > 0f && dt > 0f && sdt > 0f && now > 0f)
        {
            // Read afresh each frame because the player can change weapons.
            CurrentWeaponHandlerComponent = WeaponInventoryComponent!.currentWeaponHandler;
            // Aiming is judged after the key, so it can overrule a third-person press in the same
            // frame. Both must come before Follow, which computes a different camPos for each
            // view.
            ModeInput(now, dt);
            AimingDropOut(now);

            if (AnimStateComponent != null && AnimStateComponent.GetCurrentStateInfo(0).NormalizedTime > 0.99f)
                CameraAnglesAnim = Vec3.Zero;

            Follow(now, dt, sdt, timeScale);

            if (thirdPersonActive)
                ThirdPersonView(now, dt, sdt, timeScale);
            else
                FirstPersonView(now, dt, timeScale);
        }
        // Also runs while paused: with no time passing the step is 0, and the last dip is handed
        // on unchanged.
        LandingDip(now, dt);
    }

    /// <summary>An angle wrapped by its remainder of 360 (keeping its sign) and clamped; 350 stays 350, it is not read as -10.</summary>
    public static float ClampAngle(float angle, float min, float max) => Maths.Clamp(angle % 360f, min, max);

    /// <summary>How much nearer the camera must come: 0 when the view is clear, else negative with the default padding.</summary>
    public float AdjustLineOfSight(Vec3 target, Vec3 direction)
    {
        // A zero direction cannot be normalized, and a zoom distance of 0 leaves nothing to test.
        // The negated comparison also turns away NaN.
        if (direction.SqrMagnitude <= 0f || !(zoomDistance > 0f))
            return 0f;
        // With a zoom of 6.5 and a wall at 4, the result is 4 - 6.5 - 0.5 = -3; added to an eased
        // distance of 6.5 it leaves 3.5, half a metre short of the wall. Objects with the two tags
        // do not pull the camera in.
        if (Engine.Physics.SphereCast(target, sphereSizeTpCol, direction.Normalized, out RayHit hit, zoomDistance, clipMask)
            && !hit.Object.CompareTag(UsableTag) && !hit.Object.CompareTag(NoHitMarkTag))
            return hit.Distance - zoomDistance + rayTestPadding;
        return 0f;
    }

    // ---------------------------------------------------------------- follow and eye point

    private void Follow(float now, float dt, float sdt, float timeScale)
    {
        var player = playerObjPose!;
        var motor = PlayerMotorComponent!;
        Vec3 playerPos = player.Position;
        // Leaning shifts the eye sideways in first person only; the orbit stays centred on the
        // player.
        targetPos = thirdPersonActive ? playerPos : playerPos + player.Right * motor.leanPosition;

        float smooth;
        if (WorldOriginShifterComponent != null && now < WorldOriginShifterComponent.lastShiftTime + 0.1f * timeScale)
        {
            // The world has just jumped under us; easing would sweep the view across it.
            tempLerpPos = playerPos;
            smooth = lerpSpeedAmt;
        }
        else if (now < movingTime + 0.75f)
        {
            // Just after movingTime the lag is removed, and zeroing lerpSpeedAmt makes it grow
            // back from nothing instead of returning at once.
            smooth = 0f;
            lerpSpeedAmt = 0f;
        }
        else
        {
            var parent = player.Parent?.Object;
            // Tells whether the player hangs where it normally does: under no parent if the root
            // was removed, else under the motor's mainObj.
            bool inPlace = PlayerStateComponent!.removeRoot ? parent == null : parent == motor.mainObj;
            // Riding something else (a vehicle, a lift): follow it tightly.
            lerpSpeedAmt = Maths.MoveTowards(lerpSpeedAmt, inPlace ? camSmoothSpeed : 0.01f, dt);
            smooth = lerpSpeedAmt;
        }
        tempLerpPos = Vec3.SmoothDamp(tempLerpPos, targetPos, ref dampVel, smooth, float.PositiveInfinity, sdt);
        // Eye height has its own smoothing time, set by the motor, so a change of stance is not
        // tied to the follow lag.
        dampOrg = Maths.SmoothDamp(dampOrg, motor.eyeHeight, ref dampVelocity, motor.eyeSmoothTime, float.PositiveInfinity, sdt);

        bool aiming = PlayerStateComponent!.zoomed;
        // Used by the third-person camPos only. With an eased offset of 0.4 the orbit centre rises
        // 0.2 for a moving crouch and drops 0.28 when prone. The first match wins, so a moving
        // crouch comes before the others.
        if (motor.crouched && motor.moving)
            stancePos = offsetAmt.Y * 0.5f;
        else if (motor.prone)
            stancePos = offsetAmt.Y * -0.7f;
        else if (motor.swimming && aiming)
            stancePos = offsetAmt.Y * -0.3f;
        else
            stancePos = 0f;
        stancePosAmt = Maths.Lerp(stancePosAmt, stancePos, dt * 4f);

        if (thirdPersonActive)
        {
            // No eye height is added here: ThirdPersonView lifts the camera by offsetAmt.Y when it
            // places it.
            camPos = tempLerpPos + player.Up * stancePosAmt;
        }
        else
        {
            Vec3 anim = ViewAnimationsComponent!.cameraPositionAnim;
            Vec2 bob = AimControllerComponent!.cameraPositionBobAmount;
            // The side bob follows the player's right, while eye height and vertical bob go along
            // the world's up.
            camPos = tempLerpPos + player.Right * (anim.X * bob.X) + Vec3.Up * (dampOrg + anim.Y * bob.Y);
        }
    }

    /// <summary>
    /// The first frame's view starts at the player's eye, wherever the level put the player
    /// after the rig's set-up; easing in from where the scene built the camera would show the
    /// wrong place, even on a frame that otherwise moves nothing.
    /// </summary>
    private void PlaceAtPlayer()
    {
        _placed = true;
        var player = playerObjPose!;
        var motor = PlayerMotorComponent!;
        targetPos = thirdPersonActive ? player.Position : player.Position + player.Right * motor.leanPosition;
        tempLerpPos = targetPos;
        // Clears the speeds kept by the smoothing, so the next Follow does not carry on an earlier
        // motion.
        dampVel = Vec3.Zero;
        dampOrg = motor.eyeHeight;
        dampVelocity = 0f;
        if (thirdPersonActive)
            return;
        camPos = tempLerpPos + Vec3.Up * dampOrg;
        // The pivot goes first because moving a parent carries its child along; the camera's own
        // position is then set on top.
        myPose!.Parent!.Position = camPos;
        mainCameraPose!.Position = camPos;
    }

    // ---------------------------------------------------------------- first person

    private void FirstPersonView(float now, float dt, float timeScale)
    {
        var look = MouseLookComponent!;
        var pivot = myPose!.Parent!;
        var cam = mainCameraPose!;
        var aim = AimControllerComponent!;
        var motor = PlayerMotorComponent!;

        if (tpState)
        {
            // Back from third person: the look takes over the orbit's angles, with nothing left owing.
            look.movedTime = now;
            look.Enabled = false;
            // Uses the same angles and sign as ThirdPersonView's orbit, so the view direction
            // carries over without a jump.
            pivot.Rotation = Quat.Euler(-vertical, horizontal, 0f);
            cam.Rotation = pivot.Rotation;
            look.Enabled = true;
            look.yaw = horizontal;
            look.pitch = vertical;
            look.horizontalDelta = 0f;
            look.verticalRecoil = 0f;
            look.horizontalRecoil = 0f;
            look.yawRotation = Quat.Identity;
            look.pitchRotation = Quat.Identity;
            look.baseRotation = Quat.Identity;
            var sway = WeaponSwayComponent!;
            sway.Enabled = true;
            sway.localRaise = 0f;
            sway.localSide = 0f;
            tpState = false;
        }

        pivot.Position = camPos;
        cam.Position = camPos;
        look.thirdPerson = false;

        // Settle quickly at the start of a level, whatever the spawn left the view at.
        if (Time.TimeSinceLevelLoad < 1f)
            returnSpeedAmt = 32f;
        else
            returnSpeedAmt = viewUnderwater ? aim.swimRollReturnSpeed : aim.rollReturnSpeed;

        // At normal speed the sprint formula gives 0, so turning rolls the view only in slow
        // motion. At half speed the factor is -500 when sprinting and -250 when walking; under
        // water the swim roll takes precedence over the walking ones.
        if (motor.sprinting)
        {
            rollAmt = aim.sprintStrafeRoll;
            lookRollAmt = (1f - timeScale) * -1000f * aim.slowMotionLookRoll;
        }
        else
        {
            rollAmt = aim.walkStrafeRoll;
            if (viewUnderwater)
                lookRollAmt = -100f * aim.swimLookRoll;
            else if (timeScale < 1f)
                lookRollAmt = (1f - timeScale) * -500f * aim.slowMotionLookRoll;
            else
                lookRollAmt = -100f * aim.lookRoll;
        }

        // Pulls the view back towards level each frame; the bob, kicks and rolls below are added
        // after it, so they fade once their cause ends.
        myPose.LocalRotation = Quat.Slerp(myPose.LocalRotation, Quat.Identity, dt * returnSpeedAmt);

        // Scales per-frame amounts to a 75 Hz frame: 1 at 1/75 s, 1.25 at 1/60 s.
        deltaAmt = Maths.Clamp01(dt) * 75f;
        // Read after the pull towards level, since the camera normally shares this object's pose
        // and the sums below must start from the eased angles.
        Vec3 e = cam.LocalEulerAngles;
        Vec3 a = ViewAnimationsComponent!.cameraAngleAnim;
        Vec3 b = aim.cameraAngleBobAmount;
        Vec3 extra = CameraAnglesAnim;
        float r = returnSpeedAmt;
        // Pitch takes the bob's y and yaw its x.
        float x = e.X - a.Y * b.Y * deltaAmt + deltaAmt * extra.X;
        float y = e.Y - a.X * b.X * deltaAmt + deltaAmt * extra.Y;
        // The rolls carry the same dt * r factor as the pull towards level, so they settle at a
        // fixed angle whatever the return speed: a leanAmount of 1 comes to rest near 3 degrees.
        float z = e.Z - a.Z * b.Z * deltaAmt + deltaAmt * extra.Z
                  - 3f * motor.leanAmount * dt * r
                  - motor.sideMove * rollAmt * dt * r
                  - aim.side * lookRollAmt * dt * r;
        tempCamAngles = Quat.Euler(x, y, z);
        myPose.LocalRotation = tempCamAngles;
    }

    private void LandingDip(float now, float dt)
    {
        var motor = PlayerMotorComponent!;
        // Small drops such as steps still count as being on the ground. landState lets one landing
        // start one dip; it is cleared only in the air and after the dip's time is over, so a
        // quick hop does not restart it.
        if (motor.fallingDistance < 1.25f && !motor.jumping)
        {
            if (!landState)
            {
                landStartTime = now;
                landState = true;
            }
        }
        else if (landState && landStartTime + landTime < now)
        {
            landState = false;
        }

        if (now < landStartTime + landTime)
        {
            // Moves one unit per second, down for 0.175 s and up for 0.175 s, reaching about
            // -0.175. The cap of 0.1 stops a long frame from throwing the weapon far down.
            float step = landAmt * MathF.Min(0.1f, dt);
            if (now <= landStartTime + landTime * 0.5f)
                landValue -= step;
            else
                landValue += step;
        }
        else
        {
            // Frames rarely divide the two halves evenly, so the remainder is dropped here and
            // cannot build up over landings.
            landValue = 0f;
        }

        // At its deepest about -0.05, or a third of that when aiming.
        gunDown = landValue * (PlayerStateComponent!.zoomed ? 0.1f : 0.3f);
        AimControllerComponent!.jumpAmount = movingTime + 0.75f < now ? gunDown : 0f;
    }

    // ---------------------------------------------------------------- third person

    private void ModeInput(float now, float dt)
    {
        if (!allowThirdPerson)
            return;
        var input = InputComponent!;
        if (input.toggleCameraDown)
        {
            tpPressTime = now;
            tpPressState = false;
            if (!thirdPersonActive)
            {
                // Third person begins on the press; its release must not also count as a tap.
                tpPressState = true;
                thirdPersonActive = true;
            }
        }
        if (input.toggleCameraHold)
        {
            // A hold of over 0.2 s turns the key into free orbiting, except while aiming.
            if (now > tpPressTime + 0.2f && !PlayerStateComponent!.zoomed)
                rotating = true;
        }
        else
        {
            // A release counts as a tap within 30 frames' worth of time, half a second at 60
            // frames per second. Leaving third person only raises tpSwitching; ThirdPersonView
            // closes in on the head and then clears thirdPersonActive.
            if (now < tpPressTime + 30f * dt && !tpPressState)
            {
                if (!thirdPersonActive)
                    thirdPersonActive = true;
                else if (allowFirstPerson && !tpSwitching)
                    tpSwitching = true;
            }
            rotating = false;
            // Released while standing still: the heading reached by orbiting is kept, because
            // ThirdPersonView no longer sees a reason to restore the pivot's.
            if (idleRotating)
                rotated = false;
            tpPressState = true;
        }
    }

    private void AimingDropOut(float now)
    {
        var handler = CurrentWeaponHandlerComponent;
        if (handler == null || !handler.aimInFirstPerson)
        {
            tpScopeState = false;
            return;
        }
        bool aiming = PlayerStateComponent!.zoomed;
        // Waits until a newly drawn weapon is ready before leaving third person, and notes that
        // aiming was the cause.
        if (aiming && thirdPersonActive && WeaponInventoryComponent!.lastSwitchTime + handler.readyDuration < now)
        {
            thirdPersonActive = false;
            tpScopeState = true;
        }
        if (tpScopeState && !aiming)
        {
            tpScopeState = false;
            thirdPersonActive = true;
        }
    }

    private void ThirdPersonView(float now, float dt, float sdt, float timeScale)
    {
        var look = MouseLookComponent!;
        var pivot = myPose!.Parent!;
        var cam = mainCameraPose!;
        var player = playerObjPose!;
        var motor = PlayerMotorComponent!;
        var input = InputComponent!;
        var inventory = WeaponInventoryComponent!;
        var handler = CurrentWeaponHandlerComponent;
        bool aiming = PlayerStateComponent!.zoomed;

        if (!tpState)
        {
            // Entry: start close to the player and widen out.
            look.movedTime = now;
            look.yaw = pivot.EulerAngles.Y;
            camRotation = pivot.Rotation;
            currentDistance = 0f;
            // Starts at 6.5 with the default maxZoom, while smoothedDistance starts at 0.45, or
            // 0.3 when sprinting, and eases out to it.
            zoomDistance = maxZoom * 0.65f;
            smoothedDistance = tpModeSwitchZoomDist - (motor.sprinting ? 0.35f : 0.2f);
            WeaponSwayComponent!.Enabled = false;
            tpState = true;
        }

        // The camera is turned further down, so the weapon takes the rotation left by the frame
        // before.
        if (weaponObj != null)
            weaponObj.Pose.Rotation = cam.Rotation;
        look.thirdPerson = true;
        horizontal = look.yaw;
        vertical = ClampAngle(look.pitch + look.verticalRecoil, verticalMin, verticalMax);
        horizontal = ClampAngle(horizontal, -360f, 360f);

        smoothedDistance = Maths.Lerp(smoothedDistance, zoomDistance, sdt * 9f);
        targetPos2 = camPos + player.Up * (offsetAmt.Y * 1.25f);
        // Dividing by the time scale makes up for the shorter frame time of slow motion, so the
        // orbit keeps its turning speed. The late update lets only a positive scale through.
        camRotation = Quat.Slerp(camRotation, Quat.Euler(-vertical, horizontal, 0f), sdt * 0.35f * 60f / timeScale);
        // The side offset is divided by the distance because direction is multiplied by it later:
        // an offset of 0.5 gives 0.5 m at full distance and half that when the camera is pulled in
        // halfway. At distance 0 the previous direction stays.
        if (smoothedDistance != 0f)
            direction = camRotation * (-Vec3.Forward - Vec3.Right * (offsetAmt.X / smoothedDistance));

        if (tpSwitching)
        {
            // Close in on the head; no zoom and no line of sight on the way.
            offsetAmt.X = Maths.Lerp(offsetAmt.X, 0f, sdt * 6f);
            offsetAmt.Y = Maths.Lerp(offsetAmt.Y, fpZoomHeadHeight, sdt * 6f);
            zoomDistance = tpModeSwitchZoomDist;
            currentDistance = Maths.SmoothDamp(currentDistance, 0f, ref distanceVelocity, 0.075f, float.PositiveInfinity, dt);
            // Easing only creeps up on its target of 0.65, so the switch is taken as done at 0.85.
            // The rest of the method still runs this frame, with distance 0, and first person
            // takes over on the next.
            if (smoothedDistance < tpModeSwitchZoomDist + 0.2f)
            {
                smoothedDistance = 0f;
                targetDistance = 0f;
                currentDistance = 0f;
                zoomDistance = 0f;
                if (PlayerBodyComponent != null)
                    PlayerBodyComponent.firstPersonSwitchTime = now;
                thirdPersonActive = false;
                tpSwitching = false;
            }
        }
        else
        {
            // When a wall suddenly calls for -3, the minimum gives -2.5 at once and the damping
            // covers the rest; when the wall is gone, the damped value is the smaller one and the
            // camera drifts back.
            targetDistance = AdjustLineOfSight(targetPos2, direction);
            // In at once to within 0.5 of the clear distance, back out smoothly.
            currentDistance = MathF.Min(targetDistance + 0.5f,
                Maths.SmoothDamp(currentDistance, targetDistance, ref distanceVelocity, 0.15f, float.PositiveInfinity, dt));
            offsetAmt.X = Maths.Lerp(offsetAmt.X, offset.X, sdt * 6f);
            offsetAmt.Y = Maths.Lerp(offsetAmt.Y, offset.Y, sdt * 6f);

            if (aiming)
            {
                // Stores the player's zoom only on the first aiming frame; storing it later would
                // overwrite it with minZoom.
                if (!zoomState)
                {
                    zoomState = true;
                    previousZoomDist = zoomDistance;
                }
                if (handler != null && inventory.lastSwitchTime + handler.readyDuration < now && handler.meleeSwingDelay == 0f)
                    zoomDistance = minZoom;
            }
            else
            {
                if (zoomState)
                {
                    zoomState = false;
                    zoomDistance = previousZoomDist;
                }
                if (rotating)
                    zoomDistance = Maths.Clamp(zoomDistance - 5f * Engine.Input.GetAxis(InputState.MouseScrollWheel), minZoom, maxZoom);
            }
        }

        // Idle means no movement, attack, throw or aiming, with a further 0.1 s after the weapon's
        // releaseTimer. Only then may the camera circle without turning the pivot.
        bool idle = input.moveX == 0f && input.moveY == 0f && !input.fireHold && !input.grenadeHold && !input.meleePress
                    && (handler == null || now >= handler.releaseTimer + 0.1f) && !inventory.offhandThrowActive
                    && !constantLooking && !aiming;
        Pose placed;
        if (rotating || idle)
        {
            // On entering the orbit the pivot takes the camera's rotation and stays there, while
            // the camera alone turns and moves.
            if (angleState)
            {
                pivot.Rotation = cam.Rotation;
                angleState = false;
            }
            idleRotating = true;
            if (rotating && (input.moveX != 0f || input.moveY != 0f))
            {
                rotated = true;
                idleRotating = false;
            }
            look.idleOrbit = true;
            cam.Rotation = camRotation;
            placed = cam;
        }
        else
        {
            if (!angleState)
            {
                // The player walked while orbiting and let go on the move, so the look returns to
                // the heading the pivot kept.
                if (rotated)
                {
                    look.yaw = pivot.EulerAngles.Y;
                    rotated = false;
                }
                // Puts the camera back onto the pivot, which from here on carries it as its child.
                cam.SetPositionAndRotation(pivot.Position, pivot.Rotation);
                angleState = true;
            }
            idleRotating = false;
            look.idleOrbit = false;
            pivot.Rotation = camRotation;
            placed = pivot;
        }
        // A correction larger than the eased distance would put the camera in front of the player.
        float distance = MathF.Max(0f, currentDistance + smoothedDistance);
        // With an eased distance of 2 and a correction of -3 the distance is 0, not -1, and the
        // camera sits straight above camPos by the height offset.
        placed.Position = camPos + direction * distance + player.Up * offsetAmt.Y;

        // Clears the aim offsets when the player stands still, so none linger from the last
        // movement.
        if (!motor.moving)
        {
            var aim = AimControllerComponent!;
            aim.side = 0f;
            aim.raise = 0f;
        }
    }
}
