namespace Ridgeline.Core;

/// <summary>
/// A positional source on a scene object. It plays one clip at a time (<see cref="Play"/>)
/// and any number of one-shots over it (<see cref="PlayOneShot"/>). Volume and pitch apply
/// live to everything it plays. Disabling it stops it.
/// </summary>
public sealed class SoundEmitter : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private AudioModule? _module;

    internal AudioVoice? Main;
    internal readonly List<AudioVoice> OneShots = [];
    internal bool LocallyPaused;

    /// <summary>What <see cref="Play"/> plays.</summary>
    public SoundClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 1f : Maths.Clamp01(value);
    }

    /// <summary>Playback rate; 1 is as recorded, kept within 0.01..10.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Maths.Clamp(value, 0.01f, 10f);
    }

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>0 plays flat at full volume; 1 is fully placed in the world (roll-off and pan).</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0f : Maths.Clamp01(value);
    }

    /// <summary>Full volume up to this distance, falling linearly to silence at <see cref="MaxDistance"/>.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsNaN(value) ? 1f : MathF.Max(0f, value);
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsNaN(value) ? 500f : MathF.Max(0f, value);
    }

    /// <summary>Plays <see cref="Clip"/> each time the emitter becomes active.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Its clip or a one-shot is sounding and the emitter is not paused. The global pause does not change it.</summary>
    public bool IsPlaying => !LocallyPaused && (Main != null || OneShots.Count > 0);

    public bool IsPaused => LocallyPaused;

    /// <summary>Seconds into the clip that <see cref="Play"/> started; 0 when none.</summary>
    public float PlaybackTime => Main?.Position ?? 0f;

    private AudioModule Audio => _module ??= Engine.Audio;

    /// <summary>Starts <see cref="Clip"/> from the beginning, replacing the one playing.</summary>
    public void Play() => Audio.Play(this);

    /// <summary>Plays a clip once over whatever is sounding; no clip plays nothing.</summary>
    public void PlayOneShot(SoundClip? clip, float volumeScale = 1f) => Audio.PlayOneShot(this, clip, volumeScale);

    public void Stop() => Audio.Stop(this);

    public void Pause() => Audio.Pause(this);

    public void UnPause() => Audio.UnPause(this);

    protected override void OnEnable()
    {
        Audio.Register(this);
        if (PlayOnEnable)
            Play();
    }

    protected override void OnDisable() => Audio.Unregister(this);
}
