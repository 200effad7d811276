/*
 * Stores a key, mouse button or pad button as its enum number beside its kind; equal numbers under
 * different kinds are different inputs, so Code must be cast back according to Kind, as Name does.
 */
using Ridgeline.Core;

namespace Ridgeline.Kit;

public enum BoundInputKind
{
    Key,
    Mouse,
    Pad,
}

/// <summary>One key, mouse button or gamepad button, as a rebinding picks it.</summary>
public readonly record struct BoundInput(BoundInputKind Kind, int Code)
{
    public static BoundInput Of(Key key) => new(BoundInputKind.Key, (int)key);
    public static BoundInput Of(MouseButton button) => new(BoundInputKind.Mouse, (int)button);
    public static BoundInput Of(GamepadButton button) => new(BoundInputKind.Pad, (int)button);

    public string Name => Kind switch
    {
        BoundInputKind.Key => KeyDisplay.Name((Key)Code),
        BoundInputKind.Mouse => KeyDisplay.Name((MouseButton)Code),
        _ => KeyDisplay.PadName((GamepadButton)Code),
    };
}
