/*
 * Takes log lines from DebugLog, which drops a sink whose Write throws IOException.
 */
namespace Ridgeline.Core;

public interface ILogSink
{
    void Write(string line);
}
