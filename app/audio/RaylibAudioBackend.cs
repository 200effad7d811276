using System.Buffers.Binary;
using Raylib_cs;
using Ridgeline.Core;

namespace Ridgeline.Desktop;

/// <summary>
/// Plays the audio model through raylib. Each clip is loaded once (a file through raylib's
/// decoders, generated samples through an in-memory WAV) and played through a few aliases
/// that share its samples, so one clip can sound several times at once with its own volume,
/// pan and pitch. Use <see cref="Open"/>: it falls back to silence when there is no device.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Voices of one clip heard at once; a further start takes over the oldest.</summary>
    public const int VoicesPerClip = 8;

    private readonly DebugLog _log;
    private readonly Dictionary<SoundClip, ClipSounds?> _clips = [];
    private readonly List<Slot> _active = [];
    private bool _disposed;

    private RaylibAudioBackend(DebugLog log) => _log = log;

    public string Name => "raylib";

    /// <summary>
    /// Raylib's back end when a sound device opens; otherwise the silent one and one log
    /// line. <paramref name="muted"/> (--mute, --headless) never touches the device.
    /// </summary>
    public static IAudioBackend Open(DebugLog log, bool muted)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (muted)
            return new SilentAudioBackend();
        // The sound library's own complaints (no card under a virtual display) belong in the log.
        bool ready = NativeStderr.IntoLog(log, "sound: ", () =>
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        });
        if (!ready)
        {
            // Nothing to close: raylib did not open it.
            log.Write("No sound device could be opened; playing silently");
            return new SilentAudioBackend();
        }
        return new RaylibAudioBackend(log);
    }

    /// <summary>Loads clips ahead of their first play, so the first shot does not hitch.</summary>
    public void Preload(IEnumerable<SoundClip> clips)
    {
        foreach (var clip in clips)
            _ = SoundsOf(clip);
    }

    public void Start(AudioVoice voice)
    {
        var sounds = SoundsOf(voice.Clip);
        if (sounds == null)
            return;
        var slot = sounds.Take(voice);
        voice.BackendData = slot;
        Apply(slot.Sound, voice);
        Raylib.PlaySound(slot.Sound);
        if (!_active.Contains(slot)) // a slot taken over from an older voice is there already
            _active.Add(slot);
    }

    public void Update(AudioVoice voice)
    {
        if (SlotOf(voice) is { } slot)
            Apply(slot.Sound, voice);
    }

    public void Pause(AudioVoice voice)
    {
        if (SlotOf(voice) is { } slot)
            Raylib.PauseSound(slot.Sound);
    }

    public void Resume(AudioVoice voice)
    {
        if (SlotOf(voice) is { } slot)
            Raylib.ResumeSound(slot.Sound);
    }

    public void Stop(AudioVoice voice)
    {
        if (SlotOf(voice) is not { } slot)
            return;
        Raylib.StopSound(slot.Sound);
        slot.Voice = null;
        voice.BackendData = null;
        _active.Remove(slot);
    }

    public void EndFrame()
    {
        // Raylib sounds play once; a looping voice starts again as soon as it has run out.
        // (Streams would loop without the gap of up to a frame, but need a file.)
        foreach (var slot in _active)
        {
            if (slot.Voice is { Loop: true, Paused: false } && !Raylib.IsSoundPlaying(slot.Sound))
                Raylib.PlaySound(slot.Sound);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var sounds in _clips.Values)
            sounds?.Unload();
        _clips.Clear();
        _active.Clear();
        Raylib.CloseAudioDevice();
    }

    private static Slot? SlotOf(AudioVoice voice) => voice.BackendData is Slot slot && slot.Voice == voice ? slot : null;

    private static void Apply(Sound sound, AudioVoice voice)
    {
        Raylib.SetSoundVolume(sound, voice.Volume);
        Raylib.SetSoundPitch(sound, voice.Pitch);
        Raylib.SetSoundPan(sound, ToRaylibPan(voice.Pan));
    }

    /// <summary>
    /// The model pans -1 (left) to 1 (right). Raylib 5.5 takes 0..1 with 0.5 centred and gives
    /// the left channel the pan value itself, so 1 is hard left.
    /// </summary>
    private static float ToRaylibPan(float pan) => 0.5f - 0.5f * Maths.Clamp(pan, -1f, 1f);

    /// <summary>The clip's sounds, loaded on first use; null (and one log line) when it cannot be.</summary>
    private ClipSounds? SoundsOf(SoundClip clip)
    {
        if (_clips.TryGetValue(clip, out var known))
            return known;
        ClipSounds? loaded = null;
        if (clip.IsMissing || (!clip.IsGenerated && clip.Path == null))
        {
            // Already reported when the clip was made.
        }
        else if (clip.IsGenerated)
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", EncodeWav(clip));
            loaded = FromWave(wave, clip);
        }
        else if (clip.Path == null || !PlainFiles.IsPlain(clip.Path))
        {
            _log.Write($"Sound file '{clip.Path}' is missing or not a file; '{clip.Name}' stays silent");
        }
        else
        {
            var wave = Raylib.LoadWave(clip.Path!);
            loaded = FromWave(wave, clip);
        }
        _clips[clip] = loaded;
        return loaded;
    }

    private ClipSounds? FromWave(Wave wave, SoundClip clip)
    {
        if (!Raylib.IsWaveValid(wave))
        {
            _log.Write($"Sound '{clip.Name}' could not be decoded; it stays silent");
            return null;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            _log.Write($"Sound '{clip.Name}' could not be loaded; it stays silent");
            return null;
        }
        return new ClipSounds(sound);
    }

    /// <summary>Generated samples as a 16-bit mono WAV in memory, for raylib's loader.</summary>
    private static byte[] EncodeWav(SoundClip clip)
    {
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            short s = (short)MathF.Round(Maths.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], s);
        }
        return bytes;
    }

    /// <summary>A raylib sound (the clip's own or an alias of it) and the voice it is playing.</summary>
    private sealed class Slot(Sound sound)
    {
        public Sound Sound { get; } = sound;
        public AudioVoice? Voice;
        public long Started;
    }

    /// <summary>One loaded clip and the aliases that let it sound several times at once.</summary>
    private sealed class ClipSounds(Sound source)
    {
        private readonly List<Slot> _slots = [new Slot(source)];
        private long _starts;

        public Slot Take(AudioVoice voice)
        {
            Slot? pick = null;
            foreach (var s in _slots)
            {
                if (s.Voice == null)
                {
                    pick = s;
                    break;
                }
            }
            if (pick == null && _slots.Count < VoicesPerClip)
            {
                pick = new Slot(Raylib.LoadSoundAlias(source));
                _slots.Add(pick);
            }
            if (pick == null)
            {
                // All busy: the oldest gives way; its model voice plays on unheard.
                pick = _slots[0];
                foreach (var s in _slots)
                {
                    if (s.Started < pick.Started)
                        pick = s;
                }
                Raylib.StopSound(pick.Sound);
                if (pick.Voice != null)
                    pick.Voice.BackendData = null;
            }
            pick.Voice = voice;
            pick.Started = ++_starts;
            return pick;
        }

        public void Unload()
        {
            for (int i = _slots.Count - 1; i >= 1; i--)
                Raylib.UnloadSoundAlias(_slots[i].Sound);
            Raylib.UnloadSound(source);
            _slots.Clear();
        }
    }
}
