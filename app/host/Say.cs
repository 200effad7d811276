namespace Ridgeline.Desktop;

/// <summary>Messages to the terminal that cannot crash the game when the terminal is gone or its disk is full.</summary>
internal static class Say
{
    /// <summary>False when standard output would not take the text; that is then said on standard error.</summary>
    public static bool Out(string text)
    {
        try
        {
            Console.Out.WriteLine(text);
            Console.Out.Flush();
            return true;
        }
        catch (IOException e)
        {
            Error($"Ridgeline: standard output could not be written ({e.Message})");
            return false;
        }
    }

    public static void Error(string text)
    {
        try
        {
            Console.Error.WriteLine(text);
        }
        catch (IOException)
        {
            // Standard error is gone too; the exit code still tells.
        }
    }
}
