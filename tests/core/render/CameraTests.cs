/*
 * Covers how the engine picks its main camera and how a camera maps between world and viewport.
 * The choice is read from the engine after cameras are tagged, disabled, deactivated or destroyed.
 * The viewport tests place one camera and compare projected points with angles worked out by hand.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Render;

public class CameraTests
{
    // Each camera: tagged MainCamera?, component enabled?, object active? Expected: index of the main camera, or -1.
    [Theory]
    [InlineData("untagged,tagged", 1)]
    [InlineData("tagged,tagged", 0)]
    [InlineData("untagged,untagged", 0)]
    [InlineData("tagged-disabled,untagged", 1)]
    [InlineData("untagged-disabled,tagged-inactive,untagged", 2)]
    [InlineData("untagged-inactive,tagged-disabled", -1)]
    [InlineData("", -1)]
    public void Main_camera_is_the_first_enabled_tagged_one_else_the_first_enabled(string cameras, int expected)
    {
        var e = new Engine();
        var made = new List<Camera>();
        // Removing empty entries matters for the "" case: without it the split yields one blank
        // entry, which would make an enabled camera where none is expected.
        foreach (var spec in cameras.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var obj = e.CreateObject("Camera " + made.Count);
            // "untagged" does not start with "tagged", so the prefix is enough to tell them apart.
            if (spec.StartsWith("tagged", StringComparison.Ordinal))
                obj.Tag = Camera.MainCameraTag;
            var cam = obj.AddComponent<Camera>();
            if (spec.EndsWith("-disabled", StringComparison.Ordinal))
                cam.Enabled = false;
            if (spec.EndsWith("-inactive", StringComparison.Ordinal))
                obj.SetActive(false);
            made.Add(cam);
        }
        Assert.Same(expected < 0 ? null : made[expected], e.MainCamera);
    }

    [Fact]
    public void Main_camera_follows_enabling_and_destroying()
    {
        var e = new Engine();
        var first = e.CreateObject("First").AddComponent<Camera>();
        var tagged = e.CreateObject("Tagged");
        tagged.Tag = Camera.MainCameraTag;
        // The object is inactive before it gets its camera, so this camera is first available when
        // the object is activated below.
        tagged.SetActive(false);
        var main = tagged.AddComponent<Camera>();
        Assert.Same(first, e.MainCamera);
        tagged.SetActive(true); // activated after the other was made: still the tagged one wins
        Assert.Same(main, e.MainCamera);
        e.Destroy(tagged);
        // The check comes after a step, so it does not ask Destroy to take effect at once.
        e.Step(1f / 60f);
        Assert.Same(first, e.MainCamera);
    }

    [Fact]
    public void Viewport_points_follow_the_world_convention()
    {
        var e = new Engine();
        var obj = e.CreateObject("Camera");
        obj.Pose.Position = new Vec3(0, 2, -10);
        var cam = obj.AddComponent<Camera>();

        // The viewport runs from 0 to 1 with 0.5 in the middle, and Z is the distance ahead of the
        // camera: from z = -10 to 0 is 10.
        var ahead = cam.WorldToViewportPoint(new Vec3(0, 2, 0), 16f / 9f);
        Assert.Equal(0.5f, ahead.X, 4);
        Assert.Equal(0.5f, ahead.Y, 4);
        Assert.Equal(10f, ahead.Z, 4);
        Assert.True(cam.WorldToViewportPoint(new Vec3(1, 2, 0), 16f / 9f).X > 0.5f);   // x right is right on screen
        Assert.True(cam.WorldToViewportPoint(new Vec3(0, 3, 0), 16f / 9f).Y > 0.5f);   // y up is up

        // Turned to the right (positive yaw), world +x is straight ahead.
        obj.Pose.Position = Vec3.Zero;
        // The aspect is 1 from here on; the checks below concern the middle column and the
        // vertical angle only.
        obj.Pose.EulerAngles = new Vec3(0, 90, 0);
        var right = cam.WorldToViewportPoint(new Vec3(5, 0, 0), 1f);
        Assert.Equal(0.5f, right.X, 4);
        Assert.Equal(5f, right.Z, 4);
        // At the top edge of a 60° view.
        var top = cam.WorldToViewportPoint(new Vec3(5, 5 * MathF.Tan(30f * Maths.Deg2Rad), 0), 1f);
        Assert.Equal(1f, top.Y, 3);
        // The way back: the middle of the top edge must point half the view angle, 30°, above
        // straight ahead.
        var dir = cam.ViewportPointToDirection(new Vec2(0.5f, 1f), 1f);
        Assert.Equal(30f, Vec3.Angle(dir, Vec3.Right), 2);
    }
}
