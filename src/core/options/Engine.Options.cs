namespace Ridgeline.Core;

public sealed partial class Engine
{
    /// <summary>The player's options; a fresh engine has the defaults and no file.</summary>
    public GameOptions PlayerOptions { get; private set; } = new();

    /// <summary>The file the options came from and are saved to; null when the run has none (tests).</summary>
    public OptionsFile? PlayerOptionsFile { get; private set; }

    public void UseOptionsFile(OptionsFile file)
    {
        PlayerOptionsFile = file;
        PlayerOptions = file.Options;
    }

    /// <summary>Options for this run only, saved nowhere (a replay plays with the options it was recorded with).</summary>
    public void UseOptions(GameOptions options)
    {
        PlayerOptionsFile = null;
        PlayerOptions = options;
    }

    /// <summary>Saves the options when the run has a file and something changed; false when that save failed.</summary>
    public bool SaveOptions() => PlayerOptionsFile?.Save() ?? true;
}
