namespace Ridgeline.Core;

/// <summary>A console command: its name, a usage line such as "timescale X", one line of help, and what it does.</summary>
public sealed record ConsoleCommand(string Name, string Usage, string Help, Action<ConsoleCall> Handler)
{
    /// <summary>
    /// How many words may follow the name, read off the usage line: one for each word after the
    /// name ("level N" takes one, "help [COMMAND]" one, "store" none), and any number when a word
    /// ends in "..." ("find NAME..." for names with spaces).
    /// </summary>
    public int MaxArgs { get; } = CountArgs(Usage);

    private static int CountArgs(string usage)
    {
        var words = usage.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 1; i < words.Length; i++)
        {
            if (words[i].EndsWith("...", StringComparison.Ordinal) || words[i].EndsWith("...]", StringComparison.Ordinal))
                return int.MaxValue;
        }
        return Math.Max(0, words.Length - 1);
    }
}
