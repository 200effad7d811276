/*
 * Shows the coins just added as a label that moves and fades out. OnCreate builds the label once,
 * hidden; Show sets its text and restarts the clock; OnLateUpdate works out position and alpha
 * from the time since then and hides the label when the duration is over. The clock is unscaled
 * time, so the popup plays on while game time is slowed or stopped.
 */
using System.Globalization;
using Ridgeline.Core;

namespace Ridgeline.Missions;

/// <summary>
/// A "+137" that rises and fades beside the score label when coins are added. It sits on the
/// score label's object; the kill reward finds it there.
/// </summary>
public sealed class ScorePopup : Component
{
    public float duration = 1.4f;
    public float rise = 40f;
    public Vec2 offset = new(0f, -34f);
    public Color color = new(1f, 0.85f, 0.25f);

    private TextLabel? _label;
    private RectTransform? _rect;
    private float _shownAt = -100f;

    public string Text => _label?.text ?? "";
    public bool Showing => _label != null && _label.Object.ActiveSelf;

    protected override void OnCreate()
    {
        var at = GetComponent<RectTransform>();
        _label = UiFactory.CreateLabel(Object, "Coins Added", "", 26f, TextAlignment.MiddleCenter, new Vec2(0.5f, 0.5f), offset, new Vec2(160f, 34f));
        _label.bold = true;
        _label.shadow = true;
        _label.color = color;
        _rect = _label.Object.GetComponent<RectTransform>();
        if (at != null && _rect != null)
            _rect.pivot = new Vec2(0.5f, 0.5f);
        _label.Object.SetActive(false);
    }

    public void Show(int coins)
    {
        if (_label == null)
            return;
        // A new call replaces the text and does not add to it: 100 followed by 37 shows +37.
        _label.text = "+" + coins.ToString(CultureInfo.InvariantCulture);
        _shownAt = Time.UnscaledTime;
        _label.Object.SetActive(true);
    }

    protected override void OnLateUpdate()
    {
        if (_label == null || _rect == null || !_label.Object.ActiveSelf)
            return;
        float t = (Time.UnscaledTime - _shownAt) / duration;
        if (t >= 1f)
        {
            _label.Object.SetActive(false);
            return;
        }
        // With the default values the height runs from -34 at the start to -74 at the end.
        _rect.anchoredPosition = offset + new Vec2(0f, -rise * t);
        // Squaring t holds the fade back: at half time 0.75 of the alpha is left.
        _label.color = color.WithAlpha(1f - t * t);
    }
}
