namespace Ridgeline.Core;

/// <summary>
/// Samples every input source at the start of the frame into one <see cref="InputState"/>.
/// Also keeps the cursor-capture wish that the host applies: captured during play, free in
/// menus, panels and the console, released whenever the window loses focus.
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

    /// <summary>Whether the cursor is captured this frame: wanted, the window has focus, nothing has taken the keyboard and the game is not held.</summary>
    public bool CursorCaptured => WantsCursorCaptured && WindowFocused && !State.IsBlocked && !Engine.IsHeld;

    // Sampled while held: the UI over a held game (a cover's close button) needs the pointer.
    protected internal override bool RunsWhileHeld => true;

    /// <summary>
    /// Raised right after each frame's sampling, before any component runs: the console reads
    /// its keys here and takes the keyboard before the game sees it.
    /// </summary>
    public event Action<InputState>? Sampled;

    /// <summary>Sees each frame's combined input and the motion it dropped, as the game is about to take it: a replay records here.</summary>
    internal Action<InputFrame, Vec2>? Tap;

    /// <summary>While set, every frame's input comes from it alone: the devices and every other source are not heard.</summary>
    internal Action<InputFrame>? Playback;

    public void AddSource(IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!_sources.Contains(source))
            _sources.Add(source);
    }

    public void RemoveSource(IInputSource source) => _sources.Remove(source);

    protected override void BeginFrame()
    {
        _frame.Clear();
        if (Playback != null)
        {
            Playback(_frame);
            State.Apply(_frame, Vec2.Zero);
            _capturedLastFrame = CursorCaptured;
            Sampled?.Invoke(State);
            return;
        }
        // Devices first: a window in the background hears none of them, so whatever they
        // held is let go (and reads as released this frame).
        if (WindowFocused)
        {
            foreach (var s in _sources)
            {
                if (s.FollowsWindowFocus)
                    s.Sample(_frame);
            }
        }
        // In the background the devices are not heard, but a pad that was there has not gone.
        if (!WindowFocused && State.GamepadConnected)
            _frame.SetGamepadConnected();
        Vec2 deviceDelta = _frame.PointerDelta;
        foreach (var s in _sources)
        {
            if (!s.FollowsWindowFocus)
                s.Sample(_frame);
        }
        bool captured = CursorCaptured;
        // The first device motion after a capture is the jump from wherever the cursor was;
        // drop it, but keep a script's motion, which is meant.
        Vec2 dropped = captured && !_capturedLastFrame ? deviceDelta : Vec2.Zero;
        Tap?.Invoke(_frame, dropped);
        State.Apply(_frame, dropped);
        _capturedLastFrame = captured;
        Sampled?.Invoke(State);
    }
}
