using Ridgeline.Core;
using Ridgeline.Packages;

namespace Ridgeline.Kit;

/// <summary>
/// The player's input for this frame, from keyboard and mouse, gamepad and the on-screen
/// controls, as plain fields the motor, look, weapons and camera read. It runs before them
/// (the scene creates it first on the player), so they all see the same frame.
/// </summary>
public sealed class PlayerInput : Component
{
    // Bindings. Top-row 7, 8, 9 and 0 belong to the time-scale keys, so weapons stop at 6.
    public InputBinding moveForward = new("Move forward", Key.W, Key.Up);
    public InputBinding moveBack = new("Move back", Key.S, Key.Down);
    public InputBinding moveLeft = new("Move left", Key.A, Key.Left);
    public InputBinding moveRight = new("Move right", Key.D, Key.Right);
    public InputBinding fire = new("Fire") { mouseButtons = [MouseButton.Left], padAxis = GamepadAxis.RightTrigger, padButtons = [GamepadButton.RightTrigger] };
    public InputBinding aim = new("Aim") { mouseButtons = [MouseButton.Right], padAxis = GamepadAxis.LeftTrigger, padButtons = [GamepadButton.LeftTrigger] };
    public InputBinding reload = new("Reload", Key.R) { padButtons = [GamepadButton.West] };
    public InputBinding jump = new("Jump", Key.Space) { padButtons = [GamepadButton.South] };
    public InputBinding crouch = new("Crouch", Key.C, Key.LeftControl) { padButtons = [GamepadButton.East] };
    public InputBinding prone = new("Prone", Key.Z) { padButtons = [GamepadButton.DPadDown] };
    public InputBinding sprint = new("Sprint", Key.LeftShift) { padButtons = [GamepadButton.LeftStick] };
    public InputBinding leanLeft = new("Lean left", Key.Q);
    public InputBinding leanRight = new("Lean right", Key.E);
    public InputBinding use = new("Use", Key.F) { padButtons = [GamepadButton.DPadUp] };
    public InputBinding grenade = new("Grenade", Key.G) { padButtons = [GamepadButton.RightShoulder] };
    public InputBinding melee = new("Melee", Key.V) { padButtons = [GamepadButton.RightStick] };
    public InputBinding nextWeapon = new("Next weapon") { padButtons = [GamepadButton.North] };
    public InputBinding previousWeapon = new("Previous weapon") { padButtons = [GamepadButton.LeftShoulder] };
    public InputBinding toggleCamera = new("Camera", Key.T);
    public InputBinding[] weaponSlots =
    [
        new("Weapon 1", Key.Alpha1), new("Weapon 2", Key.Alpha2), new("Weapon 3", Key.Alpha3),
        new("Weapon 4", Key.Alpha4), new("Weapon 5", Key.Alpha5), new("Weapon 6", Key.Alpha6),
    ];
    /// <summary>Sends the following allies where the player aims; the roster reads it.</summary>
    public InputBinding orderAllies = new("Order allies", Key.H);
    // The level's guidance keys. With every pad button taken, these have the back button and
    // the D-pad's sides, and the camera and the leans start with no pad button of their own.
    public InputBinding briefing = new("Briefing", Key.B) { padButtons = [GamepadButton.Back] };
    public InputBinding missionKey = new("Mission", Key.M) { padButtons = [GamepadButton.DPadLeft] };
    public InputBinding radar = new("Mini-map", Key.N) { padButtons = [GamepadButton.DPadRight] };
    // Not H: that sends the allies.
    public InputBinding health = new("Health", Key.I);

    /// <summary>The first key of each weapon slot (None for a slot with no key), for callers that press slots.</summary>
    public Key[] WeaponKeys => [.. weaponSlots.Select(b => b.keys.Length > 0 ? b.keys[0] : Key.None)];

    /// <summary>The on-screen movement stick; withdrawing it also silences the move keys and the left stick.</summary>
    public SceneObject? moveStick;
    /// <summary>The stretch of screen where dragging the free pointer turns the view.</summary>
    public SceneObject? lookArea;
    /// <summary>Degrees turned per canvas unit dragged across the look area.</summary>
    public float lookAreaSensitivity = 0.25f;

    /// <summary>Degrees turned per unit of the mouse axes (0.1 a pixel).</summary>
    public float lookSensitivity = 2.2f;
    /// <summary>Degrees per second at full right-stick deflection.</summary>
    public float padLookSpeed = 140f;
    /// <summary>
    /// The right stick held hard over turns faster after a moment, up to this many times the
    /// look speed, so a pad player can turn round without losing fine aim at small deflections.
    /// </summary>
    public float padTurnBoost = 2.2f;
    public bool padTurnAcceleration = true;
    /// <summary>Mouse (and dragged pointer) up looks down.</summary>
    public bool invertY;
    /// <summary>Right stick up looks down; apart from the mouse's.</summary>
    public bool invertPadY;

