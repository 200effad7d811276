/*
 * Keeps the times of the last 65,536 frames, in seconds, in three arrays that share one index, and
 * reports them as text. Add writes at the running count modulo the capacity, so a full ring
 * overwrites its oldest entry. Summary sorts a copy, which leaves the ring in order.
 */
namespace Ridgeline.Desktop;

/// <summary>Frame, update and draw times of the run, kept in a fixed ring, summarised at exit.</summary>
internal sealed class FrameTimes
{
    private const int Capacity = 1 << 16;
    private readonly float[] _frames = new float[Capacity];
    private readonly float[] _updates = new float[Capacity];
    private readonly float[] _draws = new float[Capacity];
    private long _count;
    private float _fpsAverage;

    public float LastFrame { get; private set; }
    public float LastUpdate { get; private set; }
    public float LastDraw { get; private set; }
    public float AverageFps => _fpsAverage;
    public long Count => _count;

    public void Add(float frame, float update, float draw)
    {
        int i = (int)(_count % Capacity);
        _frames[i] = frame;
        _updates[i] = update;
        _draws[i] = draw;
        _count++;
        LastFrame = frame;
        LastUpdate = update;
        LastDraw = draw;
        float fps = frame > 0f ? 1f / frame : 0f;
        // The first frame seeds the average; each later one moves it a twentieth of the way, so 60
        // followed by 40 gives 59.
        _fpsAverage = _count == 1 ? fps : _fpsAverage + (fps - _fpsAverage) * 0.05f;
    }

    /// <summary>Mean, median and 95th percentile in milliseconds, skipping the first frames (start-up, first uploads).</summary>
    public string Summary(int skip = 10)
    {
        int n = (int)Math.Min(_count, Capacity);
        // At least one frame survives the skip: 5 frames with a skip of 10 leave the last one.
        // Once the ring has wrapped, its start no longer holds the first frame, so nothing is
        // skipped.
        int from = _count > Capacity ? 0 : Math.Min(skip, Math.Max(0, n - 1));
        if (n - from <= 0)
            return "no frames drawn";
        var f = _frames.AsSpan(from, n - from).ToArray();
        var u = _updates.AsSpan(from, n - from).ToArray();
        var d = _draws.AsSpan(from, n - from).ToArray();
        Array.Sort(f);
        double mean = f.Average() * 1000.0;
        return $"{f.Length} frames timed: frame mean {mean:0.00} ms ({1000.0 / mean:0} fps), median {f[f.Length / 2] * 1000f:0.00} ms, "
            + $"95th percentile {f[(int)(f.Length * 0.95)] * 1000f:0.00} ms; update mean {u.Average() * 1000.0:0.00} ms, draw mean {d.Average() * 1000.0:0.00} ms";
    }
}
