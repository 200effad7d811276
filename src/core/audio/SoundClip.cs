namespace Ridgeline.Core;

/// <summary>
/// A stored sound: a name, a length in seconds, and where its samples come from — a file
/// under assets/ that the back end decodes, or mono samples generated in code.
/// </summary>
public sealed class SoundClip
{
    private readonly float[]? _samples;

    private SoundClip(string name, float length, string? path, float[]? samples, int sampleRate, bool missing)
    {
        Name = name;
        Length = length;
        Path = path;
        _samples = samples;
        SampleRate = sampleRate;
        IsMissing = missing;
    }

    public string Name { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }

    /// <summary>The file the back end loads, or null for a generated clip.</summary>
    public string? Path { get; }

    /// <summary>Mono samples in -1..1 for a generated clip; empty for a file clip.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    public int SampleRate { get; }
    public bool IsGenerated => _samples != null;

    /// <summary>The file was absent or unreadable: the clip plays as silence of length 0.</summary>
    public bool IsMissing { get; }

    public static SoundClip FromSamples(string name, float[] samples, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate is above 0.");
        return new SoundClip(name, samples.Length / (float)sampleRate, null, samples, sampleRate, missing: false);
    }

    /// <summary>
    /// A clip from a sound file. The length of a .wav is read from its header; for other
    /// formats give it. A missing or damaged file is logged and gives a silent clip, so a
    /// level with a lost sound still plays.
    /// </summary>
    public static SoundClip FromFile(string path, DebugLog? log = null, float? length = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string name = System.IO.Path.GetFileNameWithoutExtension(path);
        if (!PlainFiles.IsPlain(path))
        {
            log?.Write($"Sound file '{path}' is missing or not a file; '{name}' stays silent");
            return new SoundClip(name, 0f, path, null, 0, missing: true);
        }
        if (length is { } given)
        {
            if (!(given >= 0f) || float.IsInfinity(given))
                throw new ArgumentOutOfRangeException(nameof(length), given, "A clip lasts 0 seconds or more.");
            return new SoundClip(name, given, path, null, 0, missing: false);
        }
        try
        {
            var (seconds, rate) = WavHeader.Read(path);
            return new SoundClip(name, seconds, path, null, rate, missing: false);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            log?.Write($"Sound file '{path}' is unreadable ({e.Message}); '{name}' stays silent");
            return new SoundClip(name, 0f, path, null, 0, missing: true);
        }
    }

    /// <summary>What the clip says, for subtitles; null for a sound that says nothing.</summary>
    public string? Caption { get; set; }

    public override string ToString() => Name;
}
