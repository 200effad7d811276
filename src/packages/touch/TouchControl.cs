using Ridgeline.Core;

namespace Ridgeline.Packages;

/// <summary>
/// One on-screen control: a button or a movement stick, placed in fractions of the screen.
/// It reads the pointer once a frame, on first use, so whoever asks first in a frame sees
/// the same state as everyone after. Deactivating its object withdraws it: it reads as
/// untouched, and the key bindings linked to it go quiet too.
/// </summary>
public sealed class TouchControl : Component
{
    public TouchControlKind kind = TouchControlKind.Button;
    public string label = "";

    /// <summary>Centre in fractions of the screen, x from the left, y from the top.</summary>
    public Vec2 anchor = new(0.5f, 0.5f);

    /// <summary>Radius as a fraction of the screen height.</summary>
    public float radius = 0.06f;

    /// <summary>Set by whoever reads bound keys, so the control lights up for them too.</summary>
    public bool highlighted;

    private long _polledFrame = -1;
    private bool _tracking;
    private bool _held;
    private bool _prevHeld;
    private Vec2 _stick;

    public bool Withdrawn => IsDestroyed || !Object.ActiveInHierarchy;

    public bool Held
    {
        get
        {
            Poll();
            return _held;
        }
    }

    public bool Pressed
    {
        get
        {
            Poll();
            return _held && !_prevHeld;
        }
    }

    public bool Released
    {
        get
        {
            Poll();
            return !_held && _prevHeld;
        }
    }

    /// <summary>Stick deflection, x right and y up, within the unit circle.</summary>
    public Vec2 Stick
    {
        get
        {
            Poll();
            return _stick;
        }
    }

    /// <summary>Centre and radius in pixels on the given screen.</summary>
    public (Vec2 Centre, float Radius) Layout(Vec2 screen) =>
        (new Vec2(anchor.X * screen.X, anchor.Y * screen.Y), radius * screen.Y);

    protected override void OnDisable()
    {
        _tracking = false;
        _held = false;
        _prevHeld = false;
        _stick = Vec2.Zero;
    }

    private void Poll()
    {
        if (IsDestroyed)
            return;
        long frame = Time.FrameCount;
        if (frame == _polledFrame)
            return;
        _polledFrame = frame;
        _prevHeld = _held;
        if (Withdrawn)
        {
            _tracking = false;
            _held = false;
            _stick = Vec2.Zero;
            return;
        }

        var layer = GetComponentInParent<TouchControlLayer>();
        var input = Engine.Input;
        bool usable = layer != null && layer.PointerUsable;
        if (!usable)
        {
            _tracking = false;
        }
        else
        {
            var (centre, r) = Layout(layer!.screenSize);
            Vec2 p = input.PointerPosition;
            // A stick keeps its grip when the pointer slides off it; a press must start inside.
            if (!_tracking && input.GetMouseButtonDown(MouseButton.Left) && Vec2.Distance(p, centre) <= r)
                _tracking = true;
            if (_tracking && !input.GetMouseButton(MouseButton.Left))
                _tracking = false;
            if (_tracking && kind == TouchControlKind.Stick && r > 0f)
            {
                var d = new Vec2((p.X - centre.X) / r, (centre.Y - p.Y) / r);
                _stick = d.SqrMagnitude > 1f ? d.Normalized : d;
            }
        }
        if (!_tracking)
            _stick = Vec2.Zero;
        _held = _tracking;
    }
}
