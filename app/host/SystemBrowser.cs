using System.Diagnostics;

namespace Ridgeline.Desktop;

/// <summary>
/// Hands a web address to the desktop's browser. The address is one argument of the opener
/// program, never part of a shell command line, so no character in it can run anything.
/// </summary>
internal static class SystemBrowser
{
    /// <summary>Starts the system's opener; <paramref name="failed"/> hears, from another thread, if it gives up.</summary>
    public static void Open(Uri address, Action<Uri, string>? failed = null)
    {
        if (address.Scheme != Uri.UriSchemeHttps)
            throw new InvalidOperationException($"Only https addresses are opened, not '{address}'.");
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(address.AbsoluteUri);
        }
        // On Windows the shell may hand the address to a browser already running: no process.
        var p = Process.Start(start);
        if (p == null)
            return;
        // xdg-open and open say with their exit code whether a browser took the address.
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) =>
        {
            int code = p.ExitCode;
            p.Dispose();
            if (code != 0)
                failed?.Invoke(address, $"{start.FileName} exited with code {code}");
        };
    }
}
