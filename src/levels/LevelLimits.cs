namespace Ridgeline.Levels;

/// <summary>
/// What a level file may hold, checked before and while it is parsed, so that a small damaged
/// or hostile file is refused in milliseconds with its line rather than eating memory or time.
/// The figures are far above what a level needs (the biggest shipped file is 11 KB, 34
/// soldiers, 124 tables) and are listed in docs/levels.md.
/// </summary>
public static class LevelLimits
{
    /// <summary>Read no further than this: a level file is a few pages of text.</summary>
    public const int MaxBytes = 512 * 1024;

    public const int MaxLines = 20_000;

    /// <summary>Characters on one line; a briefing is one line, the longest shipped is 341.</summary>
    public const int MaxLineLength = 4000;

    /// <summary>Brackets and braces inside one another ([[x, z], ...] is two).</summary>
    public const int MaxNesting = 8;

    /// <summary>Parts of a dotted key or table name ("bomb.gate" is two).</summary>
    public const int MaxKeyParts = 4;

    public const int MaxKeyLength = 64;

    /// <summary>Items in one list, such as a route's points.</summary>
    public const int MaxListItems = 1000;

    /// <summary>Tables of one kind ([[building]], [[prop]], ...).</summary>
    public const int MaxTablesOfAKind = 1000;

    /// <summary>[[soldier]] tables in a level; each is a character with its own brain.</summary>
    public const int MaxSoldiers = 150;

    /// <summary>[[spawner]] tables in a level; each may have up to 50 soldiers alive.</summary>
    public const int MaxSpawners = 16;

    /// <summary>
    /// Refuses text over the size, line or nesting limits before the parser sees it. Nesting is
    /// counted outside strings and comments, as the parser would nest.
    /// </summary>
    public static void CheckText(string text, string file)
    {
        if (text.Length > MaxBytes)
            throw new LevelFileException(file, 1, "", $"the file is longer than {MaxBytes / 1024} KiB; a level file is a few pages of text");
        int line = 1, lineStart = 0, depth = 0;
        // 0 plain, 1 "…", 2 '…', 3 """…""", 4 '''…''', 5 comment
        int state = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                if (i - lineStart > MaxLineLength)
                    throw LongLine(file, line);
                line++;
                lineStart = i + 1;
                if (line > MaxLines)
                    throw new LevelFileException(file, line, "", $"the file has more than {MaxLines} lines");
                if (state is 1 or 2 or 5)
                    state = 0; // a one-line string ends with its line; the parser says what is wrong
                continue;
            }
            switch (state)
            {
                case 0:
                    if (c == '#')
                        state = 5;
                    else if (c == '"')
                        state = Starts(text, i, "\"\"\"") ? Skip(ref i, 3) : 1;
                    else if (c == '\'')
                        state = Starts(text, i, "'''") ? Skip(ref i, 4) : 2;
                    else if (c is '[' or '{')
                    {
                        if (++depth > MaxNesting)
                            throw new LevelFileException(file, line, "", $"lists and tables are nested more than {MaxNesting} deep");
                    }
                    else if (c is ']' or '}' && depth > 0)
                        depth--;
                    break;
                case 1:
                    if (c == '\\' && i + 1 < text.Length && text[i + 1] != '\n')
                        i++;
                    else if (c == '"')
                        state = 0;
                    break;
                case 2:
                    if (c == '\'')
                        state = 0;
                    break;
                case 3:
                    if (c == '\\' && i + 1 < text.Length && text[i + 1] != '\n')
                        i++;
                    else if (Starts(text, i, "\"\"\""))
                        state = Skip(ref i, 0);
                    break;
                case 4:
                    if (Starts(text, i, "'''"))
                        state = Skip(ref i, 0);
                    break;
            }
        }
        if (text.Length - lineStart > MaxLineLength)
            throw LongLine(file, line);
    }

    private static LevelFileException LongLine(string file, int line) =>
        new(file, line, "", $"the line is longer than {MaxLineLength} characters");

    private static bool Starts(string text, int i, string what) => string.CompareOrdinal(text, i, what, 0, what.Length) == 0;

    // Steps over the rest of a three-quote mark and gives the state after it.
    private static int Skip(ref int i, int state)
    {
        i += 2;
        return state;
    }
}
