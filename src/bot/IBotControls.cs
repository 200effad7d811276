using Ridgeline.Core;
using Ridgeline.Gameplay;
using Ridgeline.Kit;

namespace Ridgeline.Bot;

/// <summary>
/// Turns the bot's intentions into input frames on one kind of device. The bot decides; this
/// only presses: so the keyboard and the gamepad bot play the same game.
/// </summary>
public interface IBotControls
{
    /// <summary>
    /// The view turns at a limited speed (a stick), not as far as the hand moves (a mouse), and
    /// slower still through a zoomed sight: the bot turns onto a man before it raises the sights.
    /// </summary>
    bool TurnsSlowly { get; }

    /// <summary>Every frame the bot is switched on, before anything else it writes (a pad reports itself plugged in).</summary>
    void Present(InputFrame frame);

    /// <summary>A frame of play: walk, turn, hold and press as <paramref name="intent"/> says, with the player's own bindings.</summary>
    void Play(InputFrame frame, BotIntent intent, PlayerInput input, LookController look, float dt);

    /// <summary>Presses the focused button of a menu or panel (the briefing's close).</summary>
    void Confirm(InputFrame frame);

    /// <summary>Moves a menu's focus: 1 up, 2 down, 3 left, 4 right.</summary>
    void Navigate(InputFrame frame, int direction);
}
