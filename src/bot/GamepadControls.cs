using Ridgeline.Core;
using Ridgeline.Gameplay;
using Ridgeline.Kit;

namespace Ridgeline.Bot;

/// <summary>
/// The bot with a gamepad in its hands and nothing else: the left stick walks, the right stick
/// turns the view, the triggers aim and fire, and every other action is its binding's first pad
/// button. Weapons change with next/previous presses, as a pad has no number keys.
/// </summary>
public sealed class GamepadControls : IBotControls
{
    private readonly HashSet<GamepadButton> _heldLastFrame = [];
    private readonly HashSet<GamepadButton> _heldNow = [];
    private int _weaponSteps;

    public bool TurnsSlowly => true;

    public void Present(InputFrame frame) => frame.SetGamepadConnected();

    public void Play(InputFrame frame, BotIntent intent, PlayerInput input, LookController look, float dt)
    {
        _heldNow.Clear();
        if (intent.walking)
        {
            // As pads report it: pushed up reads negative.
            frame.SetGamepadAxis(GamepadAxis.LeftX, intent.right);
            frame.SetGamepadAxis(GamepadAxis.LeftY, -intent.forward);
            if (intent.jump)
                Hold(frame, input.jump);
            if (intent.sprint)
                Hold(frame, input.sprint);
        }
        if (intent.aim)
            Hold(frame, input.aim);
        if (intent.fire)
            Hold(frame, input.fire);

        foreach (var b in intent.taps)
            Tap(frame, b);
        if (intent.weaponSteps != 0)
            _weaponSteps = intent.weaponSteps;
        if (_weaponSteps != 0 && Tap(frame, _weaponSteps > 0 ? input.nextWeapon : input.previousWeapon))
            _weaponSteps -= Math.Sign(_weaponSteps);

        Look(frame, intent, input, look);

        _heldLastFrame.Clear();
        _heldLastFrame.UnionWith(_heldNow);
    }

    /// <summary>The right stick deflected so that, after the dead zone, it turns the view by what the bot wants this frame.</summary>
    private static void Look(InputFrame frame, BotIntent intent, PlayerInput input, LookController look)
    {
        float dt = look.Time.UnscaledDeltaTime;
        float perFull = MathF.Max(0.01f, input.padLookSpeed * input.PadTurnFactor) * MathF.Max(1e-4f, dt) * MathF.Max(0.01f, look.sensitivityScale);
        var want = new Vec2(intent.yaw / perFull, -intent.pitch / perFull * (input.invertPadY ? -1f : 1f));
        float m = want.Magnitude;
        if (m < 1e-4f)
            return;
        float reading = MathF.Min(1f, m);
        float dead = look.Engine.Input.DeadZone;
        var raw = want / m * (dead + reading * (1f - dead));
        frame.SetGamepadAxis(GamepadAxis.RightX, raw.X);
        frame.SetGamepadAxis(GamepadAxis.RightY, raw.Y);
    }

    public void Confirm(InputFrame frame) => frame.HoldGamepad(GamepadButton.South);

    public void Navigate(InputFrame frame, int direction) =>
        frame.HoldGamepad(direction switch { 1 => GamepadButton.DPadUp, 2 => GamepadButton.DPadDown, 3 => GamepadButton.DPadLeft, _ => GamepadButton.DPadRight });

    private void Hold(InputFrame frame, InputBinding b)
    {
        if (b.padAxis is { } axis)
        {
            frame.SetGamepadAxis(axis, 1f);
        }
        else if (b.padButtons.Length > 0)
        {
            frame.HoldGamepad(b.padButtons[0]);
            _heldNow.Add(b.padButtons[0]);
        }
    }

    /// <summary>
    /// A fresh press of the action: its button goes down this frame, unless it was down the
    /// last one (then it is let go first and the press waits). False when nothing was pressed.
    /// </summary>
    private bool Tap(InputFrame frame, InputBinding b)
    {
        if (b.padButtons.Length == 0)
        {
            if (b.padAxis is not { } axis)
                return false;
            frame.SetGamepadAxis(axis, 1f);
            return true;
        }
        var button = b.padButtons[0];
        if (_heldLastFrame.Contains(button) || _heldNow.Contains(button))
            return false;
        frame.HoldGamepad(button);
        _heldNow.Add(button);
        return true;
    }
}
