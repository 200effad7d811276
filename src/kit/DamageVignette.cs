using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// The player's wounds at the screen's edges: nothing while healthy, a red rim that deepens as
/// hit points fall and flares for a moment with each hit, and below a third of the bar a
/// heartbeat (seen and heard) and a world losing its colour. It sits on a canvas of its own
/// under the HUD, so the HUD is never tinted, and stays up when game over hides the HUD. One
/// layer over the screen, drawn only while it shows: blended layers cost a full clear each
/// under software rendering.
/// </summary>
public sealed class DamageVignette : Component
{
    /// <summary>Under the HUD's canvas (and under the mission's blood canvas).</summary>
    public const int CanvasOrder = -5;

    /// <summary>Below this share of the bar the rim starts to show.</summary>
    public const float ShowBelow = 0.6f;

    /// <summary>Below this share of the bar the heart is heard and the colour drains.</summary>
    public const float LowBelow = 0.34f;

    /// <summary>How many looks the rim has between fine and dying; each is one small texture.</summary>
    public const int Steps = 8;

    /// <summary>The player whose wounds show; the HUD's player when left empty.</summary>
    public PlayerState? player;
    public KitHud? hud;
    public float heartVolume = 0.8f;

    private Image? _image;
    private SoundEmitter? _heart;
    private float _nextBeat;
    private float _beatAt = -16f;
    private static readonly Lazy<Sprite[]> s_sprites = new(MakeSprites);

    /// <summary>The strength shown this frame, 0 to 1.</summary>
    public float Shown { get; private set; }

    /// <summary>Which of the looks shows this frame: 0 is a plain red rim, the last one the most drained.</summary>
    public int Look { get; private set; }

    /// <summary>
    /// How strongly the rim shows for hit points out of a full bar, a hit taken
    /// <paramref name="sinceHurt"/> seconds ago: 0 at or above 60 % with no fresh hit, 1 when
    /// down. A fresh hit adds a flare that is gone within 0.6 s.
    /// </summary>
    public static float Strength(float hitPoints, float maxHitPoints, float sinceHurt)
    {
        if (!float.IsFinite(hitPoints) || hitPoints <= 0f)
            return 1f;
        float f = maxHitPoints > 0f && float.IsFinite(maxHitPoints) ? Maths.Clamp01(hitPoints / maxHitPoints) : 1f;
        float wound = Maths.Clamp01((ShowBelow - f) / ShowBelow);
        // Eased so the first scratches barely show and the last hits darken fast.
        float baseStrength = 0.9f * wound * (0.6f + 0.4f * wound);
        float flare = sinceHurt >= 0f && sinceHurt < 0.6f ? 0.35f * (1f - sinceHurt / 0.6f) : 0f;
        return Maths.Clamp01(baseStrength + flare);
    }

    /// <summary>Which look goes with hit points out of a full bar: 0 above the low mark, rising to the last when down.</summary>
    public static int LookFor(float hitPoints, float maxHitPoints)
    {
        if (!float.IsFinite(hitPoints) || hitPoints <= 0f)
            return Steps - 1;
        float f = maxHitPoints > 0f && float.IsFinite(maxHitPoints) ? Maths.Clamp01(hitPoints / maxHitPoints) : 1f;
        if (f >= LowBelow)
            return 0;
        return Math.Clamp(1 + (int)((LowBelow - f) / LowBelow * (Steps - 1)), 1, Steps - 1);
    }

    /// <summary>Seconds between heartbeats at hit points out of a full bar: faster as they fall; 0 when none is heard.</summary>
    public static float BeatPeriod(float hitPoints, float maxHitPoints)
    {
        if (!(hitPoints > 0f))
            return 0f;
        float f = maxHitPoints > 0f ? Maths.Clamp01(hitPoints / maxHitPoints) : 1f;
        return f >= LowBelow ? 0f : Maths.Lerp(0.55f, 0.9f, f / LowBelow);
    }

    /// <summary>The rim's picture at full strength for a look; the mission's blood overlay uses the last.</summary>
    public static Sprite SpriteFor(int look) => s_sprites.Value[Math.Clamp(look, 0, Steps - 1)];

