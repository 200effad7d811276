using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// A zone that, when the player walks in, orders its allies to a destination, turns them to
/// the player and marks them as leading the player there.
/// </summary>
public sealed class NpcMoveTrigger : Component, ITriggerHandler
{
    public List<SceneObject> allies = [];
    public Pose? destination;
    public bool runToDestination = true;
    /// <summary>What the allies' leadPlayer becomes: while set, the player's move order leaves them alone.</summary>
    public bool leadPlayer = true;
    public bool once = true;

    public int timesTriggered;

    public void OnTriggerEnter(Collider other)
    {
        if (!IsActiveAndEnabled || destination == null)
            return;
        var player = other.Object.GetComponentInParent<PlayerState>();
        if (player == null)
            return;
        timesTriggered++;
        Vec3 playerPos = player.Pose.Position;
        foreach (var o in allies)
        {
            if (o == null || o.IsDestroyed)
                continue;
            var a = o.GetComponent<INpcSoldier>();
            if (a == null || !a.Self.IsActiveAndEnabled)
                continue;
            a.GoToPosition(destination.Position, runToDestination);
            a.RotateTowards(playerPos, 10f, 2f, false);
            a.LeadPlayer = leadPlayer;
            a.Followed = true;
        }
        if (once)
            Enabled = false;
    }

    public void OnTriggerStay(Collider other)
    {
    }

    public void OnTriggerExit(Collider other)
    {
    }
}
