using Ridgeline.Core;
using Ridgeline.Gameplay;
using Ridgeline.Packages;

namespace Ridgeline.Kit;

/// <summary>
/// One player action and everything that can drive it: keys, mouse buttons, gamepad buttons,
/// a gamepad trigger and an on-screen control of its own. Withdrawing that control (its scene
/// object deactivated), or the one it is withdrawn with, silences the whole binding, so a
/// level that takes the fire button away cannot be played around it with the mouse or with
/// the grenade and knife.
/// </summary>
public sealed class InputBinding
{
    public string name = "";
    public Key[] keys = [];
    public MouseButton[] mouseButtons = [];
    public GamepadButton[] padButtons = [];

    /// <summary>A trigger or stick axis that counts as held past <see cref="padAxisThreshold"/>; null for none.</summary>
    public GamepadAxis? padAxis;
    public float padAxisThreshold = 0.5f;

    /// <summary>The on-screen control that feeds this action and whose withdrawal silences it.</summary>
    public SceneObject? onScreen;

    /// <summary>Another on-screen control whose withdrawal silences this action too; it never feeds it.</summary>
    public SceneObject? withdrawnWith;

    public bool held;
    public bool pressed;
    public bool released;

    public InputBinding()
    {
    }

    public InputBinding(string name, params Key[] keys)
    {
        this.name = name;
        this.keys = keys;
    }

    public bool Withdrawn => Gone(onScreen) || Gone(withdrawnWith);

    /// <summary>The key a prompt names for this action: its first key, else its first mouse button; "" when it has neither.</summary>
    public string KeyName =>
        keys.Length > 0 ? KeyDisplay.Name(keys[0]) : mouseButtons.Length > 0 ? KeyDisplay.Name(mouseButtons[0]) : "";

    /// <summary>Every key and mouse button of this action, for a list of controls: "C / Ctrl".</summary>
    public string KeyNames => string.Join(" / ", keys.Select(KeyDisplay.Name).Concat(mouseButtons.Select(KeyDisplay.Name)));

    /// <summary>The binding as the options file writes it: "W, Up, Mouse.Left, Pad.South".</summary>
    public string Text => string.Join(", ", keys.Select(k => k.ToString())
        .Concat(mouseButtons.Select(b => "Mouse." + b))
        .Concat(padButtons.Select(b => "Pad." + b)));

    /// <summary>Every input of this action by its shown name, keys first: "W / Up / Pad A".</summary>
    public string AllNames => string.Join(" / ", keys.Select(KeyDisplay.Name).Concat(mouseButtons.Select(KeyDisplay.Name))
        .Concat(padButtons.Select(KeyDisplay.PadName)));

    /// <summary>
    /// Reads <paramref name="text"/> (as <see cref="Text"/> writes it) into the keys and buttons;
    /// false with the first token it cannot read, and the binding is left as it was.
    /// </summary>
    public bool TryApply(string text, out string? bad)
    {
        var k = new List<Key>();
        var m = new List<MouseButton>();
        var p = new List<GamepadButton>();
        bad = null;
        foreach (string raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (raw.StartsWith("Mouse.", StringComparison.OrdinalIgnoreCase) && Enum.TryParse(raw[6..], true, out MouseButton mb) && Enum.IsDefined(mb))
                m.Add(mb);
            else if (raw.StartsWith("Pad.", StringComparison.OrdinalIgnoreCase) && Enum.TryParse(raw[4..], true, out GamepadButton pb) && Enum.IsDefined(pb))
                p.Add(pb);
            else if (!raw.Contains('.', StringComparison.Ordinal) && !char.IsAsciiDigit(raw[0]) && Enum.TryParse(raw, true, out Key key) && Enum.IsDefined(key) && key != Key.None && key != Key.Escape)
                k.Add(key);
            else
            {
                bad = raw;
                return false;
            }
        }
        keys = [.. k.Distinct()];
        mouseButtons = [.. m.Distinct()];
        padButtons = [.. p.Distinct()];
        return true;
    }

    /// <summary>Whether this action is driven by <paramref name="input"/>.</summary>
    public bool Uses(BoundInput input) => input.Kind switch
    {
        BoundInputKind.Key => Array.IndexOf(keys, (Key)input.Code) >= 0,
        BoundInputKind.Mouse => Array.IndexOf(mouseButtons, (MouseButton)input.Code) >= 0,
        _ => Array.IndexOf(padButtons, (GamepadButton)input.Code) >= 0,
    };

    public void Remove(BoundInput input)
    {
        switch (input.Kind)
        {
            case BoundInputKind.Key: keys = [.. keys.Where(k => k != (Key)input.Code)]; break;
            case BoundInputKind.Mouse: mouseButtons = [.. mouseButtons.Where(b => b != (MouseButton)input.Code)]; break;
            default: padButtons = [.. padButtons.Where(b => b != (GamepadButton)input.Code)]; break;
        }
    }

    /// <summary>Puts <paramref name="input"/> first among its kind, so prompts name it.</summary>
    public void AddFirst(BoundInput input)
    {
        Remove(input);
        switch (input.Kind)
        {
            case BoundInputKind.Key: keys = [(Key)input.Code, .. keys]; break;
            case BoundInputKind.Mouse: mouseButtons = [(MouseButton)input.Code, .. mouseButtons]; break;
            default: padButtons = [(GamepadButton)input.Code, .. padButtons]; break;
        }
    }

    /// <summary>
    /// Whether one of the keys or pad buttons went down this frame, read straight from the
    /// devices: for a panel that waits while the game (and so the action's sampling) is held.
    /// </summary>
    public bool WentDown(InputState input)
    {
        foreach (var k in keys)
        {
            if (input.GetKeyDown(k))
                return true;
        }
        foreach (var b in padButtons)
        {
            if (input.GetGamepadButtonDown(b))
                return true;
        }
        return false;
    }

    private static bool Gone(SceneObject? control) => control != null && (control.IsDestroyed || !control.ActiveInHierarchy);

    /// <summary>
    /// Reads the devices for this frame; mouse buttons only count while the cursor looks. The
    /// on-screen control feeds the action only when <paramref name="takeControl"/> is set: a
    /// control's press is one action's, never several.
    /// </summary>
    public void Sample(InputState input, bool mouseCaptured, bool takeControl = true)
    {
        bool wasHeld = held;
        if (Withdrawn)
        {
            held = false;
            pressed = false;
            released = wasHeld;
            return;
        }

        bool h = false;
        bool down = false;
        foreach (var k in keys)
        {
            h |= input.GetKey(k);
            down |= input.GetKeyDown(k);
        }
        if (mouseCaptured)
        {
            foreach (var b in mouseButtons)
            {
                h |= input.GetMouseButton(b);
                down |= input.GetMouseButtonDown(b);
            }
        }
        foreach (var b in padButtons)
        {
            h |= input.GetGamepadButton(b);
            down |= input.GetGamepadButtonDown(b);
        }
        if (padAxis is { } axis && MathF.Abs(input.GetGamepadAxis(axis)) >= padAxisThreshold)
            h = true;

        var control = takeControl ? onScreen?.GetComponent<TouchControl>() : null;
        if (control != null)
        {
            control.highlighted = h;
            h |= control.Held;
            down |= control.Pressed;
        }

        held = h;
        pressed = down || (h && !wasHeld);
        released = !h && wasHeld;
    }
}
