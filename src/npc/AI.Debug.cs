/*
 * Draws the agent's eye, sight line, aim point and nav radius as debug shapes, when its own
 * drawDebugShapes or its roster's debugAll is set. It reads state that perception and turning
 * leave behind, chiefly target and lastVisibleTargetPosition.
 */
using Ridgeline.Core;

namespace Ridgeline.Npc;

public sealed partial class AI
{
    // ---------------------------------------------------------------- debug drawing

    public void OnDebugDraw(DebugDraw draw)
    {
        if (!drawDebugShapes && NpcRosterComponent is not { debugAll: true })
            return;
        Vec3 pos = Pose.Position;
        Vec3 eye = pos + Pose.Up * eyeHeight;
        draw.WireSphere(pos, 0.2f, Color.Yellow);
        draw.WireSphere(pos + new Vec3(0f, eyeHeight, 0f), 0.2f, Color.Red);
        // This cast passes no searchMask, unlike the one in CanSeeTarget, so the colour can differ
        // from what targetVisible says.
        var sight = Engine.Physics.Linecast(eye, lastVisibleTargetPosition) ? Color.Red : Color.Green;
        draw.Line(eye, lastVisibleTargetPosition, sight);
        draw.WireSphere(lastVisibleTargetPosition, 0.2f, sight);
        if (target != null)
            draw.Line(eye, target.Position + Pose.Up * targetEyeHeight, Color.Yellow);
        Vec3 forward = Pose.Forward;
        draw.WireSphere(pos + forward * 0.6f + Pose.Up * eyeHeight, 0.2f, Color.Green);
        // Fetched afresh on each draw, which also replaces the agent field that the movement code
        // uses.
        agent = GetComponent<NavAgent>();
        if (agent != null)
        {
            Vec3 left = Quat.AngleAxis(-90f, Vec3.Up) * forward;
            draw.WireSphere(eye + left * agent.radius, 0.2f, Color.Blue);
            draw.WireSphere(eye - left * agent.radius, 0.2f, Color.Blue);
        }
    }
}
