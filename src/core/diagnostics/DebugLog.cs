namespace Ridgeline.Core;

/// <summary>
/// Plain diagnostic lines, with no levels, handed to every sink. A sink that fails (a full
/// disk, a closed standard output) is reported once on standard error and dropped: losing the
/// log must never stop the game or its saving.
/// </summary>
public sealed class DebugLog
{
    private readonly List<ILogSink> _sinks = [];

    public DebugLog(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    /// <summary>Where a failed sink is reported; standard error unless a test says otherwise.</summary>
    public TextWriter? FailureReport { get; set; } = Console.Error;

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Write(string line)
    {
        for (int i = 0; i < _sinks.Count; i++)
        {
            var sink = _sinks[i];
            try
            {
                sink.Write(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                _sinks.RemoveAt(i--);
                Report($"Ridgeline: the log ({sink}) could not be written ({e.Message}); the game goes on without it");
            }
        }
    }

    private void Report(string text)
    {
        try
        {
            FailureReport?.WriteLine(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            // Standard error is gone too; there is nobody left to tell.
        }
    }
}
