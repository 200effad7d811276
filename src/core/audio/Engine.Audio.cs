namespace Ridgeline.Core;

public sealed partial class Engine
{
    private AudioModule? _audio;

    /// <summary>The scene's sound; attached on first use with the silent back end until the host gives it a device.</summary>
    public AudioModule Audio => _audio ??= GetModule<AudioModule>() ?? AddModule(new AudioModule());
}
