namespace Ridgeline.Kit;

/// <summary>
/// The physics layers the kit puts things on. Soldiers' sight tests layers 0, 10, 11, 13 and
/// 20, so the player's body and the soldiers' bodies sit on layers it sees.
/// </summary>
public static class KitLayers
{
    public const int World = 0;
    public const int Props = 10;
    public const int Player = 11;
    public const int Characters = 13;
    public const int Glass = 20;

    /// <summary>What the player's shots can hit: the world layers and the characters, never the player.</summary>
    public const int ShotMask = (1 << World) | (1 << Props) | (1 << Characters) | (1 << Glass);
}
