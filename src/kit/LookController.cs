using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// Smoothed look on the look pivot: yaw and pitch from the player's input, with recoil on
/// top that the weapon adds and that settles back. Yaw also turns the player's body, so
/// walking follows the view. In third person the camera rig turns and places the pivot
/// itself; the body still turns with the yaw, except while the camera orbits the player.
/// </summary>
public sealed class LookController : Component
{
    public PlayerInput? input;
    /// <summary>The body that turns with the yaw (the player object).</summary>
    public Pose? playerBody;

    /// <summary>Degrees; positive yaw turns right, positive pitch looks up.</summary>
    public float yaw;
    public float pitch;
    public float minPitch = -85f;
    public float maxPitch = 85f;

    /// <summary>Seconds the view takes to catch up with the input; 0 follows at once.</summary>
    public float smoothing = 0.03f;
    /// <summary>Scales the input, lowered while aiming down the sights.</summary>
    public float sensitivityScale = 1f;

    public float verticalRecoil;
    public float horizontalRecoil;
    /// <summary>A scope's drift, degrees, written by the aim controller; it moves the aim itself.</summary>
    public float swayYaw;
    public float swayPitch;
    /// <summary>Degrees a second the recoil settles back by.</summary>
    public float recoilRecovery = 9f;
    /// <summary>The yaw change of this frame.</summary>
    public float horizontalDelta;
    /// <summary>The pitch change of this frame.</summary>
    public float verticalDelta;

    public Quat yawRotation = Quat.Identity;
    public Quat pitchRotation = Quat.Identity;
    public Quat baseRotation = Quat.Identity;

    public float movedTime;
    /// <summary>Third person: the camera rig turns the pivot.</summary>
    public bool thirdPerson;
    /// <summary>Third person with the camera orbiting the player: the body stays as it is.</summary>
    public bool idleOrbit;

    private float _pendingYaw;
    private float _pendingPitch;
    // The body's rotation as the look last left it; anything else means the body was turned
    // from outside (placed on a spawn point, moved by a script) and the look follows it.
    private Quat _bodyRotation;

    protected override void OnStart()
    {
        if (playerBody == null)
            return;
        if (yaw == 0f)
            yaw = playerBody.EulerAngles.Y;
        _bodyRotation = playerBody.Rotation;
    }

    protected override void OnUpdate()
    {
        if (playerBody != null && playerBody.Rotation != _bodyRotation)
            yaw = Maths.Repeat(playerBody.EulerAngles.Y + 180f, 360f) - 180f;
        float dt = Time.DeltaTime;
        float before = yaw;
        float beforePitch = pitch;
        if (input != null && Time.TimeScale > 0f)
        {
            _pendingYaw += input.lookX * sensitivityScale;
            _pendingPitch += input.lookY * sensitivityScale;
        }
        else
        {
            _pendingYaw = 0f;
            _pendingPitch = 0f;
        }
        // Take a share of what is owed; yaw and pitch written from outside are simply the new start.
        float share = smoothing <= 0f ? 1f : Maths.Clamp01(Time.UnscaledDeltaTime / smoothing);
        float takeYaw = _pendingYaw * share;
        float takePitch = _pendingPitch * share;
        _pendingYaw -= takeYaw;
        _pendingPitch -= takePitch;
        yaw = Maths.Repeat(yaw + takeYaw + 180f, 360f) - 180f;
        pitch = Maths.Clamp(pitch + takePitch, minPitch, maxPitch);
        horizontalDelta = Maths.DeltaAngle(before, yaw);
        verticalDelta = pitch - beforePitch;

        verticalRecoil = Maths.MoveTowards(verticalRecoil, 0f, recoilRecovery * dt);
        horizontalRecoil = Maths.MoveTowards(horizontalRecoil, 0f, recoilRecovery * dt);

        if (thirdPerson && idleOrbit)
            return;
        if (!thirdPerson)
        {
            yawRotation = Quat.Euler(0f, yaw + horizontalRecoil + swayYaw, 0f);
            pitchRotation = Quat.Euler(-Maths.Clamp(pitch + verticalRecoil + swayPitch, minPitch, maxPitch), 0f, 0f);
            Pose.Rotation = baseRotation * yawRotation * pitchRotation;
        }
        if (playerBody != null)
        {
            playerBody.Rotation = Quat.Euler(0f, yaw, 0f);
            _bodyRotation = playerBody.Rotation;
        }
    }

    /// <summary>A kick from a shot: up, and a little to one side.</summary>
    public void AddRecoil(float up, float side)
    {
        verticalRecoil = MathF.Min(verticalRecoil + up, 12f);
        horizontalRecoil = Maths.Clamp(horizontalRecoil + side, -6f, 6f);
    }
}
