using Ridgeline.Core;

namespace Ridgeline.Gameplay;

/// <summary>Debug view of a walker: its body, its eye line and its heading (F3).</summary>
public sealed class MarkerShapes : Component, IDebugDrawHook
{
    public float eyeHeight = 1.6f;

    public void OnDebugDraw(DebugDraw draw)
    {
        var p = Pose.Position;
        var eye = p + Vec3.Up * (eyeHeight - 1f);
        draw.WireSphere(p, 0.2f, Color.Yellow);
        draw.WireSphere(eye, 0.2f, Color.Red);
        draw.Line(eye, eye + Pose.Forward * 2f, Color.Green);
        draw.WireBox(p, new Vec3(1f, 2f, 1f), Pose.Rotation, Color.Cyan);
    }
}
