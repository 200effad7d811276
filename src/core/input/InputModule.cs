namespace Ridgeline.Core;

/// <summary>
/// Samples every input source at the start of the frame into one <see cref="InputState"/>.
/// Also keeps the cursor-capture wish that the host applies: captured during play, free in
/// menus and panels, released whenever the window loses focus.
/// </summary>
public sealed class InputModule : EngineModule
{
    private readonly List<IInputSource> _sources = [];
    private readonly InputFrame _frame = new();
    private bool _capturedLastFrame;

    public InputState State { get; } = new();

    /// <summary>What the game wants: the cursor hidden and held for mouse look.</summary>
    public bool WantsCursorCaptured { get; set; }

    /// <summary>Set by the host each frame.</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>Whether the cursor is captured this frame: wanted, and the window has focus.</summary>
    public bool CursorCaptured => WantsCursorCaptured && WindowFocused;

    public void AddSource(IInputSource source)
    {
        if (!_sources.Contains(source))
            _sources.Add(source);
    }

    public void RemoveSource(IInputSource source) => _sources.Remove(source);

    protected override void BeginFrame()
    {
        _frame.Clear();
        if (WindowFocused)
        {
            foreach (var s in _sources)
                s.Sample(_frame);
        }
        bool captured = CursorCaptured;
        // The first motion after a capture is the jump from wherever the cursor was; drop it.
        State.Apply(_frame, dropPointerDelta: captured && !_capturedLastFrame);
        if (!WindowFocused)
            State.ReleaseAll();
        _capturedLastFrame = captured;
    }
}
