namespace Ridgeline.Core;

public sealed partial class Engine
{
    private DevConsole? _console;

    /// <summary>The developer console, with the built-in commands; attached on first use. Register more with <c>Console.Register</c>.</summary>
    public DevConsole Console => _console ??= GetModule<DevConsole>() ?? AddModule(new DevConsole());
}
