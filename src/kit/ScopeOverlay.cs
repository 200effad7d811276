using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// What a scope shows once aimed: the round picture with its reticle (fine cross, heavy posts
/// from the edge, a few holdover marks), dark edges that fade inward, black beyond the glass,
/// and a note while the breath is held. Its own HUD piece; the HUD makes it with one line.
/// </summary>
public sealed class ScopeOverlay : Component
{
    public KitHud? hud;
    /// <summary>Above this share of the aim, the scope picture replaces the view.</summary>
    public float showFrom = 0.85f;

    private SceneObject? _root;
    private TextLabel? _breath;
    private AimController? _aim;
    private static readonly Lazy<TextureData> s_picture = new(() => MakePicture(512));

    public bool Showing => _root is { ActiveSelf: true };

    /// <summary>The overlay under a HUD canvas, hidden until a scope is aimed.</summary>
    public static ScopeOverlay Create(SceneObject canvas, KitHud hud)
    {
        var root = UiFactory.CreateElement(canvas, "Scope", new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero);
        root.Stretch();
        // On the canvas, not on the picture it switches off.
        var o = canvas.AddComponent<ScopeOverlay>();
        o.hud = hud;
        o._root = root.Object;
        // The glass is a square as tall as the screen; black fills the sides, however wide.
        var glass = UiFactory.CreateElement(root.Object, "Glass", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(720f, 720f));
        var image = glass.Object.AddComponent<Image>();
        image.sprite = Sprite.FromTexture(s_picture.Value, "scope");
        image.preserveAspect = true;
        image.raycastTarget = false;
        for (int side = -1; side <= 1; side += 2)
        {
            var p = UiFactory.CreatePanel(root.Object, side < 0 ? "Left" : "Right", new Vec2(0.5f, 0.5f), new Vec2(side * 359f, 0f), new Vec2(3000f, 4000f), Color.Black);
            p.raycastTarget = false;
            p.Object.GetComponent<RectTransform>()!.pivot = new Vec2(side < 0 ? 1f : 0f, 0.5f);
        }
        o._breath = UiFactory.CreateLabel(root.Object, "Breath", "", 18f, TextAlignment.MiddleCenter, new Vec2(0.5f, 0.5f), new Vec2(0f, -250f), new Vec2(400f, 30f));
        o._breath.shadow = true;
        root.Object.SetActive(false);
        return o;
    }

    protected override void OnLateUpdate() => Refresh();

    /// <summary>Shows or hides the picture for the weapon in hand and the aim now.</summary>
    public void Refresh()
    {
        var player = hud?.player;
        var vm = hud?.inventory?.currentWeaponHandler?.viewModel;
        _aim ??= player?.GetComponent<AimController>();
        bool third = hud?.viewCamera is { thirdPersonActive: true };
        bool show = vm is { scoped: true } && player is { zoomed: true } && player.hitPoints > 0f && !third && (_aim?.zoomAmount ?? 1f) >= showFrom;
        if (_root != null && _root.ActiveSelf != show)
            _root.SetActive(show);
        if (show && _breath != null && _aim != null)
        {
            string text = _aim.holdingBreath ? "Holding breath" : _aim.swayWeight > 1.2f ? "Out of breath" : "";
            if (_breath.text != text)
                _breath.text = text;
        }
    }

    /// <summary>The scope's picture: clear glass in a circle, the reticle on it, dark round the edge and beyond.</summary>
    public static TextureData MakePicture(int size)
    {
        var t = new TextureData(size, size, "scope") { Repeat = false };
        float c = (size - 1) * 0.5f;
        float r = size * 0.47f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Dark toward the rim, then the tube's black.
                float edge = Maths.Clamp01((d - r * 0.78f) / (r * 0.22f));
                float a = d >= r ? 1f : edge * edge * 0.85f;
                float ax = MathF.Abs(dx), ay = MathF.Abs(dy);
                float line = 0f;
                // A fine cross through the middle, heavy posts from the rim to a third of the way in.
                if ((ax < 0.9f || ay < 0.9f) && d < r)
                    line = 1f;
                if (((ax < 3.2f && ay > r * 0.33f) || (ay < 3.2f && ax > r * 0.33f)) && d < r)
                    line = 1f;
                // Holdover marks below the centre, and a few either side.
                for (int k = 1; k <= 4; k++)
                {
                    float at = k * r * 0.07f;
                    if (MathF.Abs(dy + at) < 0.9f && ax < (k % 2 == 0 ? 9f : 5f))
                        line = 1f;
                    if (MathF.Abs(ax - at) < 0.9f && ay < (k % 2 == 0 ? 7f : 4f))
                        line = 1f;
                }
                a = MathF.Max(a, line * 0.95f);
                t.SetPixel(x, y, new Color(0.01f, 0.01f, 0.012f, a));
            }
        }
        t.MarkChanged();
        return t;
    }
}
