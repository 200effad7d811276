namespace Ridgeline.World;

/// <summary>Seeded value noise: smooth in both directions, the same numbers for the same seed on every machine.</summary>
internal readonly struct TerrainNoise(int seed)
{
    private readonly uint _seed = (uint)seed * 0x9E3779B9u + 0x7F4A7C15u;

    /// <summary>0 to 1, for a lattice point.</summary>
    private float Lattice(int x, int z)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)z * 0xD8163841u ^ _seed;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / 16777215f;
    }

    /// <summary>0 to 1, smooth between lattice points.</summary>
    public float Value(float x, float z)
    {
        float fx = MathF.Floor(x), fz = MathF.Floor(z);
        int ix = (int)fx, iz = (int)fz;
        float tx = x - fx, tz = z - fz;
        tx = tx * tx * tx * (tx * (tx * 6f - 15f) + 10f);
        tz = tz * tz * tz * (tz * (tz * 6f - 15f) + 10f);
        float a = Lattice(ix, iz), b = Lattice(ix + 1, iz), c = Lattice(ix, iz + 1), d = Lattice(ix + 1, iz + 1);
        float top = a + (b - a) * tx, bottom = c + (d - c) * tx;
        return top + (bottom - top) * tz;
    }

    /// <summary>Octaves of value noise, each twice as fine and half as strong: 0 to 1.</summary>
    public float Fractal(float x, float z, int octaves)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(x, z) * amp;
            norm += amp;
            amp *= 0.5f;
            // Turned a little each octave, so the lattice does not line up into a grid.
            (x, z) = (x * 1.6f - z * 1.2f + 17.3f, x * 1.2f + z * 1.6f - 4.1f);
        }
        return sum / norm;
    }

    /// <summary>Sharp crests where the noise crosses its middle: 0 to 1.</summary>
    public float Ridged(float x, float z, int octaves)
    {
        float sum = 0f, amp = 1f, norm = 0f, weight = 1f;
        for (int o = 0; o < octaves; o++)
        {
            float n = 1f - MathF.Abs(Value(x, z) * 2f - 1f);
            n *= n * weight;
            weight = Math.Clamp(n * 2f, 0f, 1f);
            sum += n * amp;
            norm += amp;
            amp *= 0.5f;
            (x, z) = (x * 1.6f - z * 1.2f + 17.3f, x * 1.2f + z * 1.6f - 4.1f);
        }
        return sum / norm;
    }

    /// <summary>0 to 1, with no smoothness: grain.</summary>
    public float Hash(float x, float z) => Lattice((int)MathF.Floor(x * 16f), (int)MathF.Floor(z * 16f));
}
