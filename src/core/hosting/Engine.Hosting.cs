namespace Ridgeline.Core;

public sealed partial class Engine
{
    /// <summary>Whether something (the console's quit, a script that is over, a menu's Quit) asked the host to end the run.</summary>
    public bool QuitRequested => _console?.QuitRequested == true;

    /// <summary>The host ends the run after the current frame; the console's quit is the one way to ask.</summary>
    public void RequestQuit(string reason) => Console.RequestQuit(reason);
}
