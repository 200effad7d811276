namespace Ridgeline.Core;

/// <summary>Appends lines to a file, flushing each so a crash keeps what was written.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path) => _writer = new StreamWriter(path, append: false) { AutoFlush = true };

    public void Write(string line) => _writer.WriteLine(line);

    public void Dispose() => _writer.Dispose();
}
