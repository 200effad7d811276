/*
 * Each frame the yaw turns the whole body while the pitch tilts only the eye, so walking follows
 * the heading and stays level wherever the player looks.
 */
using Ridgeline.Core;

namespace Ridgeline.Scenes;

/// <summary>
/// Walks and looks on flat ground with the keyboard and mouse or a gamepad, for scenes that
/// have no shooter kit player yet.
/// </summary>
public sealed class StandInPlayer : Component
{
    public Pose? eye;
    public float walkSpeed = 4.5f;
    public float sprintSpeed = 7.5f;
    public float lookSensitivity = 2.2f;
    public float padLookSpeed = 160f;

    private float _yaw;
    private float _pitch;

    /// <summary>
    /// The first update overwrites the rotation from this yaw, so without it the placed heading
    /// would be lost.
    /// </summary>
    protected override void OnStart() => _yaw = Pose.EulerAngles.Y;

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        float dt = Time.DeltaTime;
        if (Engine.InputModule.CursorCaptured)
        {
            _yaw += input.GetAxis(InputState.MouseX) * lookSensitivity;
            _pitch -= input.GetAxis(InputState.MouseY) * lookSensitivity;
        }
        // A stick reads as a turning rate and needs the frame time; mouse motion is already an
        // amount per frame.
        _yaw += input.GetAxis(InputState.LookX) * padLookSpeed * dt;
        _pitch -= input.GetAxis(InputState.LookY) * padLookSpeed * dt;
        _pitch = Maths.Clamp(_pitch, -80f, 80f);
        Pose.Rotation = Quat.Euler(0f, _yaw, 0f);
        if (eye != null)
            eye.LocalRotation = Quat.Euler(_pitch, 0f, 0f);

        var move = new Vec3(input.GetAxis(InputState.MoveX), 0f, input.GetAxis(InputState.MoveY));
        // Forward and right together have length 1.41 and would walk faster; a half-pushed stick
        // keeps its slower pace.
        if (move.SqrMagnitude > 1f)
            move = move.Normalized;
        bool sprint = input.GetKey(Key.LeftShift) || input.GetGamepadButton(GamepadButton.LeftStick);
        Pose.Position += Pose.Rotation * move * ((sprint ? sprintSpeed : walkSpeed) * dt);
    }
}
