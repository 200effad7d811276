namespace Ridgeline.Core;

/// <summary>
/// A positional source on a scene object. It plays one clip at a time (<see cref="Play"/>)
/// and any number of one-shots over it (<see cref="PlayOneShot"/>). Volume and pitch apply
/// live to everything it plays. Disabling it stops it.
/// </summary>
public sealed class SoundEmitter : Component
{
    // Public fields, as the scene sets them and template copies carry them over; read
    // through the sanitised values below, so a bad setting never reaches the mixer.

    /// <summary>What <see cref="Play"/> plays.</summary>
    public SoundClip? clip;

    /// <summary>0..1.</summary>
    public float volume = 1f;

    /// <summary>Playback rate; 1 is as recorded, used within 0.01..10.</summary>
    public float pitch = 1f;

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped.</summary>
    public bool loop;

    /// <summary>0 plays flat at full volume; 1 is fully placed in the world (roll-off and pan).</summary>
    public float spatialBlend;

    /// <summary>Full volume up to this distance, falling linearly to silence at <see cref="maxDistance"/>.</summary>
    public float minDistance = 1f;

    public float maxDistance = 500f;

    /// <summary>Who speaks through it, for subtitles of captioned clips; null leaves the name to the listener.</summary>
    public string? speaker;

    /// <summary>Which of the player's volumes it follows; an emitter with a speaker is a voice whatever this says.</summary>
    public AudioGroup group = AudioGroup.Effects;

    /// <summary>Plays <see cref="clip"/> each time the emitter becomes active.</summary>
    public bool playOnEnable;

    private AudioModule? _module;

    internal AudioVoice? Main;
    internal readonly List<AudioVoice> OneShots = [];
    internal bool LocallyPaused;
    internal bool PlayWhenWoken;

    internal float Volume => float.IsNaN(volume) ? 0f : Maths.Clamp01(volume);
    internal float Pitch => float.IsNaN(pitch) ? 1f : Maths.Clamp(pitch, 0.01f, 10f);
    internal float SpatialBlend => float.IsNaN(spatialBlend) ? 0f : Maths.Clamp01(spatialBlend);
    internal float MinDistance => float.IsNaN(minDistance) ? 0f : MathF.Max(0f, minDistance);
    internal float MaxDistance => float.IsNaN(maxDistance) ? 0f : MathF.Max(0f, maxDistance);

    /// <summary>Its clip or a one-shot is sounding and the emitter is not paused. The global pause does not change it.</summary>
    public bool IsPlaying => !LocallyPaused && (Main != null || OneShots.Count > 0);

    public bool IsPaused => LocallyPaused;

    /// <summary>Seconds into the clip that <see cref="Play"/> started; 0 when none.</summary>
    public float PlaybackTime => Main?.Position ?? 0f;

    private AudioModule Audio => _module ??= Engine.Audio;

    /// <summary>Starts <see cref="clip"/> from the beginning, replacing the one playing.</summary>
    public void Play() => Audio.Play(this);

    /// <summary>Plays a clip once over whatever is sounding; no clip plays nothing.</summary>
    public void PlayOneShot(SoundClip? clip, float volumeScale = 1f) => Audio.PlayOneShot(this, clip, volumeScale);

    public void Stop() => Audio.Stop(this);

    public void Pause() => Audio.Pause(this);

    public void UnPause() => Audio.UnPause(this);

    protected override void OnEnable()
    {
        Audio.Register(this);
        if (playOnEnable || PlayWhenWoken)
        {
            PlayWhenWoken = false;
            Play();
        }
    }

    protected override void OnDisable() => Audio.Unregister(this);
}