    /// <summary>Makes the vignette on its own canvas for the player the HUD shows.</summary>
    public static DamageVignette Create(Engine engine, KitHud hud)
    {
        var canvas = UiFactory.CreateCanvas(engine, "Damage Canvas", CanvasOrder);
        canvas.navigable = false;
        var v = canvas.Object.AddComponent<DamageVignette>();
        v.hud = hud;
        return v;
    }

    protected override void OnCreate()
    {
        var rt = UiFactory.CreateElement(Object, "Damage Vignette", new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero);
        rt.Stretch();
        _image = rt.Object.AddComponent<Image>();
        _image.raycastTarget = false;
        _image.color = new Color(1f, 1f, 1f, 0f);
        rt.Object.SetActive(false);
        _heart = Object.AddComponent<SoundEmitter>();
        _heart.spatialBlend = 0f;
    }

    protected override void OnLateUpdate()
    {
        if (_image == null)
            return;
        float strength = 0f;
        int look = 0;
        var player = this.player ?? hud?.player;
        if (player != null && !player.IsDestroyed)
        {
            float hp = player.hitPoints, max = player.maxHitPoints;
            strength = Strength(hp, max, Time.Now - player.lastDamageTime);
            look = LookFor(hp, max);
            Heartbeat(hp, max, ref strength);
        }
        Shown = strength;
        Look = look;
        bool show = strength > 0.01f;
        if (_image.Object.ActiveSelf != show)
            _image.Object.SetActive(show);
        if (!show)
            return;
        _image.sprite = SpriteFor(look);
        _image.color = new Color(1f, 1f, 1f, strength);
    }

    private void Heartbeat(float hp, float max, ref float strength)
    {
        float period = BeatPeriod(hp, max);
        float now = Time.Now;
        if (period <= 0f)
        {
            _nextBeat = 0f;
            return;
        }
        if (now >= _nextBeat)
        {
            _beatAt = now;
            _nextBeat = now + period;
            if (_heart is { IsActiveAndEnabled: true })
            {
                _heart.volume = heartVolume;
                _heart.PlayOneShot(CombatSounds.Heartbeat);
            }
        }
        // The rim swells with each beat (and its echo a fifth of a second later).
        float t = now - _beatAt;
        float pulse = MathF.Exp(-t / 0.08f) + 0.6f * (t > 0.2f ? MathF.Exp(-(t - 0.2f) / 0.08f) : 0f);
        strength = Maths.Clamp01(strength + 0.15f * pulse);
    }

    // Small, smooth and stretched over the screen: the rim is a soft ellipse, clear in the middle,
    // red at the edges; the later looks darken the rim and lay a grey wash over the middle,
    // which drains the colour as a blended layer can.
    private static Sprite[] MakeSprites()
    {
        const int W = 96, H = 54;
        var all = new Sprite[Steps];
        for (int k = 0; k < Steps; k++)
        {
            float low = k / (float)(Steps - 1);
            var t = new TextureData(W, H, $"vignette{k}") { Repeat = false };
            var rim = Color.Lerp(new Color(0.62f, 0.02f, 0.02f), new Color(0.3f, 0.02f, 0.02f), low);
            // Dark enough not to read as fog, light enough not to read as night.
            var grey = new Color(0.33f, 0.32f, 0.32f);
            float wash = 0.3f * low;
            for (int y = 0; y < H; y++)
            {
                for (int x = 0; x < W; x++)
                {
                    float u = (x + 0.5f) / W * 2f - 1f, v = (y + 0.5f) / H * 2f - 1f;
                    float r = MathF.Sqrt(u * u * 0.8f + v * v);
                    // Reaches further in as the look darkens.
                    float inner = Maths.Lerp(0.62f, 0.4f, low);
                    float edge = Maths.Clamp01((r - inner) / (1.15f - inner));
                    edge = edge * edge * (3f - 2f * edge);
                    float a = MathF.Max(edge, wash);
                    var c = a > 0f ? Color.Lerp(grey, rim, edge / a) : rim;
                    t.SetPixel(x, y, new Color(c.R, c.G, c.B, a));
                }
            }
            all[k] = Sprite.FromTexture(t, t.Name);
        }
        return all;
    }
}
