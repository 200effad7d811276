namespace Ridgeline.Core;

public sealed partial class Engine
{
    private NavigationWorld? _navigation;

    /// <summary>The navigation module, attached on first use.</summary>
    public NavigationWorld Navigation => _navigation ??= GetModule<NavigationWorld>() ?? AddModule(new NavigationWorld());
}
