namespace Ridgeline.Packages;

public enum MiniMapIconShape
{
    Circle,
    Square,
    Ring,
    /// <summary>A circle with a nose that shows which way the item faces.</summary>
    Pointer,
    /// <summary>Point up; a shape apart from the circle and the square even where colours look alike.</summary>
    Triangle,
}
