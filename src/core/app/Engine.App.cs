namespace Ridgeline.Core;

public sealed partial class Engine
{
    private AppServices? _app;

    /// <summary>Opening web addresses; attached on first use.</summary>
    public AppServices App => _app ??= GetModule<AppServices>() ?? AddModule(new AppServices());
}
