namespace Ridgeline.Core;

/// <summary>
/// Plays nothing and writes down what would have been heard: every start, with its computed
/// volume and pan, and the voices sounding now. Tests and headless runs read it; a machine
/// without a sound device runs on it.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    // A long headless run plays thousands of footsteps; keep the latest ones.
    public const int RecordLimit = 4096;

    private readonly List<AudioPlayRecord> _played = new(256);
    private readonly List<AudioVoice> _sounding = [];

    public string Name => "silent";

    /// <summary>Starts that would have been heard, oldest first (the latest <see cref="RecordLimit"/>).</summary>
    public IReadOnlyList<AudioPlayRecord> Played => _played;

    /// <summary>Every start since this back end was made, including ones dropped from <see cref="Played"/>.</summary>
    public long TotalPlayed { get; private set; }

    /// <summary>Voices started and not yet stopped, paused ones included, with their current values.</summary>
    public IReadOnlyList<AudioVoice> Sounding => _sounding;

    /// <summary>How many of <see cref="Sounding"/> are actually heard: not paused.</summary>
    public int AudibleCount
    {
        get
        {
            int n = 0;
            foreach (var v in _sounding)
            {
                if (!v.Paused)
                    n++;
            }
            return n;
        }
    }

    public void Start(AudioVoice voice)
    {
        if (_played.Count >= RecordLimit)
            _played.RemoveRange(0, RecordLimit / 4);
        _played.Add(new AudioPlayRecord(voice.Clip, voice.Emitter, voice.StartGameTime, voice.StartFrame,
            voice.Volume, voice.Pan, voice.Pitch, voice.OneShot, voice.Loop));
        TotalPlayed++;
        _sounding.Add(voice);
    }

    /// <summary>
    /// Lets go of the starts whose emitter is gone with its scene: each record holds its emitter,
    /// and through it the whole level it stood in, so a demo playing level after level kept ten
    /// levels alive in the record.
    /// </summary>
    public void ForgetGone() => _played.RemoveAll(static r => r.Emitter.IsDestroyed);

    public void Update(AudioVoice voice) { }
    public void Pause(AudioVoice voice) { }
    public void Resume(AudioVoice voice) { }

    public void Stop(AudioVoice voice) => _sounding.Remove(voice);

    public void EndFrame() { }

    public void Clear()
    {
        _played.Clear();
        TotalPlayed = 0;
    }

    public void Dispose() => _sounding.Clear();
}
