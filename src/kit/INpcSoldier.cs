using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// The rest of what the kit's NPC pieces reach in a soldier's agent: the roster's target
/// search, the spawn source, the move trigger, the weapon and the health component's writes
/// on a hit. The agent implements it over its own fields, so the kit never names the agent.
/// </summary>
public interface INpcSoldier : INpcAgent
{
    /// <summary>The agent as a component: its object, pose and enabled state.</summary>
    Component Self { get; }

    float EyeHeight { get; }
    int SearchMask { get; }
    float AttackRangeAmt { get; }
    float SneakRangeMod { get; }
    bool HeardPlayer { get; }
    bool IgnoreFriendlyFire { get; }
    bool DrawDebugShapes { get; }

    Pose? Target { get; set; }
    float TargetEyeHeight { get; set; }
    INpcSoldier? TargetAgent { get; set; }
    Vec3 LastVisibleTargetPosition { get; set; }
    float AttackedTime { get; set; }
    bool PlayerAttacked { get; set; }
    bool Damaged { get; set; }

    bool Spawned { get; set; }
    bool HuntPlayer { get; set; }
    bool WalkOnPatrol { get; set; }
    WaypointRoute? Route { get; set; }
    int FirstWaypoint { get; }
    NpcSpawnSource? SpawnSource { get; set; }

    bool FollowPlayer { get; set; }
    bool OrderedMove { get; }
    bool LeadPlayer { get; set; }
    bool Followed { get; set; }
    SoundClip? MoveToFx1 { get; }
    SoundClip? MoveToFx2 { get; }
    SoundEmitter? VocalFx { get; }

    /// <summary>What the agent is doing, for the debug view and the console: watch, patrol, attack, hunt or search.</summary>
    string Mode { get; }

    void SpawnNPC();
    void GoToPosition(Vec3 position, bool runToPos);
    void RotateTowards(Vec3 position, float rotationSpeed, float turnTimer, bool attacking);
}
