namespace Ridgeline.Core;

/// <summary>The drawing surface's size in pixels, set by the host each frame; 1280 × 720 without a window.</summary>
public sealed class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;

    public float Aspect => Height > 0 ? Width / (float)Height : 1f;

    public void SetSize(int width, int height)
    {
        // A minimised window reports 0; keep the last real size so layout never divides by 0.
        if (width > 0 && height > 0)
        {
            Width = width;
            Height = height;
        }
    }
}
