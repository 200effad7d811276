namespace Ridgeline.Core;

/// <summary>
/// The frame's input as components read it: keys, mouse buttons and gamepad buttons held,
/// pressed this frame and released this frame; the pointer; and named axes.
/// While something has taken the keyboard (the console), the game-facing queries read
/// nothing; the taker reads through <see cref="Unfiltered"/>.
/// </summary>
public sealed class InputState
{
    public const int KeyCount = 512;
    public const int MouseButtonCount = 3;
    public const int GamepadButtonCount = 16;
    public const int GamepadAxisCount = 6;

    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string MouseScrollWheel = "Mouse Scroll Wheel";
    public const string MoveX = "Horizontal";
    public const string MoveY = "Vertical";
    public const string LookX = "Look X";
    public const string LookY = "Look Y";

    // One wheel notch reads 0.1 on the scroll axis; one pixel of motion reads 0.1 on the mouse axes.
    private const float ScrollScale = 0.1f;
    private const float MouseScale = 0.1f;

    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _prevKeys = new bool[KeyCount];
    private readonly bool[] _keyTaps = new bool[KeyCount];
    private readonly bool[] _mouse = new bool[MouseButtonCount];
    private readonly bool[] _prevMouse = new bool[MouseButtonCount];
    private readonly bool[] _mouseTaps = new bool[MouseButtonCount];
    private readonly bool[] _pad = new bool[GamepadButtonCount];
    private readonly bool[] _prevPad = new bool[GamepadButtonCount];
    private readonly float[] _padAxes = new float[GamepadAxisCount];
    private readonly List<object> _blockers = [];
    private string _typed = "";
    private Vec2 _pointerDelta;
    private float _scroll;
    private float _deadZone = 0.2f;

    public InputState() => Unfiltered = new UnfilteredInput(this);

    /// <summary>The same input with no block applied; for whoever holds the keyboard.</summary>
    public UnfilteredInput Unfiltered { get; }

    /// <summary>Something (the console) has the keyboard: game-facing queries read nothing.</summary>
    public bool IsBlocked => _blockers.Count > 0;

    /// <summary>
    /// Stick deflections inside this radius read as 0; outside it they are rescaled to start at 0.
    /// Kept within 0..0.95 so a stick can always reach full deflection.
    /// </summary>
    public float DeadZone
    {
        get => _deadZone;
        set => _deadZone = float.IsNaN(value) ? 0.2f : Maths.Clamp(value, 0f, 0.95f);
    }

    /// <summary>Where the pointer is; not blocked, so a menu under the console still knows where it is.</summary>
    public Vec2 PointerPosition { get; private set; }
    public Vec2 PointerDelta => IsBlocked ? Vec2.Zero : _pointerDelta;
    public float ScrollDelta => IsBlocked ? 0f : _scroll;
    public bool GamepadConnected { get; private set; }

    /// <summary>The gamepad went this frame: unplugged, out of battery, or its last slot emptied.</summary>
    public bool GamepadPulledOut { get; private set; }

    /// <summary>A gamepad came this frame, with no restart needed.</summary>
    public bool GamepadPluggedIn { get; private set; }

    /// <summary>Printable characters typed this frame, for text fields and the console.</summary>
    public string TypedText => IsBlocked ? "" : _typed;

