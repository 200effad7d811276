namespace Ridgeline.Levels;

/// <summary>A level file that cannot be played: one message naming the file, the line and the field.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string file, int line, string field, string problem)
        : base(field.Length > 0 ? $"{file}, line {line}, {field}: {problem}" : $"{file}, line {line}: {problem}")
    {
        File = file;
        Line = line;
        Field = field;
        Problem = problem;
    }

    public string File { get; }
    public int Line { get; }
    public string Field { get; }
    public string Problem { get; }
}
