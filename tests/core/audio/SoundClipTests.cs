/*
 * Checks how the length of a sound clip is found: from the contents of a WAV file, or from the
 * caller for another format. Wav builds small files in memory, which the tests write to a
 * temporary folder and load through SoundClip.FromFile. A file that is absent or cannot be read as
 * sound must still give a clip, marked missing and of length 0.
 */
using System.Text;
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Audio;

public sealed class SoundClipTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder and reused file
    /// names cannot clash; Dispose removes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ridgeline-clips-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static byte[] Wav(int rate, int channels, int bits, int frames, bool extraChunk = false, int truncateBy = 0)
    {
        int block = channels * bits / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The overall size is left at 0, so loading cannot depend on it.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * block);
        w.Write((short)block);
        w.Write((short)bits);
        if (extraChunk)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            w.Write(3); // odd sizes are padded to even
            w.Write(new byte[4]);
        }
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(frames * block);
        // The size written above stays the full one when bytes are cut off. With 1000 frames of 2
        // bytes and 1000 bytes cut, 500 frames remain, so the expected 0.5 s goes by the data
        // present.
        w.Write(new byte[frames * block - truncateBy]);
        return ms.ToArray();
    }

    public static TheoryData<string, byte[], float> Files => new()
    {
        { "mono 16-bit", Wav(8000, 1, 16, 4000), 0.5f },
        { "stereo 16-bit", Wav(44100, 2, 16, 44100), 1f },
        { "after another chunk", Wav(22050, 1, 8, 11025, extraChunk: true), 0.5f },
        { "cut short", Wav(1000, 1, 16, 1000, truncateBy: 1000), 0.5f },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_wav_files_length_comes_from_its_header(string why, byte[] bytes, float seconds)
    {
        string path = Path.Combine(_dir, "shot.wav");
        File.WriteAllBytes(path, bytes);
        var clip = SoundClip.FromFile(path);
        Assert.False(clip.IsMissing, why);
        Assert.Equal("shot", clip.Name);
        Assert.Equal(path, clip.Path);
        Assert.Equal(seconds, clip.Length, 4);
    }

    [Theory]
    [InlineData("missing.wav", null)]
    [InlineData("empty.wav", new byte[0])]
    [InlineData("text.wav", new byte[] { 72, 101, 108, 108, 111, 32, 116, 104, 101, 114, 101, 33 })]
    [InlineData("header-only.wav", new byte[] { 82, 73, 70, 70, 0, 0, 0, 0, 87, 65, 86, 69 })]
    public void A_missing_or_damaged_file_gives_a_silent_clip_and_a_log_line(string file, byte[]? bytes)
    {
        string path = Path.Combine(_dir, file);
        // Null means the file is never written.
        if (bytes != null)
            File.WriteAllBytes(path, bytes);
        var sink = new MemoryLogSink();
        var clip = SoundClip.FromFile(path, new DebugLog(sink));
        Assert.True(clip.IsMissing);
        Assert.Equal(0f, clip.Length);
        var line = Assert.Single(sink.Lines);
        Assert.Contains(path, line);

        // A silent clip plays as nothing and ends at once.
        var e = new Engine();
        var emitter = e.CreateObject("speaker").AddComponent<SoundEmitter>();
        emitter.clip = clip;
        emitter.Play();
        // The first step is the sound's start frame, which does not count as playing time, so a
        // second one follows before the check.
        e.Step(0.1f);
        e.Step(0.1f);
        Assert.False(emitter.IsPlaying);
    }

    [Fact]
    public void Other_formats_take_their_length_from_the_caller()
    {
        string path = Path.Combine(_dir, "music.ogg");
        File.WriteAllBytes(path, [1, 2, 3]);
        Assert.Equal(12.5f, SoundClip.FromFile(path, length: 12.5f).Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundClip.FromFile(path, length: -1f));
    }
}
