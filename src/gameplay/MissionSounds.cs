/*
 * Synthesises the mission sounds sample by sample at 44.1 kHz. Each Lazy field runs its generator
 * when its property is first read, so that read pays for the synthesis and later ones return the
 * same shared clip. TickingBomb plays Beep this way from its update.
 */
using Ridgeline.Core;

namespace Ridgeline.Gameplay;

/// <summary>The missions' sounds, made in code: the bomb's beep, the blast and a truck's engine.</summary>
public static class MissionSounds
{
    private const int Rate = 44100;

    private static readonly Lazy<SoundClip> s_beep = new(() =>
    {
        var s = new float[(int)(0.08f * Rate)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Full level until 0.01 s remain, then a linear fall towards zero, so the tone does
            // not end in a click.
            s[i] = 0.5f * MathF.Sin(2f * MathF.PI * 2200f * t) * MathF.Min(1f, (0.08f - t) / 0.01f);
        }
        return SoundClip.FromSamples("bomb beep", s, Rate);
    });

    private static readonly Lazy<SoundClip> s_blast = new(() =>
    {
        var s = new float[(int)(2.2f * Rate)];
        var noise = new GameRandom(77);
        float low = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float white = noise.Value * 2f - 1f;
            float cutoff = 150f + 4000f * MathF.Exp(-t / 0.15f);
            low += (1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate)) * (white - low);
            // The pitch slides from 90 Hz towards 30 Hz, so phase is summed per sample;
            // multiplying a changing frequency by t would bend the pitch wrongly.
            phase += 2f * MathF.PI * (30f + 60f * MathF.Exp(-t / 0.2f)) / Rate;
            float x = 1.8f * low * MathF.Exp(-t / 0.6f) + 0.9f * MathF.Sin(phase) * MathF.Exp(-t / 0.4f);
            // Tanh keeps the loud mix within -1 to 1 before the closing 0.2 s fade.
            s[i] = MathF.Tanh(1.4f * x) * MathF.Min(1f, (2.2f - t) / 0.2f);
        }
        return SoundClip.FromSamples("blast", s, Rate);
    });

    private static readonly Lazy<SoundClip> s_engine = new(() =>
    {
        // One second that loops: a low rumble with firing pulses.
        var s = new float[Rate];
        var noise = new GameRandom(5);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            low += 0.02f * ((noise.Value * 2f - 1f) - low);
            // 28 and 56 Hz both complete whole cycles in one second, so the tones meet at the loop
            // point.
            float pulse = MathF.Pow(0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 28f * t), 4f);
            s[i] = 0.45f * MathF.Sin(2f * MathF.PI * 56f * t) * (0.5f + 0.5f * pulse) + 2.5f * low;
        }
        return SoundClip.FromSamples("truck engine", s, Rate);
    });

    public static SoundClip Beep => s_beep.Value;
    public static SoundClip Blast => s_blast.Value;
    public static SoundClip Engine => s_engine.Value;
}
