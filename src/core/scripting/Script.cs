using System.Globalization;
using System.Text;

namespace Ridgeline.Core;

/// <summary>
/// A scripted run: one timed action a line, times in seconds since the run's first frame,
/// counted in real frame time, so a paused or frozen game does not hold the script back.
/// <code>
/// # comments and blank lines are fine
/// 0.5  key Space          # press and release
/// 1    hold W 2           # held for two seconds
/// 3    click Play         # a button by object name or caption
/// 3.5  mouse 40 -10       # pointer motion in pixels, right and down
/// 4    cmd timescale 0.5  # a console command
/// 5    key PadA           # gamepad buttons are keys too: PadA, PadLB, PadUp, PadStart...
/// 5.5  stick left 0 -1 2  # a stick (left or right) pushed right and down (-1 up) for two seconds
/// 6    trigger right 1 0.5  # a trigger (left or right) pulled 0 to 1 for half a second
/// 7    pad disconnect     # the script's gamepad pulled out; 'pad connect' plugs it back in
/// </code>
/// The script's gamepad counts as plugged in from its first gamepad line on, until it is pulled out.
/// Lines may come in any order; they run in time order, equal times in the order written.
/// </summary>
public sealed class Script
{
    /// <summary>Larger than any hand-written script; a bigger file is a mistake, not a script.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>Times and hold lengths go up to a day: beyond that a number is a typo.</summary>
    public const double MaxSeconds = 24 * 60 * 60;

    /// <summary>A pointer motion of more than this many pixels in one line is a typo too.</summary>
    public const double MaxPixels = 100_000;

    private Script(string source, List<ScriptAction> actions)
    {
        Source = source;
        Actions = actions;
    }

    /// <summary>Where it came from, for messages: the file name or "script".</summary>
    public string Source { get; }

    /// <summary>In the order they run.</summary>
    public IReadOnlyList<ScriptAction> Actions { get; }

    /// <summary>The time of the last action, 0 for an empty script.</summary>
    public double Duration => Actions.Count == 0 ? 0 : Actions[^1].Time;

    /// <summary>
    /// Reads a script file; any fault, also a missing file, a folder, a pipe or device, or a
    /// file over <see cref="MaxBytes"/>, is a <see cref="ScriptParseException"/>.
    /// </summary>
    public static Script Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string shown = PrintableText.Escape(path);
        string? kind;
        try
        {
            var found = FileFacts.KindOf(path);
            kind = found == FileFacts.Kind.Regular ? null : FileFacts.Describe(found);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            kind = "not usable as a path";
        }
        if (kind == "missing")
            throw Refused(shown, "cannot read the script: there is no such file");
        if (kind != null)
            throw Refused(shown, $"the script is {kind}; name a text file of script lines");

        byte[] bytes;
        try
        {
            bytes = ReadCapped(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw Refused(shown, $"cannot read the script: {PrintableText.Escape(e.Message)}");
        }
        if (bytes.Length > MaxBytes)
            throw Refused(shown, $"the script is larger than {MaxBytes / (1 << 20)} MiB; a script is a short list of lines");
        // Invalid UTF-8 reads as replacement characters rather than refusing the whole file.
        return Parse(new UTF8Encoding(false, false).GetString(bytes).TrimStart('\uFEFF'), path);
    }

    private static ScriptParseException Refused(string shownPath, string message) => new([new ScriptError(shownPath, 0, message)]);

