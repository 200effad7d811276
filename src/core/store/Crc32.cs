/*
 * Builds a 256-entry lookup table once, then folds the data through it a byte at a time.
 */
namespace Ridgeline.Core;

/// <summary>The common CRC-32 (polynomial 0xEDB88320), to tell a damaged settings file from ours.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = Build();

    private static uint[] Build()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        // Starting from all ones makes leading zero bytes change the result; empty input gives 0
        // after the inversion.
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }
}
