namespace Ridgeline.Core;

public sealed partial class Engine
{
    private InputModule? _input;

    /// <summary>The frame's input; the module is attached on first use.</summary>
    public InputState Input => InputModule.State;

    public InputModule InputModule => _input ??= GetModule<InputModule>() ?? AddModule(new InputModule());
}
