namespace Ridgeline.Core;

/// <summary>A sprite stretched over the element's rectangle and tinted; without a sprite, a plain rectangle of the colour.</summary>
public sealed class Image : Component
{
    public Sprite? sprite;
    public Color color = Color.White;

    /// <summary>Fits the sprite inside the rectangle without distorting it.</summary>
    public bool preserveAspect;
    public bool raycastTarget = true;
}
