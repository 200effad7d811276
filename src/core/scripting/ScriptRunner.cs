namespace Ridgeline.Core;

/// <summary>
/// Plays a script into a running engine, windowed or headless alike: an input source that
/// presses and holds what the script says, on the first frame whose script time has reached
/// each action's time. Clicks go through <see cref="ClickHandler"/>, commands through the
/// console. Unlike a device it is heard while the window is in the background.
/// Script time is real frame time, not scaled game time: a script goes on through a pause,
/// a game over or <c>timescale 0</c>, so it can press Resume or Replay.
/// Lines that fall due while something holds the game (a full-window ad) wait for it, except
/// a click on what runs while held (the ad's Close).
/// The script has a gamepad of its own: plugged in by its first gamepad line, pulled out by
/// 'pad disconnect' (which lets go of everything held on it) and plugged back by 'pad connect'.
/// </summary>
public sealed class ScriptRunner : EngineModule, IInputSource
{
    // As the scheduler does: 120 frames of 1/60 s reach 2 s despite rounding.
    private const double Epsilon = 1e-6;

    /// <summary>A run that ends with its script ends this long after the last line, so its effect is seen.</summary>
    public const double QuitDelay = 1.0;

    private readonly List<Held> _held = [];
    private readonly List<HeldAxis> _axes = [];
    private bool? _padIn;
    private readonly HashSet<int> _firedEarly = [];
    private int _next;
    private long _lastFireFrame = -1;

    public ScriptRunner(Script script)
    {
        ArgumentNullException.ThrowIfNull(script);
        Script = script;
    }

    public Script Script { get; }

    /// <summary>
    /// Presses the active button whose object name or caption is the text; false when there is
    /// none. Set by the host from its UI; without it a click is logged and skipped.
    /// </summary>
    public Func<string, bool>? ClickHandler { get; set; }

    /// <summary>Runs a console line; the console itself when unset.</summary>
    public Action<string>? CommandHandler { get; set; }

    /// <summary>When the script is over, and <see cref="QuitDelay"/> after its last line, ask the host to end the run (through the console's quit).</summary>
    public bool QuitWhenDone { get; set; }

    /// <summary>How many actions have fired.</summary>
    public int Fired => _next;

    /// <summary>Every action has fired and every key it pressed is up again, a frame ago or more.</summary>
    public bool IsFinished { get; private set; }

    public event Action? Finished;

    public bool FollowsWindowFocus => false;

    protected override void OnAttach()
    {
        Engine.InputModule.AddSource(this);
        _ = Engine.Console; // its commands and quit are there before the first line runs
    }

    /// <summary>
    /// The one clock the script runs on: seconds of real frame time since the first frame.
    /// Anything that should hold a script back (and only that) belongs here.
    /// </summary>
    private double Now => Engine.Time.UnscaledPrecise;

    public void Sample(InputFrame frame)
    {
        double now = Now;
        long frameNo = Engine.Time.FrameCount;

        // Keys whose time is up are let go before anything new fires; a press that fires as
        // its own key is let go still reads as a fresh press (a tap), as a quick finger would.
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            var h = _held[i];
            if (frameNo > h.FromFrame && now + Epsilon >= h.Until)
                _held.RemoveAt(i);
        }
        for (int i = _axes.Count - 1; i >= 0; i--)
        {
            var a = _axes[i];
            if (frameNo > a.FromFrame && now + Epsilon >= a.Until)
                _axes.RemoveAt(i);
        }

        var actions = Script.Actions;
        if (Engine.HoldsScripts)
        {
            // The game is held behind a cover: lines wait for it, but a click on what stays
            // live over the hold (the cover's close button) goes through.
            for (int i = _next; i < actions.Count && Engine.HoldsScripts && now + Epsilon >= actions[i].Time; i++)
            {
                var a = actions[i];
                if (a.Kind != ScriptActionKind.Click || ClickHandler == null || _firedEarly.Contains(i))
                    continue;
                if (ClickHandler(a.Argument))
                {
                    _firedEarly.Add(i);
                    Note(a, frameNo);
                }
            }
        }
        else
        {
            while (_next < actions.Count && now + Epsilon >= actions[_next].Time)
            {
                if (!_firedEarly.Remove(_next))
                    Fire(actions[_next], frame, frameNo);
                _next++;
            }
        }

