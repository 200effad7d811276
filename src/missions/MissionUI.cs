using Ridgeline.Core;

namespace Ridgeline.Missions;

/// <summary>The mission briefing panel, opened and closed by two buttons of the scene.</summary>
public sealed class MissionUI : Component
{
    public TextLabel? txtMission;
    public SceneObject? panelMission;
    public string[] missions = [];

    public void btnOpenBriefing() => panelMission?.SetActive(true);

    public void btnCloseBriefing() => panelMission?.SetActive(false);
}
