namespace Ridgeline.Core;

/// <summary>
/// Records every frame the engine steps: its length, the input as the game took it, and every
/// <see cref="ReplayFile.CheckpointEvery"/> frames the hash of each part of the game's state.
/// Kept in memory (a few bytes a frame) and written once, when the run ends.
/// </summary>
public sealed class ReplayRecorder(ReplayFile file) : EngineModule
{
    private readonly ulong[] _scratch = new ulong[16];
    private int _frames;
    private List<ReplayEvent>? _pending;

    public ReplayFile File { get; } = file;

    protected internal override bool RunsWhileHeld => true;

    protected override void OnAttach()
    {
        if (Engine.ReplayState is { } state)
            File.Parts = [.. state.Parts];
        Engine.InputModule.Tap = (frame, dropped) =>
        {
            File.Frames.Add(ReplayFrame.From(frame, dropped, Engine.Time.GivenDelta, Engine.InputModule.WindowFocused, _pending));
            _pending = null;
        };
    }

    /// <summary>Notes a scripted click or console line of the frame being read.</summary>
    public void Note(ReplayEventKind kind, string text) => (_pending ??= []).Add(new ReplayEvent(kind, text));

    /// <summary>What the run starts from, taken just before its first scene is built.</summary>
    public void Begin()
    {
        File.Progress = [.. Engine.Store.Snapshot()];
        File.ScreenWidth = Engine.Screen.Width;
        File.ScreenHeight = Engine.Screen.Height;
    }

    protected override void EndFrame()
    {
        _frames = File.Frames.Count;
        if (_frames == 0 || _frames % ReplayFile.CheckpointEvery != 0 || Engine.ReplayState is not { } state)
            return;
        var hashes = new ulong[File.Parts.Count];
        state.Hash(Engine, hashes);
        File.Checkpoints.Add(new ReplayFile.Checkpoint(_frames - 1, Engine.Time.Now, hashes));
    }
}
