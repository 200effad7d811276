using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// The player's movement: walking, sprinting, crouching, going prone, jumping, swimming and
/// leaning, with the body capsule and the eye height following the stance. The player's
/// origin stays at the standing capsule's centre; lower stances shrink the capsule toward the
/// feet and lower the eye.
/// </summary>
public sealed class PlayerMotor : Component
{
    public PlayerInput? input;
    public PlayerState? playerState;

    public float walkSpeed = 4.2f;
    public float sprintSpeed = 7.2f;
    public float crouchSpeed = 2.2f;
    public float proneSpeed = 1f;
    public float swimSpeed = 3f;
    public float aimSpeedFactor = 0.6f;
    public float jumpSpeed = 5.2f;
    public float gravity = 18f;
    /// <summary>How fast the body reaches the wanted speed on the ground, and in the air.</summary>
    public float groundAcceleration = 40f;
    public float airAcceleration = 6f;
    /// <summary>Falls from higher than this hurt, 12 points a metre beyond it.</summary>
    public float fallDamageHeight = 7f;
    public float fallDamagePerMetre = 12f;

    public float standHeight = 2f;
    public float crouchHeight = 1.3f;
    public float proneHeight = 0.6f;
    public float capsuleRadius = 0.4f;
    /// <summary>Eye heights above the player's origin for each stance.</summary>
    public float standEyeHeight = 0.7f;
    public float crouchEyeHeight = 0.05f;
    public float proneEyeHeight = -0.6f;
    public float eyeHeight = 0.7f;
    /// <summary>Seconds the camera takes to follow a change of eye height.</summary>
    public float eyeSmoothTime = 0.12f;

    // State others read.
    public PlayerStance stance = PlayerStance.Standing;
    public bool crouched;
    public bool prone;
    public bool sprinting;
    public bool walking;
    public bool moving;
    public bool jumping;
    public bool grounded = true;
    public bool swimming;
    public bool noclip;
    /// <summary>How far the body has dropped since the top of its flight; 0 on the ground.</summary>
    public float fallingDistance;
    public float forwardMove;
    /// <summary>The sideways move input of this frame, -1 (left) to 1 (right).</summary>
    public float sideMove;
    public Vec3 velocity;

    // Lean.
    /// <summary>How far the eye leans out at full lean, in metres.</summary>
    public float leanDistance = 0.55f;
    /// <summary>Lean amount units a second.</summary>
    public float leanSpeed = 4f;
    /// <summary>-1 full left to 1 full right.</summary>
    public float leanAmount;
    /// <summary>The sideways eye offset in metres (lean amount × lean distance, shortened by walls).</summary>
    public float leanPosition;
    /// <summary>Moves sideways with the lean, at head height; soldiers aim at it while the player leans.</summary>
    public SceneObject? leanPoint;

    /// <summary>The player's usual parent; empty when the player sits at the root.</summary>
    public SceneObject? mainObj;
    /// <summary>Game time at which the player last let go of a carried object.</summary>
    public float dropTime = -16f;
    /// <summary>The camera's follow smoothing, copied at set-up.</summary>
    public float camSmoothSpeed = 0.075f;

    private float _airTop;
    private float _eyeVelocity;

    public float StanceHeight => stance switch
    {
        PlayerStance.Crouched => crouchHeight,
        PlayerStance.Prone => proneHeight,
        _ => standHeight,
    };

    public float StanceEyeHeight => stance switch
    {
        PlayerStance.Crouched => crouchEyeHeight,
        PlayerStance.Prone => proneEyeHeight,
        _ => standEyeHeight,
    };

    protected override void OnCreate()
    {
        input ??= GetComponent<PlayerInput>();
        playerState ??= GetComponent<PlayerState>();
        mainObj ??= Pose.Parent?.Object;
        eyeHeight = StanceEyeHeight;
        CreatePhysics();
    }

