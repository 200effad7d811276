using Ridgeline.Core;
using Ridgeline.Packages;

namespace Ridgeline.Kit;

/// <summary>The places on the HUD; each piece that shows in play has one of its own.</summary>
public enum HudSlot
{
    Pause,
    Brief,
    LevelName,
    Enemies,
    Score,
    MiniMap,
    Timer,
    BombCountdown,
    Objective,
    Tutorial,
    Briefing,
    MissionLine,
    Crosshair,
    Status,
    BombPrompt,
    Subtitles,
    Health,
    Ammo,
    /// <summary>In the ammunition's place when a level takes the weapon away.</summary>
    Unarmed,
    /// <summary>The attract demo's caption, over the countdown and objective line, which move down for it.</summary>
    Demo,
}

/// <summary>
/// Lays the HUD out for the canvas it has, so that no two pieces overlap and all stay on
/// screen from 640 × 360 to 4K, 4:3 to 21:9, and at the player's HUD size: the status boxes
/// in the corners, the level's counters down the left, the countdown and objective line in the
/// middle at the top, the tutorial as a card low on the left over the health box, the briefing
/// over the middle, subtitles on the left over the health box (and over the tutorial's card when
/// the level has one), out of the bottom edge. Laid out again whenever the canvas changes.
/// </summary>
public sealed class HudLayout : Component
{
    /// <summary>The least canvas the layout is drawn for; a larger HUD size is held back to it.</summary>
    public static readonly Vec2 MinimumCanvas = new(1024f, 600f);

    public const float Margin = 16f, Gap = 8f;

    /// <summary>
    /// The mini-map's size in its corner, and enlarged. The enlarged map gives way to the
    /// briefing and the objective spelled out, which use that corner, and comes back after.
    /// </summary>
    public const float MapSize = 200f, BigMapSize = 320f;

    /// <summary>The ammunition box in the bottom right corner, kept small: the weapon in hand runs under it.</summary>
    public const float AmmoWidth = 240f, AmmoHeight = 72f;

    /// <summary>The most room the tutorial's card takes; each card fits its own text within it.</summary>
    public const float TutorialWidth = 300f, TutorialHeight = 130f;

    /// <summary>The map in the corner, which the layout sizes (its picture and the ground it shows with it).</summary>
    public MiniMap? map;

    /// <summary>The player asked for the larger map; it shows when nothing needs its room.</summary>
    public bool mapEnlarged;

    /// <summary>Whether the map is shown enlarged now.</summary>
    public bool MapShownEnlarged => _mapBig;

    private bool _mapBig, _demoShown, _tutorialShown;
    private float _mapView;

    private static readonly int SlotCount = Enum.GetValues<HudSlot>().Length;
    private readonly RectTransform?[] _pieces = new RectTransform?[SlotCount];
    private readonly Rect[] _rects = new Rect[SlotCount];
    private Vec2 _laidOutFor;
    private Canvas? _canvas;

    /// <summary>The subtitles, fitted into their slot.</summary>
    public SubtitleDisplay? subtitles;

    /// <summary>The briefing text, made smaller where the slot is short.</summary>
    public TextLabel? briefingText;

    /// <summary>Panels over the view (the briefing): while one shows, the crosshair and what sits under it hide.</summary>
    public List<SceneObject> panels = [];

    /// <summary>Pieces that give way to a panel (a prompt, the objective spelled out); their owners show them again.</summary>
    public List<SceneObject> hiddenUnderPanels = [];

    private readonly string?[] _names = new string?[SlotCount];

    /// <summary>Whether a panel covers the view now.</summary>
    public bool Covered { get; private set; }

    /// <summary>A piece the layout finds by name under the canvas once it exists.</summary>
    public void Assign(HudSlot slot, string childName)
    {
        _names[(int)slot] = childName;
        _laidOutFor = Vec2.Zero;
    }

    /// <summary>Puts a piece under the layout's care; its anchors, pivot and place are the layout's from now on.</summary>
    public void Assign(HudSlot slot, RectTransform? piece)
    {
        _pieces[(int)slot] = piece;
        _laidOutFor = Vec2.Zero;
    }

    public RectTransform? PieceAt(HudSlot slot) => _pieces[(int)slot];

    /// <summary>The slot's rectangle in canvas units (y up), as last laid out.</summary>
    public Rect RectOf(HudSlot slot) => _rects[(int)slot];

    protected override void OnCreate()
    {
        _canvas = GetComponentInParent<Canvas>();
        if (_canvas != null)
            _canvas.minimumSize = MinimumCanvas;
    }

    private GameOptions? _options;
    private Action<string>? _onOption;

    protected override void OnStart()
    {
        // The HUD size follows the option, also when changed from the pause menu.
        _options = Engine.PlayerOptions;
        _onOption ??= key =>
        {
            if (key == "ui_scale")
                FollowScale();
        };
        _options.Changed += _onOption;
        FollowScale();
    }

    protected override void OnDestroy()
    {
        if (_options != null && _onOption != null)
            _options.Changed -= _onOption;
    }

