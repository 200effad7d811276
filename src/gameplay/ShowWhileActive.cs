using Ridgeline.Core;

namespace Ridgeline.Gameplay;

/// <summary>Shows a shared HUD piece while the layout holding this is active.</summary>
public sealed class ShowWhileActive : Component
{
    public SceneObject? target;

    protected override void OnEnable() => target?.SetActive(true);

    protected override void OnDisable()
    {
        if (target is { IsDestroyed: false })
            target.SetActive(false);
    }
}
