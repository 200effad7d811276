using Ridgeline.Core;
using Ridgeline.Gameplay;
using Ridgeline.Missions;

namespace Ridgeline.Scenes;

/// <summary>
/// Puts the layout's briefing into the panel and the mission line, and opens it as the level
/// starts. The opening briefing holds the game until it is closed (its button, Enter, Space,
/// the briefing key or the gamepad's A or B), so nobody is shot while reading it.
/// </summary>
public sealed class LayoutBriefing : Component
{
    public MissionUI? ui;
    public string text = "";
    /// <summary>Names the keys the briefing speaks of, as they are bound.</summary>
    public Kit.PlayerInput? input;
    public TextLabel? missionLine;
    public bool openAtStart = true;
    /// <summary>The key that opens the briefing in play closes the opening one too; B when unset.</summary>
    public Ridgeline.Kit.InputBinding? briefingKey;
    /// <summary>What the countdown label shows until its first step; left alone when empty.</summary>
    public TextLabel? timerLabel;
    public string timerText = "";

    private bool _holding;

    protected override void OnStart()
    {
        if (timerLabel != null && timerText.Length > 0)
            timerLabel.text = timerText;
        if (ui == null)
            return;
        text = KeyNames.Fill(text, input);
        if (ui.txtMission != null)
            ui.txtMission.text = text;
        ui.missions = [text];
        if (missionLine != null)
            missionLine.text = text;
        if (!openAtStart)
            return;
        ui.btnOpenBriefing();
        if (ui.panelMission == null)
            return;
        // The panel and this watcher go on while the game waits behind the panel.
        ui.panelMission.RunsWhileHeld = true;
        Object.RunsWhileHeld = true;
        // A script closes it as a player does, with a key or the button.
        Engine.Hold(this, "the level's briefing", scriptsWait: false);
        _holding = true;
    }

    protected override void OnUpdate()
    {
        if (!_holding)
            return;
        var input = Engine.Input;
        bool briefingKeyDown = briefingKey?.WentDown(input) ?? input.GetKeyDown(Key.B);
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || briefingKeyDown
            || input.GetGamepadButtonDown(GamepadButton.South) || input.GetGamepadButtonDown(GamepadButton.East))
        {
            ui?.btnCloseBriefing();
            // Still down when play resumes, that key is no fresh press that opens it again.
            if (briefingKeyDown && briefingKey != null)
                briefingKey.held = true;
        }
        // A result panel that hides the HUD ends the briefing's hold with it.
        if (ui?.panelMission is { } panel && panel.ActiveInHierarchy && !panel.IsDestroyed)
            return;
        LetGo();
    }

    protected override void OnDisable() => LetGo();

    private void LetGo()
    {
        if (!_holding)
            return;
        _holding = false;
        Object.RunsWhileHeld = false;
        if (ui?.panelMission is { } panel && !panel.IsDestroyed)
            panel.RunsWhileHeld = false;
        Engine.Release(this);
    }
}
