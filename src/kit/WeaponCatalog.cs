/*
 * Turns a weapon's position from 0 to 10 into a ready WeaponHandler. Build creates one child
 * object per position, gives it an emitter and default sounds, then has Configure write its
 * handling and WeaponModels.Build add its look. The position is the only key the steps share, so
 * names, number rows, special cases, gun voices and models must keep the same order. The quieter
 * sounds are synthesised by Burst on first use and shared by the handlers.
 */
using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// The kit's eleven weapons in their fixed order, each with its own look (see
/// <see cref="WeaponModels"/>), report and handling. Scenes build the set with <see cref="Build"/>.
/// </summary>
public static class WeaponCatalog
{
    /// <summary>
    /// Must match the length of Names: Build indexes Names up to this, and Configure gives any
    /// position above 9 the last row.
    /// </summary>
    public const int Count = 11;

    public static readonly string[] Names =
    [
        "Knife", "Pistol", "SMG", "Shotgun", "Assault Rifle", "Carbine",
        "Battle Rifle", "Sniper Rifle", "Machine Gun", "Revolver", "Silenced Pistol",
    ];

    private static readonly Lazy<SoundClip> s_silenced = new(() => Burst("silenced", 0.18f, 900f, 0.05f, 7));
    private static readonly Lazy<SoundClip> s_swish = new(() => Burst("swish", 0.22f, 2500f, 0.08f, 9));
    private static readonly Lazy<SoundClip> s_reload = new(() => Burst("reload", 0.12f, 3500f, 0.015f, 13));
    private static readonly Lazy<SoundClip> s_empty = new(() => Burst("empty", 0.05f, 5000f, 0.004f, 17));

    /// <summary>Builds the weapons under the weapon object and returns their handlers by position.</summary>
    public static WeaponHandler[] Build(Engine engine, SceneObject weaponObj)
    {
        var list = new WeaponHandler[Count];
        for (int i = 0; i < Count; i++)
        {
            var o = engine.CreateObject(Names[i], weaponObj.Pose);
            var h = o.AddComponent<WeaponHandler>();
            h.weaponName = Names[i];
            var emitter = o.AddComponent<SoundEmitter>();
            h.emitter = emitter;
            int voice = GunSounds.VoiceOfWeapon(i);
            // A negative voice means no report of its own, so the generic gunshot stands in.
            // Configure runs later and replaces this sound for positions 0 and 10.
            h.fireSound = voice >= 0 ? GunSounds.Report(voice) : GeneratedSounds.Gunshot;
            h.reloadSound = s_reload.Value;
            h.emptySound = s_empty.Value;
            Configure(i, h, emitter);
            WeaponModels.Build(engine, i, h);
            // Has to follow Configure, which sets the magazine size; earlier, every weapon would
            // start with the handler's default of 30 rounds.
            h.ammo = h.magazineSize;
            list[i] = h;
        }
        return list;
    }

    private static void Configure(int i, WeaponHandler h, SoundEmitter e)
    {
        // damage, shots a second, automatic, hip and aimed spread, magazine, reserve, reload, recoil, pitch
        (float dmg, float rate, bool auto, float hip, float aimS, int mag, int reserve, float reload, float kick, float pitch) = i switch
        {
            0 => (0f, 2f, false, 0f, 0f, 0, 0, 0f, 0f, 1f),
            1 => (22f, 5f, false, 1.8f, 0.5f, 12, 60, 1.4f, 1.1f, 1.35f),
            2 => (14f, 13f, true, 3.5f, 1.2f, 32, 160, 1.9f, 0.5f, 1.25f),
            3 => (12f, 1.1f, false, 6f, 4.5f, 6, 36, 2.6f, 3.5f, 0.72f),
            4 => (24f, 10f, true, 2.5f, 0.4f, 30, 180, 2.1f, 0.8f, 1f),
            5 => (28f, 8f, true, 2.2f, 0.3f, 25, 150, 1.9f, 0.9f, 1.08f),
            6 => (40f, 4.5f, false, 2f, 0.25f, 20, 100, 2.3f, 1.6f, 0.92f),
            7 => (110f, 0.8f, false, 5f, 0.02f, 5, 30, 3f, 4f, 0.8f),
            8 => (26f, 11f, true, 4f, 1.2f, 100, 200, 4.5f, 0.7f, 0.95f),
            9 => (55f, 2f, false, 1.5f, 0.3f, 6, 36, 2.5f, 2.6f, 1.15f),
            _ => (24f, 4f, false, 1.6f, 0.4f, 15, 75, 1.6f, 0.9f, 1f),
        };
        h.damage = dmg;
        h.fireRate = rate;
        h.automatic = auto;
        h.hipSpread = hip;
        h.aimSpread = aimS;
        h.magazineSize = mag;
        h.reserveAmmo = reserve;
        // Twice the starting reserve, so the pistol starts with 60 spare rounds and has a maximum
        // of 120.
        h.maxReserveAmmo = reserve * 2;
        h.reloadTime = reload;
        h.recoilUp = kick;
        h.recoilSide = kick * 0.35f;
        e.pitch = pitch;
        e.volume = 0.9f;
        switch (i)
        {
            case 0:
                // The handler answers the trigger with a swing before it looks at ammo, so the
                // empty magazine in row 0 never matters.
                h.meleeOnly = true;
                h.meleeDamage = 60f;
                h.fireSound = null;
                h.readyDuration = 0.25f;
                break;
            case 3:
                // Fire resolves 8 rays for each shot but takes only one round from the magazine.
                h.pellets = 8;
                h.range = 60f;
                h.impactForce = 1f;
                break;
            case 7:
                h.zoomFov = 18f;
                h.aimInFirstPerson = true;
                h.readyDuration = 0.7f;
                break;
            case 8:
                h.readyDuration = 0.8f;
                break;
            case 10:
                h.silentShots = true;
                h.fireSound = s_silenced.Value;
                break;
        }
        // Positions other than 6 and 7 keep the handler's own zoom of 50.
        if (i == 7 || i == 6)
            h.zoomFov = i == 7 ? 18f : 40f;
        h.meleeTime = 0.35f;
        if (i != 0)
            h.meleeDamage = 35f;
        h.emptySound ??= s_empty.Value;
        if (i == 0)
            h.fireSound = s_swish.Value;
    }

    /// <summary>A short filtered noise burst: the kit's quieter sounds.</summary>
    private static SoundClip Burst(string name, float seconds, float cutoff, float decay, int seed)
    {
        int rate = GeneratedSounds.EffectRate;
        var s = new float[(int)(seconds * rate)];
        var noise = new GameRandom(seed);
        float lp = 0f;
        // One-pole low-pass coefficient, between 0 and 1: a lower cutoff gives a smaller step
        // towards each noise sample and a duller sound.
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / rate);
        // Starts just above zero so that an all-silent buffer does not divide by zero below.
        float peak = 1e-6f;
        for (int k = 0; k < s.Length; k++)
        {
            float t = k / (float)rate;
            lp += a * ((noise.Value * 2f - 1f) - lp);
            // Fades in over 2 ms from a zero first sample, avoiding a click, while decaying by e
            // every decay seconds: "silenced" is down to about 3% at its 0.18 s end.
            s[k] = lp * MathF.Exp(-t / decay) * MathF.Min(1f, t / 0.002f);
            peak = MathF.Max(peak, MathF.Abs(s[k]));
        }
        // Filtering and decay leave each clip at a different level, so all are scaled to a peak of
        // 0.7.
        for (int k = 0; k < s.Length; k++)
            s[k] = s[k] / peak * 0.7f;
        return SoundClip.FromSamples(name, s, rate);
    }
}
