using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// The mark at the crosshair when one of the player's shots or grenades lands on a character:
/// a small white cross of four ticks with a tick sound, or, for a kill, a larger red one that
/// stays longer and opens out, with a sound of its own. Shown even while aiming down the sights.
/// </summary>
public sealed class HitMarkerHud : Component
{
    public KitHud? hud;
    public float hitSeconds = 0.2f;
    public float killSeconds = 0.5f;
    public float volume = 0.6f;

    private const int Ticks = 4;
    private const int Dots = 3;
    private readonly Panel[] _dots = new Panel[Ticks * Dots];
    private SceneObject? _root;
    private SoundEmitter? _fx;
    private float _seenHit = float.NegativeInfinity;

    /// <summary>What shows now: nothing, a hit or a kill.</summary>
    public HitMark Showing { get; private set; }

    public enum HitMark
    {
        None,
        Hit,
        Kill,
    }

    protected override void OnCreate()
    {
        _root = UiFactory.CreateElement(Object, "Hit Marker", new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero).Object;
        for (int i = 0; i < _dots.Length; i++)
        {
            var p = UiFactory.CreatePanel(_root, "Tick", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(3f, 3f), Color.White, 1f);
            p.raycastTarget = false;
            _dots[i] = p;
        }
        _root.SetActive(false);
        _fx = Object.AddComponent<SoundEmitter>();
        _fx.spatialBlend = 0f;
    }

    protected override void OnLateUpdate()
    {
        var inv = hud?.inventory;
        if (_root == null || inv == null)
            return;
        float now = Time.Now;
        bool killed = inv.lastHitKilled;
        if (inv.lastHitTime > _seenHit)
        {
            // A hit before this marker existed (a test's or a loaded scene's zero) is not news.
            bool fresh = !float.IsNegativeInfinity(_seenHit) || now - inv.lastHitTime < 0.1f;
            _seenHit = inv.lastHitTime;
            if (fresh && _fx is { IsActiveAndEnabled: true })
            {
                _fx.volume = volume;
                _fx.PlayOneShot(killed ? CombatSounds.KillTick : CombatSounds.HitTick);
            }
        }
        float age = now - inv.lastHitTime;
        float life = killed ? killSeconds : hitSeconds;
        bool alive = hud!.player is not { hitPoints: <= 0f };
        var mark = alive && age >= 0f && age < life ? killed ? HitMark.Kill : HitMark.Hit : HitMark.None;
        Showing = mark;
        if (_root.ActiveSelf != (mark != HitMark.None))
            _root.SetActive(mark != HitMark.None);
        if (mark == HitMark.None)
            return;
        float k = age / life;
        // Ticks on the diagonals, from the crosshair's gap outwards; a kill's are longer and open out.
        float inner = killed ? 9f + 6f * k : 8f;
        float step = killed ? 4.5f : 3.5f;
        float size = killed ? 4f : 3f;
        var colour = killed ? new Color(1f, 0.18f, 0.12f, 1f - k * k) : new Color(1f, 1f, 1f, 0.95f * (1f - k * k));
        for (int t = 0; t < Ticks; t++)
        {
            float sx = (t & 1) == 0 ? -1f : 1f, sy = t < 2 ? -1f : 1f;
            for (int d = 0; d < Dots; d++)
            {
                var p = _dots[t * Dots + d];
                float r = (inner + d * step) * 0.7071f;
                var rt = p.Object.GetComponent<RectTransform>()!;
                rt.anchoredPosition = new Vec2(sx * r, sy * r);
                rt.sizeDelta = new Vec2(size, size);
                p.color = colour;
            }
        }
    }
}
