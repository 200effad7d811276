
namespace Ridgeline.Gameplay;

/// <summary>What a placed character does in its layout.</summary>
public enum EnemyRole
{
    /// <summary>Stands at its post, turns to the player in sight and fires.</summary>
    Watcher,

    /// <summary>Walks its route and fires at the player in sight.</summary>
    Patroller,

    /// <summary>Comes for the player from afar and fights up close.</summary>
    Hunter,

    /// <summary>A watcher marked as a target of the mission.</summary>
    Marked,

    /// <summary>On the player's side: not an enemy, not counted, not hurt.</summary>
    Ally,
}
