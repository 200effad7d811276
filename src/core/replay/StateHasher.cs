namespace Ridgeline.Core;

/// <summary>FNV-1a over the exact bits of what it is given: two states hash alike only when they are alike to the last bit.</summary>
public struct StateHasher
{
    private ulong _h;

    public StateHasher() => _h = 14695981039346656037ul;

    public readonly ulong Value => _h;

    public void Add(ulong v)
    {
        for (int i = 0; i < 8; i++)
        {
            _h ^= (byte)(v >> (8 * i));
            _h *= 1099511628211ul;
        }
    }

    public void Add(int v) => Add((ulong)(uint)v);

    public void Add(bool v) => Add(v ? 1ul : 0ul);

    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));

    public void Add(Vec3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Quat q)
    {
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }

    public void Add(string? s)
    {
        if (s == null)
        {
            Add(ulong.MaxValue);
            return;
        }
        Add(s.Length);
        foreach (char c in s)
            Add((ulong)c);
    }
}
