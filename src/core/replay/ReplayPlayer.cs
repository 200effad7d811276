namespace Ridgeline.Core;

/// <summary>
/// Plays a replay back: each frame gets its recorded length (from the host, through
/// <see cref="TryNextDelta"/>) and its recorded input, nothing else; at every checkpoint the
/// state is hashed again and compared. The first difference stops the run and says where.
/// </summary>
public sealed class ReplayPlayer(ReplayFile file) : EngineModule
{
    public const int ExitMatched = 0;
    public const int ExitDiffered = 1;

    private readonly ReplayFile _file = file;
    private int _next;
    private int _checkpoint;

    /// <summary>Frames played so far.</summary>
    public int Played => _next;

    public int FrameCount => _file.Frames.Count;

    /// <summary>Set once the replay has ended: matched to its end, or stopped at a difference.</summary>
    public string? Outcome { get; private set; }

    public bool Differed { get; private set; }

    public bool Finished => Outcome != null;

    /// <summary>Whether the run ends with the replay (headless); a window stays open on the last picture.</summary>
    public bool QuitAtEnd { get; set; } = true;

    protected internal override bool RunsWhileHeld => true;

    protected override void OnAttach() => Engine.InputModule.Playback = Fill;

    /// <summary>The next frame's length, or false when every frame has been played (or a difference stopped it).</summary>
    public bool TryNextDelta(out float delta)
    {
        if (Finished || _next >= _file.Frames.Count)
        {
            delta = 0f;
            if (!Finished)
                End(Matched());
            return false;
        }
        delta = _file.Frames[_next].Delta;
        return true;
    }

    /// <summary>Presses a named button as the recorded script did; set by the session.</summary>
    public Func<string, bool>? ClickHandler { get; set; }

    private void Fill(InputFrame frame)
    {
        if (_next >= _file.Frames.Count)
            return;
        var f = _file.Frames[_next];
        Engine.InputModule.WindowFocused = f.Focused;
        if (f.Events != null)
        {
            foreach (var e in f.Events)
            {
                if (e.Kind == ReplayEventKind.Click)
                    ClickHandler?.Invoke(e.Text);
                else
                    Engine.Console.Execute(e.Text);
            }
        }
        f.Fill(frame);
    }

    protected override void EndFrame()
    {
        if (Finished || _next >= _file.Frames.Count)
            return;
        int frame = _next++;
        if (_checkpoint >= _file.Checkpoints.Count || _file.Checkpoints[_checkpoint].Frame != frame)
        {
            // The last frame may ask to quit itself (a recorded "quit"): the verdict comes first.
            if (_next >= _file.Frames.Count)
                End(Matched());
            return;
        }
        var expected = _file.Checkpoints[_checkpoint++];
        if (Engine.ReplayState is not { } state)
            return;
        var hashes = new ulong[_file.Parts.Count];
        state.Hash(Engine, hashes);
        for (int p = 0; p < hashes.Length; p++)
        {
            if (hashes[p] == expected.Hashes[p])
                continue;
            Differed = true;
            End($"Replay differs at frame {frame} ({Engine.Time.Now:0.00} s of game time, {expected.Time:0.00} s when recorded): "
                + $"the {_file.Parts[p]} differs first");
            return;
        }
        if (_next >= _file.Frames.Count)
            End(Matched());
    }

    private string Matched() => $"Replay matched: {_file.Frames.Count} frames, {_file.Checkpoints.Count} checks, {Engine.Time.Now:0.0} s of game time";

    private void End(string outcome)
    {
        Outcome = outcome;
        Engine.Log.Write(outcome);
        if (QuitAtEnd)
            Engine.RequestQuit();
    }
}
