using System.Globalization;
using System.Text;

namespace Ridgeline.Core;

/// <summary>One run of a command: its arguments, and where its answer goes.</summary>
public sealed class ConsoleCall
{
    internal ConsoleCall(DevConsole console, ConsoleCommand command, IReadOnlyList<string> args, string argText)
    {
        Console = console;
        Command = command;
        Args = args;
        ArgText = argText;
    }

    public DevConsole Console { get; }
    public Engine Engine => Console.Engine;
    public ConsoleCommand Command { get; }

    /// <summary>The words after the command name; "double quotes" keep spaces in one word.</summary>
    public IReadOnlyList<string> Args { get; }

    /// <summary>Everything after the command name as typed, trimmed, outer quotes removed: for names with spaces.</summary>
    public string ArgText { get; }

    public int Count => Args.Count;
    public string this[int index] => Args[index];

    public void Print(string line) => Console.Print(line);

    public void PrintUsage() => Print($"Usage: {Command.Usage}");

    /// <summary>The argument as a finite number, written with a point for decimals.</summary>
    public bool TryGetFloat(int index, out float value)
    {
        value = 0f;
        return index < Args.Count
            && float.TryParse(Args[index], NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && float.IsFinite(value);
    }

    public bool TryGetInt(int index, out int value)
    {
        value = 0;
        return index < Args.Count && int.TryParse(Args[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Splits a command line into words at spaces, keeping "quoted words" whole.</summary>
    public static List<string> Split(string line)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        bool quoted = false, any = false;
        foreach (char c in line)
        {
            if (c == '"')
            {
                quoted = !quoted;
                any = true;
            }
            else if (char.IsWhiteSpace(c) && !quoted)
            {
                if (any)
                    words.Add(word.ToString());
                word.Clear();
                any = false;
            }
            else
            {
                word.Append(c);
                any = true;
            }
        }
        if (any)
            words.Add(word.ToString());
        return words;
    }

    internal static string Unquote(string text)
    {
        text = text.Trim();
        return text.Length >= 2 && text[0] == '"' && text[^1] == '"' ? text[1..^1] : text;
    }
}
