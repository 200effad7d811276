using Ridgeline.Core;

namespace Ridgeline.Packages;

/// <summary>
/// One on-screen control: a round button or a movement stick, laid out by the RectTransform
/// on its object. It reads the pointer once a frame, on first use, so whoever asks first in a
/// frame sees the same state as everyone after. Deactivating its object withdraws it: it
/// reads as untouched, and the key bindings linked to it go quiet too.
/// </summary>
public sealed class TouchControl : Component
{
    public TouchControlKind kind = TouchControlKind.Button;
    public string label = "";

    /// <summary>Set by whoever reads bound keys, so the control lights up for them too.</summary>
    public bool highlighted;

    /// <summary>The drawn parts: tinted while held, the knob moved with the stick.</summary>
    public Panel? background;
    public RectTransform? knob;
    public Color idleColor = new(0.08f, 0.1f, 0.12f, 0.35f);
    public Color activeColor = new(0.95f, 0.75f, 0.2f, 0.6f);

    /// <summary>Handlers the scene binds to a press, called once when a press starts.</summary>
    public List<Action> onPressed = [];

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

    protected override void OnDisable()
    {
        _tracking = false;
        _held = false;
        _prevHeld = false;
        _stick = Vec2.Zero;
    }

    protected override void OnLateUpdate()
    {
        Poll();
        if (background != null)
            background.color = _held || highlighted ? activeColor : idleColor;
        if (knob != null)
        {
            var rect = RectTransform.RectOf(Object);
            float r = MathF.Min(rect.Width, rect.Height) * 0.5f;
            knob.anchoredPosition = _stick * (r * 0.6f);
        }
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
        var canvas = GetComponentInParent<Canvas>();
        var input = Engine.Input;
        if (layer == null || canvas == null || !layer.PointerUsable)
        {
            _tracking = false;
        }
        else
        {
            var rect = RectTransform.RectOf(Object);
            Vec2 centre = rect.Center;
            float r = MathF.Min(rect.Width, rect.Height) * 0.5f;
            Vec2 p = canvas.ScreenToCanvas(input.PointerPosition);
            // A stick keeps its grip when the pointer slides off it; a press must start inside.
            if (!_tracking && input.GetMouseButtonDown(MouseButton.Left) && Vec2.Distance(p, centre) <= r)
                _tracking = true;
            if (_tracking && !input.GetMouseButton(MouseButton.Left))
                _tracking = false;
            if (_tracking && kind == TouchControlKind.Stick && r > 0f)
            {
                var d = (p - centre) / r;
                _stick = d.SqrMagnitude > 1f ? d.Normalized : d;
            }
        }
        if (!_tracking)
            _stick = Vec2.Zero;
        _held = _tracking;
        if (_held && !_prevHeld)
        {
            for (int i = 0; i < onPressed.Count; i++)
                onPressed[i]();
        }
    }
}
