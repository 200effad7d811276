namespace Ridgeline.Core;

public sealed partial class Engine
{
    /// <summary>Set when something in the game (the console's quit, a menu's Quit) asks the host to end the run.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The host ends the run after the current frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>How the executable was started; scenes read their own flags from it (the Benchmark's soldiers).</summary>
    public LaunchOptions Launch { get; internal set; } = new();
}
