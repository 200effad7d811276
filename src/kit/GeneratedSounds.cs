using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// Sounds synthesised in code, so the game is heard without shipping sound files: a UI
/// click, a gunshot, footsteps and a music loop. Made once on first use, the same samples
/// on every machine.
/// </summary>
public static class GeneratedSounds
{
    public const int EffectRate = 44100;
    public const int MusicRate = 22050;

    private static readonly Lazy<SoundClip> s_click = new(MakeClick);
    private static readonly Lazy<SoundClip> s_gunshot = new(MakeGunshot);
    private static readonly Lazy<SoundClip[]> s_footsteps = new(() => [MakeFootstep(1), MakeFootstep(2), MakeFootstep(3)]);
    private static readonly Lazy<SoundClip> s_music = new(MakeMusicLoop);

    public static SoundClip Click => s_click.Value;
    public static SoundClip Gunshot => s_gunshot.Value;

    /// <summary>Three footsteps that differ a little, to be picked at random.</summary>
    public static IReadOnlyList<SoundClip> Footsteps => s_footsteps.Value;

    /// <summary>Eight seconds (four bars at 120 beats a minute) that loop without a seam.</summary>
    public static SoundClip MusicLoop => s_music.Value;

    public static IEnumerable<SoundClip> All
    {
        get
        {
            yield return Click;
            yield return Gunshot;
            foreach (var f in Footsteps)
                yield return f;
            yield return MusicLoop;
        }
    }

