namespace Ridgeline.Core;

/// <summary>Plain diagnostic lines, with no levels, handed to every sink.</summary>
public sealed class DebugLog
{
    private readonly List<ILogSink> _sinks = [];

    public DebugLog(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Write(string line)
    {
        foreach (var s in _sinks)
            s.Write(line);
    }
}

public interface ILogSink
{
    void Write(string line);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(string line) => Console.Out.WriteLine(line);
}

/// <summary>Appends lines to a file, flushing each so a crash keeps what was written.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path) => _writer = new StreamWriter(path, append: false) { AutoFlush = true };

    public void Write(string line) => _writer.WriteLine(line);

    public void Dispose() => _writer.Dispose();
}

public sealed class MemoryLogSink : ILogSink
{
    public List<string> Lines { get; } = [];

    public void Write(string line) => Lines.Add(line);

    public int Count(string line) => Lines.Count(l => l == line);
}
