using Ridgeline.Core;

namespace Ridgeline.Packages;

/// <summary>
/// The HUD root of the on-screen controls. It knows the screen size the controls are laid
/// out on and whether the pointer may press them: only while the cursor is free, so a
/// captured mouse keeps looking and shooting instead of pressing buttons it cannot see.
/// </summary>
public sealed class TouchControlLayer : Component
{
    /// <summary>Window size in pixels; the host keeps it current.</summary>
    public Vec2 screenSize = new(1280, 720);

    /// <summary>When false the pointer never presses a control (keys still light them up).</summary>
    public bool pointerEnabled = true;

    public bool PointerUsable
    {
        get
        {
            if (!pointerEnabled || !IsActiveAndEnabled)
                return false;
            return !Engine.InputModule.CursorCaptured;
        }
    }
}