        foreach (var h in _held)
            h.Key.Hold(frame);
        if (_padIn == true)
        {
            frame.SetGamepadConnected();
            foreach (var a in _axes)
            {
                frame.SetGamepadAxis(a.Axis, a.Value.X);
                if (a.Axis is GamepadAxis.LeftX or GamepadAxis.RightX)
                    frame.SetGamepadAxis(a.Axis + 1, a.Value.Y);
            }
        }

        if (!IsFinished && _next >= actions.Count && _held.Count == 0 && _axes.Count == 0 && frameNo > _lastFireFrame)
        {
            IsFinished = true;
            Engine.Log.Write($"Script {Script.Source} finished at {now:0.###} s");
            Finished?.Invoke();
        }
        if (IsFinished && QuitWhenDone && !Engine.QuitRequested && now + Epsilon >= Script.Duration + QuitDelay)
            Engine.Console.RequestQuit("the script is over");
    }

    private void Note(ScriptAction a, long frameNo)
    {
        _lastFireFrame = frameNo;
        Engine.Log.Write($"Script {Script.Source}:{a.Line} at {Now:0.###} s: {PrintableText.Escape(a.Text)}");
    }

    private void Fire(ScriptAction a, InputFrame frame, long frameNo)
    {
        Note(a, frameNo);
        bool onPad = a.Kind is ScriptActionKind.Stick or ScriptActionKind.Trigger
            || (a.Kind is ScriptActionKind.Key or ScriptActionKind.Hold && a.Input.IsPad);
        if (onPad)
        {
            // A pad that was pulled out cannot press anything until it is plugged back in.
            if (_padIn == false)
            {
                Engine.Log.Write($"Script {Script.Source}:{a.Line}: the gamepad is pulled out; nothing pressed until 'pad connect'");
                return;
            }
            _padIn = true;
        }
        switch (a.Kind)
        {
            case ScriptActionKind.Key:
                _held.Add(new Held(a.Input, a.Time, frameNo));
                a.Input.Tap(frame);
                break;
            case ScriptActionKind.Hold:
                _held.Add(new Held(a.Input, a.Time + a.Seconds, frameNo));
                a.Input.Tap(frame);
                break;
            case ScriptActionKind.Mouse:
                frame.AddPointerDelta(a.Motion);
                break;
            case ScriptActionKind.Click:
                Click(a);
                break;
            case ScriptActionKind.Command:
                if (CommandHandler != null)
                    CommandHandler(a.Argument);
                else
                    Engine.Console.Execute(a.Argument);
                break;
            case ScriptActionKind.Stick:
            case ScriptActionKind.Trigger:
                _axes.RemoveAll(h => h.Axis == a.Axis);
                _axes.Add(new HeldAxis(a.Axis, a.Motion, a.Time + a.Seconds, frameNo));
                break;
            case ScriptActionKind.Pad:
                _padIn = a.Connect;
                if (!a.Connect)
                {
                    _held.RemoveAll(h => h.Key.IsPad);
                    _axes.Clear();
                }
                break;
        }
    }

    private void Click(ScriptAction a)
    {
        if (ClickHandler == null)
        {
            Engine.Log.Write($"Script {Script.Source}:{a.Line}: no UI to click '{PrintableText.Escape(a.Argument)}' in");
            return;
        }
        if (!ClickHandler(a.Argument))
            Engine.Log.Write($"Script {Script.Source}:{a.Line}: no active button '{PrintableText.Escape(a.Argument)}' to click");
    }

    /// <summary>A key the script holds down until a time, and at least past the frame it was pressed in.</summary>
    private readonly record struct Held(ScriptKey Key, double Until, long FromFrame);

    /// <summary>A stick (its X axis; Y is the next) or a trigger held until a time.</summary>
    private readonly record struct HeldAxis(GamepadAxis Axis, Vec2 Value, double Until, long FromFrame);
}
