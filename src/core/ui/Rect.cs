namespace Ridgeline.Core;

/// <summary>An axis-aligned rectangle: x and y its lower-left corner (y up), then its size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vec2 Min => new(X, Y);
    public Vec2 Max => new(X + Width, Y + Height);
    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vec2 Size => new(Width, Height);

    /// <summary>Edges included, so a pointer on the border of two touching buttons hits one of them.</summary>
    public bool Contains(Vec2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public override string ToString() => $"(x {X:0.##}, y {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
