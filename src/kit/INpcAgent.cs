namespace Ridgeline.Kit;

/// <summary>
/// What the kit needs of an NPC agent before the agent itself exists: the player's use
/// order and the facts that gate it, and being stopped when its character dies. The agent
/// implements it over its own fields.
/// </summary>
public interface INpcAgent
{
    int FactionNum { get; }
    bool FollowOnUse { get; }
    void CommandNPC();
}
