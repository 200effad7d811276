/*
 * Checks how a viewport point becomes a minimap position: each axis is (viewport − 0.5) × the
 * rectangle's size delta, so the centre maps to zero and depth is dropped.
 */
using Ridgeline.CameraRig;
using Ridgeline.Core;

namespace Ridgeline.Tests.CameraRig;

public class MiniMapPositionTests
{
    private static RectTransform Rect(Engine e, float w, float h)
    {
        var rt = e.CreateObject("Map").AddComponent<RectTransform>();
        rt.sizeDelta = new Vec2(w, h);
        return rt;
    }

    /// <summary>
    /// For example, (0.25, 0.75) on the 200 by 100 rectangle gives −0.25 × 200 = −50 and 0.25 × 100
    /// = 25.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(0f, 0f, -100f, -50f)]
    [InlineData(1f, 1f, 100f, 50f)]
    [InlineData(0.25f, 0.75f, -50f, 25f)]
    [InlineData(1.5f, -0.5f, 200f, -100f)] // outside the view: the same line, no clamping
    public void CalculateMiniMapPosition_maps_the_viewport_onto_the_rectangle_from_its_centre(float vx, float vy, float x, float y)
    {
        var e = new Engine();
        var rt = Rect(e, 200f, 100f);
        Vec3 p = MiniMapUtils.CalculateMiniMapPosition(new Vec3(vx, vy, 37f), rt);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(0f, p.Z); // depth never carries over
    }

    [Fact]
    public void CalculateMiniMapPosition_uses_the_size_delta_not_the_stretched_size()
    {
        var e = new Engine();
        var rt = Rect(e, 80f, 40f);
        rt.Stretch(); // anchors apart: size delta is now a margin, 0 by 0
        // The former 80 by 40 size would put this corner at (40, 20).
        Assert.Equal(Vec3.Zero, MiniMapUtils.CalculateMiniMapPosition(new Vec3(1f, 1f, 0f), rt));
    }
}
