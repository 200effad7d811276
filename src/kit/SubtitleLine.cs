using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>One caption on screen: who said it, what, and until when (unscaled seconds).</summary>
public readonly record struct SubtitleLine(string? Speaker, string Text, float Until, SoundEmitter Emitter, Color SpeakerColor);
