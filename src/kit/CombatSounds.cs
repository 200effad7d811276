using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// The fight's small sounds, synthesised in code on first use: a bullet landing on each kind of
/// surface, boots on each kind of ground, the hit and kill ticks and the low-health heartbeat.
/// Surfaces that sound alike share a clip, so a level holds a dozen small clips at most.
/// </summary>
public static class CombatSounds
{
    private const int Rate = GeneratedSounds.EffectRate;

    /// <summary>How a surface sounds; several surfaces share one.</summary>
    public enum Family
    {
        Dirt,
        Crunch,
        Stone,
        Wood,
        Metal,
        Water,
        Flesh,
    }

    private static readonly Lazy<SoundClip>[] s_impacts = Make(f => MakeImpact(f));
    private static readonly Lazy<SoundClip[]>[] s_steps = MakeSteps();
    private static readonly Lazy<SoundClip> s_hit = new(() => Tick("hit-tick", 2400f, 0.045f));
    private static readonly Lazy<SoundClip> s_kill = new(MakeKill);
    private static readonly Lazy<SoundClip> s_heart = new(MakeHeartbeat);
    private static readonly Lazy<SoundClip> s_blast = new(() =>
        SoundClip.FromSamples("grenade-blast", Render(new Recipe(1.6f, 900f, 0.35f, 42f, 0.25f, 1.2f, 63f, 12), 77, 1f, 0.95f), Rate));

    /// <summary>A shot of ours landing on a character.</summary>
    public static SoundClip HitTick => s_hit.Value;

    /// <summary>A shot of ours that killed.</summary>
    public static SoundClip KillTick => s_kill.Value;

    /// <summary>A grenade going off.</summary>
    public static SoundClip Blast => s_blast.Value;

    /// <summary>One beat (two thumps) of the heart heard at low health.</summary>
    public static SoundClip Heartbeat => s_heart.Value;

    public static Family FamilyOf(SurfaceKind surface) => surface switch
    {
        SurfaceKind.Earth or SurfaceKind.Grass or SurfaceKind.Mud => Family.Dirt,
        SurfaceKind.Sand or SurfaceKind.Snow => Family.Crunch,
        SurfaceKind.Wood => Family.Wood,
        SurfaceKind.Metal => Family.Metal,
        SurfaceKind.Water => Family.Water,
        SurfaceKind.Flesh => Family.Flesh,
        _ => Family.Stone,
    };

    /// <summary>A bullet landing on the surface.</summary>
    public static SoundClip Impact(SurfaceKind surface) => s_impacts[(int)FamilyOf(surface)].Value;

    /// <summary>Three steps on the ground, to be picked at random.</summary>
    public static IReadOnlyList<SoundClip> Steps(SurfaceKind surface) => StepClips(surface);

    /// <summary>The same steps as one shared array, which callers only read.</summary>
    public static SoundClip[] StepClips(SurfaceKind surface) => s_steps[(int)FamilyOf(surface)].Value;

    private static Lazy<SoundClip>[] Make(Func<Family, SoundClip> make)
    {
        var all = new Lazy<SoundClip>[Enum.GetValues<Family>().Length];
        for (int i = 0; i < all.Length; i++)
        {
            var f = (Family)i;
            all[i] = new Lazy<SoundClip>(() => make(f));
        }
        return all;
    }

    private static Lazy<SoundClip[]>[] MakeSteps()
    {
        var all = new Lazy<SoundClip[]>[Enum.GetValues<Family>().Length];
        for (int i = 0; i < all.Length; i++)
        {
            var f = (Family)i;
            all[i] = new Lazy<SoundClip[]>(() => [MakeStep(f, 1), MakeStep(f, 2), MakeStep(f, 3)]);
        }
        return all;
    }

    // Noise through a low-pass (the body), a tone or two (the ring), each with its own decay.
    private readonly record struct Recipe(float Seconds, float Cutoff, float NoiseDecay, float Tone, float ToneDecay, float ToneMix, float Tone2, int Grains);

    private static Recipe ImpactRecipe(Family f) => f switch
    {
        Family.Dirt => new(0.18f, 900f, 0.03f, 80f, 0.03f, 0.5f, 0f, 0),
        Family.Crunch => new(0.2f, 2600f, 0.04f, 0f, 0f, 0f, 0f, 6),
        Family.Wood => new(0.22f, 2200f, 0.012f, 420f, 0.05f, 0.7f, 690f, 0),
        Family.Metal => new(0.5f, 6000f, 0.008f, 1480f, 0.16f, 0.6f, 2310f, 0),
        Family.Water => new(0.35f, 1800f, 0.06f, 600f, 0.05f, 0.4f, 0f, 5),
        Family.Flesh => new(0.16f, 500f, 0.035f, 110f, 0.04f, 0.8f, 0f, 0),
        _ => new(0.25f, 5200f, 0.015f, 0f, 0f, 0f, 0f, 3),
    };

