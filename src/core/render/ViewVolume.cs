using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ridgeline.Core;

/// <summary>
/// What a camera can see: the six planes of its view frustum, its eye, and the distance beyond
/// which small things (props, soldiers) are left out. Tests are conservative: something that
/// may be visible counts as visible.
/// </summary>
public readonly struct ViewVolume
{
    private readonly Planes _planes;

    public Vec3 Eye { get; }

    /// <summary>Small things farther than this are not drawn; 0 or less draws them at any distance.</summary>
    public float DetailDistance { get; }

    /// <summary>Pixels a metre spans at one metre's distance; 0 when the picture's size is not known.</summary>
    public float PixelScale { get; }

    /// <param name="viewProjection">World to clip space for row vectors, as <see cref="Camera.ViewMatrix"/> times the projection gives it.</param>
    public ViewVolume(Matrix4x4 viewProjection, Vec3 eye, float detailDistance, float pixelScale = 0f)
    {
        PixelScale = pixelScale;
        var m = viewProjection;
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = Normalize(c3 + c0);
        _planes[1] = Normalize(c3 - c0);
        _planes[2] = Normalize(c3 + c1);
        _planes[3] = Normalize(c3 - c1);
        _planes[4] = Normalize(c3 + c2);
        _planes[5] = Normalize(c3 - c2);
        Eye = eye;
        DetailDistance = detailDistance;
    }

    /// <summary>
    /// The main camera's volume. The detail distance grows as the view zooms in, so a scoped
    /// rifle still shows the soldier it is aimed at.
    /// </summary>
    public static ViewVolume Of(Camera camera, float aspect, float detailDistance, int viewHeightPixels = 0)
    {
        var vp = camera.ViewMatrix * camera.ProjectionMatrix(aspect);
        float tan = MathF.Tan(Maths.Clamp(camera.fieldOfView, 1f, 179f) * 0.5f * Maths.Deg2Rad);
        float zoom = MathF.Tan(30f * Maths.Deg2Rad) / tan;
        return new ViewVolume(vp, camera.Pose.Position, detailDistance * MathF.Max(1f, zoom), viewHeightPixels * 0.5f / tan);
    }

    /// <summary>How many pixels across a sphere of this radius looks; 0 when the picture's size is not known.</summary>
    public float PixelsAcross(Vec3 centre, float radius)
    {
        if (PixelScale <= 0f)
            return 0f;
        float d = MathF.Max((centre - Eye).Magnitude, 1e-3f);
        return 2f * radius * PixelScale / d;
    }

    public bool Sphere(Vec3 centre, float radius)
    {
        var p = new Vector4(centre.X, centre.Y, centre.Z, 1f);
        for (int i = 0; i < 6; i++)
        {
            if (Vector4.Dot(_planes[i], p) < -radius)
                return false;
        }
        return true;
    }

    public bool Box(Vec3 min, Vec3 max)
    {
        for (int i = 0; i < 6; i++)
        {
            var n = _planes[i];
            // The corner farthest along the plane's normal decides.
            var corner = new Vector4(n.X >= 0f ? max.X : min.X, n.Y >= 0f ? max.Y : min.Y, n.Z >= 0f ? max.Z : min.Z, 1f);
            if (Vector4.Dot(n, corner) < 0f)
                return false;
        }
        return true;
    }

    /// <summary>Whether a small thing at this distance from the eye is beyond the detail distance.</summary>
    public bool TooFar(Vec3 centre, float radius)
    {
        if (DetailDistance <= 0f)
            return false;
        float limit = DetailDistance + radius;
        return (centre - Eye).SqrMagnitude > limit * limit;
    }

    private static Vector4 Normalize(Vector4 plane)
    {
        float len = MathF.Sqrt(plane.X * plane.X + plane.Y * plane.Y + plane.Z * plane.Z);
        return len > 1e-20f ? plane / len : plane;
    }

    [InlineArray(6)]
    private struct Planes
    {
        private Vector4 _p;
    }
}
