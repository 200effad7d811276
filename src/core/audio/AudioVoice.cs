namespace Ridgeline.Core;

/// <summary>
/// One sound being played: an emitter's clip, or one of its one-shots. The model owns when it
/// starts and ends (so game code sees the same thing with or without a device); a back end
/// only renders it. Voices are pooled, so a back end must not keep one after <c>Stop</c>.
/// </summary>
public sealed class AudioVoice
{
    public SoundClip Clip { get; internal set; } = null!;
    public SoundEmitter Emitter { get; internal set; } = null!;
    public bool OneShot { get; internal set; }
    public bool Loop { get; internal set; }

    /// <summary>A one-shot's own scale on top of the emitter's volume.</summary>
    public float VolumeScale { get; internal set; } = 1f;

    /// <summary>What the listener hears, 0..1: volume, one-shot scale, roll-off and master volume.</summary>
    public float Volume { get; internal set; }

    /// <summary>-1 hard left, 0 centre, 1 hard right, as the listener hears it.</summary>
    public float Pan { get; internal set; }

    public float Pitch { get; internal set; } = 1f;

    /// <summary>Seconds into the clip.</summary>
    public float Position { get; internal set; }

    /// <summary>Held by the emitter's own pause or by the global audio pause.</summary>
    public bool Paused { get; internal set; }

    /// <summary>Scaled game time and frame of its start; for records and bug reports.</summary>
    public float StartGameTime { get; internal set; }
    public long StartFrame { get; internal set; }

    /// <summary>Whatever the back end keeps for this voice (its sound handle).</summary>
    public object? BackendData { get; set; }

    internal bool Started;

    internal void Reset()
    {
        Clip = null!;
        Emitter = null!;
        OneShot = false;
        Loop = false;
        VolumeScale = 1f;
        Volume = 0f;
        Pan = 0f;
        Pitch = 1f;
        Position = 0f;
        Paused = false;
        Started = false;
        BackendData = null;
    }

    public override string ToString() => $"{Clip?.Name} on {Emitter?.Object.Name}{(OneShot ? " (one-shot)" : "")}";
}
