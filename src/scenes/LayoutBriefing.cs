using Ridgeline.Core;
using Ridgeline.Missions;

namespace Ridgeline.Scenes;

/// <summary>Puts the layout's briefing into the panel and the mission line, and opens it as the level starts.</summary>
public sealed class LayoutBriefing : Component
{
    public MissionUI? ui;
    public string text = "";
    public TextLabel? missionLine;
    public bool openAtStart = true;

    protected override void OnStart()
    {
        if (ui == null)
            return;
        if (ui.txtMission != null)
            ui.txtMission.text = text;
        ui.missions = [text];
        if (missionLine != null)
            missionLine.text = text;
        if (openAtStart)
            ui.btnOpenBriefing();
    }
}
