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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A closed descriptor comes back as "access denied"; say what it means.
            Error($"Ridgeline: standard output could not be written ({(e is UnauthorizedAccessException ? "it is closed" : e.Message)})");
            return false;
        }
    }

    public static void Error(string text)
    {
        try
        {
            Console.Error.WriteLine(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Standard error is gone too; the exit code still tells.
        }
    }
}
