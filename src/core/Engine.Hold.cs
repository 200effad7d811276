namespace Ridgeline.Core;

public sealed partial class Engine
{
    private readonly List<object> _holders = [];
    private readonly List<object> _scriptHolders = [];
    private float _heldSince;

    /// <summary>Someone holds the game: from the next frame on, nothing of it runs until every holder lets go.</summary>
    public bool IsHeld => _holders.Count > 0;

    /// <summary>
    /// A holder covers the game so that nothing scripted should reach it either (a full-window ad);
    /// a hold that waits for the player's own keys (an opening briefing) lets scripted input through.
    /// </summary>
    public bool HoldsScripts => _scriptHolders.Count > 0;

    /// <summary>Whether the frame being stepped (or the last one) runs held.</summary>
    public bool FrameHeld { get; private set; }

    /// <summary>Real seconds that frames have stood held, over the whole run.</summary>
    public double HeldSeconds { get; private set; }

    /// <summary>
    /// Holds the game behind something that covers the window, as a phone holds an app
    /// behind a full-window overlay: frames go on, and drawing with them, but no game logic,
    /// physics, timed sequence or countdown runs and no input reaches the game. Only modules
    /// and objects that run while held (input, the UI, the cover itself) keep going. The time scale and
    /// everything else of the game stay as they are, so it goes on exactly where it stood.
    /// A hold asked for inside a frame begins with the next one; that frame ends as it would
    /// have, a requested scene switch included.
    /// </summary>
    public void Hold(object owner, string? reason = null, bool scriptsWait = true)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (_holders.Contains(owner))
            return;
        _holders.Add(owner);
        if (scriptsWait)
            _scriptHolders.Add(owner);
        if (_holders.Count == 1)
        {
            _heldSince = Time.UnscaledTime;
            Log.Write($"Game held: {reason ?? owner.ToString()}");
        }
    }

    /// <summary>Lets go of a hold; the game runs again from the next frame once nobody holds it.</summary>
    public void Release(object owner)
    {
        _scriptHolders.Remove(owner);
        if (!_holders.Remove(owner) || _holders.Count > 0)
            return;
        Log.Write($"Game resumed after {Time.UnscaledTime - _heldSince:0.##} s held");
    }

    /// <summary>A held frame: real time passes; only what runs while held takes its turn.</summary>
    private void StepHeld()
    {
        HeldSeconds += Time.UnscaledDeltaTime;
        for (int mi = 0; mi < _modules.Count; mi++)
        {
            if (_modules[mi].RunsWhileHeld)
                _modules[mi].CallBeginFrame();
        }
        int count = _updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (c.LcLive && c.LcStarted && c.Object.RunsWhileHeldInHierarchy)
                Invoke(c, Hook.Update);
        }
        count = _lateUpdaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _lateUpdaters[i];
            if (c.LcLive && c.LcStarted && c.Object.RunsWhileHeldInHierarchy)
                Invoke(c, Hook.LateUpdate);
        }
        for (int mi = 0; mi < _modules.Count; mi++)
        {
            if (_modules[mi].RunsWhileHeld)
                _modules[mi].CallAfterLateUpdate();
        }
        for (int mi = 0; mi < _modules.Count; mi++)
        {
            if (_modules[mi].RunsWhileHeld)
                _modules[mi].CallEndFrame();
        }
        Time.EndFrame();
    }
}
