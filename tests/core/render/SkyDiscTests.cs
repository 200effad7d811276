using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Render;

public class SkyDiscTests
{
    private static Camera MakeCamera(float pitch, float yaw, float fov)
    {
        var e = new Engine();
        var obj = e.CreateObject("Camera");
        obj.Pose.Position = new Vec3(3f, 20f, -7f);
        obj.Pose.EulerAngles = new Vec3(pitch, yaw, 0f);
        var cam = obj.AddComponent<Camera>();
        cam.fieldOfView = fov;
        return cam;
    }

    private static bool Place(Camera cam, Vec3 toSun, Vec2 res, float degrees, out Vec2 centre, out float radius)
    {
        var rot = cam.Pose.Rotation;
        float tan = MathF.Tan(cam.fieldOfView * 0.5f * Maths.Deg2Rad);
        return SkyDisc.Place(toSun, rot * Vec3.Right, rot * Vec3.Up, rot * Vec3.Forward, tan, res.X / res.Y, res, degrees, out centre, out radius);
    }

    // Screen, where in the view the sun stands (0..1, y up), the camera's pitch and yaw and field of view.
    [Theory]
    [InlineData(1280, 720, 0.5f, 0.5f, 0f, 0f, 60f)]
    [InlineData(1280, 720, 0.25f, 0.95f, -10f, 40f, 60f)]  // the menu's sun, high on the left
    [InlineData(1280, 720, 0.73f, 0.88f, -5f, 200f, 70f)]  // level 3's moon, up to the right
    [InlineData(2560, 1080, 0.97f, 0.9f, 0f, 90f, 60f)]    // 21:9, near the corner
    [InlineData(1024, 768, 0.05f, 0.6f, 12f, -30f, 75f)]   // 4:3
    [InlineData(640, 360, 0.9f, 0.1f, -30f, 10f, 50f)]
    public void The_disc_is_round_and_sits_where_the_camera_sees_the_sun(int w, int h, float vx, float vy, float pitch, float yaw, float fov)
    {
        var cam = MakeCamera(pitch, yaw, fov);
        var res = new Vec2(w, h);
        var toSun = cam.ViewportPointToDirection(new Vec2(vx, vy), res.X / res.Y);
        Assert.True(Place(cam, toSun, res, 2.5f, out var centre, out float radius));

        // Its centre is where the 3D view draws anything lying in the sun's direction.
        var seen = cam.WorldToViewportPoint(cam.Pose.Position + toSun * 500f, res.X / res.Y);
        Assert.Equal(seen.X * w, centre.X, 0.5f);
        Assert.Equal(seen.Y * h, centre.Y, 0.5f);

        // The same size in pixels wherever it stands and however wide the screen is: the size the
        // sun's cone has at the middle of the view, where it is not stretched.
        var middle = cam.ViewportPointToDirection(new Vec2(0.5f, 0.5f), res.X / res.Y);
        var rim = Quat.AngleAxis(2.5f, cam.Pose.Rotation * Vec3.Up) * middle;
        var rimSeen = cam.WorldToViewportPoint(cam.Pose.Position + rim * 500f, res.X / res.Y);
        Assert.Equal(MathF.Abs(rimSeen.X - 0.5f) * w, radius, 0.02f * radius);
        Assert.True(Place(cam, middle, new Vec2(h * 3f, h), 2.5f, out _, out float wide));
        Assert.Equal(radius, wide, 3);
    }

    [Theory]
    [InlineData(0f, 0f, -1f, 2.5f, 1280, 720)]   // behind the camera
    [InlineData(1f, 0f, 0f, 2.5f, 1280, 720)]    // square to the side
    [InlineData(0f, 0f, 1f, 0f, 1280, 720)]      // ahead, but the level has no disc
    [InlineData(0f, 0f, 1f, 2.5f, 0, 0)]         // a minimised window
    public void No_disc_where_none_can_show(float x, float y, float z, float degrees, int w, int h)
    {
        var cam = MakeCamera(0f, 0f, 60f);
        Assert.False(Place(cam, new Vec3(x, y, z), new Vec2(w, h), degrees, out _, out float radius));
        Assert.Equal(0f, radius);
    }
}
