/*
 * Checks the layout arithmetic of UI rectangles: anchors, pivot and offsets within a parent, the
 * scale of the canvas for different window shapes, and nesting. Each test builds a canvas on a
 * bare engine and compares CanvasRect, whose origin is the lower-left corner with y up, against
 * figures worked out by hand.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Ui;

public class RectTransformTests
{
    /// <summary>
    /// The anchors pick a box in the parent, sizeDelta is added to its size, and the pivot lands at
    /// the anchor point plus the position. Second row: the anchor is (0, 720), the pivot goes to
    /// (20, 700), and as the pivot is the top edge, y is 700 - 96 = 604. Fifth row: the size is
    /// 1280 - 20 by 720 - 40, centred on (645, 355), which puts the corner at (15, 15).
    /// </summary>
    public static TheoryData<Vec2, Vec2, Vec2, Vec2, Vec2, Rect> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in a 1280 x 720 canvas
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vec2.Zero, new(100, 50), new Rect(590, 335, 100, 50) },
        { new(0, 1), new(0, 1), new(0, 1), new(20, -20), new(360, 96), new Rect(20, 604, 360, 96) },
        { new(1, 0), new(1, 0), new(1, 0), new(-20, 16), new(420, 26), new Rect(840, 16, 420, 26) },
        { Vec2.Zero, Vec2.One, new(0.5f, 0.5f), Vec2.Zero, Vec2.Zero, new Rect(0, 0, 1280, 720) },
        { Vec2.Zero, Vec2.One, new(0.5f, 0.5f), new(5, -5), new(-20, -40), new Rect(15, 15, 1260, 680) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 10), new(-100, 60), new Rect(50, 10, 1180, 60) },
        { new(0.25f, 0.5f), new(0.75f, 0.5f), new(0, 0), Vec2.Zero, new(0, 40), new Rect(320, 360, 640, 40) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_offsets_give_the_rectangle(Vec2 anchorMin, Vec2 anchorMax, Vec2 pivot, Vec2 position, Vec2 sizeDelta, Rect expected)
    {
        // No window size is set, so the expected figures rely on the engine starting at 1280 x
        // 720.
        var e = new Engine();
        var canvas = UiFactory.CreateCanvas(e).Object;
        var rt = e.CreateObject("Element", canvas.Pose).AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = sizeDelta;

        AssertRect(expected, rt.CanvasRect);
        Assert.Equal(expected.Width, rt.Size.X, 3);
        Assert.Equal(expected.Height, rt.Size.Y, 3);
    }

    /// <summary>
    /// For 800 x 600 the ratios to 1280 x 720 are 0.625 and 0.833; the smaller wins, and the canvas
    /// becomes 800 / 0.625 = 1280 by 600 / 0.625 = 960.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(1920, 1080, 1.5f, 1280f, 720f)]
    [InlineData(640, 360, 0.5f, 1280f, 720f)]
    [InlineData(1280, 1024, 1f, 1280f, 1024f)]   // taller: the width fits, the extra height is room
    [InlineData(2560, 720, 1f, 2560f, 720f)]     // wider: the height fits
    [InlineData(800, 600, 0.625f, 1280f, 960f)]
    public void Canvas_scales_by_the_smaller_ratio(int screenW, int screenH, float scale, float canvasW, float canvasH)
    {
        var e = new Engine();
        e.Screen.SetSize(screenW, screenH);
        var canvas = UiFactory.CreateCanvas(e);
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(canvasW, canvas.Size.X, 2);
        Assert.Equal(canvasH, canvas.Size.Y, 2);

        // A button pinned to the top-right corner stays there and keeps its size in reference units.
        var rt = UiFactory.CreateElement(canvas.Object, "Corner", Vec2.One, new Vec2(-10, -10), new Vec2(100, 40));
        // The pivot is the same corner as the anchor, so the left edge is 10 + 100 in from the
        // right and the lower edge 10 + 40 down from the top.
        AssertRect(new Rect(canvasW - 110, canvasH - 50, 100, 40), rt.CanvasRect);
        // The pointer at that corner's centre, in window pixels, maps back into it.
        var centrePixel = new Vec2((canvasW - 60) * scale, screenH - (canvasH - 30) * scale);
        // Window pixels count down from the top and canvas units up from the bottom, hence the
        // flip above. At 800 x 600 the centre (1220, 930) becomes pixel (762.5, 18.75).
        Assert.True(rt.CanvasRect.Contains(canvas.ScreenToCanvas(centrePixel)));
    }

    [Fact]
    public void Nested_elements_lay_out_inside_their_parent_and_follow_a_resize()
    {
        var e = new Engine();
        var canvas = UiFactory.CreateCanvas(e).Object;
        var panel = UiFactory.CreateElement(canvas, "Panel", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(400, 300));
        var inner = e.CreateObject("Inner", panel.Object.Pose).AddComponent<RectTransform>();
        // Insets from the panel's edges: the width is 400 - 10 - 30 = 360 and the height 300 - 20
        // - 40 = 240.
        inner.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        // An object without its own rectangle passes its parent's on.
        var plain = e.CreateObject("Group", panel.Object.Pose);
        var label = e.CreateObject("Label", plain.Pose).AddComponent<RectTransform>();
        // Anchored to the panel's top-left corner but with its pivot at its own lower left, so the
        // label sits just above the panel, at y = 210 + 300.
        label.Place(new Vec2(0, 1), Vec2.Zero, new Vec2(50, 20), Vec2.Zero);

        AssertRect(new Rect(440, 210, 400, 300), panel.CanvasRect);
        AssertRect(new Rect(450, 230, 360, 240), inner.CanvasRect);
        AssertRect(new Rect(440, 510, 50, 20), label.CanvasRect);

        // The scale stays 1 and the centre rises from 360 to 512, so both rectangles move up by
        // 152.
        e.Screen.SetSize(1280, 1024); // taller window: the centred panel moves up with the centre
        AssertRect(new Rect(440, 362, 400, 300), panel.CanvasRect);
        AssertRect(new Rect(450, 382, 360, 240), inner.CanvasRect);
    }

    /// <summary>
    /// Two decimals leave room for float rounding.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
