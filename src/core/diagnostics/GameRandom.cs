namespace Ridgeline.Core;

/// <summary>
/// Seedable random numbers (xoshiro128**), the same sequence for the same seed on every
/// machine and runtime, so a seeded run repeats exactly.
/// </summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;

    public GameRandom(int seed) => Reseed(seed);

    /// <summary>The generator's whole state in one number, for a replay's checks.</summary>
    public ulong StateHash => ((ulong)_s0 << 32 | _s1) ^ ((ulong)_s2 << 32 | _s3) * 0x9E3779B97F4A7C15ul;

    public void Reseed(int seed)
    {
        ulong x = (ulong)(uint)seed + 0x9E3779B97F4A7C15ul;
        _s0 = (uint)SplitMix(ref x);
        _s1 = (uint)SplitMix(ref x);
        _s2 = (uint)SplitMix(ref x);
        _s3 = (uint)SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
            _s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>Uniform in [a, b].</summary>
    public float Range(float a, float b) => a + (b - a) * Value;

    /// <summary>Uniform integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
            return min;
        ulong span = (ulong)((long)max - min);
        // Rejection keeps every value equally likely.
        ulong limit = uint.MaxValue - (uint.MaxValue % span + 1) % span;
        uint r;
        do
        {
            r = NextUInt();
        }
        while (r > limit);
        return (int)(min + (long)(r % span));
    }
}
