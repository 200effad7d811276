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
