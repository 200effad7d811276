namespace Ridgeline.Core;

/// <summary>
/// Game time, advanced once per frame by the engine so every component sees the same values
/// within a frame. Scaled time stands still at a time scale of 0.
/// </summary>
public sealed class GameClock
{
    private float _timeScale = 1f;
    private double _now;
    private double _unscaled;
    private double _levelLoad;
    private bool _levelLoadPending;
    private float _delta;
    private float _smoothDelta;

    /// <summary>Scaled game time in seconds; 0 on the first frame.</summary>
    public float Now => (float)_now;
    internal double NowPrecise => _now;

    /// <summary>The frame's scaled delta; inside a physics step, the fixed step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _delta;

    public float UnscaledDeltaTime { get; private set; }
    public float SmoothDeltaTime => _smoothDelta;
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A long frame (a stall, a breakpoint) counts as at most this much game time.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is 0 or more.");
            _timeScale = value;
        }
    }

    public float TimeSinceLevelLoad => (float)(_now - _levelLoad);
    public float UnscaledTime => (float)_unscaled;
    internal double UnscaledPrecise => _unscaled;
    public long FrameCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }

    /// <summary>A held frame passes real time only: game time, and every wait on it, stands still.</summary>
    /// <summary>The frame's length as the host gave it, before any clamping: what a replay plays back.</summary>
    public float GivenDelta { get; private set; }

    internal void BeginFrame(float realDelta, bool held = false)
    {
        GivenDelta = realDelta;
        if (float.IsNaN(realDelta) || realDelta < 0f)
            realDelta = 0f;
        float unscaled = MathF.Min(realDelta, MaximumDeltaTime);
        if (held && FrameCount > 0)
        {
            _unscaled += unscaled;
            UnscaledDeltaTime = unscaled;
            _delta = 0f;
            return;
        }
        float scaled = unscaled * _timeScale;
        if (FrameCount > 0)
        {
            _now += scaled;
            _unscaled += unscaled;
        }
        UnscaledDeltaTime = unscaled;
        _delta = scaled;
        _smoothDelta = FrameCount == 0 ? scaled : _smoothDelta + (scaled - _smoothDelta) * 0.2f;
        if (_levelLoadPending)
        {
            _levelLoad = _now;
            _levelLoadPending = false;
        }
    }

    internal void EndFrame() => FrameCount++;

    internal void MarkLevelLoaded() => _levelLoadPending = true;
}
