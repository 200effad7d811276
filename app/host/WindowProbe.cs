using System.Diagnostics;
using Raylib_cs;

namespace Ridgeline.Desktop;

/// <summary>
/// Raylib crashes the process when it cannot open a display or make an OpenGL 3.3 context, so a
/// short-lived copy of the executable tries first, with a hidden window. A crash, a refusal or
/// a hang there becomes a clear message here instead of a dead game.
/// </summary>
internal static class WindowProbe
{
    public const string Flag = "--probe-window";
    private const int ExitNoWindow = 3;
    private const int ExitOldGl = 4;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Runs in the child: opens a hidden window and reports what happened through the exit code.</summary>
    public static int RunChild(bool msaa)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(64, 64, "Ridgeline probe");
        if (!Raylib.IsWindowReady())
            return ExitNoWindow;
        var gl = Rlgl.GetVersion();
        Raylib.CloseWindow();
        return gl is GlVersion.OpenGl33 or GlVersion.OpenGl43 ? 0 : ExitOldGl;
    }

    /// <summary>Null when a window with these settings can be opened, else why not.</summary>
    public static string? Check(bool msaa)
    {
        string exe = Environment.ProcessPath ?? "";
        var start = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Started through the dotnet host, the child needs the assembly named first.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(WindowProbe).Assembly.Location);
        start.ArgumentList.Add(Flag);
        start.ArgumentList.Add(msaa ? "msaa" : "plain");

        Process? p;
        try
        {
            p = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // Cannot check; let the real attempt speak for itself.
            return null;
        }
        if (p == null)
            return null;
        using (p)
        {
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(Patience))
            {
                try
                {
                    p.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                    // It ended meanwhile.
                }
                return $"opening a window took longer than {Patience.TotalSeconds:0} seconds";
            }
            if (p.ExitCode == 0)
                return null;
            if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                return "there is no display (DISPLAY is not set)";
            return p.ExitCode switch
            {
                ExitNoWindow => "no window with an OpenGL 3.3 context could be made on this display",
                ExitOldGl => "the graphics driver does not offer OpenGL 3.3",
                _ => $"no window with an OpenGL 3.3 context could be made on this display (the attempt stopped with exit code {p.ExitCode})",
            };
        }
    }
}
