namespace Ridgeline.Core;

/// <summary>A component that draws its shapes whenever the debug drawing pass redraws (only while it is on).</summary>
public interface IDebugDrawHook
{
    void OnDebugDraw(DebugDraw draw);
}
