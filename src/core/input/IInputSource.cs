namespace Ridgeline.Core;

/// <summary>Something that feeds input each frame: the desktop devices, a script, on-screen controls.</summary>
public interface IInputSource
{
    /// <summary>Reports what this source holds now; called once a frame before any component runs.</summary>
    void Sample(InputFrame frame);

    /// <summary>
    /// Device sources go quiet while the window is in the background, so a key held when
    /// focus went is let go. A script is no device: it keeps playing in the background.
    /// </summary>
    bool FollowsWindowFocus => true;
}