    private static SoundClip MakeClick()
    {
        var s = new float[(int)(0.03f * EffectRate)];
        var noise = new GameRandom(11);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)EffectRate;
            float tone = MathF.Sin(2f * MathF.PI * 1800f * t) * MathF.Exp(-t / 0.004f);
            float tick = (noise.Value * 2f - 1f) * MathF.Exp(-t / 0.0015f);
            s[i] = tone + 0.4f * tick;
        }
        return SoundClip.FromSamples("click", Normalize(s, 0.6f), EffectRate);
    }

    private static SoundClip MakeGunshot()
    {
        var s = new float[(int)(0.7f * EffectRate)];
        var noise = new GameRandom(23);
        float body = 0f, tail = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)EffectRate;
            float white = noise.Value * 2f - 1f;
            // The crack: raw noise for a few milliseconds.
            float crack = white * MathF.Exp(-t / 0.01f);
            // The blast: noise through a low-pass whose cutoff falls as the gas expands.
            float cutoff = 300f + 5700f * MathF.Exp(-t / 0.06f);
            body += OnePole(cutoff, EffectRate) * (white - body);
            float blast = body * MathF.Min(1f, t / 0.001f) * MathF.Exp(-t / 0.12f);
            // The thump: a sine that drops in pitch.
            float freq = 45f + 75f * MathF.Exp(-t / 0.04f);
            phase += 2f * MathF.PI * freq / EffectRate;
            float thump = MathF.Sin(phase) * MathF.Exp(-t / 0.09f);
            // The room: a dark, slow tail.
            tail += OnePole(500f, EffectRate) * (white - tail);
            float room = tail * MathF.Exp(-t / 0.3f);
            float x = 0.8f * crack + 1.6f * blast + 0.9f * thump + 0.6f * room;
            s[i] = MathF.Tanh(1.5f * x);
        }
        FadeOut(s, 0.05f, EffectRate);
        return SoundClip.FromSamples("gunshot", Normalize(s, 0.9f), EffectRate);
    }

    private static SoundClip MakeFootstep(int variant)
    {
        var s = new float[(int)(0.2f * EffectRate)];
        var noise = new GameRandom(100 + variant);
        float scuffDelay = 0.03f + 0.008f * variant;
        float cutoff = 900f + 250f * variant;
        float low = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)EffectRate;
            low += OnePole(cutoff, EffectRate) * (noise.Value * 2f - 1f - low);
            float heel = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / 0.028f);
            float ts = t - scuffDelay;
            float scuff = ts > 0f ? 0.5f * MathF.Min(1f, ts / 0.004f) * MathF.Exp(-ts / 0.02f) : 0f;
            phase += 2f * MathF.PI * (65f + 5f * variant) / EffectRate;
            float thud = MathF.Sin(phase) * MathF.Exp(-t / 0.025f);
            s[i] = low * (heel + scuff) + 0.4f * thud;
        }
        FadeOut(s, 0.02f, EffectRate);
        return SoundClip.FromSamples($"footstep{variant}", Normalize(s, 0.7f), EffectRate);
    }

    private static SoundClip MakeMusicLoop()
    {
        const float Beat = 0.5f;
        const float Bar = 4 * Beat;
        const int BeatSamples = (int)(Beat * MusicRate);
        const int BarSamples = 4 * BeatSamples;
        int length = 4 * BarSamples;
        var s = new float[length];
        // A minor, F, C, G: (chord notes, bass root) as MIDI note numbers.
        int[][] chords = [[57, 60, 64], [53, 57, 60], [55, 60, 64], [55, 59, 62]];
        int[] roots = [45, 41, 48, 43];
        var noise = new GameRandom(7);
        var padPhase = new float[6];
        float bassPhase = 0f, kickPhase = 0f, hatLow = 0f, padLow = 0f, arpPhase = 0f;
        for (int i = 0; i < length; i++)
        {
            // Beats and bars counted in whole samples, so nothing drifts across the loop.
            int barIndex = i / BarSamples;
            int beatSample = i % BeatSamples;
            int beatIndex = i % BarSamples / BeatSamples;
            float inBar = i % BarSamples / (float)MusicRate;
            float inBeat = beatSample / (float)MusicRate;
            float inEighth = inBar % (Beat / 2f);
            int eighth = (int)(inBar / (Beat / 2f));
            int[] chord = chords[barIndex];

            // Pad: two detuned saws a note, low-passed, faded at each bar's ends so bars and the loop join cleanly.
            float pad = 0f;
            for (int n = 0; n < 3; n++)
            {
                float f = Midi(chord[n]);
                pad += Saw(ref padPhase[2 * n], f * 0.997f) + Saw(ref padPhase[2 * n + 1], f * 1.003f);
            }
            padLow += OnePole(1400f, MusicRate) * (pad - padLow);
            float padEnv = MathF.Min(1f, inBar / 0.05f) * MathF.Min(1f, (Bar - inBar) / 0.05f);

            // Bass: a triangle on every beat.
            bassPhase = Wrap(bassPhase + Midi(roots[barIndex]) / MusicRate);
            float bass = (4f * MathF.Abs(bassPhase - 0.5f) - 1f) * MathF.Exp(-inBeat / 0.18f) * MathF.Min(1f, inBeat / 0.004f);

            // Kick on beats one and three.
            float kick = 0f;
            if (beatIndex % 2 == 0)
            {
                if (beatSample == 0)
                    kickPhase = 0f;
                kickPhase += 2f * MathF.PI * (45f + 70f * MathF.Exp(-inBeat / 0.03f)) / MusicRate;
                kick = MathF.Sin(kickPhase) * MathF.Exp(-inBeat / 0.09f);
            }

            // Hats on the off-beats: noise less its low part.
            float white = noise.Value * 2f - 1f;
            hatLow += OnePole(3000f, MusicRate) * (white - hatLow);
            float hat = eighth % 2 == 1 ? (white - hatLow) * MathF.Exp(-inEighth / 0.02f) : 0f;

            // A plucked arpeggio an octave up.
            arpPhase = Wrap(arpPhase + Midi(chord[eighth % 3] + 12) / MusicRate);
            float arp = (arpPhase < 0.5f ? 1f : -1f) * MathF.Exp(-inEighth / 0.08f) * MathF.Min(1f, inEighth / 0.003f);

            s[i] = 0.07f * padLow * padEnv + 0.35f * bass + 0.5f * kick + 0.12f * hat + 0.06f * arp;
        }
        return SoundClip.FromSamples("music", Normalize(s, 0.7f), MusicRate);
    }

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static float Saw(ref float phase, float freq)
    {
        phase = Wrap(phase + freq / MusicRate);
        return 2f * phase - 1f;
    }

    private static float Wrap(float phase) => phase >= 1f ? phase - 1f : phase;

    /// <summary>The coefficient of a one-pole low-pass at this cutoff.</summary>
    private static float OnePole(float cutoff, int rate) => 1f - MathF.Exp(-2f * MathF.PI * cutoff / rate);

    internal static void FadeOut(float[] s, float seconds, int rate)
    {
        int n = Math.Min(s.Length, (int)(seconds * rate));
        for (int i = 0; i < n; i++)
            s[s.Length - 1 - i] *= i / (float)n;
    }

    internal static float[] Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s)
            max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++)
                s[i] *= k;
        }
        return s;
    }
}
