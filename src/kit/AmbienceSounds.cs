using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>What a place sounds like between the shots, mixed from a few layers.</summary>
[Flags]
public enum AmbienceLayers
{
    None = 0,
    Wind = 1,
    StrongWind = 2,
    Birds = 4,
    Insects = 8,
    River = 16,
}

/// <summary>
/// A place's background, made in code: wind in gusts, birds calling, crickets at night, the
/// river's rush. Each mix is a seamless loop made once on first use, the same on every machine,
/// played flat and quiet under everything else.
/// </summary>
public static class AmbienceSounds
{
    public const int Rate = 22050;
    public const float LoopSeconds = 12f;

    private static readonly Dictionary<AmbienceLayers, SoundClip> s_made = [];
    private static readonly Lock s_lock = new();

    /// <summary>The background of each level, by the time of day and the place its briefing describes.</summary>
    public static AmbienceLayers ForLevel(int level) => level switch
    {
        1 => AmbienceLayers.Wind | AmbienceLayers.Birds,             // dawn at the camp
        2 => AmbienceLayers.StrongWind,                                // the desert road
        3 => AmbienceLayers.Wind | AmbienceLayers.Insects,           // night watch: a calm night, the crickets loud
        4 => AmbienceLayers.StrongWind,                                // the cold pass
        5 => AmbienceLayers.River | AmbienceLayers.Birds,            // the dam
        6 => AmbienceLayers.StrongWind | AmbienceLayers.Birds,       // the outpost in the sand
        7 => AmbienceLayers.Wind | AmbienceLayers.Birds,             // golden hour in the olive groves
        8 => AmbienceLayers.Wind | AmbienceLayers.Insects,           // dusk on the ridge
        _ => AmbienceLayers.Wind | AmbienceLayers.Birds,
    };

    public static SoundClip Clip(AmbienceLayers layers)
    {
        lock (s_lock)
        {
            if (!s_made.TryGetValue(layers, out var clip))
            {
                clip = Make(layers);
                s_made[layers] = clip;
            }
            return clip;
        }
    }

    /// <summary>Starts the place's loop on an object of its own; nothing for no layers.</summary>
    public static SoundEmitter? Play(Engine engine, AmbienceLayers layers, float volume = 0.35f)
    {
        if (layers == AmbienceLayers.None)
            return null;
        var o = engine.CreateObject("Ambience");
        var e = o.AddComponent<SoundEmitter>();
        e.clip = Clip(layers);
        e.loop = true;
        e.volume = volume;
        e.spatialBlend = 0f;
        e.playOnEnable = true;
        return e;
    }

    private static SoundClip Make(AmbienceLayers layers)
    {
        int n = (int)(LoopSeconds * Rate);
        int fade = Rate / 2;
        // Made half a second long and the overhang folded back over the start, so the loop has no seam.
        var s = new float[n + fade];
        var noise = new GameRandom(900 + (int)layers);
        if ((layers & (AmbienceLayers.Wind | AmbienceLayers.StrongWind)) != 0)
            Wind(s, noise, (layers & AmbienceLayers.StrongWind) != 0 ? 1f : (layers & AmbienceLayers.Insects) != 0 ? 0.35f : 0.55f);
        if ((layers & AmbienceLayers.River) != 0)
            River(s, noise);
        if ((layers & AmbienceLayers.Birds) != 0)
            Birds(s, noise);
        if ((layers & AmbienceLayers.Insects) != 0)
            Insects(s, noise);
        var loop = new float[n];
        for (int i = 0; i < n; i++)
            loop[i] = s[i];
        for (int i = 0; i < fade; i++)
        {
            float t = i / (float)fade;
            loop[i] = s[n + i] * (1f - t) + s[i] * t;
        }
        float peak = 1e-6f;
        foreach (float v in loop)
            peak = MathF.Max(peak, MathF.Abs(v));
        for (int i = 0; i < n; i++)
            loop[i] *= 0.6f / peak;
        return SoundClip.FromSamples($"ambience {layers}".ToLowerInvariant(), loop, Rate);
    }

