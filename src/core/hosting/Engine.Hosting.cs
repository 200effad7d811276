namespace Ridgeline.Core;

public sealed partial class Engine
{
    /// <summary>How the executable was started; scenes read their own flags from it (the Benchmark's soldiers).</summary>
    public LaunchOptions Launch { get; internal set; } = new();
}
