namespace Ridgeline.Core;

/// <summary>Appends lines to a file, flushing each so a crash keeps what was written.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly string _path;

    public FileLogSink(string path)
    {
        _path = path;
        // Checked on the command line too; asked again here, just before the open that would block on a pipe.
        PlainFiles.Check(path);
        _writer = new StreamWriter(path, append: false) { AutoFlush = true };
    }

    public void Write(string line) => _writer.WriteLine(line);

    public override string ToString() => _path;

    public void Dispose()
    {
        try
        {
            _writer.Dispose();
        }
        catch (IOException)
        {
            // What could not be flushed was reported when it failed.
        }
    }
}
