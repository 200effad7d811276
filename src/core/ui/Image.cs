namespace Ridgeline.Core;

/// <summary>A sprite stretched over the element's rectangle and tinted; without a sprite, a plain rectangle of the colour.</summary>
public sealed class Image : Component
{
    public Sprite? sprite;
    public Color color = Color.White;

    /// <summary>Fits the sprite inside the rectangle without distorting it.</summary>
    public bool preserveAspect;
    public bool raycastTarget = true;

    /// <summary>The part of the sprite shown, 0..1 from its top-left corner; a part past its edge repeats the edge.</summary>
    public Vec2 uvMin = Vec2.Zero;
    public Vec2 uvMax = Vec2.One;
}
