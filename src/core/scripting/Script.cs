using System.Globalization;

namespace Ridgeline.Core;

/// <summary>
/// A scripted run: one timed action a line, times in seconds of game time.
/// <code>
/// # comments and blank lines are fine
/// 0.5  key Space          # press and release
/// 1    hold W 2           # held for two seconds
/// 3    click Play         # a button by object name or caption
/// 3.5  mouse 40 -10       # pointer motion in pixels, right and down
/// 4    cmd timescale 0.5  # a console command
/// </code>
/// Lines may come in any order; they run in time order, equal times in the order written.
/// </summary>
public sealed class Script
{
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

    /// <summary>Reads a script file; any fault, also a missing file, is a <see cref="ScriptParseException"/>.</summary>
    public static Script Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptParseException([new ScriptError(path, 0, $"cannot read the script: {e.Message}")]);
        }
        return Parse(text, path);
    }

    /// <summary>Parses a whole script; every bad line is reported at once, with its line number.</summary>
    public static Script Parse(string text, string source = "script")
    {
        ArgumentNullException.ThrowIfNull(text);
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
                errors.Add(new ScriptError(source, i + 1, error));
            else
                actions.Add(action!);
        }
        if (errors.Count > 0)
            throw new ScriptParseException(errors);
        // Stable: equal times keep the order they were written in.
        return new Script(source, [.. actions.OrderBy(a => a.Time)]);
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
            default:
                return $"unknown action '{verb}'; the actions are key, hold, click, mouse and cmd";
        }
    }

    private static string UnknownKey(string name) =>
        $"unknown key '{name}'; keys are named like A, 7, F5, Space, Enter, Escape, Tab, Backquote, Up, Shift, MouseLeft";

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
