using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// Each gun's report, made in code: the crack of the round, the body of the blast, the
/// thump, and the slap of its echo off the land a moment later. Heard from far off a shot
/// loses its crack and its highs and keeps a long rolling tail. Also the clink of spent
/// cases. Made once on first use, the same on every machine.
/// </summary>
public static class GunSounds
{
    /// <summary>How a report is made: crack, body, thump and tail.</summary>
    public readonly record struct Voice(string Name, float Crack, float CrackDecay, float BodyCutoff, float BodyDecay,
        float Thump, float ThumpDecay, float Tail, float Echo, int Seed);

    // Pistols snap, rifles crack hard, the shotgun and the machine gun boom, the sniper rifle rolls.
    private static readonly Voice[] s_voices =
    [
        new("pistol", 0.9f, 0.006f, 6500f, 0.05f, 140f, 0.05f, 0.2f, 0.3f, 31),
        new("smg", 0.7f, 0.005f, 5500f, 0.045f, 120f, 0.04f, 0.18f, 0.25f, 32),
        new("shotgun", 0.5f, 0.012f, 3000f, 0.14f, 70f, 0.12f, 0.45f, 0.5f, 33),
        new("rifle", 1f, 0.008f, 5200f, 0.08f, 95f, 0.07f, 0.35f, 0.45f, 34),
        new("carbine", 1f, 0.007f, 5800f, 0.07f, 105f, 0.06f, 0.3f, 0.4f, 35),
        new("battle rifle", 1.1f, 0.009f, 4200f, 0.1f, 80f, 0.09f, 0.45f, 0.5f, 36),
        new("sniper", 1.2f, 0.01f, 3800f, 0.13f, 60f, 0.12f, 0.7f, 0.65f, 37),
        new("machine gun", 0.9f, 0.008f, 4000f, 0.09f, 75f, 0.08f, 0.35f, 0.45f, 38),
        new("revolver", 0.9f, 0.009f, 4500f, 0.1f, 85f, 0.09f, 0.35f, 0.45f, 39),
    ];

    private static readonly Lazy<SoundClip>[] s_near = Make(far: false);
    private static readonly Lazy<SoundClip>[] s_far = Make(far: true);
    private static readonly Lazy<SoundClip[]> s_cases = new(() => [MakeCase(1), MakeCase(2), MakeCase(3)]);

    private static Lazy<SoundClip>[] Make(bool far)
    {
        var list = new Lazy<SoundClip>[s_voices.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var v = s_voices[i];
            list[i] = new Lazy<SoundClip>(() => MakeReport(v, far));
        }
        return list;
    }

    public static int VoiceCount => s_voices.Length;
    public static Voice VoiceAt(int i) => s_voices[i];

    /// <summary>The voice of the kit's weapon at a catalogue position (the knife and the silenced pistol have none).</summary>
    public static int VoiceOfWeapon(int position) => position switch
    {
        1 => 0,
        2 => 1,
        3 => 2,
        4 => 3,
        5 => 4,
        6 => 5,
        7 => 6,
        8 => 7,
        9 => 8,
        _ => -1,
    };

    /// <summary>A soldier's gun's voice.</summary>
    public static int VoiceOf(NpcWeaponType type) => type switch
    {
        NpcWeaponType.Pistol => 0,
        NpcWeaponType.Shotgun => 2,
        NpcWeaponType.Sniper => 6,
        NpcWeaponType.MachineGun => 7,
        _ => 3,
    };

    public static SoundClip Report(int voice) => s_near[Math.Clamp(voice, 0, s_near.Length - 1)].Value;

    /// <summary>The same shot heard from far off: no crack, dark, a long roll.</summary>
    public static SoundClip Distant(int voice) => s_far[Math.Clamp(voice, 0, s_far.Length - 1)].Value;

    /// <summary>Spent cases landing, a few that differ, to be picked at random.</summary>
    public static IReadOnlyList<SoundClip> CaseDrops => s_cases.Value;

