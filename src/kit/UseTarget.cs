namespace Ridgeline.Kit;

/// <summary>What the player's use action is aimed at: the first thing along the view within reach.</summary>
public static class UseTarget
{
    public static INpcAgent? Find(PlayerState state) => null;
}
