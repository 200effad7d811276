namespace Ridgeline.Core;

public sealed partial class Engine
{
    private UiModule? _ui;

    /// <summary>The UI's pointer handling and canvases. Input is attached first, so the UI reads the frame's fresh input.</summary>
    public UiModule Ui
    {
        get
        {
            if (_ui != null)
                return _ui;
            _ = InputModule;
            return _ui = GetModule<UiModule>() ?? AddModule(new UiModule());
        }
    }
}
