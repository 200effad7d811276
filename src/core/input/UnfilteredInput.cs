namespace Ridgeline.Core;

/// <summary>
/// The frame's keys, buttons and typed text regardless of any block: what the console reads
/// while it keeps the same input from the game.
/// </summary>
public sealed class UnfilteredInput
{
    private readonly InputState _state;

    internal UnfilteredInput(InputState state) => _state = state;

    public bool GetKey(Key key) => _state.KeyHeld(key);
    public bool GetKeyDown(Key key) => _state.KeyPressed(key);
    public bool GetKeyUp(Key key) => _state.KeyReleased(key);
    public bool GetMouseButton(MouseButton b) => _state.MouseHeld(b);
    public bool GetMouseButtonDown(MouseButton b) => _state.MousePressed(b);
    public bool GetMouseButtonUp(MouseButton b) => _state.MouseReleased(b);
    public string TypedText => _state.RawTypedText;
    public Vec2 PointerDelta => _state.RawPointerDelta;
    public float ScrollDelta => _state.RawScrollDelta;
}
