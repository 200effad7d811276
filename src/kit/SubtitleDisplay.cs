using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// Subtitles for spoken clips: whenever an emitter within earshot of the listener starts a
/// clip with a caption, the line shows at the bottom of the screen on a dark backing, with
/// the speaker's name when one is known, for a few seconds. The newest line sits on top of
/// the older ones; a speaker's new line replaces its last. Clock time, not game time, so
/// lines still leave while the game is frozen.
/// </summary>
public sealed class SubtitleDisplay : Component
{
    /// <summary>The player's option, on by default; the options screen sets it.</summary>
    public static bool SubtitlesOn { get; set; } = true;

    /// <summary>Farther than this (or than the emitter's own reach) a line is not heard, so not shown.</summary>
    public float hearingRange = 25f;
    public int maxLines = 3;
    /// <summary>A line stays for its clip's length plus this, within the bounds below.</summary>
    public float lingerSeconds = 1.5f;
    public float minSeconds = 2.5f;
    public float maxSeconds = 7f;
    public float fontSize = 26f;
    /// <summary>Canvas units from the bottom edge to the lowest line, clear of the health and ammo boxes.</summary>
    public float bottomMargin = 128f;
    public float maxWidth = 1000f;
    /// <summary>Lines start at the left of their place instead of its middle (the HUD keeps the middle of the view free).</summary>
    public bool alignLeft;
    /// <summary>Canvas units the lines may fill upwards; the oldest lines leave first when they would not fit. Zero for no limit.</summary>
    public float maxHeight;
    public Color backingColor = new(0f, 0f, 0f, 0.62f);
    public Color textColor = Color.White;
    /// <summary>Speaker names for soldiers by faction (1 allies, 2 enemies, 3 the third side) and their colours.</summary>
    public string[] factionNames = ["Ally", "Enemy", "Hostile"];
    public Color[] factionColors = [new(0.45f, 0.78f, 1f), new(1f, 0.5f, 0.38f), new(1f, 0.82f, 0.3f)];

    private const float FadeSeconds = 0.35f;
    // The HUD's place for them is a narrow column: a long joke takes four rows there.
    private const int MaxRows = 4;
    private const float Padding = 14f;
    private const float Gap = 8f;

    private static readonly Color NameColor = new(0.85f, 0.85f, 0.85f);

    // A fresh run starts with the option as shipped; the options screen applies the player's choice after.
    static SubtitleDisplay() => StaticReset.Register(() => SubtitlesOn = true);

    private readonly List<SubtitleLine> _lines = new(4);
    private Action<SoundEmitter, SoundClip>? _onClip;
    private AudioModule? _audio;
    private Panel[] _back = [];
    private TextLabel[] _names = [];
    private TextLabel[] _texts = [];
    private bool _dirty = true;

    /// <summary>What is on screen, newest first.</summary>
    public IReadOnlyList<SubtitleLine> Lines => _lines;

    /// <summary>
    /// Adds subtitles to a scene in one call: on the given canvas (the HUD's, so they hide
    /// with it), or on a canvas of their own over the scene.
    /// </summary>
    public static SubtitleDisplay Create(Engine engine, SceneObject? canvas = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var parent = canvas ?? UiFactory.CreateCanvas(engine, "Subtitles Canvas", sortOrder: 1).Object;
        var rt = UiFactory.CreateElement(parent, "Subtitles", new Vec2(0.5f, 0f), Vec2.Zero, Vec2.Zero);
        rt.Stretch();
        var display = rt.Object.AddComponent<SubtitleDisplay>();
        display.followOptions = true;
        return display;
    }

    protected override void OnEnable()
    {
        BuildRows();
        _audio = Engine.Audio;
        _onClip ??= OnClipStarted;
        _audio.ClipStarted += _onClip;
    }

    protected override void OnDisable()
    {
        if (_audio != null && _onClip != null)
            _audio.ClipStarted -= _onClip;
        _lines.Clear();
        _dirty = true;
        Layout();
    }

    private void OnClipStarted(SoundEmitter emitter, SoundClip clip)
    {
        string? text = clip.Caption;
        if (string.IsNullOrWhiteSpace(text) || !SubtitlesOn || !InEarshot(emitter))
            return;
        var (speaker, color) = SpeakerOf(emitter);
        float seconds = Maths.Clamp(clip.Length / emitter.Pitch + lingerSeconds, minSeconds, MathF.Max(minSeconds, maxSeconds));
        float until = Time.UnscaledTime + seconds;
        // One line per speaker, and a squad answering the same order in chorus shows it once.
        for (int i = _lines.Count - 1; i >= 0; i--)
        {
            var l = _lines[i];
            if (l.Emitter == emitter || (l.Text == text && l.Speaker == speaker))
                _lines.RemoveAt(i);
        }
        _lines.Insert(0, new SubtitleLine(speaker, text, until, emitter, color));
        int most = Math.Max(1, maxLines);
        if (_lines.Count > most)
            _lines.RemoveRange(most, _lines.Count - most);
        _dirty = true;
    }