    /// <summary>At most one byte over the limit, counted as read: a file that grows or lies about its length cannot get past.</summary>
    private static byte[] ReadCapped(string path)
    {
        using var stream = PlainFiles.OpenRead(path);
        var buffer = new byte[MaxBytes + 1];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0)
                break;
            total += n;
        }
        return buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>Parses a whole script; every bad line is reported at once, with its line number.</summary>
    public static Script Parse(string text, string source = "script")
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(source);
        string shownSource = PrintableText.Escape(source);
        var actions = new List<ScriptAction>();
        var errors = new List<ScriptError>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = StripComment(lines[i]).Trim();
            if (line.Length == 0)
                continue;
            string? error = ParseLine(line, i + 1, out var action);
            if (error != null)
                errors.Add(new ScriptError(shownSource, i + 1, PrintableText.Escape(error)));
            else
                actions.Add(action!);
        }
        if (errors.Count > 0)
            throw new ScriptParseException(errors);
        // Stable: equal times keep the order they were written in.
        return new Script(shownSource, [.. actions.OrderBy(a => a.Time)]);
    }

    private static string StripComment(string line)
    {
        // A '#' starts a comment at the start of a line or after a space, so "click #1" is not cut.
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1])))
                return line[..i];
        }
        return line;
    }

    private static string? ParseLine(string line, int number, out ScriptAction? action)
    {
        action = null;
        var (timeWord, afterTime) = NextWord(line);
        if (!TryNumber(timeWord, out double time))
            return $"'{timeWord}' is not a time in seconds";
        if (time < 0)
            return $"time {timeWord} is before the start of the run";
        if (time > MaxSeconds)
            return $"time {timeWord} is more than a day ({MaxSeconds:0} s) into the run";
        var (verb, rest) = NextWord(afterTime);
        if (verb.Length == 0)
            return "an action is missing after the time";

        switch (verb.ToLowerInvariant())
        {
            case "key":
                {
                    var (name, extra) = NextWord(rest);
                    if (name.Length == 0)
                        return "key needs a key name, such as 'key Space'";
                    if (extra.Length > 0)
                        return $"key takes one key name; '{extra}' is left over";
                    if (!ScriptKey.TryParse(name, out var key))
                        return UnknownKey(name);
                    action = new ScriptAction(time, ScriptActionKind.Key, number, line) { Input = key };
                    return null;
                }
            case "hold":
                {
                    var (name, afterName) = NextWord(rest);
                    var (secondsWord, extra) = NextWord(afterName);
                    if (name.Length == 0 || secondsWord.Length == 0)
                        return "hold needs a key name and seconds, such as 'hold W 2'";
                    if (extra.Length > 0)
                        return $"hold takes a key name and seconds; '{extra}' is left over";
                    if (!ScriptKey.TryParse(name, out var key))
                        return UnknownKey(name);
                    if (!TryNumber(secondsWord, out double seconds) || seconds < 0)
                        return $"'{secondsWord}' is not a number of seconds (0 or more)";
                    if (seconds > MaxSeconds)
                        return $"hold for {secondsWord} s is more than a day ({MaxSeconds:0} s)";
                    action = new ScriptAction(time, ScriptActionKind.Hold, number, line) { Input = key, Seconds = seconds };
                    return null;
                }
            case "click":
                {
                    string target = Unquote(rest);
                    if (target.Length == 0)
                        return "click needs the button's object name or caption, such as 'click Play'";
                    action = new ScriptAction(time, ScriptActionKind.Click, number, line) { Argument = target };
                    return null;
                }
            case "mouse":
                {
                    var (dxWord, afterDx) = NextWord(rest);
                    var (dyWord, extra) = NextWord(afterDx);
                    if (dxWord.Length == 0 || dyWord.Length == 0)
                        return "mouse needs a motion right and down in pixels, such as 'mouse 40 -10'";
                    if (extra.Length > 0)
                        return $"mouse takes two numbers; '{extra}' is left over";
                    if (!TryNumber(dxWord, out double dx) || !TryNumber(dyWord, out double dy))
                        return $"'{dxWord} {dyWord}' is not a motion in pixels";
                    if (Math.Abs(dx) > MaxPixels || Math.Abs(dy) > MaxPixels)
                        return $"mouse {dxWord} {dyWord} is more than {MaxPixels:0} pixels";
                    action = new ScriptAction(time, ScriptActionKind.Mouse, number, line) { Motion = new Vec2((float)dx, (float)dy) };
                    return null;
                }
            case "cmd":
                {
                    if (rest.Length == 0)
                        return "cmd needs a console command, such as 'cmd timescale 0.5'";
                    action = new ScriptAction(time, ScriptActionKind.Command, number, line) { Argument = rest };
                    return null;
                }
            case "stick":
            case "trigger":
                return ParsePadAxis(verb.Equals("stick", StringComparison.OrdinalIgnoreCase), time, rest, number, line, out action);
            case "pad":
                {
                    var (what, extra) = NextWord(rest);
                    bool? connect = what.ToLowerInvariant() switch { "connect" => true, "disconnect" => false, _ => null };
                    if (connect == null)
                        return what.Length == 0 ? "pad needs connect or disconnect, such as 'pad disconnect'" : $"pad takes connect or disconnect, not '{what}'";
                    if (extra.Length > 0)
                        return $"pad takes connect or disconnect; '{extra}' is left over";
                    action = new ScriptAction(time, ScriptActionKind.Pad, number, line) { Connect = connect.Value };
                    return null;
                }
            default:
                return $"unknown action '{verb}'; the actions are key, hold, click, mouse, stick, trigger, pad and cmd";
        }
    }

    /// <summary>'stick left|right X Y SECONDS' and 'trigger left|right PULL SECONDS'.</summary>
    private static string? ParsePadAxis(bool stick, double time, string rest, int number, string line, out ScriptAction? action)
    {
        action = null;
        string verb = stick ? "stick" : "trigger";
        string usage = stick ? "stick left|right X Y SECONDS, such as 'stick left 0 -1 2'" : "trigger left|right PULL SECONDS, such as 'trigger right 1 0.5'";
        var words = new List<string>();
        for (var (w, r) = NextWord(rest); w.Length > 0; (w, r) = NextWord(r))
            words.Add(w);
        int wanted = stick ? 4 : 3;
        if (words.Count < wanted)
            return $"{verb} needs {usage}";
        if (words.Count > wanted)
            return $"{verb} takes {usage}; '{string.Join(' ', words.Skip(wanted))}' is left over";
        bool? left = words[0].ToLowerInvariant() switch { "left" => true, "right" => false, _ => null };
        if (left == null)
            return $"{verb} takes left or right, not '{words[0]}'";
        var values = new double[wanted - 2];
        for (int i = 0; i < values.Length; i++)
        {
            string w = words[1 + i];
            double lo = stick ? -1 : 0;
            if (!TryNumber(w, out values[i]) || values[i] < lo || values[i] > 1)
                return stick ? $"'{w}' is not a stick deflection from -1 to 1" : $"'{w}' is not a trigger pull from 0 to 1";
        }
        string secondsWord = words[^1];
        if (!TryNumber(secondsWord, out double seconds) || seconds < 0)
            return $"'{secondsWord}' is not a number of seconds (0 or more)";
        if (seconds > MaxSeconds)
            return $"{verb} for {secondsWord} s is more than a day ({MaxSeconds:0} s)";
        var kind = stick ? ScriptActionKind.Stick : ScriptActionKind.Trigger;
        var axis = stick ? (left.Value ? GamepadAxis.LeftX : GamepadAxis.RightX) : (left.Value ? GamepadAxis.LeftTrigger : GamepadAxis.RightTrigger);
        var motion = stick ? new Vec2((float)values[0], (float)values[1]) : new Vec2((float)values[0], 0f);
        action = new ScriptAction(time, kind, number, line) { Axis = axis, Motion = motion, Seconds = seconds };
        return null;
    }

    private static string UnknownKey(string name) =>
        $"unknown key '{name}'; keys are named like A, 7, F5, Space, Enter, Escape, Tab, Backquote, Up, Shift, MouseLeft, PadA";

    private static (string Word, string Remainder) NextWord(string s)
    {
        s = s.TrimStart();
        int end = 0;
        while (end < s.Length && !char.IsWhiteSpace(s[end]))
            end++;
        return (s[..end], s[end..].Trim());
    }

    private static bool TryNumber(string word, out double value) =>
        double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    private static string Unquote(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1].Trim() : s;
}
