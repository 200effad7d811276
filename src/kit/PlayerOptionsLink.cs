using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// Carries the player's options into the player: look sensitivity and invert for mouse and
/// gamepad, toggle or hold, the key bindings, the field of view and the head bob. Applied as
/// the player starts and again whenever an option changes, so the options screen's changes
/// show in play at once.
/// </summary>
public sealed class PlayerOptionsLink : Component
{
    public PlayerInput? input;
    public AimController? aim;
    public Ridgeline.Packages.TouchControlLayer? touchLayer;
    public KitHud? hud;

    private GameOptions? _options;
    private float _baseSensitivity;
    private float _basePadSpeed;
    private Vec2 _hipBob;
    private Vec3 _hipAngleBob;

    protected override void OnStart()
    {
        input ??= GetComponent<PlayerInput>();
        aim ??= GetComponent<AimController>();
        _baseSensitivity = input?.lookSensitivity ?? 2.2f;
        _basePadSpeed = input?.padLookSpeed ?? 140f;
        if (aim != null)
        {
            _hipBob = aim.hipPositionBob;
            _hipAngleBob = aim.hipAngleBob;
        }
        _options = Engine.PlayerOptions;
        _options.Changed += OnChanged;
        ApplyAll();
    }

    protected override void OnDestroy()
    {
        if (_options != null)
            _options.Changed -= OnChanged;
    }

    private void OnChanged(string key)
    {
        if (key.StartsWith(GameOptions.BindingPrefix, StringComparison.Ordinal))
        {
            if (input != null)
                KeyBindings.Apply(input.Bindings, Engine.PlayerOptions, Engine.Log);
            return;
        }
        if (key == "subtitles")
            SubtitleDisplay.SubtitlesOn = Engine.PlayerOptions.Bool(key);
        ApplyValues();
    }

    public void ApplyAll()
    {
        if (input != null)
            KeyBindings.Apply(input.Bindings, Engine.PlayerOptions, Engine.Log);
        // The switch is the game's, shared by every engine: only a real run's file sets it.
        if (Engine.PlayerOptionsFile != null)
            SubtitleDisplay.SubtitlesOn = Engine.PlayerOptions.Bool("subtitles");
        ApplyValues();
    }

    public static Color CrosshairColour(string name) => name switch
    {
        "green" => new Color(0.3f, 1f, 0.35f, 0.9f),
        "yellow" => new Color(1f, 0.9f, 0.2f, 0.9f),
        "cyan" => new Color(0.3f, 0.95f, 1f, 0.9f),
        "red" => new Color(1f, 0.3f, 0.25f, 0.9f),
        _ => new Color(1f, 1f, 1f, 0.85f),
    };

    private void ApplyValues()
    {
        var o = Engine.PlayerOptions;
        if (input != null)
        {
            input.lookSensitivity = _baseSensitivity * o.Number("mouse_sensitivity");
            input.padLookSpeed = _basePadSpeed * o.Number("pad_sensitivity");
            input.invertY = o.Bool("invert_mouse_y");
            input.invertPadY = o.Bool("invert_pad_y");
            input.padTurnAcceleration = o.Bool("pad_turn_acceleration");
            input.aimToggle = o.Get("aim_mode") == "toggle";
            input.sprintToggle = o.Get("sprint_mode") == "toggle";
            input.crouchHoldMode = o.Get("crouch_mode") == "hold";
        }
        if (touchLayer != null)
        {
            touchLayer.shown = o.Bool("touch_controls");
            touchLayer.ApplyShown();
        }
        if (hud != null)
        {
            hud.crosshairStyle = o.Get("crosshair_style");
            hud.crosshairColor = CrosshairColour(o.Get("crosshair_colour"));
        }
        if (aim != null)
        {
            aim.defaultFov = o.Number("field_of_view");
            float bob = o.Bool("reduced_head_bob") ? 0.2f : 1f;
            aim.hipPositionBob = _hipBob * bob;
            aim.hipAngleBob = _hipAngleBob * bob;
        }
    }
}