    private static float OnePole(float cutoff) => 1f - MathF.Exp(-MathF.Tau * cutoff / Rate);

    // Low noise whose brightness and loudness swell in slow gusts.
    private static void Wind(float[] s, GameRandom r, float strength)
    {
        float lp = 0f, lp2 = 0f;
        float p1 = r.Range(0f, 6f), p2 = r.Range(0f, 6f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float gust = 0.55f + 0.3f * MathF.Sin(t * MathF.Tau / 6f + p1) + 0.15f * MathF.Sin(t * MathF.Tau / 2.4f + p2);
            float white = r.Value * 2f - 1f;
            lp += OnePole(180f + 520f * gust * strength) * (white - lp);
            lp2 += OnePole(90f) * (lp - lp2);
            s[i] += (lp * 0.9f + lp2 * 1.5f) * gust * strength * 1.6f;
        }
    }

    // A band of noise with a gurgle: water over stones.
    private static void River(float[] s, GameRandom r)
    {
        float lo = 0f, hi = 0f, bubble = 0f, bubbleFreq = 500f, bubbleAmp = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float white = r.Value * 2f - 1f;
            lo += OnePole(1600f) * (white - lo);
            hi += OnePole(200f) * (lo - hi);
            float band = lo - hi;
            if (r.Value < 40f / Rate)
            {
                bubbleFreq = r.Range(350f, 900f);
                bubbleAmp = r.Range(0.1f, 0.3f);
            }
            bubbleFreq *= 1.00002f;
            phase += MathF.Tau * bubbleFreq / Rate;
            bubbleAmp *= 0.9993f;
            bubble = MathF.Sin(phase) * bubbleAmp;
            s[i] += band * 1.3f + bubble * 0.4f;
        }
    }

    // Now and then a bird: a few quick falling or rising whistles.
    private static void Birds(float[] s, GameRandom r)
    {
        float t = r.Range(0.3f, 1.5f);
        float end = s.Length / (float)Rate - 1f;
        while (t < end)
        {
            int notes = r.Range(2, 6);
            float baseFreq = r.Range(2400f, 4200f);
            float sweep = r.Range(-1800f, 1500f);
            for (int k = 0; k < notes; k++)
            {
                float len = r.Range(0.05f, 0.12f);
                float start = t + k * (len + r.Range(0.03f, 0.08f));
                Chirp(s, start, len, baseFreq * r.Range(0.9f, 1.1f), sweep, r.Range(0.1f, 0.22f));
            }
            t += r.Range(0.8f, 3.2f);
        }
    }

    private static void Chirp(float[] s, float start, float length, float freq, float sweep, float amp)
    {
        int a = (int)(start * Rate), n = (int)(length * Rate);
        float phase = 0f;
        for (int k = 0; k < n && a + k < s.Length; k++)
        {
            float u = k / (float)n;
            phase += MathF.Tau * (freq + sweep * u) / Rate;
            float env = MathF.Sin(u * MathF.PI);
            s[a + k] += MathF.Sin(phase) * env * env * amp;
        }
    }

    // Crickets: a high tone in fast pulses, in trains, two of them out of step.
    private static void Insects(float[] s, GameRandom r)
    {
        for (int c = 0; c < 2; c++)
        {
            float freq = c == 0 ? 4600f : 5200f;
            float pulse = c == 0 ? 28f : 34f;
            float train = c == 0 ? 0.9f : 1.3f;
            float on = c == 0 ? 0.35f : 0.5f;
            float offset = r.Range(0f, 1f);
            float amp = c == 0 ? 0.22f : 0.15f;
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / (float)Rate + offset;
                float inTrain = t % train;
                if (inTrain > on)
                    continue;
                float p = inTrain * pulse % 1f;
                float env = p < 0.5f ? MathF.Sin(p * 2f * MathF.PI) : 0f;
                s[i] += MathF.Sin(MathF.Tau * freq * t) * env * amp;
            }
        }
    }
}
