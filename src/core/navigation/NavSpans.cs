namespace Ridgeline.Core;

/// <summary>
/// Bake-time store of the solid intervals found on each cell's vertical line, as linked
/// lists per cell, and the choice of the surface a cell is walked on.
/// </summary>
internal sealed class NavSpans
{
    /// <summary>The centre line itself crossed the shape (not only the widened shape).</summary>
    public const byte Exact = 1;

    /// <summary>A top an agent may stand on: from a walkable shape, flat enough.</summary>
    public const byte Surface = 2;

    public const byte WalkableShape = 4;

    private const float Eps = 0.01f;

    private readonly int[] _head;
    private int[] _next;
    private float[] _bottom;
    private float[] _top;
    private float[] _gx;
    private float[] _gz;
    private byte[] _flags;
    private int _count;

    private readonly int _first;

    /// <summary>A store for the cells from <paramref name="first"/> on, <paramref name="cells"/> of them.</summary>
    public NavSpans(int first, int cells)
    {
        _first = first;
        _head = new int[cells];
        Array.Fill(_head, -1);
        int cap = Math.Max(1024, cells + cells / 4);
        _next = new int[cap];
        _bottom = new float[cap];
        _top = new float[cap];
        _gx = new float[cap];
        _gz = new float[cap];
        _flags = new byte[cap];
    }

    public void Add(int cell, float bottom, float top, float gx, float gz, byte flags)
    {
        if (_count == _next.Length)
        {
            int cap = _count * 2;
            Array.Resize(ref _next, cap);
            Array.Resize(ref _bottom, cap);
            Array.Resize(ref _top, cap);
            Array.Resize(ref _gx, cap);
            Array.Resize(ref _gz, cap);
            Array.Resize(ref _flags, cap);
        }
        int i = _count++;
        _bottom[i] = bottom;
        _top[i] = top;
        _gx[i] = gx;
        _gz[i] = gz;
        _flags[i] = flags;
        _next[i] = _head[cell - _first];
        _head[cell - _first] = i;
    }

    /// <summary>
    /// The highest walkable top of the cell with the agent's height free above it. Part of a
    /// walkable shape no taller than a step above the top (a lip, the edge of a step, the end
    /// of a ramp) is stepped over and leaves the room free; an obstacle takes it at any height.
    /// </summary>
    /// <remarks>Only reads the spans, so cells can be resolved on several threads, each with its own <paramref name="order"/>.</remarks>
    public bool Resolve(int cell, float agentHeight, float stepHeight, ref int[] order, out float height, out float gx, out float gz)
    {
        height = 0f;
        gx = gz = 0f;
        int k = 0;
        for (int i = _head[cell - _first]; i >= 0; i = _next[i])
        {
            if ((_flags[i] & Surface) == 0)
                continue;
            if (k == order.Length)
                Array.Resize(ref order, k * 2);
            // Insertion by top, highest first.
            int j = k++;
            while (j > 0 && _top[order[j - 1]] < _top[i])
            {
                order[j] = order[j - 1];
                j--;
            }
            order[j] = i;
        }
        for (int ci = 0; ci < k; ci++)
        {
            int s = order[ci];
            float top = _top[s];
            float roof = top + agentHeight;
            bool free = true;
            for (int o = _head[cell - _first]; o >= 0; o = _next[o])
            {
                if (o == s || _bottom[o] >= roof)
                    continue;
                byte f = _flags[o];
                float allowance = (f & WalkableShape) != 0 ? stepHeight : Eps;
                if (_top[o] > top + allowance)
                {
                    free = false;
                    break;
                }
            }
            if (free)
            {
                height = top;
                gx = _gx[s];
                gz = _gz[s];
                return true;
            }
        }
        return false;
    }
}
