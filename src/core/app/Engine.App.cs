namespace Ridgeline.Core;

public sealed partial class Engine
{
    private AppServices? _app;

    /// <summary>Web addresses and the activity spinner; attached on first use.</summary>
    public AppServices App => _app ??= GetModule<AppServices>() ?? AddModule(new AppServices());
}
