using Ridgeline.Core;

namespace Ridgeline.CameraRig;

/// <summary>Where a point seen by the mini-map camera goes on the mini-map's rectangle.</summary>
public static class MiniMapUtils
{
    /// <summary>
    /// A viewport point (x and y 0..1 across the view; z unused) as a position measured from
    /// the centre of <paramref name="maxAnchor"/>, by its size delta. Points outside the view
    /// extend the same line; nothing is clamped.
    /// </summary>
    public static Vec3 CalculateMiniMapPosition(Vec3 viewPoint, RectTransform maxAnchor)
    {
        float w = maxAnchor.sizeDelta.X;
        float h = maxAnchor.sizeDelta.Y;
        return new Vec3(w * viewPoint.X - w * 0.5f, h * viewPoint.Y - h * 0.5f, 0f);
    }
}
