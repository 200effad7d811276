using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Packages;

namespace Ridgeline.Scenes;

/// <summary>
/// Escape (or Start) pauses and resumes; a gamepad pulled out in play pauses too, so nobody is
/// left walking into fire. The cursor is held for mouse look only while playing.
/// </summary>
public sealed class PlayPanels : Component
{
    public GameManager? gameManager;

    protected override void OnUpdate()
    {
        var gm = gameManager;
        if (gm == null)
            return;
        bool ad = Engine.GetModule<AdMediation>()?.Showing != null;
        bool lostFocus = !Engine.InputModule.WindowFocused && Engine.PlayerOptions.Bool("pause_on_focus_loss");
        bool padGone = Engine.Input.GamepadPulledOut;
        if ((lostFocus || padGone) && gm.pnGamePlay!.ActiveSelf && !ad)
        {
            if (padGone)
                Engine.Ui.Notices.Post("Gamepad disconnected: the game is paused");
            gm.btn_pause();
        }
        else if (Engine.Input.GetKeyDown(Key.Escape) || Engine.Input.GetGamepadButtonDown(GamepadButton.Start)
            || (gm.pnPause!.ActiveSelf && Engine.Input.GetGamepadButtonDown(GamepadButton.East)))
        {
            if (gm.pnGamePlay!.ActiveSelf)
                gm.btn_pause();
            else if (gm.pnPause!.ActiveSelf)
                gm.btn_resume();
        }
        Engine.InputModule.WantsCursorCaptured = gm.pnGamePlay!.ActiveSelf && !ad;
    }

    protected override void OnDisable() => Engine.InputModule.WantsCursorCaptured = false;
}
