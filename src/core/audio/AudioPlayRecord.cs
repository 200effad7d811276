namespace Ridgeline.Core;

/// <summary>One sound that a listener would have heard start.</summary>
public readonly record struct AudioPlayRecord(
    SoundClip Clip,
    SoundEmitter Emitter,
    float GameTime,
    long Frame,
    float Volume,
    float Pan,
    float Pitch,
    bool OneShot,
    bool Loop);
