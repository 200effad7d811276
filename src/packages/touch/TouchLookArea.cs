using Ridgeline.Core;

namespace Ridgeline.Packages;

/// <summary>
/// A stretch of the screen, laid out by the RectTransform on its object, where dragging the
/// pointer turns the view. A drag starts inside the area and off every control of the layer
/// (those keep their presses), and keeps its grip when the pointer slides out. Like the
/// controls it reads the pointer once a frame and only while the cursor is free.
/// </summary>
public sealed class TouchLookArea : Component
{
    private readonly List<TouchControl> _controls = [];
    private long _polledFrame = -1;
    private bool _tracking;
    private Vec2 _last;
    private Vec2 _delta;

    public bool Withdrawn => IsDestroyed || !Object.ActiveInHierarchy;

    public bool Dragging
    {
        get
        {
            Poll();
            return _tracking;
        }
    }

    /// <summary>How far the drag moved this frame in canvas units, x right and y up.</summary>
    public Vec2 Delta
    {
        get
        {
            Poll();
            return _delta;
        }
    }

    protected override void OnDisable()
    {
        _tracking = false;
        _delta = Vec2.Zero;
    }

    private void Poll()
    {
        if (IsDestroyed)
            return;
        long frame = Time.FrameCount;
        if (frame == _polledFrame)
            return;
        _polledFrame = frame;
        _delta = Vec2.Zero;

        var layer = GetComponentInParent<TouchControlLayer>();
        var canvas = GetComponentInParent<Canvas>();
        var input = Engine.Input;
        if (Withdrawn || layer == null || canvas == null || !layer.PointerUsable || !input.GetMouseButton(MouseButton.Left))
        {
            _tracking = false;
            return;
        }
        Vec2 p = canvas.ScreenToCanvas(input.PointerPosition);
        if (_tracking)
        {
            _delta = p - _last;
            _last = p;
        }
        else if (input.GetMouseButtonDown(MouseButton.Left) && RectTransform.RectOf(Object).Contains(p) && !OnAControl(layer, p))
        {
            _tracking = true;
            _last = p;
        }
    }

    private bool OnAControl(TouchControlLayer layer, Vec2 p)
    {
        _controls.Clear();
        layer.Object.GetComponentsInChildren(_controls);
        foreach (var c in _controls)
        {
            var rect = RectTransform.RectOf(c.Object);
            if (Vec2.Distance(p, rect.Center) <= MathF.Min(rect.Width, rect.Height) * 0.5f)
                return true;
        }
        return false;
    }
}
