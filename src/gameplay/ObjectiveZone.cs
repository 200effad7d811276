using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Missions;

namespace Ridgeline.Gameplay;

/// <summary>
/// A place the player must reach: a trigger that reports the finished step to the mission
/// controller when the player walks in, with a beacon in the world; the HUD readout and the
/// mini-map ring follow whichever zone is live.
/// </summary>
public sealed class ObjectiveZone : Component, ITriggerHandler
{
    public MissionAI? mission;
    public string caption = "Objective";
    /// <summary>The beacon shown while the zone is live.</summary>
    public SceneObject? beacon;

    private bool _reached;

    public bool Reached => _reached;

    protected override void OnEnable() => beacon?.SetActive(true);

    protected override void OnDisable()
    {
        if (beacon is { IsDestroyed: false })
            beacon.SetActive(false);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (_reached || other.Object.GetComponentInParent<PlayerState>() == null)
            return;
        _reached = true;
        (mission ?? Engine.FindComponent<MissionAI>())?.MissionDone();
    }

    public void OnTriggerStay(Collider other)
    {
    }

    public void OnTriggerExit(Collider other)
    {
    }
}