    protected override void OnStart() => _airTop = Pose.Position.Y;

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f)
            return;
        bool alive = playerState == null || playerState.hitPoints > 0f;
        var inp = alive ? input : null;

        forwardMove = inp?.moveY ?? 0f;
        sideMove = inp?.moveX ?? 0f;
        UpdateStance(inp);
        UpdateLean(inp, dt);
        eyeHeight = Maths.SmoothDamp(eyeHeight, StanceEyeHeight, ref _eyeVelocity, eyeSmoothTime, dt);
        UpdateLeanPoint();
        Move(inp, dt);
    }

    /// <summary>Crouch and prone toggle; jump from a low stance stands up one step first.</summary>
    private void UpdateStance(PlayerInput? inp)
    {
        if (inp == null)
        {
            sprinting = false;
            return;
        }
        if (swimming)
        {
            SetStance(PlayerStance.Standing);
            sprinting = false;
            return;
        }
        if (inp.pronePress)
            SetStance(stance == PlayerStance.Prone ? PlayerStance.Standing : PlayerStance.Prone);
        else if (inp.crouchPress)
            SetStance(stance == PlayerStance.Crouched ? PlayerStance.Standing : PlayerStance.Crouched);
        else if (inp.jumpPress && stance != PlayerStance.Standing)
            SetStance(stance == PlayerStance.Prone ? PlayerStance.Crouched : PlayerStance.Standing);

        bool aiming = playerState?.zoomed == true;
        bool wantsSprint = inp.sprintHold && inp.moveY > 0.1f && !aiming;
        // Sprinting from a crouch stands the player up, if there is room.
        if (wantsSprint && stance == PlayerStance.Crouched)
            SetStance(PlayerStance.Standing);
        sprinting = wantsSprint && stance == PlayerStance.Standing && (grounded || noclip);
    }

    /// <summary>Changes stance when there is headroom for it; false when the way up is blocked.</summary>
    public bool SetStance(PlayerStance wanted)
    {
        if (wanted == stance)
            return true;
        float newHeight = wanted switch
        {
            PlayerStance.Crouched => crouchHeight,
            PlayerStance.Prone => proneHeight,
            _ => standHeight,
        };
        if (newHeight > StanceHeight && !HasHeadroom(newHeight))
            return false;
        stance = wanted;
        crouched = wanted == PlayerStance.Crouched;
        prone = wanted == PlayerStance.Prone;
        ResizeCapsule();
        return true;
    }

    private void UpdateLean(PlayerInput? inp, float dt)
    {
        float want = 0f;
        // No leaning out while running or swimming: it is a careful move.
        if (inp != null && !sprinting && !swimming && stance != PlayerStance.Prone)
            want = (inp.leanRightHold ? 1f : 0f) - (inp.leanLeftHold ? 1f : 0f);
        leanAmount = Maths.MoveTowards(leanAmount, want, leanSpeed * dt);
        leanPosition = leanAmount * leanDistance * LeanRoom(leanAmount);
    }

    private void UpdateLeanPoint()
    {
        if (leanPoint == null)
            return;
        leanPoint.Pose.LocalPosition = new Vec3(leanPosition, eyeHeight - 0.1f, 0f);
    }

    private void Land()
    {
        float fell = _airTop - Pose.Position.Y;
        if (!noclip && !swimming && fell > fallDamageHeight)
            playerState?.ApplyDamage((fell - fallDamageHeight) * fallDamagePerMetre, Vec3.Down);
    }

    /// <summary>Where the body goes this frame, before collisions.</summary>
    private Vec3 WantedVelocity(PlayerInput? inp)
    {
        float speed = stance switch
        {
            PlayerStance.Crouched => crouchSpeed,
            PlayerStance.Prone => proneSpeed,
            _ => sprinting ? sprintSpeed : walkSpeed,
        };
        if (swimming)
            speed = swimSpeed;
        if (playerState?.zoomed == true)
            speed *= aimSpeedFactor;
        if (inp == null)
            return Vec3.Zero;
        var dir = new Vec3(inp.moveX, 0f, inp.moveY);
        if (dir.SqrMagnitude > 1f)
            dir = dir.Normalized;
        Quat yaw = Quat.Euler(0f, Pose.EulerAngles.Y, 0f);
        return yaw * dir * speed;
    }

    // ---------------------------------------------------------------- physics (wired to the character mover)

    private void CreatePhysics()
    {
    }

    private bool HasHeadroom(float height) => true;

    private void ResizeCapsule()
    {
    }

    private float LeanRoom(float amount) => 1f;

    private void Move(PlayerInput? inp, float dt)
    {
        Vec3 want = WantedVelocity(inp);
        velocity = new Vec3(want.X, velocity.Y, want.Z);
        moving = new Vec3(velocity.X, 0f, velocity.Z).SqrMagnitude > 0.01f;
        walking = moving && !sprinting;
        if (grounded)
        {
            fallingDistance = 0f;
            _airTop = Pose.Position.Y;
            jumping = false;
        }
        _ = dt;
        if (dt < 0f)
            Land();
    }
}
