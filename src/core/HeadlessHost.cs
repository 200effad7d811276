namespace Ridgeline.Core;

/// <summary>
/// Runs an engine with no window: fixed-delta frames, as fast as the machine goes. The same
/// seed and the same input give the same run, frame for frame.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameDelta = 1f / 60f;

    public HeadlessHost(EngineOptions? options = null, float frameDelta = DefaultFrameDelta)
    {
        if (!(frameDelta > 0f))
            throw new ArgumentOutOfRangeException(nameof(frameDelta), frameDelta, "A frame lasts more than 0 s.");
        StaticReset.ResetAll();
        Engine = new Engine(options);
        FrameDelta = frameDelta;
    }

    public Engine Engine { get; }
    public float FrameDelta { get; }

    /// <summary>Called before every frame, e.g. to feed scripted input.</summary>
    public event Action<Engine>? BeforeFrame;

    public void Step() => Step(FrameDelta);

    /// <summary>One frame of the given length (a replay's recorded one).</summary>
    public void Step(float delta)
    {
        BeforeFrame?.Invoke(Engine);
        Engine.Step(delta);
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
            Step();
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }
}