    private void FollowScale()
    {
        if (_canvas != null && _options != null)
            _canvas.uiScale = _options.Number("ui_scale") / 100f;
    }

    protected override void OnLateUpdate()
    {
        bool covered = false;
        foreach (var p in panels)
            covered |= p is { IsDestroyed: false, ActiveInHierarchy: true };
        Covered = covered;
        if (covered)
        {
            foreach (var o in hiddenUnderPanels)
            {
                if (o is { IsDestroyed: false, ActiveSelf: true })
                    o.SetActive(false);
            }
        }
        bool big = mapEnlarged && !covered && !Shows(HudSlot.MissionLine);
        bool demo = Shows(HudSlot.Demo);
        bool tutorial = Shows(HudSlot.Tutorial);
        bool changed = big != _mapBig || demo != _demoShown || tutorial != _tutorialShown;
        _mapBig = big;
        _demoShown = demo;
        _tutorialShown = tutorial;
        Apply(changed);
    }

    private bool Shows(HudSlot slot) => _pieces[(int)slot] is { IsDestroyed: false } p && p.Object.ActiveInHierarchy;

    /// <summary>Lays out now if the canvas changed since the last time.</summary>
    public void Apply(bool force = false)
    {
        var size = _canvas?.Size ?? new Vec2(Screen.DefaultWidth, Screen.DefaultHeight);
        for (int i = 0; i < SlotCount; i++)
        {
            if (_pieces[i] == null && _names[i] is { } name && _canvas?.Pose.Find(name)?.Object.GetComponent<RectTransform>() is { } found)
            {
                _pieces[i] = found;
                force = true;
            }
        }
        if (!force && size == _laidOutFor)
            return;
        _laidOutFor = size;
        // A piece on a canvas of its own (the demo's caption, over the result panel too) is
        // sized as the HUD is, so the two share one layout.
        for (int i = 0; i < SlotCount; i++)
        {
            if (_canvas != null && _pieces[i] is { IsDestroyed: false } piece && piece.GetComponentInParent<Canvas>() is { } other && other != _canvas)
            {
                other.referenceResolution = _canvas.referenceResolution;
                other.minimumSize = _canvas.minimumSize;
                other.uiScale = _canvas.uiScale;
            }
        }
        Compute(size, _rects, _mapBig, _demoShown, _tutorialShown);
        for (int i = 0; i < SlotCount; i++)
        {
            var rt = _pieces[i];
            if (rt == null || rt.IsDestroyed)
                continue;
            Place(rt, _rects[i], size);
        }
        if (map is { IsDestroyed: false })
        {
            // The picture fills the frame, and a larger frame shows more ground round the player.
            var frame = _rects[(int)HudSlot.MiniMap].Size;
            if (map.mapRoot != null)
                map.mapRoot.sizeDelta = frame;
            if (map.mapCamera != null)
            {
                if (_mapView <= 0f)
                    _mapView = map.mapCamera.viewSize;
                map.mapCamera.viewSize = _mapView * frame.X / MapSize;
            }
        }
        if (subtitles != null)
        {
            var slot = _rects[(int)HudSlot.Subtitles];
            subtitles.bottomMargin = 0f;
            subtitles.alignLeft = true;
            subtitles.maxWidth = slot.Width;
            subtitles.maxHeight = slot.Height;
            subtitles.Relayout();
        }
        if (briefingText != null)
            briefingText.fontSize = _rects[(int)HudSlot.Briefing].Height >= 300f ? 22f : 18f;
    }

    private static void Place(RectTransform rt, Rect r, Vec2 canvas)
    {
        // Pinned to the canvas's nearest corner or edge, so a piece that grows (the mini-map
        // enlarged) grows into the screen, not off it.
        float ax = r.X + r.Width * 0.5f < canvas.X * 0.33f ? 0f : r.X + r.Width * 0.5f > canvas.X * 0.67f ? 1f : 0.5f;
        float ay = r.Y + r.Height * 0.5f < canvas.Y * 0.33f ? 0f : r.Y + r.Height * 0.5f > canvas.Y * 0.67f ? 1f : 0.5f;
        var a = new Vec2(ax, ay);
        rt.anchorMin = rt.anchorMax = a;
        rt.pivot = a;
        rt.anchoredPosition = new Vec2(r.X + r.Width * ax - canvas.X * ax, r.Y + r.Height * ay - canvas.Y * ay);
        rt.sizeDelta = r.Size;
    }

