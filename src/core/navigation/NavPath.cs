namespace Ridgeline.Core;

/// <summary>
/// The corners of a path, start first and end last, with straight runs between them.
/// Reused from query to query so that asking for a path allocates nothing once it has grown.
/// </summary>
public sealed class NavPath
{
    private Vec3[] _corners;

    public NavPath(int capacity = 16) => _corners = new Vec3[Math.Max(2, capacity)];

    public int Count { get; private set; }

    public Vec3 this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
                throw new ArgumentOutOfRangeException(nameof(index), index, $"The path has {Count} corners.");
            return _corners[index];
        }
    }

    public ReadOnlySpan<Vec3> Corners => _corners.AsSpan(0, Count);

    /// <summary>Length along the corners, in metres.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < Count; i++)
                sum += Vec3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    public void Clear() => Count = 0;

    internal void Add(Vec3 corner)
    {
        if (Count == _corners.Length)
            Array.Resize(ref _corners, _corners.Length * 2);
        _corners[Count++] = corner;
    }

    internal void CopyFrom(NavPath other)
    {
        if (_corners.Length < other.Count)
            _corners = new Vec3[Math.Max(other.Count, _corners.Length * 2)];
        Array.Copy(other._corners, _corners, other.Count);
        Count = other.Count;
    }

    internal void SetLast(Vec3 corner) => _corners[Count - 1] = corner;
}