    /// <summary>Heard at all: flat sounds always; placed ones within the emitter's reach and the hearing range.</summary>
    private bool InEarshot(SoundEmitter emitter)
    {
        if (emitter.SpatialBlend <= 0f)
            return true;
        var listener = Engine.Audio.Listener;
        if (listener == null)
            return true;
        float reach = MathF.Min(emitter.MaxDistance, hearingRange);
        return Vec3.Distance(emitter.Pose.Position, listener.Pose.Position) < reach;
    }

    private (string? Name, Color Color) SpeakerOf(SoundEmitter emitter)
    {
        if (!string.IsNullOrWhiteSpace(emitter.speaker))
            return (emitter.speaker, NameColor);
        var agent = emitter.Object.GetComponentInParent<INpcAgent>();
        if (agent != null)
        {
            int f = agent.FactionNum - 1;
            if ((uint)f < (uint)factionNames.Length)
                return (factionNames[f], (uint)f < (uint)factionColors.Length ? factionColors[f] : NameColor);
        }
        return (null, NameColor);
    }

    protected override void OnLateUpdate()
    {
        float now = Time.UnscaledTime;
        for (int i = _lines.Count - 1; i >= 0; i--)
        {
            if (_lines[i].Until <= now || !SubtitlesOn)
            {
                _lines.RemoveAt(i);
                _dirty = true;
            }
        }
        if (_dirty)
            Layout();
        // Fading needs the alpha every frame, but only while a line is leaving.
        for (int i = 0; i < _lines.Count && i < _back.Length; i++)
        {
            float a = Maths.Clamp01((_lines[i].Until - now) / FadeSeconds);
            _back[i].color = backingColor with { A = backingColor.A * a };
            _texts[i].color = textColor with { A = textColor.A * a };
            _names[i].color = _lines[i].SpeakerColor with { A = a };
        }
    }

    private void BuildRows()
    {
        int rows = Math.Clamp(maxLines, 1, 6);
        if (_back.Length == rows)
            return;
        foreach (var p in _back)
            Engine.Destroy(p.Object);
        _back = new Panel[rows];
        _names = new TextLabel[rows];
        _texts = new TextLabel[rows];
        for (int i = 0; i < rows; i++)
        {
            var back = UiFactory.CreatePanel(Object, "Subtitle", new Vec2(0.5f, 0f), Vec2.Zero, Vec2.Zero, backingColor, 6f);
            back.raycastTarget = false;
            back.Object.GetComponent<RectTransform>()!.pivot = new Vec2(0.5f, 0f);
            var name = UiFactory.CreateLabel(back.Object, "Speaker", "", fontSize, TextAlignment.MiddleLeft, new Vec2(0f, 0.5f), new Vec2(Padding, 0f), Vec2.Zero);
            name.Object.GetComponent<RectTransform>()!.pivot = new Vec2(0f, 0.5f);
            name.bold = true;
            name.wrap = false;
            var text = UiFactory.CreateLabel(back.Object, "Line", "", fontSize, TextAlignment.MiddleLeft, new Vec2(0f, 0.5f), Vec2.Zero, Vec2.Zero);
            text.Object.GetComponent<RectTransform>()!.pivot = new Vec2(0f, 0.5f);
            text.wrap = false;
            back.Object.SetActive(false);
            _back[i] = back;
            _names[i] = name;
            _texts[i] = text;
        }
        _dirty = true;
    }

    /// <summary>The text size for the player's "small", "medium" or "large".</summary>
    public static float SizeFor(string size) => size switch { "small" => 17f, "large" => 30f, _ => 20f };

    /// <summary>Follows the player's subtitle size from now on.</summary>
    public bool followOptions;

    /// <summary>Lays the lines out again at once (the room for them changed).</summary>
    public void Relayout() => Layout();

    private float RowHeight(SubtitleLine line)
    {
        string name = line.Speaker is { Length: > 0 } s ? s + ":" : "";
        float nameWidth = name.Length > 0 ? EstimateWidth(name, fontSize, bold: true) : 0f;
        float textAt = Padding + (nameWidth > 0f ? nameWidth + Gap : 0f);
        float room = MathF.Max(fontSize * 4f, maxWidth - textAt - Padding);
        int rows = Math.Clamp((int)MathF.Ceiling(EstimateWidth(line.Text, fontSize, bold: false) / room), 1, MaxRows);
        return rows * fontSize * 1.25f + fontSize * 0.3f;
    }