    /// <summary>
    /// Every slot's rectangle for a canvas of this size, in canvas units (y up from the bottom
    /// left): with the map enlarged or not, with the demo's caption or not, and with the
    /// tutorial's card or not.
    /// </summary>
    public static void Compute(Vec2 canvas, Rect[] into, bool mapEnlarged = false, bool demo = false, bool tutorial = false)
    {
        ArgumentNullException.ThrowIfNull(into);
        float w = canvas.X, h = canvas.Y, m = Margin, g = Gap;
        // Placed as from the top left (y down), turned round at the end.
        Rect Top(float x, float y, float width, float height) => new(x, h - y - height, width, height);

        // The left column: pause and briefing buttons, the level's name, enemies, coins.
        into[(int)HudSlot.Pause] = Top(m, m, 64f, 52f);
        into[(int)HudSlot.Brief] = Top(m + 64f + g, m, 96f, 52f);
        into[(int)HudSlot.LevelName] = Top(m, m + 52f + g, 320f, 32f);
        into[(int)HudSlot.Enemies] = Top(m, m + 92f + g, 180f, 40f);
        into[(int)HudSlot.Score] = Top(m, m + 140f + g, 180f, 40f);
        float leftRight = m + 320f, leftBottom = m + 188f;

        // The mini-map in the top right corner.
        float mapSize = mapEnlarged ? BigMapSize : MapSize;
        into[(int)HudSlot.MiniMap] = Top(w - m - mapSize, m, mapSize, mapSize);

        // The middle of the top: the demo's caption when it plays, the countdown (or the
        // charge's), then the objective line, clear of the left column and of the enlarged map alike.
        float half = MathF.Min(w * 0.5f - leftRight - g, w * 0.5f - m - BigMapSize - g);
        float cx = w * 0.5f;
        float demoWidth = MathF.Min(560f, half * 2f);
        into[(int)HudSlot.Demo] = Top(cx - demoWidth * 0.5f, m, demoWidth, 44f);
        float top = demo ? m + 44f + g : m;
        into[(int)HudSlot.Timer] = Top(cx - 75f, top, 150f, 56f);
        float bombWidth = MathF.Min(460f, half * 2f);
        into[(int)HudSlot.BombCountdown] = Top(cx - bombWidth * 0.5f, top + 6f, bombWidth, 44f);
        float objectiveWidth = MathF.Min(460f, half * 2f);
        into[(int)HudSlot.Objective] = Top(cx - objectiveWidth * 0.5f, top + 56f + g, objectiveWidth, 32f);
        float topBand = MathF.Max(top + 56f + g + 32f, m + MapSize);

        // Along the bottom: health and ammunition in the corners, the bottom edge otherwise left
        // to the view and the weapon in hand.
        into[(int)HudSlot.Health] = Top(m, h - m - 84f, 280f, 84f);
        into[(int)HudSlot.Ammo] = Top(w - m - AmmoWidth, h - m - AmmoHeight, AmmoWidth, AmmoHeight);
        into[(int)HudSlot.Unarmed] = Top(w - m - AmmoWidth, h - m - 44f, AmmoWidth, 44f);
        float subLeft = m + TutorialWidth + g;
        // The panels over the view stop short of the bottom band, the weapon's and the boxes'.
        float bandBottom = h - m - 110f - g;

        // The tutorial card low on the left over the health box, on the ground rather than the
        // horizon; the subtitles over it in the same column (over the health box itself when
        // there is no card), growing upwards, short of the counters; the briefing (and the
        // objective spelled out) over the middle of the view.
        float cardTop = MathF.Max(leftBottom + g, h - m - 84f - g - TutorialHeight);
        into[(int)HudSlot.Tutorial] = Top(m, cardTop, TutorialWidth, TutorialHeight);
        float subBottom = (tutorial ? cardTop : h - m - 84f) - g;
        float subHeight = MathF.Max(0f, MathF.Min(140f, subBottom - (leftBottom + g)));
        into[(int)HudSlot.Subtitles] = Top(m, subBottom - subHeight, TutorialWidth, subHeight);
        float regionLeft = MathF.Min(m + 360f + g, subLeft), regionRight = w - m, regionTop = topBand + g;
        float regionWidth = regionRight - regionLeft, regionHeight = bandBottom - regionTop;
        float bw = MathF.Min(680f, regionWidth), bh = MathF.Min(330f, regionHeight);
        float bx = MathF.Max(regionLeft, MathF.Min(cx - bw * 0.5f, regionRight - bw));
        into[(int)HudSlot.Briefing] = Top(bx, regionTop, bw, bh);
        // The objective spelled out (shown for a moment on its key, and never with the briefing)
        // to the right of the crosshair, under the mini-map.
        float lx = cx + 40f + g;
        float lw = MathF.Min(560f, regionRight - lx);
        into[(int)HudSlot.MissionLine] = Top(lx, regionTop, lw, MathF.Min(110f, MathF.Min(regionHeight, h * 0.5f + 44f - g - regionTop)));

        // The crosshair at the centre, the status line and a prompt under it.
        into[(int)HudSlot.Crosshair] = Top(cx - 40f, h * 0.5f - 40f, 80f, 80f);
        into[(int)HudSlot.Status] = Top(cx - 130f, h * 0.5f + 44f, 260f, 30f);
        // Between the tutorial's cards' column on either side, so both can show at once.
        float pw = MathF.Min(800f, w - 2f * (m + TutorialWidth + g));
        into[(int)HudSlot.BombPrompt] = Top(cx - pw * 0.5f, h * 0.5f + 80f, pw, 40f);
    }
}