    /// <summary>Aim and sprint stay on after a press until the next; crouch follows the key while it is held.</summary>
    public bool aimToggle;
    public bool sprintToggle;
    public bool crouchHoldMode;

    /// <summary>Hold the cursor for mouse look during play; off when the scene's panels decide about the cursor.</summary>
    public bool captureCursor = true;
    /// <summary>Frees the cursor so the on-screen controls can be used with the mouse.</summary>
    public Key pointerModeKey = Key.Tab;
    public bool pointerMode;

    // The frame's values.
    public float moveX;
    public float moveY;
    public float lookX;
    public float lookY;
    public bool fireHold;
    public bool firePress;
    public bool aimHold;
    public bool reloadPress;
    public bool jumpPress;
    public bool jumpHold;
    public bool crouchPress;
    /// <summary>The crouch action is down; in hold mode the player stays crouched only while it is.</summary>
    public bool crouchHeld;
    public bool pronePress;
    public bool sprintHold;
    public bool leanLeftHold;
    public bool leanRightHold;
    public bool usePress;
    public bool useHold;
    public bool grenadeHold;
    public bool grenadePress;
    public bool meleePress;
    public bool selectNextPress;
    public bool selectPrevPress;
    /// <summary>0-based slot picked with a number key this frame, or -1.</summary>
    public int selectWeapon = -1;
    public bool toggleCameraDown;
    public bool toggleCameraHold;

    private InputBinding[]? _all;
    private bool _aimOn;
    private float _padTurnHeld;

    /// <summary>How many times the look speed the stick turns at this frame (1 until it has been held hard over).</summary>
    public float PadTurnFactor { get; private set; } = 1f;
    private bool _sprintOn;
    private long _sampledFrame = -1;

    /// <summary>Every action, in the order the options list them.</summary>
    public IReadOnlyList<InputBinding> Bindings => _all ??=
        [moveForward, moveBack, moveLeft, moveRight, fire, aim, reload, jump, crouch, prone, sprint,
         leanLeft, leanRight, use, grenade, melee, nextWeapon, previousWeapon, .. weaponSlots, toggleCamera,
         orderAllies, briefing, missionKey, radar, health];

    // Bindings as a fresh player has them, for texts shown where no player is (the menus' ads).
    private static readonly PlayerInput Defaults = new();

    /// <summary>The binding of an action by its name ("Camera", "Grenade"), any case; null when there is none.</summary>
    public InputBinding? Binding(string action)
    {
        foreach (var b in Bindings)
        {
            if (string.Equals(b.name, action, StringComparison.OrdinalIgnoreCase))
                return b;
        }
        return null;
    }

    /// <summary>The key that texts name for an action ("T" for "Camera"); null when no action has that name.</summary>
    public string? KeyNameFor(string action) => Binding(action)?.KeyName;

    /// <summary>The binding a new player starts with for an action, or null.</summary>
    public static InputBinding? DefaultBinding(string action) => Defaults.Binding(action);

    /// <summary>Every action as a new player has it.</summary>
    public static IReadOnlyList<InputBinding> DefaultBindings => Defaults.Bindings;

    /// <summary>The same for the bindings a new player starts with.</summary>
    public static string? DefaultKeyNameFor(string action) => Defaults.KeyNameFor(action);

    public bool MoveWithdrawn => moveStick != null && (moveStick.IsDestroyed || !moveStick.ActiveInHierarchy);

    protected override void OnUpdate() => Sample();

    protected override void OnDisable()
    {
        if (captureCursor)
            Engine.InputModule.WantsCursorCaptured = false;
        _sampledFrame = -1;
        Clear();
    }

