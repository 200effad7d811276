namespace Ridgeline.Core;

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(string line)
    {
        try
        {
            Console.Out.WriteLine(line);
        }
        catch (UnauthorizedAccessException e)
        {
            // What the runtime says of a closed descriptor misleads; say what it means.
            throw new IOException("standard output is closed", e);
        }
    }

    public override string ToString() => "standard output";
}
