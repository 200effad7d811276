namespace Ridgeline.Core;

/// <summary>
/// The frame's input as components read it: keys, mouse buttons and gamepad buttons held,
/// pressed this frame and released this frame; the pointer; and named axes.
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
    private string _typed = "";

    /// <summary>Stick deflections inside this radius read as 0; outside it they are rescaled to start at 0.</summary>
    public float DeadZone { get; set; } = 0.2f;

    public Vec2 PointerPosition { get; private set; }
    public Vec2 PointerDelta { get; private set; }
    public float ScrollDelta { get; private set; }
    public bool GamepadConnected { get; private set; }

    /// <summary>Printable characters typed this frame, for text fields and the console.</summary>
    public string TypedText => _typed;

    public bool GetKey(Key key) => (uint)key < KeyCount && _keys[(int)key];
    public bool GetKeyDown(Key key) => (uint)key < KeyCount && ((_keys[(int)key] && !_prevKeys[(int)key]) || _keyTaps[(int)key]);
    public bool GetKeyUp(Key key) => (uint)key < KeyCount && !_keys[(int)key] && (_prevKeys[(int)key] || _keyTaps[(int)key]);

    public bool GetMouseButton(MouseButton b) => _mouse[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => (_mouse[(int)b] && !_prevMouse[(int)b]) || _mouseTaps[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !_mouse[(int)b] && (_prevMouse[(int)b] || _mouseTaps[(int)b]);

    public bool GetGamepadButton(GamepadButton b) => _pad[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => _pad[(int)b] && !_prevPad[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => !_pad[(int)b] && _prevPad[(int)b];

    /// <summary>A trigger's raw 0..1, or a stick axis after the dead zone.</summary>
    public float GetGamepadAxis(GamepadAxis axis)
    {
        return axis switch
        {
            GamepadAxis.LeftX => Stick(_padAxes[0], _padAxes[1]).X,
            GamepadAxis.LeftY => Stick(_padAxes[0], _padAxes[1]).Y,
            GamepadAxis.RightX => Stick(_padAxes[2], _padAxes[3]).X,
            GamepadAxis.RightY => Stick(_padAxes[2], _padAxes[3]).Y,
            _ => Maths.Clamp01(_padAxes[(int)axis]),
        };
    }

    private Vec2 Stick(float x, float y)
    {
        var v = new Vec2(x, y);
        float m = v.Magnitude;
        if (m <= DeadZone)
            return Vec2.Zero;
        float scaled = MathF.Min(1f, (m - DeadZone) / (1f - DeadZone));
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

    internal void Apply(InputFrame f, bool dropPointerDelta)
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
        GamepadConnected = f.PadConnected;
        if (f.Pointer is { } p)
            PointerPosition = p;
        PointerDelta = dropPointerDelta ? Vec2.Zero : f.PointerDelta;
        ScrollDelta = f.Scroll;
        _typed = f.Typed.Length == 0 ? "" : f.Typed.ToString();
    }

    /// <summary>Lets go of everything, as when the window loses focus.</summary>
    internal void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_mouse);
        Array.Clear(_pad);
    }
}
