using System.Diagnostics;

namespace Ridgeline.Desktop;

/// <summary>
/// Hands a web address to the desktop's browser. The address is one argument of the opener
/// program, never part of a shell command line, so no character in it can run anything.
/// </summary>
internal static class SystemBrowser
{
    public static void Open(Uri address)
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
        using var p = Process.Start(start);
    }
}
