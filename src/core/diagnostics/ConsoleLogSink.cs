namespace Ridgeline.Core;

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(string line) => Console.Out.WriteLine(line);

    public override string ToString() => "standard output";
}
