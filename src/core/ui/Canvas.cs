namespace Ridgeline.Core;

/// <summary>
/// The root of a screen's UI. Its children are laid out in reference units (1280 × 720 by
/// default) scaled to the window by the smaller of the two ratios, so nothing is cut off; the
/// other axis gets more room. Canvases draw in sort order, then in creation order.
/// </summary>
public sealed class Canvas : Component
{
    public Vec2 referenceResolution = new(1280f, 720f);
    public int sortOrder;

    /// <summary>
    /// Whether the keyboard and gamepad move among its buttons. A game's HUD says no, so the
    /// arrows keep moving the player; while the game is held, what runs over it is navigable anyway.
    /// </summary>
    public bool navigable = true;

    /// <summary>The player's size for this canvas's pieces (1 is as laid out, 0.75 to 1.5).</summary>
    public float uiScale = 1f;

    /// <summary>
    /// The least room, in canvas units, a screen laid out for it needs: a scale that would leave
    /// less is held back to this much. Zero for none.
    /// </summary>
    public Vec2 minimumSize;

    /// <summary>Window pixels per reference unit.</summary>
    public float ScaleFactor => ScaleFor(Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>The canvas's own size in reference units.</summary>
    public Vec2 Size
    {
        get
        {
            float s = ScaleFactor;
            return new Vec2(Engine.Screen.Width / s, Engine.Screen.Height / s);
        }
    }

    public Rect CanvasRect
    {
        get
        {
            var size = Size;
            return new Rect(0f, 0f, size.X, size.Y);
        }
    }

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        float rx = referenceResolution.X > 0f ? screenWidth / referenceResolution.X : 1f;
        float ry = referenceResolution.Y > 0f ? screenHeight / referenceResolution.Y : 1f;
        float s = MathF.Min(rx, ry) * (float.IsFinite(uiScale) && uiScale > 0f ? uiScale : 1f);
        if (minimumSize.X > 0f && minimumSize.Y > 0f)
            s = MathF.Min(s, MathF.Min(screenWidth / minimumSize.X, screenHeight / minimumSize.Y));
        return s > 1e-6f ? s : 1f;
    }

    /// <summary>A window pixel (y down, from the top-left) in this canvas's units (y up, from the bottom-left).</summary>
    public Vec2 ScreenToCanvas(Vec2 pixel)
    {
        float s = ScaleFactor;
        return new Vec2(pixel.X / s, (Engine.Screen.Height - pixel.Y) / s);
    }

    /// <summary>A point in this canvas's units as a window pixel.</summary>
    public Vec2 CanvasToScreen(Vec2 point)
    {
        float s = ScaleFactor;
        return new Vec2(point.X * s, Engine.Screen.Height - point.Y * s);
    }

    protected override void OnCreate() => Engine.Ui.Add(this);

    protected override void OnDestroy() => Engine.Ui.Remove(this);
}
