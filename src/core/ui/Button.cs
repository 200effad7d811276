namespace Ridgeline.Core;

/// <summary>
/// Calls its bound handlers when clicked: pressed and released over the same button with the
/// left mouse button, or pressed by a script. The panel or image on the same object is tinted
/// by the button's state. A button that is not interactable does not react, and it still
/// covers whatever is under it.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;

    /// <summary>The handlers the scene binds, called in order.</summary>
    public List<Action> onClick = [];

    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.88f, 0.92f, 1f);
    public Color pressedColor = new(0.7f, 0.74f, 0.8f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.55f);

    /// <summary>
    /// Left and right on the keyboard or gamepad step this button's value (-1 or +1) instead of
    /// moving the focus; null for a plain button.
    /// </summary>
    public Action<int>? onStep;

    /// <summary>Left out of keyboard and gamepad navigation (a mouse-only shortcut beside a focusable row).</summary>
    public bool skipNavigation;

    public bool IsHovered { get; internal set; }

    /// <summary>Where the keyboard and gamepad are; drawn with a ring.</summary>
    public bool IsFocused { get; internal set; }
    public bool IsPressed { get; internal set; }

    public ButtonState State =>
        !interactable ? ButtonState.Disabled
        : IsPressed && IsHovered ? ButtonState.Pressed
        : IsHovered || IsFocused ? ButtonState.Highlighted
        : ButtonState.Normal;

    /// <summary>The tint for the button's own graphic.</summary>
    public Color CurrentTint => State switch
    {
        ButtonState.Disabled => disabledColor,
        ButtonState.Pressed => pressedColor,
        ButtonState.Highlighted => highlightedColor,
        _ => normalColor,
    };

    /// <summary>Clicks the button as the player would; false when it is inactive or not interactable.</summary>
    public bool Press()
    {
        if (!IsActiveAndEnabled || !interactable)
            return false;
        // Index loop: a handler may bind or unbind others while the list runs.
        for (int i = 0; i < onClick.Count; i++)
        {
            var handler = onClick[i];
            try
            {
                handler?.Invoke();
            }
            catch (Exception e) when (!Engine.RethrowExceptions)
            {
                Engine.ReportException(this, nameof(onClick), e);
            }
        }
        return true;
    }

    protected override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
        IsFocused = false;
    }
}

public enum ButtonState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
