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

    /// <summary>The leaning head as a collider, on the lean point, so soldiers can hit a player peeking out.</summary>
    public SphereCollider? leanCollider;
    /// <summary>The body capsule: the character mover that walks the player through the world.</summary>
    public CharacterMover? bodyCapsule;
    /// <summary>What the body stands on, bumps into and needs headroom from.</summary>
    public int blockMask = (1 << KitLayers.World) | (1 << KitLayers.Props) | (1 << KitLayers.Characters) | (1 << KitLayers.Glass);
    /// <summary>The look pitch (degrees, up positive), for flying in noclip.</summary>
    public float viewPitch;

    /// <summary>
    /// The level's floor: a player below this height has fallen out of the level (through a
    /// gap, or after noclip) and is put back where they last stood on the ground.
    /// </summary>
    public float fallFloor = -25f;
    /// <summary>Where the player last stood on the ground; at first, where they started.</summary>
    public Vec3 lastGroundPosition;
    /// <summary>Game time of the last put-back; the HUD fades in from black over <see cref="putBackFade"/> seconds.</summary>
    public float putBackTime = -16f;
    public float putBackFade = 0.6f;
    public int putBackCount;

    /// <summary>The player's usual parent; empty when the player sits at the root.</summary>
    public SceneObject? mainObj;
    /// <summary>Game time at which the player last let go of a carried object.</summary>
    public float dropTime = -16f;
    /// <summary>The camera's follow smoothing, copied at set-up.</summary>
    public float camSmoothSpeed = 0.075f;

    private IViewRig? _rig;
    private float _airTop;
    private float _eyeVelocity;
    private bool _stoodUp;
    private bool _groundKnown;
    private readonly Collider[] _overlaps = new Collider[16];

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

    protected override void OnStart()
    {
        _airTop = Pose.Position.Y;
        _rig = MainCameraRig.Find(Engine);
        if (_rig != null)
            camSmoothSpeed = _rig.camSmoothSpeed;
    }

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
        if (_rig?.MouseLookComponent is { } look)
            viewPitch = look.pitch;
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
            SetStance(stance == PlayerStance.Crouched && !inp.crouchHoldMode ? PlayerStance.Standing : PlayerStance.Crouched);
        else if (inp.jumpPress && stance != PlayerStance.Standing)
        {
            SetStance(stance == PlayerStance.Prone ? PlayerStance.Crouched : PlayerStance.Standing);
            _stoodUp = true; // this press gets up, it does not also jump
        }

        // Hold to crouch: up again once the key is let go, as soon as there is room. Standing
        // up while still holding it (a sprint, a jump) is kept until the next press.
        if (inp.crouchHoldMode && !inp.crouchHeld && stance == PlayerStance.Crouched)
            SetStance(PlayerStance.Standing);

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
            playerState?.ApplyDamage((fell - fallDamageHeight) * fallDamagePerMetre, Vec3.Down, null, "fall");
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

    // ---------------------------------------------------------------- physics

    private void CreatePhysics()
    {
        bodyCapsule ??= GetComponent<CharacterMover>() ?? Object.AddComponent<CharacterMover>();
        bodyCapsule.radius = capsuleRadius;
        ResizeCapsule();
        if (leanPoint == null)
        {
            leanPoint = Engine.CreateObject("Lean Point", Pose);
            leanPoint.Layer = Object.Layer;
        }
        if (leanCollider == null)
        {
            leanCollider = leanPoint.GetComponent<SphereCollider>() ?? leanPoint.AddComponent<SphereCollider>();
            leanCollider.radius = 0.22f;
        }
        UpdateLeanPoint();
    }

    /// <summary>The capsule's bottom stays at the feet; only its top comes down.</summary>
    private void ResizeCapsule()
    {
        if (bodyCapsule == null)
            return;
        float h = StanceHeight;
        bodyCapsule.height = h;
        bodyCapsule.center = new Vec3(0f, (h - standHeight) * 0.5f, 0f);
    }

    private bool HasHeadroom(float height)
    {
        if (noclip)
            return true;
        float r = capsuleRadius * 0.9f;
        Vec3 top = Pose.Position + Vec3.Up * (-standHeight * 0.5f + height - capsuleRadius);
        int n = Engine.Physics.OverlapSphere(top, r, _overlaps, blockMask);
        for (int i = 0; i < n; i++)
        {
            if (!_overlaps[i].Pose.IsChildOf(Pose))
                return false;
        }
        return true;
    }

    /// <summary>Shortens the lean when a wall stands beside the head, so the eye never goes through it.</summary>
    private float LeanRoom(float amount)
    {
        if (MathF.Abs(amount) < 1e-3f || noclip)
            return 1f;
        Vec3 eye = Pose.Position + Vec3.Up * eyeHeight;
        Vec3 side = Pose.Right * MathF.Sign(amount);
        const float Margin = 0.25f;
        if (Engine.Physics.Raycast(eye, side, out RayHit hit, leanDistance + Margin, blockMask) && !hit.Pose.IsChildOf(Pose))
            return Maths.Clamp01((hit.Distance - Margin) / leanDistance);
        return 1f;
    }

    /// <summary>Moved straight to <paramref name="position"/> (the console's setpos): still, with no fall damage, the camera cutting.</summary>
    public void PlaceAt(Vec3 position)
    {
        lastGroundPosition = position;
        Halt(position);
    }

    /// <summary>Back to the last place stood on, still, with no fall damage, and the camera cuts rather than slides.</summary>
    public void PutBack()
    {
        Vec3 from = Pose.Position;
        Halt(lastGroundPosition);
        putBackCount++;
        Engine.Log.Write($"The player fell out of the level at {from}; put back at {lastGroundPosition}");
    }

    private void Halt(Vec3 at)
    {
        Pose.Position = at;
        velocity = Vec3.Zero;
        fallingDistance = 0f;
        jumping = false;
        _airTop = at.Y;
        putBackTime = Time.Now;
        if (_rig != null)
            _rig.movingTime = Time.Now;
    }

    /// <summary>The world moved under the player (recentring): the remembered ground moves with it.</summary>
    public void WorldShifted(Vec3 by) => lastGroundPosition += by;

    private void Move(PlayerInput? inp, float dt)
    {
        if (!_groundKnown)
        {
            lastGroundPosition = Pose.Position;
            _groundKnown = true;
        }
        Vec3 want = WantedVelocity(inp);
        bool wasGrounded = grounded;
        if (noclip)
        {
            // Fly where the view points; jump goes up, crouch goes down.
            float up = inp == null ? 0f : (inp.jumpHold ? 1f : 0f) - (inp.crouch.held ? 1f : 0f);
            float pitch = viewPitch;
            Vec3 fly = Quat.Euler(-pitch, Pose.EulerAngles.Y, 0f) * new Vec3(inp?.moveX ?? 0f, 0f, inp?.moveY ?? 0f);
            velocity = (fly + Vec3.Up * up) * (sprinting ? sprintSpeed * 3f : walkSpeed * 2f);
            Pose.Position += velocity * dt;
            grounded = false;
            jumping = false;
            fallingDistance = 0f;
            _airTop = Pose.Position.Y;
        }
        else if (bodyCapsule != null)
        {
            float accel = grounded || swimming ? groundAcceleration : airAcceleration;
            var flat = Vec3.MoveTowards(new Vec3(velocity.X, 0f, velocity.Z), new Vec3(want.X, 0f, want.Z), accel * dt);
            float vy = velocity.Y;
            if (swimming)
            {
                float up = inp == null ? 0f : (inp.jumpHold ? 1f : 0f) - (inp.crouch.held ? 1f : 0f);
                // Water holds the body up; it drifts slowly down unless the player swims.
                vy = Maths.MoveTowards(vy, up != 0f ? up * swimSpeed : -0.5f, 8f * dt);
                jumping = false;
            }
            else
            {
                if (grounded && vy < 0f)
                    vy = -2f; // keeps the capsule pressed to slopes and steps going down
                if (grounded && inp != null && inp.jumpPress && !_stoodUp && stance == PlayerStance.Standing)
                {
                    vy = jumpSpeed;
                    jumping = true;
                }
                vy -= gravity * dt;
            }
            var flags = bodyCapsule.Move(new Vec3(flat.X, vy, flat.Z) * dt);
            grounded = bodyCapsule.IsGrounded;
            if ((flags & CollisionFlags.Above) != 0 && vy > 0f)
                vy = 0f;
            // What the body really did, so running into a wall does not pile up speed.
            Vec3 actual = bodyCapsule.Velocity;
            velocity = new Vec3(actual.X, grounded && vy < 0f ? 0f : vy, actual.Z);

            float y = Pose.Position.Y;
            if (!grounded && !swimming)
            {
                _airTop = MathF.Max(_airTop, y);
                fallingDistance = _airTop - y;
            }
            else
            {
                if (!wasGrounded && !swimming)
                    Land();
                _airTop = y;
                fallingDistance = 0f;
                if (velocity.Y <= 0f)
                    jumping = false;
                if (grounded)
                    lastGroundPosition = Pose.Position;
            }
            // Flying in noclip may go anywhere; falling may not go on for ever.
            if (Pose.Position.Y < fallFloor)
                PutBack();
        }
        _stoodUp = false;
        moving = new Vec3(velocity.X, 0f, velocity.Z).SqrMagnitude > 0.04f;
        walking = moving && !sprinting;
    }
}
