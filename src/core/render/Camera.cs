using System.Numerics;

namespace Ridgeline.Core;

/// <summary>
/// A view into the scene from its object's pose. The main camera is the first enabled camera
/// tagged "MainCamera", else the first enabled camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>The scene's main camera, or null when no camera is enabled.</summary>
    public static Camera? Main(Engine engine) => engine.RenderWorld.MainCamera;

    public float Aspect => Engine.Screen.Aspect;

    /// <summary>
    /// World to view space (row vectors): x right, y up, looking down −z, as OpenGL expects. The
    /// world is left-handed, so this matrix also mirrors z.
    /// </summary>
    public Matrix4x4 ViewMatrix => MakeView(Pose.Position, Pose.Rotation);

    public Matrix4x4 ProjectionMatrix(float aspect) => MakeProjection(fieldOfView, aspect, nearClipPlane, farClipPlane);

    /// <summary>x and y from 0 to 1 across the view (y up), z the distance in front of the camera.</summary>
    public Vec3 WorldToViewportPoint(Vec3 world) => WorldToViewportPoint(world, Aspect);

    public Vec3 WorldToViewportPoint(Vec3 world, float aspect)
    {
        var clip = Vector4.Transform(new Vector4(world.X, world.Y, world.Z, 1f), ViewMatrix * ProjectionMatrix(aspect));
        float depth = Vec3.Dot(Pose.Forward, world - Pose.Position);
        if (MathF.Abs(clip.W) < 1e-12f)
            return new Vec3(0.5f, 0.5f, depth);
        return new Vec3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, depth);
    }

    /// <summary>The world direction through a viewport point (0..1, y up).</summary>
    public Vec3 ViewportPointToDirection(Vec2 viewport, float aspect)
    {
        float tan = MathF.Tan(fieldOfView * 0.5f * Maths.Deg2Rad);
        var local = new Vec3((viewport.X * 2f - 1f) * tan * aspect, (viewport.Y * 2f - 1f) * tan, 1f);
        return (Pose.Rotation * local).Normalized;
    }

    public static Matrix4x4 MakeView(Vec3 eye, Quat rotation)
    {
        Vec3 r = rotation * Vec3.Right, u = rotation * Vec3.Up, f = rotation * Vec3.Forward;
        return new Matrix4x4(
            r.X, u.X, -f.X, 0f,
            r.Y, u.Y, -f.Y, 0f,
            r.Z, u.Z, -f.Z, 0f,
            -Vec3.Dot(r, eye), -Vec3.Dot(u, eye), Vec3.Dot(f, eye), 1f);
    }

    /// <summary>OpenGL's perspective (depth to −1..1), for row vectors.</summary>
    public static Matrix4x4 MakeProjection(float fovDegrees, float aspect, float near, float far)
    {
        fovDegrees = Maths.Clamp(fovDegrees, 1f, 179f);
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        aspect = aspect > 0f ? aspect : 1f;
        float f = 1f / MathF.Tan(fovDegrees * 0.5f * Maths.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    protected override void OnCreate() => Engine.RenderWorld.Add(this);

    protected override void OnDestroy() => Engine.RenderWorld.Remove(this);
}

public enum CameraClearFlags
{
    Skybox,
    SolidColor,
}
