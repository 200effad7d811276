using Ridgeline.Core;

namespace Ridgeline.Packages;

/// <summary>
/// The HUD root of the on-screen controls (on the canvas object or below it). The pointer
/// presses them only while the cursor is free, so a captured mouse keeps looking and shooting
/// instead of pressing buttons it cannot see.
/// </summary>
public sealed class TouchControlLayer : Component
{
    /// <summary>When false the pointer never presses a control (bound keys still light them up).</summary>
    public bool pointerEnabled = true;

    /// <summary>
    /// When false the controls are not drawn and the pointer never presses them, but they stay
    /// in the scene: a control the mission withdraws still silences its keys, and one it has
    /// not withdrawn still lights up from its keys when shown again.
    /// </summary>
    public bool shown = true;

    private bool _drawnShown = true;

    public bool PointerUsable => shown && pointerEnabled && IsActiveAndEnabled && !Engine.InputModule.CursorCaptured;

    protected override void OnUpdate() => ApplyShown();

    /// <summary>Shows or hides what the controls draw, now rather than at the next frame.</summary>
    public void ApplyShown()
    {
        if (_drawnShown == shown)
            return;
        _drawnShown = shown;
        SetDrawn(Object, shown);
    }

    private static void SetDrawn(SceneObject obj, bool on)
    {
        foreach (var c in obj.Components)
        {
            if (c is Panel or TextLabel or Image)
                c.Enabled = on;
        }
        for (int i = 0; i < obj.Pose.ChildCount; i++)
            SetDrawn(obj.Pose.GetChild(i).Object, on);
    }

    /// <summary>Builds a round control under a parent UI object, laid out like any UI element.</summary>
    public static TouchControl Create(SceneObject parent, string name, string label, TouchControlKind kind, Vec2 anchor, Vec2 offset, float diameter)
    {
        var rt = UiFactory.CreateElement(parent, name, anchor, offset, new Vec2(diameter, diameter));
        rt.pivot = new Vec2(0.5f, 0.5f); // the offset places the centre
        var ring = rt.Object.AddComponent<Panel>();
        ring.cornerRadius = diameter * 0.5f;
        ring.color = new Color(0.08f, 0.1f, 0.12f, 0.35f);
        ring.outlineColor = new Color(1f, 1f, 1f, 0.55f);
        ring.outlineWidth = 3f;
        var control = rt.Object.AddComponent<TouchControl>();
        control.kind = kind;
        control.label = label;
        control.background = ring;
        if (kind == TouchControlKind.Stick)
        {
            float k = diameter * 0.42f;
            var knob = UiFactory.CreatePanel(rt.Object, "Knob", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(k, k), new Color(1f, 1f, 1f, 0.45f), k * 0.5f);
            knob.raycastTarget = false;
            control.knob = knob.Object.GetComponent<RectTransform>();
        }
        if (label.Length > 0)
        {
            var text = UiFactory.CreateLabel(rt.Object, "Label", label, MathF.Max(12f, diameter * 0.2f), TextAlignment.MiddleCenter);
            text.wrap = false;
            text.shadow = true;
        }
        return control;
    }
}