    private static Recipe StepRecipe(Family f) => f switch
    {
        Family.Dirt => new(0.2f, 700f, 0.03f, 60f, 0.025f, 0.5f, 0f, 0),
        Family.Crunch => new(0.24f, 3000f, 0.05f, 0f, 0f, 0f, 0f, 9),
        Family.Wood => new(0.22f, 1400f, 0.02f, 180f, 0.05f, 0.6f, 0f, 0),
        Family.Metal => new(0.3f, 3500f, 0.01f, 520f, 0.09f, 0.35f, 830f, 0),
        Family.Water => new(0.3f, 1500f, 0.06f, 0f, 0f, 0f, 0f, 7),
        Family.Flesh => new(0.2f, 700f, 0.03f, 60f, 0.025f, 0.5f, 0f, 0),
        _ => new(0.16f, 4200f, 0.01f, 0f, 0f, 0f, 0f, 2),
    };

    private static SoundClip MakeImpact(Family f) =>
        SoundClip.FromSamples($"impact-{Name(f)}", Render(ImpactRecipe(f), 300 + (int)f, 1f, 0.8f), Rate);

    private static SoundClip MakeStep(Family f, int variant) =>
        SoundClip.FromSamples($"step-{Name(f)}{variant}", Render(StepRecipe(f), 400 + 10 * (int)f + variant, 1f + 0.06f * (variant - 2), 0.6f), Rate);

    public static string Name(Family f) => f.ToString().ToLowerInvariant();

    private static float[] Render(Recipe r, int seed, float pitch, float peak)
    {
        var s = new float[(int)(r.Seconds * Rate)];
        var noise = new GameRandom(seed);
        float low = 0f, ph1 = 0f, ph2 = 0f;
        float k = OnePole(r.Cutoff * pitch);
        // Grains: short clicks scattered over the first part, the crunch of sand or the drops of a splash.
        Span<float> grainAt = stackalloc float[16];
        int grains = Math.Min(r.Grains, grainAt.Length);
        for (int g = 0; g < grains; g++)
            grainAt[g] = noise.Range(0.004f, r.Seconds * 0.55f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float white = noise.Value * 2f - 1f;
            low += k * (white - low);
            float body = low * MathF.Min(1f, t / 0.0015f) * MathF.Exp(-t / r.NoiseDecay);
            float tone = 0f;
            if (r.Tone > 0f)
            {
                ph1 += MathF.Tau * r.Tone * pitch / Rate;
                ph2 += MathF.Tau * r.Tone2 * pitch / Rate;
                tone = (MathF.Sin(ph1) + (r.Tone2 > 0f ? 0.6f * MathF.Sin(ph2) : 0f)) * MathF.Exp(-t / r.ToneDecay) * MathF.Min(1f, t / 0.001f);
            }
            float grain = 0f;
            for (int g = 0; g < grains; g++)
            {
                float dt = t - grainAt[g];
                if (dt > 0f && dt < 0.012f)
                    grain += white * MathF.Exp(-dt / 0.003f);
            }
            s[i] = body + r.ToneMix * tone + 0.5f * grain;
        }
        FadeOut(s, 0.02f);
        return Normalize(s, peak);
    }

    private static SoundClip Tick(string name, float freq, float seconds)
    {
        var s = new float[(int)(seconds * Rate)];
        float ph = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            ph += MathF.Tau * freq / Rate;
            s[i] = MathF.Sin(ph) * MathF.Exp(-t / 0.012f) * MathF.Min(1f, t / 0.0008f);
        }
        FadeOut(s, 0.005f);
        return SoundClip.FromSamples(name, Normalize(s, 0.5f), Rate);
    }

    // Two falling tones: heard through a fight as something else than the plain tick.
    private static SoundClip MakeKill()
    {
        var s = new float[(int)(0.22f * Rate)];
        float ph = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = t < 0.07f ? 1900f : 1250f;
            float local = t < 0.07f ? t : t - 0.07f;
            ph += MathF.Tau * f / Rate;
            s[i] = MathF.Sin(ph) * MathF.Exp(-local / 0.05f) * MathF.Min(1f, local / 0.001f);
        }
        FadeOut(s, 0.01f);
        return SoundClip.FromSamples("kill-tick", Normalize(s, 0.6f), Rate);
    }

    private static SoundClip MakeHeartbeat()
    {
        var s = new float[(int)(0.55f * Rate)];
        float ph = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float beat = Thump(t) + 0.7f * Thump(t - 0.2f);
            ph += MathF.Tau * (48f + 20f * MathF.Exp(-t / 0.05f)) / Rate;
            s[i] = MathF.Sin(ph) * beat;
        }
        FadeOut(s, 0.05f);
        return SoundClip.FromSamples("heartbeat", Normalize(s, 0.7f), Rate);
    }

    private static float Thump(float dt) => dt < 0f ? 0f : MathF.Exp(-dt / 0.06f) * MathF.Min(1f, dt / 0.004f);

    private static float OnePole(float cutoff) => 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(cutoff, Rate * 0.45f) / Rate);

    private static void FadeOut(float[] s, float seconds) => GeneratedSounds.FadeOut(s, seconds, Rate);

    private static float[] Normalize(float[] s, float peak) => GeneratedSounds.Normalize(s, peak);
}