    /// <summary>Takes the keyboard for <paramref name="owner"/>; several owners may hold it at once.</summary>
    public void Block(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!_blockers.Contains(owner))
            _blockers.Add(owner);
    }

    public void Unblock(object owner) => _blockers.Remove(owner);

    public bool GetKey(Key key) => !IsBlocked && KeyHeld(key);
    public bool GetKeyDown(Key key) => !IsBlocked && KeyPressed(key);
    public bool GetKeyUp(Key key) => !IsBlocked && KeyReleased(key);

    public bool GetMouseButton(MouseButton b) => !IsBlocked && MouseHeld(b);
    public bool GetMouseButtonDown(MouseButton b) => !IsBlocked && MousePressed(b);
    public bool GetMouseButtonUp(MouseButton b) => !IsBlocked && MouseReleased(b);

    public bool GetGamepadButton(GamepadButton b) => !IsBlocked && (uint)b < GamepadButtonCount && _pad[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => !IsBlocked && (uint)b < GamepadButtonCount && _pad[(int)b] && !_prevPad[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => !IsBlocked && (uint)b < GamepadButtonCount && !_pad[(int)b] && _prevPad[(int)b];

    internal bool KeyHeld(Key key) => (uint)key < KeyCount && _keys[(int)key];
    internal bool KeyPressed(Key key) => (uint)key < KeyCount && ((_keys[(int)key] && !_prevKeys[(int)key]) || _keyTaps[(int)key]);
    internal bool KeyReleased(Key key) => (uint)key < KeyCount && !_keys[(int)key] && (_prevKeys[(int)key] || _keyTaps[(int)key]);
    internal bool MouseHeld(MouseButton b) => (uint)b < MouseButtonCount && _mouse[(int)b];
    internal bool MousePressed(MouseButton b) => (uint)b < MouseButtonCount && ((_mouse[(int)b] && !_prevMouse[(int)b]) || _mouseTaps[(int)b]);
    internal bool MouseReleased(MouseButton b) => (uint)b < MouseButtonCount && !_mouse[(int)b] && (_prevMouse[(int)b] || _mouseTaps[(int)b]);
    internal string RawTypedText => _typed;
    internal Vec2 RawPointerDelta => _pointerDelta;
    internal float RawScrollDelta => _scroll;

    /// <summary>A trigger's raw 0..1, or a stick axis after the dead zone.</summary>
    public float GetGamepadAxis(GamepadAxis axis)
    {
        if (IsBlocked)
            return 0f;
        return axis switch
        {
            GamepadAxis.LeftX => Stick(_padAxes[0], _padAxes[1]).X,
            GamepadAxis.LeftY => Stick(_padAxes[0], _padAxes[1]).Y,
            GamepadAxis.RightX => Stick(_padAxes[2], _padAxes[3]).X,
            GamepadAxis.RightY => Stick(_padAxes[2], _padAxes[3]).Y,
            GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger => Maths.Clamp01(_padAxes[(int)axis]),
            _ => 0f,
        };
    }

    private Vec2 Stick(float x, float y)
    {
        var v = new Vec2(x, y);
        float m = v.Magnitude;
        if (m <= _deadZone)
            return Vec2.Zero;
        float scaled = MathF.Min(1f, (m - _deadZone) / (1f - _deadZone));
        return v / m * scaled;
    }

    /// <summary>
    /// Named axes: "Mouse X"/"Mouse Y" (mouse motion, up positive), "Mouse Scroll Wheel"
    /// (0.1 a notch), "Horizontal"/"Vertical" (WASD, arrows, left stick) and "Look X"/"Look Y"
    /// (right stick). An unknown name reads 0.
    /// </summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            case MouseX: return PointerDelta.X * MouseScale;
            case MouseY: return -PointerDelta.Y * MouseScale;
            case MouseScrollWheel: return ScrollDelta * ScrollScale;
            case MoveX:
                return Maths.Clamp(Digital(Key.D, Key.A) + Digital(Key.Right, Key.Left) + GetGamepadAxis(GamepadAxis.LeftX), -1f, 1f);
            case MoveY:
                // A stick pushed up reads negative on most pads.
                return Maths.Clamp(Digital(Key.W, Key.S) + Digital(Key.Up, Key.Down) - GetGamepadAxis(GamepadAxis.LeftY), -1f, 1f);
            case LookX: return GetGamepadAxis(GamepadAxis.RightX);
            case LookY: return -GetGamepadAxis(GamepadAxis.RightY);
            default: return 0f;
        }
    }

    private float Digital(Key positive, Key negative) => (GetKey(positive) ? 1f : 0f) - (GetKey(negative) ? 1f : 0f);

    /// <param name="droppedDelta">Motion to leave out: the jump the cursor makes when it is captured.</param>
    internal void Apply(InputFrame f, Vec2 droppedDelta)
    {
        Array.Copy(_keys, _prevKeys, KeyCount);
        Array.Copy(f.Keys, _keys, KeyCount);
        Array.Copy(f.KeyTaps, _keyTaps, KeyCount);
        Array.Copy(_mouse, _prevMouse, MouseButtonCount);
        Array.Copy(f.Mouse, _mouse, MouseButtonCount);
        Array.Copy(f.MouseTaps, _mouseTaps, MouseButtonCount);
        Array.Copy(_pad, _prevPad, GamepadButtonCount);
        Array.Copy(f.Pad, _pad, GamepadButtonCount);
        Array.Copy(f.PadAxes, _padAxes, GamepadAxisCount);
        GamepadPulledOut = GamepadConnected && !f.PadConnected;
        GamepadPluggedIn = !GamepadConnected && f.PadConnected;
        GamepadConnected = f.PadConnected;
        if (f.Pointer is { } p)
            PointerPosition = p;
        _pointerDelta = f.PointerDelta - droppedDelta;
        _scroll = f.Scroll;
        _typed = f.Typed.Length == 0 ? "" : f.Typed.ToString();
    }
}