    /// <summary>Reads this frame's input into the fields; later calls in the same frame change nothing.</summary>
    public void Sample()
    {
        if (_sampledFrame == Time.FrameCount)
            return;
        _sampledFrame = Time.FrameCount;
        var input = Engine.Input;
        var module = Engine.InputModule;
        if (input.GetKeyDown(pointerModeKey))
            pointerMode = !pointerMode;
        // A frozen game (pause, game over) gives the pointer back for the panels.
        if (captureCursor)
            module.WantsCursorCaptured = !pointerMode && Time.TimeScale > 0f;
        else if (pointerMode)
            module.WantsCursorCaptured = false;
        bool looking = module.CursorCaptured;

        var all = Bindings;
        for (int i = 0; i < all.Count; i++)
            all[i].Sample(input, looking, FirstOnItsControl(all, i));

        // Movement: keys, left stick and the on-screen stick, all withdrawn together.
        if (MoveWithdrawn)
        {
            moveX = 0f;
            moveY = 0f;
        }
        else
        {
            float x = (moveRight.held ? 1f : 0f) - (moveLeft.held ? 1f : 0f) + input.GetGamepadAxis(GamepadAxis.LeftX);
            float y = (moveForward.held ? 1f : 0f) - (moveBack.held ? 1f : 0f) - input.GetGamepadAxis(GamepadAxis.LeftY);
            if (moveStick?.GetComponent<TouchControl>() is { } stick)
            {
                Vec2 s = stick.Stick;
                x += s.X;
                y += s.Y;
            }
            var v = new Vec2(x, y);
            // Diagonals are no faster than straight lines.
            if (v.SqrMagnitude > 1f)
                v = v.Normalized;
            moveX = v.X;
            moveY = v.Y;
        }

        float dt = Time.UnscaledDeltaTime;
        float padX = input.GetAxis(InputState.LookX);
        PadTurnFactor = PadTurnRamp(padX, dt);
        lookX = padX * padLookSpeed * PadTurnFactor * dt;
        float padY = input.GetAxis(InputState.LookY) * padLookSpeed * dt;
        float pointerY = 0f;
        if (looking)
        {
            lookX += input.GetAxis(InputState.MouseX) * lookSensitivity;
            pointerY = input.GetAxis(InputState.MouseY) * lookSensitivity;
        }
        else if (lookArea?.GetComponent<TouchLookArea>() is { } area)
        {
            Vec2 drag = area.Delta;
            lookX += drag.X * lookAreaSensitivity;
            pointerY = drag.Y * lookAreaSensitivity;
        }
        lookY = (invertPadY ? -padY : padY) + (invertY ? -pointerY : pointerY);

        fireHold = fire.held;
        firePress = fire.pressed;
        if (aimToggle)
        {
            if (aim.pressed)
                _aimOn = !_aimOn;
            aimHold = _aimOn && !aim.Withdrawn;
        }
        else
        {
            aimHold = aim.held;
        }
        reloadPress = reload.pressed;
        jumpPress = jump.pressed;
        jumpHold = jump.held;
        // A press flips the stance; in hold mode it crouches and the motor stands up once let go.
        crouchPress = crouch.pressed;
        crouchHeld = crouch.held;
        pronePress = prone.pressed;
        if (sprintToggle)
        {
            if (sprint.pressed)
                _sprintOn = !_sprintOn;
            // A toggled sprint ends with the run.
            if (moveY <= 0.1f || sprint.Withdrawn)
                _sprintOn = false;
            sprintHold = _sprintOn;
        }
        else
        {
            sprintHold = sprint.held;
        }
        leanLeftHold = leanLeft.held;
        leanRightHold = leanRight.held;
        usePress = use.pressed;
        useHold = use.held;
        grenadeHold = grenade.held;
        grenadePress = grenade.pressed;
        meleePress = melee.pressed;
        toggleCameraDown = toggleCamera.pressed;
        toggleCameraHold = toggleCamera.held;

        float wheel = looking ? input.GetAxis(InputState.MouseScrollWheel) : 0f;
        selectNextPress = nextWeapon.pressed || wheel < 0f;
        selectPrevPress = previousWeapon.pressed || wheel > 0f;
        selectWeapon = -1;
        for (int i = 0; i < weaponSlots.Length; i++)
        {
            if (weaponSlots[i].pressed)
            {
                selectWeapon = i;
                break;
            }
        }
    }

    // Two actions given one on-screen control: the first in the list takes its presses.
    private static bool FirstOnItsControl(IReadOnlyList<InputBinding> all, int index)
    {
        var control = all[index].onScreen;
        if (control == null)
            return true;
        for (int i = 0; i < index; i++)
        {
            if (all[i].onScreen == control)
                return false;
        }
        return true;
    }

    private void Clear()
    {
        moveX = moveY = lookX = lookY = 0f;
        fireHold = firePress = aimHold = reloadPress = jumpPress = jumpHold = crouchPress = crouchHeld = pronePress = false;
        sprintHold = leanLeftHold = leanRightHold = usePress = useHold = grenadeHold = grenadePress = meleePress = false;
        selectNextPress = selectPrevPress = toggleCameraDown = toggleCameraHold = false;
        selectWeapon = -1;
        _aimOn = _sprintOn = false;
        foreach (var b in Bindings)
        {
            b.held = false;
            b.pressed = false;
            b.released = false;
        }
    }

    // Hard over for 0.15 s, then up to the boost over the next 0.35 s; any easing off starts again.
    private float PadTurnRamp(float padX, float dt)
    {
        if (!padTurnAcceleration || MathF.Abs(padX) < 0.95f)
        {
            _padTurnHeld = 0f;
            return 1f;
        }
        _padTurnHeld += dt;
        float t = Math.Clamp((_padTurnHeld - 0.15f) / 0.35f, 0f, 1f);
        return 1f + (MathF.Max(1f, padTurnBoost) - 1f) * t;
    }
}
