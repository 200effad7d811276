namespace Ridgeline.Core;

/// <summary>
/// What plays the voices the audio model starts. Calls come on the main thread, from the
/// frame (play, stop) and from <see cref="AudioModule"/> after the late per-frame calls.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>For the log and the console: "raylib", "silent".</summary>
    string Name { get; }

    /// <summary>Begins playing from the start, at the voice's volume, pan and pitch.</summary>
    void Start(AudioVoice voice);

    /// <summary>The voice's volume, pan or pitch changed.</summary>
    void Update(AudioVoice voice);

    void Pause(AudioVoice voice);
    void Resume(AudioVoice voice);

    /// <summary>Ended or stopped; the voice is reused after this returns.</summary>
    void Stop(AudioVoice voice);

    /// <summary>Once a frame, after every voice has been updated.</summary>
    void EndFrame();
}