    private static SoundClip MakeReport(Voice v, bool far)
    {
        int rate = GeneratedSounds.EffectRate;
        float seconds = (far ? 1.4f : 0.9f) + v.Tail;
        var s = new float[(int)(seconds * rate)];
        var noise = new GameRandom(v.Seed + (far ? 100 : 0));
        float body = 0f, tail = 0f, phase = 0f, dark = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float white = noise.Value * 2f - 1f;
            float crack = far ? 0f : white * MathF.Exp(-t / v.CrackDecay) * v.Crack;
            float cutoff = (far ? 250f : 300f) + (far ? 900f : v.BodyCutoff) * MathF.Exp(-t / 0.05f);
            body += OnePole(cutoff, rate) * (white - body);
            float blast = body * MathF.Min(1f, t / 0.001f) * MathF.Exp(-t / (v.BodyDecay * (far ? 1.8f : 1f)));
            float freq = v.Thump * 0.5f + v.Thump * MathF.Exp(-t / 0.04f);
            phase += MathF.Tau * freq / rate;
            float thump = MathF.Sin(phase) * MathF.Exp(-t / v.ThumpDecay);
            tail += OnePole(far ? 260f : 600f, rate) * (white - tail);
            float room = tail * MathF.Exp(-t / (v.Tail * (far ? 1.6f : 1f)));
            float x = crack + 1.6f * blast + 0.9f * thump + 0.5f * room;
            s[i] = MathF.Tanh(1.4f * x);
        }
        // The echo: the blast again off the land, later, darker and quieter.
        float[] dry = (float[])s.Clone();
        int d1 = (int)((far ? 0.35f : 0.22f) * rate), d2 = (int)((far ? 0.8f : 0.55f) * rate);
        for (int i = 0; i < s.Length; i++)
        {
            float e = 0f;
            if (i >= d1)
                e += dry[i - d1] * v.Echo * 0.5f;
            if (i >= d2)
                e += dry[i - d2] * v.Echo * 0.25f;
            dark += OnePole(far ? 500f : 1400f, rate) * (e - dark);
            s[i] += dark;
        }
        if (far)
        {
            // Heard through the air: the highs go first.
            float lp = 0f;
            for (int i = 0; i < s.Length; i++)
            {
                lp += OnePole(900f, rate) * (s[i] - lp);
                s[i] = lp;
            }
        }
        FadeOut(s, 0.08f, rate);
        Normalize(s, far ? 0.55f : 0.95f);
        return SoundClip.FromSamples(far ? v.Name + " far" : v.Name, s, rate);
    }

    private static SoundClip MakeCase(int variant)
    {
        int rate = GeneratedSounds.EffectRate;
        var s = new float[(int)(0.18f * rate)];
        var noise = new GameRandom(300 + variant);
        // Brass rings at a few unrelated pitches.
        float f0 = 3100f + 420f * variant, f1 = f0 * 1.63f, f2 = f0 * 2.41f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float ring = MathF.Sin(MathF.Tau * f0 * t) * MathF.Exp(-t / 0.05f)
                + 0.6f * MathF.Sin(MathF.Tau * f1 * t) * MathF.Exp(-t / 0.03f)
                + 0.4f * MathF.Sin(MathF.Tau * f2 * t) * MathF.Exp(-t / 0.02f);
            float tick = (noise.Value * 2f - 1f) * MathF.Exp(-t / 0.002f);
            // A second, smaller bounce.
            float t2 = t - 0.06f - 0.01f * variant;
            float again = t2 > 0f ? 0.4f * MathF.Sin(MathF.Tau * f0 * 1.02f * t2) * MathF.Exp(-t2 / 0.03f) : 0f;
            s[i] = 0.5f * ring + 0.4f * tick + again;
        }
        FadeOut(s, 0.02f, rate);
        Normalize(s, 0.5f);
        return SoundClip.FromSamples($"case{variant}", s, rate);
    }

    private static float OnePole(float cutoff, int rate) => 1f - MathF.Exp(-MathF.Tau * cutoff / rate);

    private static void FadeOut(float[] s, float seconds, int rate)
    {
        int n = Math.Min(s.Length, (int)(seconds * rate));
        for (int i = 0; i < n; i++)
            s[s.Length - 1 - i] *= i / (float)n;
    }

    private static void Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s)
            max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f)
            return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++)
            s[i] *= k;
    }
}
