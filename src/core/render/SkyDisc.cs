namespace Ridgeline.Core;

/// <summary>
/// Where the sun's (or moon's) disc lies on the screen and how large it is. A cone of
/// directions round the sun projects to an ellipse that stretches toward the edges of the view,
/// so the disc is drawn round in pixels instead, sized as the cone is at the view's centre.
/// </summary>
public static class SkyDisc
{
    /// <summary>
    /// The disc's centre in pixels (x right, y up from the bottom left, as the sky's fragments
    /// count them) and its radius in pixels. False, with a radius of 0, when there is no disc to
    /// draw: the sun behind the view, no disc size, or an empty screen.
    /// </summary>
    public static bool Place(Vec3 toSun, Vec3 right, Vec3 up, Vec3 forward, float tanHalfFov, float aspect, Vec2 resolution,
        float discDegrees, out Vec2 centre, out float radius)
    {
        centre = Vec2.Zero;
        radius = 0f;
        float z = Vec3.Dot(toSun, forward);
        // Near the side of the view the projection runs off to infinity; nothing there is on screen.
        if (z <= 0.05f || discDegrees <= 0f || resolution.X <= 0f || resolution.Y <= 0f || tanHalfFov <= 0f || aspect <= 0f)
            return false;
        float x = Vec3.Dot(toSun, right) / (z * tanHalfFov * aspect);
        float y = Vec3.Dot(toSun, up) / (z * tanHalfFov);
        centre = new Vec2((x * 0.5f + 0.5f) * resolution.X, (y * 0.5f + 0.5f) * resolution.Y);
        radius = MathF.Tan(MathF.Min(discDegrees, 45f) * Maths.Deg2Rad) / tanHalfFov * resolution.Y * 0.5f;
        return true;
    }
}
