using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Missions;

namespace Ridgeline.Gameplay;

/// <summary>
/// The placing marker's side of the bomb: in reach it shows a prompt, and the use action
/// plants the charge (one finished step for the mission controller).
/// </summary>
public sealed class BombSite : Component
{
    public MissionAI? mission;
    public PlayerState? player;
    public TextLabel? prompt;
    public float reach = 2.6f;

    private bool _planted;

    public bool Planted => _planted;

    public bool InReach => player != null && Vec3.Distance(player.Pose.Position with { Y = 0f }, Pose.Position with { Y = 0f }) <= reach;

    protected override void OnUpdate()
    {
        bool show = !_planted && InReach && player!.hitPoints > 0f;
        if (prompt != null)
        {
            // The text is made as the prompt appears, with the use key as it is bound now.
            if (show && !prompt.Object.ActiveSelf && player!.input != null)
                prompt.text = "Plant the charge: " + KeyNames.Of(player.input.use);
            if (prompt.Object.ActiveSelf != show)
                prompt.Object.SetActive(show);
        }
        if (show && player!.input is { usePress: true })
        {
            _planted = true;
            prompt?.Object.SetActive(false);
            mission?.MissionDone();
        }
    }

    protected override void OnDisable()
    {
        if (prompt is { IsDestroyed: false })
            prompt.Object.SetActive(false);
    }
}
