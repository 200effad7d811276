namespace Ridgeline.Core;

/// <summary>
/// Where a UI element sits inside its parent's rectangle. The anchors mark two points of the
/// parent (0..1 each way, y up); equal anchors pin the element to one point, and apart they
/// stretch it. The size is the anchors' span plus <see cref="sizeDelta"/>; the pivot (0..1
/// within the element) lands at the anchors' reference point plus <see cref="anchoredPosition"/>.
/// </summary>
public sealed class RectTransform : Component
{
    public Vec2 anchorMin = new(0.5f, 0.5f);
    public Vec2 anchorMax = new(0.5f, 0.5f);
    public Vec2 pivot = new(0.5f, 0.5f);
    public Vec2 anchoredPosition;
    public Vec2 sizeDelta = new(100f, 100f);

    /// <summary>The element's width and height in canvas units.</summary>
    public Vec2 Size => CanvasRect.Size;

    /// <summary>The element's rectangle in its canvas's units.</summary>
    public Rect CanvasRect
    {
        get
        {
            var canvas = GetComponent<Canvas>();
            if (canvas != null)
                return canvas.CanvasRect;
            return Resolve(ParentRect(Object));
        }
    }

    /// <summary>The rectangle for a given parent rectangle.</summary>
    public Rect Resolve(Rect parent)
    {
        float minX = parent.X + anchorMin.X * parent.Width;
        float maxX = parent.X + anchorMax.X * parent.Width;
        float minY = parent.Y + anchorMin.Y * parent.Height;
        float maxY = parent.Y + anchorMax.Y * parent.Height;
        float w = maxX - minX + sizeDelta.X;
        float h = maxY - minY + sizeDelta.Y;
        float px = minX + (maxX - minX) * pivot.X + anchoredPosition.X;
        float py = minY + (maxY - minY) * pivot.Y + anchoredPosition.Y;
        return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    /// <summary>Anchors at both ends of both axes: fill the parent, less the given margins.</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        anchorMin = Vec2.Zero;
        anchorMax = Vec2.One;
        pivot = new Vec2(0.5f, 0.5f);
        sizeDelta = new Vec2(-(left + right), -(bottom + top));
        anchoredPosition = new Vec2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>Pinned at one anchor point of the parent, with that pivot, at an offset and size.</summary>
    public void Place(Vec2 anchor, Vec2 offset, Vec2 size, Vec2? pivotPoint = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        anchoredPosition = offset;
        sizeDelta = size;
    }

    /// <summary>The rectangle an object's UI parts fill: its own, or (without one) its parent's.</summary>
    public static Rect RectOf(SceneObject obj)
    {
        var rt = obj.GetComponent<RectTransform>();
        if (rt != null)
            return rt.CanvasRect;
        var canvas = obj.GetComponent<Canvas>();
        if (canvas != null)
            return canvas.CanvasRect;
        return ParentRect(obj);
    }

    private static Rect ParentRect(SceneObject obj)
    {
        var parent = obj.Pose.Parent;
        if (parent != null)
            return RectOf(parent.Object);
        // Outside any canvas: the default reference canvas.
        var screen = obj.Engine.Screen;
        float s = MathF.Min(screen.Width / 1280f, screen.Height / 720f);
        return new Rect(0f, 0f, screen.Width / s, screen.Height / s);
    }
}