    private void Layout()
    {
        _dirty = false;
        if (followOptions)
        {
            fontSize = SizeFor(Engine.PlayerOptions.Get("subtitle_size"));
            for (int i = 0; i < _back.Length; i++)
                _names[i].fontSize = _texts[i].fontSize = fontSize;
        }
        float lineHeight = fontSize * 1.25f;
        float rowPad = fontSize * 0.3f;
        int count = Math.Min(_lines.Count, _back.Length);
        if (maxHeight > 0f)
        {
            // The newest lines are kept; older ones that would rise past the room go early.
            float used = 0f;
            for (int i = 0; i < count; i++)
            {
                used += RowHeight(_lines[i]) + (i > 0 ? 6f : 0f);
                if (used > maxHeight && i > 0)
                {
                    count = i;
                    break;
                }
            }
        }
        // Laid out from the oldest (lowest) up, so the newest ends on top and a long line pushes the newer ones up.
        float y = bottomMargin;
        for (int i = _back.Length - 1; i >= 0; i--)
        {
            bool show = i < count;
            var obj = _back[i].Object;
            if (obj.ActiveSelf != show)
                obj.SetActive(show);
            if (!show)
                continue;
            var line = _lines[i];
            string name = line.Speaker is { Length: > 0 } s ? s + ":" : "";
            float nameWidth = name.Length > 0 ? EstimateWidth(name, fontSize, bold: true) : 0f;
            float textWidth = EstimateWidth(line.Text, fontSize, bold: false);
            float textAt = Padding + (nameWidth > 0f ? nameWidth + Gap : 0f);
            float room = MathF.Max(fontSize * 4f, maxWidth - textAt - Padding);
            // Too long for one line: wrapped onto a few, the backing grown to match.
            int rows = Math.Clamp((int)MathF.Ceiling(textWidth / room), 1, MaxRows);
            float width = rows > 1 ? textAt + room + Padding : textAt + textWidth + Padding;
            float height = rows * lineHeight + rowPad;
            _names[i].text = name;
            _names[i].fontSize = fontSize;
            var nameRt = _names[i].Object.GetComponent<RectTransform>()!;
            nameRt.pivot = new Vec2(0f, 1f);
            nameRt.anchorMin = nameRt.anchorMax = new Vec2(0f, 1f);
            nameRt.anchoredPosition = new Vec2(Padding, -rowPad * 0.5f);
            nameRt.sizeDelta = new Vec2(nameWidth + 4f, lineHeight);
            _texts[i].text = line.Text;
            _texts[i].fontSize = fontSize;
            _texts[i].wrap = rows > 1;
            _texts[i].lineSpacing = rows > 1 ? 1.25f : 1f;
            _texts[i].alignment = rows > 1 ? TextAlignment.UpperLeft : TextAlignment.MiddleLeft;
            var textRt = _texts[i].Object.GetComponent<RectTransform>()!;
            textRt.pivot = new Vec2(0f, 1f);
            textRt.anchorMin = textRt.anchorMax = new Vec2(0f, 1f);
            textRt.anchoredPosition = new Vec2(textAt, -rowPad * 0.5f);
            textRt.sizeDelta = new Vec2(MathF.Max(0f, width - textAt - Padding * 0.5f), rows * lineHeight);
            var backRt = obj.GetComponent<RectTransform>()!;
            var anchor = new Vec2(alignLeft ? 0f : 0.5f, 0f);
            if (backRt.pivot != anchor)
            {
                backRt.anchorMin = backRt.anchorMax = anchor;
                backRt.pivot = anchor;
            }
            backRt.anchoredPosition = new Vec2(0f, y);
            backRt.sizeDelta = new Vec2(width, height);
            y += height + 6f;
        }
    }

    /// <summary>
    /// The width of a line in the game's font, in canvas units, from the advances of its
    /// letter shapes, a little generous. The model has no font, and the backing only has to
    /// fit round the text.
    /// </summary>
    public static float EstimateWidth(ReadOnlySpan<char> text, float size, bool bold)
    {
        float em = 0f;
        foreach (char c in text)
        {
            em += c switch
            {
                ' ' or '.' or ',' or ':' or ';' or '\'' or '|' => 0.33f,
                '!' or 'i' or 'j' or 'l' or 'I' or 'J' => 0.4f,
                'f' or 't' or 'r' => 0.42f,
                'm' or 'M' or 'W' => 0.98f,
                'w' => 0.82f,
                >= 'A' and <= 'Z' => 0.74f,
                _ => 0.64f,
            };
        }
        // Line height is 1.16 em in this face; bold runs about a tenth wider.
        return em * size / 1.16f * (bold ? 1.1f : 1f) * 0.95f;
    }
}
