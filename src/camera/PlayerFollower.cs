using System.Globalization;
using Ridgeline.Core;

namespace Ridgeline.CameraRig;

/// <summary>
/// Walks its character up to the player: while the player is in range but more than 3 m away
/// it turns toward them, walks forward under gravity and plays its walk clip; once it has
/// come close it latches into idle for good. The walking speed is 10 × <see cref="maxForwardSpeed"/>
/// (its forward vector is 10 long), so a scene sets the factor with that in mind.
/// </summary>
public sealed class PlayerFollower : Component
{
    private CharacterMover? controller;
    private Vec3 moveDirection;
    public float maxForwardSpeed = 6f;
    public float gravity = 20f;
    public AnimClip? Idle;
    public AnimClip? Walk;
    public Pose? targetPlayer;
    public int followRange = 20;
    private bool isNear;

    private ClipAnimationPlayer? _clips;
    private string? _distanceLine;
    private float _loggedDistance;

    public bool IsNear => isNear;
    public Vec3 MoveDirection => moveDirection;

    protected override void OnStart()
    {
        controller = GetComponent<CharacterMover>();
        _clips = GetComponent<ClipAnimationPlayer>();
        PlayClip(Idle, ClipWrapMode.Loop);
    }

    protected override void OnPhysicsStep()
    {
        if (targetPlayer == null || targetPlayer.Object.IsDestroyed)
            return;
        float dt = Time.DeltaTime;
        Vec3 target = targetPlayer.Position;
        Vec3 own = Pose.Position;
        float d = Vec3.Distance(target, own);
        // The same line while neither moves: written every step, made only when it changes.
        if (_distanceLine == null || !d.Equals(_loggedDistance))
        {
            _loggedDistance = d;
            _distanceLine = "Distance: " + d.ToString(CultureInfo.InvariantCulture);
        }
        Engine.Log.Write(_distanceLine);

        if (d <= followRange && d > 3f && !isNear)
        {
            Vec3 v = target - own;
            var flat = new Vec3(v.X, 0f, v.Z);
            if (flat.SqrMagnitude > 1e-8f)
                Pose.Rotation = Quat.Slerp(Pose.Rotation, Quat.LookRotation(flat, Vec3.Up), dt * 10f);
            Engine.Log.Write("InSide Outer IF");
            if (controller == null)
                return;
            if (controller.IsGrounded)
            {
                Engine.Log.Write("Inside Inner IF");
                moveDirection = Pose.TransformDirection(new Vec3(0f, 0f, 10f)) * maxForwardSpeed;
            }
            moveDirection.Y -= gravity * dt;
            controller.Move(moveDirection * dt);
            PlayClip(Walk, ClipWrapMode.Once);
        }
        else if (d <= 5f)
        {
            isNear = true;
            PlayClip(Idle, ClipWrapMode.Once);
        }
    }

    private void PlayClip(AnimClip? clip, ClipWrapMode mode)
    {
        if (_clips == null)
            return;
        _clips.clip = clip;
        _clips.wrapMode = mode;
        _clips.Play();
    }
}
