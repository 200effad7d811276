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
    /// <summary>What the countdown label shows until its first step; left alone when empty.</summary>
    public TextLabel? timerLabel;
    public string timerText = "";

    protected override void OnStart()
    {
        if (timerLabel != null && timerText.Length > 0)
            timerLabel.text = timerText;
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
