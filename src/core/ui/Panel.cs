namespace Ridgeline.Core;

/// <summary>A filled rectangle, optionally with rounded corners and an outline.</summary>
public sealed class Panel : Component
{
    public Color color = new(0.1f, 0.12f, 0.15f, 0.85f);

    /// <summary>In canvas units; 0 gives square corners.</summary>
    public float cornerRadius;
    public Color outlineColor = Color.Clear;
    public float outlineWidth;

    /// <summary>Catches the pointer, so buttons under a shown panel do not react.</summary>
    public bool raycastTarget = true;
}
