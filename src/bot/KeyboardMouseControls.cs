/*
 * Turns the bot's intent into key holds, mouse buttons and pointer motion on the input frame. Play
 * gathers the movement keys and the taps separately, writes both to the frame, then adds aim, fire
 * and the view's turn. The keys it gathered are remembered until the next call, so Play should run
 * once per frame.
 */
using Ridgeline.Core;
using Ridgeline.Gameplay;
using Ridgeline.Kit;

namespace Ridgeline.Bot;

/// <summary>The bot at the keyboard and mouse: each action's first key (or mouse button), mouse motion to look.</summary>
public sealed class KeyboardMouseControls : IBotControls
{
    // A direction is walked when it is within about 68 degrees of the way to go.
    private const float KeyThreshold = 0.38f;

    private readonly List<Key> _held = [];
    private readonly List<Key> _taps = [];
    private readonly HashSet<Key> _heldLastFrame = [];

    public bool TurnsSlowly => false;

    public void Present(InputFrame frame)
    {
    }

    public void Play(InputFrame frame, BotIntent intent, PlayerInput input, LookController look, float dt)
    {
        var held = _held;
        held.Clear();
        if (intent.walking)
        {
            if (intent.jump)
                Hold(held, input.jump);
            // The direction is a unit vector, so at least one axis passes the threshold: 30
            // degrees to the right gives 0.87 and 0.5, pressing both keys, while 20 degrees gives
            // 0.94 and 0.34, forward alone.
            if (intent.forward > KeyThreshold)
                Hold(held, input.moveForward);
            else if (intent.forward < -KeyThreshold)
                Hold(held, input.moveBack);
            if (intent.right > KeyThreshold)
                Hold(held, input.moveRight);
            else if (intent.right < -KeyThreshold)
                Hold(held, input.moveLeft);
            if (intent.sprint)
                Hold(held, input.sprint);
        }

        _taps.Clear();
        foreach (var b in intent.taps)
        {
            if (b.keys.Length > 0)
                _taps.Add(b.keys[0]);
        }
        if (intent.weaponSlot >= 0 && intent.weaponSlot < input.WeaponKeys.Length)
            _taps.Add(input.WeaponKeys[intent.weaponSlot]);

        foreach (var k in held)
            frame.HoldKey(k);
        foreach (var k in _taps)
        {
            // A tap is a press this frame; a key still held from the last one is let go first.
            if (!_heldLastFrame.Contains(k))
                frame.HoldKey(k);
        }
        _heldLastFrame.Clear();
        foreach (var k in held)
            _heldLastFrame.Add(k);
        // Withheld taps are recorded too, so a key tapped on consecutive frames goes down only on
        // the first.
        foreach (var k in _taps)
            _heldLastFrame.Add(k);

        if (intent.aim)
            Hold(frame, input.aim);
        if (intent.fire)
            Hold(frame, input.fire);

        // Degrees turned per pixel; the floors keep the divisions below finite. With sensitivity
        // and scale both 1, a yaw of 4 degrees becomes 40 pixels.
        float perPixel = 0.1f * MathF.Max(0.01f, input.lookSensitivity) * MathF.Max(0.01f, look.sensitivityScale);
        float px = intent.yaw / perPixel;
        // Negated because pitch counts upwards while pointer motion counts downwards.
        float py = -intent.pitch / perPixel * (input.invertY ? -1f : 1f);
        frame.AddPointerDelta(new Vec2(px, py));
    }

    public void Confirm(InputFrame frame) => frame.HoldKey(Key.Enter);

    public void Navigate(InputFrame frame, int direction) =>
        frame.HoldKey(direction switch { 1 => Key.Up, 2 => Key.Down, 3 => Key.Left, _ => Key.Right });

    private static void Hold(List<Key> held, InputBinding b)
    {
        if (b.keys.Length > 0)
            held.Add(b.keys[0]);
    }

    /// <summary>
    /// A key wins over a mouse button; a binding with neither presses nothing.
    /// </summary>
    private static void Hold(InputFrame frame, InputBinding b)
    {
        if (b.keys.Length > 0)
            frame.HoldKey(b.keys[0]);
        else if (b.mouseButtons.Length > 0)
            frame.HoldMouse(b.mouseButtons[0]);
    }
}
