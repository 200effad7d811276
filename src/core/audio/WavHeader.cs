/*
 * Finds how long a WAV file plays by walking its chunks: the format chunk gives bytes per second,
 * the data chunk gives the byte count, and a file that yields no length throws, which
 * SoundClip.FromFile turns into a silent clip.
 */
namespace Ridgeline.Core;

/// <summary>Reads just enough of a RIFF/WAVE file to know how long it plays.</summary>
internal static class WavHeader
{
    public static (float Seconds, int SampleRate) Read(string path)
    {
        using var stream = PlainFiles.OpenRead(path);
        using var reader = new BinaryReader(stream);
        // The length test comes first, so the three four-byte reads of the file header cannot run
        // off the end.
        if (stream.Length < 12 || reader.ReadUInt32() != 0x46464952 /* RIFF */)
            throw new InvalidDataException("not a RIFF file");
        reader.ReadUInt32();
        if (reader.ReadUInt32() != 0x45564157 /* WAVE */)
            throw new InvalidDataException("not a WAVE file");

        int byteRate = 0, sampleRate = 0;
        while (stream.Position + 8 <= stream.Length)
        {
            uint id = reader.ReadUInt32();
            long size = reader.ReadUInt32();
            // Chunks are padded to an even size, so one of 5 bytes is followed by the next header
            // 6 bytes on.
            long next = stream.Position + size + (size & 1);
            if (id == 0x20746D66 /* fmt  */)
            {
                if (size < 16)
                    throw new InvalidDataException("format chunk too short");
                reader.ReadUInt16(); // encoding
                int channels = reader.ReadUInt16();
                sampleRate = reader.ReadInt32();
                byteRate = reader.ReadInt32();
                if (channels <= 0 || sampleRate <= 0 || byteRate <= 0)
                    throw new InvalidDataException("bad format values");
            }
            else if (id == 0x61746164 /* data */)
            {
                if (byteRate == 0)
                    throw new InvalidDataException("data before format");
                // A truncated file plays what it has.
                long available = Math.Min(size, stream.Length - stream.Position);
                // At 176400 bytes a second, 88200 bytes last 0.5 seconds.
                return ((float)(available / (double)byteRate), sampleRate);
            }
            stream.Position = next;
        }
        throw new InvalidDataException("no sound data");
    }
}
