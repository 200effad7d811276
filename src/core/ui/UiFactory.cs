namespace Ridgeline.Core;

/// <summary>Shortcuts for scenes that build their screens in code.</summary>
public static class UiFactory
{
    public static Canvas CreateCanvas(Engine engine, string name = "Canvas", int sortOrder = 0)
    {
        var obj = engine.CreateObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.sortOrder = sortOrder;
        return canvas;
    }

    /// <summary>
    /// The anchor is also the pivot, as Place gets none: anchor (1, 1) with offset (-10, -10) puts
    /// the element's top-right corner 10 units inside the parent's.
    /// </summary>
    public static RectTransform CreateElement(SceneObject parent, string name, Vec2 anchor, Vec2 offset, Vec2 size)
    {
        var obj = parent.Engine.CreateObject(name, parent.Pose);
        var rt = obj.AddComponent<RectTransform>();
        rt.Place(anchor, offset, size);
        return rt;
    }

    public static Panel CreatePanel(SceneObject parent, string name, Vec2 anchor, Vec2 offset, Vec2 size, Color color, float cornerRadius = 0f)
    {
        var rt = CreateElement(parent, name, anchor, offset, size);
        var panel = rt.Object.AddComponent<Panel>();
        panel.color = color;
        panel.cornerRadius = cornerRadius;
        return panel;
    }

    /// <summary>A label that fills its parent, or a rectangle of its own when a size is given.</summary>
    public static TextLabel CreateLabel(SceneObject parent, string name, string text, float fontSize, TextAlignment alignment,
        Vec2? anchor = null, Vec2? offset = null, Vec2? size = null)
    {
        // Anchor and offset count only when a size is given; without one they are ignored and the
        // label stretches.
        var obj = parent.Engine.CreateObject(name, parent.Pose);
        var rt = obj.AddComponent<RectTransform>();
        if (size is Vec2 s)
            rt.Place(anchor ?? new Vec2(0.5f, 0.5f), offset ?? Vec2.Zero, s);
        else
            rt.Stretch();
        var label = obj.AddComponent<TextLabel>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
        return label;
    }

    /// <summary>Buttons in the game's warm dusk colours: a deep rust, and a brighter one for the screen's main action.</summary>
    public static readonly Color ButtonColor = new(0.42f, 0.2f, 0.13f, 0.94f);
    public static readonly Color MainButtonColor = new(0.78f, 0.37f, 0.15f);
    public static readonly Color ButtonOutline = new(1f, 0.86f, 0.62f, 0.5f);

    /// <summary>A rounded button with a centred caption; the handler is bound when given.</summary>
    public static Button CreateButton(SceneObject parent, string name, string caption, Vec2 anchor, Vec2 offset, Vec2 size, Action? onClick = null)
    {
        var panel = CreatePanel(parent, name, anchor, offset, size, ButtonColor, cornerRadius: 10f);
        panel.outlineColor = ButtonOutline;
        panel.outlineWidth = 2f;
        var button = panel.Object.AddComponent<Button>();
        if (onClick != null)
            button.onClick.Add(onClick);
        var label = CreateLabel(panel.Object, "Text", caption, size.Y * 0.42f, TextAlignment.MiddleCenter);
        label.bold = true;
        label.wrap = false;
        return button;
    }
}
