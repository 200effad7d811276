using Ridgeline.Core;

namespace Ridgeline.Scenes;

/// <summary>
/// Shows the coin box once there are coins to show: a box reading "0" on a first run is only
/// clutter. The label under it is kept up to date all the same, shown or not.
/// </summary>
public sealed class CoinBox : Component
{
    public SceneObject? box;

    /// <summary>The settings key the coins are kept under.</summary>
    public const string ScoreKey = "score";

    protected override void OnLateUpdate()
    {
        if (box is not { IsDestroyed: false })
            return;
        bool want = Engine.Store.GetInt(ScoreKey, 0) > 0;
        if (box.ActiveSelf != want)
            box.SetActive(want);
    }
}
