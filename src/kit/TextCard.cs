using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// A panel as tall as its label's text needs and no taller, standing on the bottom edge of
/// its place, so a three-line message is not a box of empty black. Fitted again whenever the
/// text changes; never taller than its place.
/// </summary>
public sealed class TextCard : Component
{
    public TextLabel? label;

    /// <summary>Room round the text: to its left and right together, above it (the card's own heading) and below it.</summary>
    public float sidePadding = 22f, topPadding = 24f, bottomPadding = 10f;

    private string? _fitted;
    private float _fittedWidth;

    protected override void OnLateUpdate()
    {
        if (label == null || label.IsDestroyed)
            return;
        var rt = GetComponent<RectTransform>();
        var place = Pose.Parent?.Object.GetComponent<RectTransform>();
        if (rt == null || place == null)
            return;
        float width = place.sizeDelta.X;
        if (ReferenceEquals(label.text, _fitted) && width == _fittedWidth)
            return;
        _fitted = label.text;
        _fittedWidth = width;
        float height = MathF.Min(place.sizeDelta.Y, HeightFor(label.text, label.fontSize, width - sidePadding) + topPadding + bottomPadding);
        rt.anchorMin = Vec2.Zero;
        rt.anchorMax = new Vec2(1f, 0f);
        rt.pivot = new Vec2(0.5f, 0f);
        rt.anchoredPosition = Vec2.Zero;
        rt.sizeDelta = new Vec2(0f, height);
    }

    /// <summary>
    /// How tall a text wraps to in a width: each of its lines as many rows as it fills, a little
    /// generously, since words wrap before the edge.
    /// </summary>
    public static float HeightFor(string text, float fontSize, float width)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (fontSize <= 0f)
            return 0f;
        float room = MathF.Max(fontSize * 4f, width);
        int rows = 0;
        var rest = text.AsSpan();
        while (true)
        {
            int end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            rows += Math.Max(1, (int)MathF.Ceiling(SubtitleDisplay.EstimateWidth(line, fontSize, bold: false) * 1.1f / room));
            if (end < 0)
                break;
            rest = rest[(end + 1)..];
        }
        return rows * fontSize;
    }
}
