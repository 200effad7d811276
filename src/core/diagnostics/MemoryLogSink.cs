/*
 * Keeps written lines in memory, in order, and counts exact matches.
 */
namespace Ridgeline.Core;

public sealed class MemoryLogSink : ILogSink
{
    public List<string> Lines { get; } = [];

    public void Write(string line) => Lines.Add(line);

    public int Count(string line) => Lines.Count(l => l == line);
}
