using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Ui;

/// <summary>A mouse the test moves and presses by hand, in window pixels (y down).</summary>
public sealed class PointerSource : IInputSource
{
    public Vec2 Position;
    public bool LeftHeld;

    public void Sample(InputFrame frame)
    {
        frame.SetPointer(Position);
        if (LeftHeld)
            frame.HoldMouse(MouseButton.Left);
    }
}
