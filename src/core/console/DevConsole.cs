namespace Ridgeline.Core;

/// <summary>
/// The developer console: a registry of commands, an edit line with history, and a bounded
/// scrollback that also shows the debug log. The backquote key opens and closes it (Escape
/// closes it too); while it is open it has the keyboard, so the game reads no input.
/// Everything it runs and answers goes to the debug log as well, so a headless or scripted
/// run keeps the same record.
/// </summary>
public sealed class DevConsole : EngineModule, ILogSink
{
    public const int ScrollbackLimit = 500;
    public const Key ToggleKey = Key.Backquote;

    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.035f;
    private static readonly Key[] RepeatKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down, Key.PageUp, Key.PageDown];

    private readonly Dictionary<string, ConsoleCommand> _commands = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _scrollback = [];
    private readonly float[] _repeatTimers = new float[RepeatKeys.Length];
    private List<string>? _capture;
    private bool _unblockAtFrameEnd;
    private int _scrollOffset;

    public bool IsOpen { get; private set; }

    public ConsoleLineEditor Editor { get; } = new();

    /// <summary>Oldest first; the last <see cref="ScrollbackLimit"/> lines.</summary>
    public IReadOnlyList<string> Scrollback => _scrollback;

    /// <summary>How many lines the view is scrolled back from the newest (PageUp/PageDown).</summary>
    public int ScrollOffset => _scrollOffset;

    /// <summary>Commands by name, in no particular order.</summary>
    public IEnumerable<ConsoleCommand> Commands => _commands.Values;

    /// <summary>The engine's own quit flag, which the hosts watch; set by <c>quit</c> or a finished script.</summary>
    public bool QuitRequested => Engine.QuitRequested;

    /// <summary>Raised once, when the quit is first requested.</summary>
    public event Action? Quitting;

    // ---------------------------------------------------------------- commands

    /// <summary>Adds or replaces a command. Names are one word and case-insensitive.</summary>
    public void Register(string name, string usage, string help, Action<ConsoleCall> handler)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(handler);
        if (name.Any(char.IsWhiteSpace) || name.Contains('"'))
            throw new ArgumentException($"A command name is one word: '{name}'.", nameof(name));
        _commands[name] = new ConsoleCommand(name, string.IsNullOrWhiteSpace(usage) ? name : usage, help ?? "", handler);
    }

    public bool Unregister(string name) => _commands.Remove(name);

    public bool HasCommand(string name) => _commands.ContainsKey(name);

    /// <summary>
    /// Runs one command line, as typed or as a script's <c>cmd</c>, and returns what it
    /// answered: its own lines and whatever it wrote to the debug log meanwhile.
    /// </summary>
    public IReadOnlyList<string> Execute(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        line = line.Trim();
        var answer = new List<string>();
        if (line.Length == 0)
            return answer;
        Print($"> {line}");

        var outer = _capture;
        _capture = answer;
        try
        {
            var words = ConsoleCall.Split(line);
            if (words.Count == 0)
                return answer;
            string name = words[0];
            if (!_commands.TryGetValue(name, out var command))
            {
                Print($"Unknown command '{name}'; 'help' lists the commands");
                return answer;
            }
            words.RemoveAt(0);
            string rest = line.StartsWith(name, StringComparison.OrdinalIgnoreCase)
                ? ConsoleCall.Unquote(line[name.Length..])
                : string.Join(' ', words);
            if (words.Count > command.MaxArgs)
            {
                // Ignoring the extra words would do something else than what was typed.
                string extra = PrintableText.Escape(string.Join(' ', words.Skip(command.MaxArgs)));
                string takes = command.MaxArgs switch
                {
                    0 => "no arguments",
                    1 => "one argument",
                    int n => $"{n} arguments",
                };
                Print($"{command.Name} takes {takes}; '{extra}' is left over");
                Print($"Usage: {command.Usage}");
                return answer;
            }
            try
            {
                command.Handler(new ConsoleCall(this, command, words, rest));
            }
            catch (Exception e) when (!Engine.RethrowExceptions)
            {
                Print($"{command.Name} failed: {e.GetType().Name}: {e.Message}");
            }
        }
        finally
        {
            _capture = outer;
        }
        return answer;
    }

    /// <summary>Writes a line of output; it reaches the scrollback through the debug log.</summary>
    public void Print(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        foreach (var part in line.Split('\n'))
            Engine.Log.Write(part.TrimEnd('\r'));
    }

    public void Clear()
    {
        _scrollback.Clear();
        _scrollOffset = 0;
    }

    /// <summary>Asks the host to end the run after this frame, with the reason in the log.</summary>
    public void RequestQuit(string reason)
    {
        if (Engine.QuitRequested)
            return;
        Engine.RequestQuit();
        Engine.Log.Write($"Quit requested: {reason}");
        Quitting?.Invoke();
    }

    // ---------------------------------------------------------------- open and closed

    public void Open()
    {
        if (IsOpen)
            return;
        IsOpen = true;
        _unblockAtFrameEnd = false;
        _scrollOffset = 0;
        Engine.Input.Block(this);
    }

    /// <summary>Closes; the game gets the keyboard back after this frame, so the closing key is not also a game key.</summary>
    public void Close()
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        _unblockAtFrameEnd = true;
    }

    public void Toggle()
    {
        if (IsOpen)
            Close();
        else
            Open();
    }

    // ---------------------------------------------------------------- the frame

    protected override void OnAttach()
    {
        Engine.InputModule.Sampled += OnInputSampled;
        Engine.Log.AddSink(this);
        ConsoleBuiltins.Register(this);
    }

    // A developer's tool over the game: it stays open and usable while the game is held.
    protected internal override bool RunsWhileHeld => true;

    protected override void EndFrame()
    {
        if (_unblockAtFrameEnd)
        {
            _unblockAtFrameEnd = false;
            Engine.Input.Unblock(this);
        }
    }

    void ILogSink.Write(string line)
    {
        _scrollback.Add(line);
        if (_scrollback.Count > ScrollbackLimit)
            _scrollback.RemoveRange(0, _scrollback.Count - ScrollbackLimit);
        else if (_scrollOffset > 0)
            _scrollOffset = Math.Min(_scrollOffset + 1, _scrollback.Count - 1); // keep the view still while reading back
        _capture?.Add(line);
    }

    private void OnInputSampled(InputState state)
    {
        var keys = state.Unfiltered;
        if (keys.GetKeyDown(ToggleKey))
        {
            // Whatever was typed in the toggling frame is the toggle key's own character.
            Toggle();
            return;
        }
        if (!IsOpen)
            return;
        if (keys.GetKeyDown(Key.Escape))
        {
            Close();
            return;
        }

        if (keys.TypedText.Length > 0)
            Editor.Insert(keys.TypedText);

        float dt = Engine.Time.UnscaledDeltaTime; // the console works with the game frozen
        var e = Editor;
        if (Fires(keys, 0, dt))
            e.Backspace();
        if (Fires(keys, 1, dt))
            e.Delete();
        if (Fires(keys, 2, dt))
            e.Left();
        if (Fires(keys, 3, dt))
            e.Right();
        if (Fires(keys, 4, dt))
            e.HistoryUp();
        if (Fires(keys, 5, dt))
            e.HistoryDown();
        if (Fires(keys, 6, dt))
            _scrollOffset = Math.Min(_scrollOffset + 10, Math.Max(0, _scrollback.Count - 1));
        if (Fires(keys, 7, dt))
            _scrollOffset = Math.Max(0, _scrollOffset - 10);
        if (keys.GetKeyDown(Key.Home))
            e.Home();
        if (keys.GetKeyDown(Key.End))
            e.End();
        if (keys.GetKeyDown(Key.Tab))
            Complete();
        if (keys.GetKeyDown(Key.Enter) || keys.GetKeyDown(Key.KeypadEnter))
        {
            _scrollOffset = 0;
            Execute(e.Submit());
        }
    }

    /// <summary>Pressed now, or held long enough to repeat, like typing in any text field.</summary>
    private bool Fires(UnfilteredInput keys, int index, float dt)
    {
        Key key = RepeatKeys[index];
        if (keys.GetKeyDown(key))
        {
            _repeatTimers[index] = RepeatDelay;
            return true;
        }
        if (!keys.GetKey(key))
            return false;
        _repeatTimers[index] -= dt;
        if (_repeatTimers[index] > 0f)
            return false;
        _repeatTimers[index] = MathF.Max(_repeatTimers[index] + RepeatInterval, 0f);
        return true;
    }

    /// <summary>Tab: completes a command name as far as it is unambiguous, and lists the candidates when several remain.</summary>
    private void Complete()
    {
        string text = Editor.Text;
        if (text.Contains(' '))
            return;
        var matches = _commands.Keys.Where(n => n.StartsWith(text, StringComparison.OrdinalIgnoreCase)).Order(StringComparer.OrdinalIgnoreCase).ToList();
        if (matches.Count == 0)
            return;
        if (matches.Count == 1)
        {
            Editor.Replace(matches[0] + " ");
            return;
        }
        string common = matches[0];
        foreach (var m in matches)
        {
            int n = 0;
            while (n < common.Length && n < m.Length && char.ToLowerInvariant(common[n]) == char.ToLowerInvariant(m[n]))
                n++;
            common = common[..n];
        }
        if (common.Length > text.Length)
            Editor.Replace(common);
        Print(string.Join("  ", matches));
    }
}
