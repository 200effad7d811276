using System.Diagnostics;
using Raylib_cs;

namespace Ridgeline.Desktop;

/// <summary>
/// Raylib crashes the process when it cannot open a display or make an OpenGL 3.3 context, so
/// that is found out first. On Linux the X server and its OpenGL are asked directly, in this
/// process and before any window (<see cref="GlxProbe"/>, a few milliseconds). Elsewhere, or when
/// that cannot be asked, a short-lived copy of the executable tries a hidden window: a crash, a
/// refusal or a hang there becomes a clear message here instead of a dead game.
/// </summary>
internal static class WindowProbe
{
    /// <summary>Set in the environment of the copy that tries the window; no flag a player could type.</summary>
    public const string ChildVariable = "RIDGELINE_WINDOW_PROBE";
    private const int ExitNoWindow = 3;
    private const int ExitOldGl = 4;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>The OpenGL renderer's name when the direct check read it, else null.</summary>
    public static string? Renderer { get; private set; }

    /// <summary>True when this process is the copy that tries the window; its exit code is the answer.</summary>
    public static bool IsChild(out int exitCode)
    {
        string? mode = Environment.GetEnvironmentVariable(ChildVariable);
        exitCode = 0;
        if (mode is not ("msaa" or "plain"))
            return false;
        // Never let the child crash where the direct check can speak.
        if (OperatingSystem.IsLinux() && GlxProbe.TryCheck(mode == "msaa", out var problem, out _) && problem != null)
        {
            exitCode = ExitNoWindow;
            return true;
        }
        exitCode = RunChild(mode == "msaa");
        return true;
    }

    private static int RunChild(bool msaa)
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
        if (OperatingSystem.IsLinux() && GlxProbe.TryCheck(msaa, out string? problem, out string? renderer))
        {
            Renderer ??= renderer;
            return problem;
        }
        return CheckInChild(msaa);
    }

    private static string? CheckInChild(bool msaa)
    {
        string exe = Environment.ProcessPath ?? "";
        var start = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Started through the dotnet host, the child needs the assembly named first. (A single-file
        // package is its own executable and never gets here; its assemblies have no file.)
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(WindowProbe).Assembly.GetName().Name + ".dll"));
        start.Environment[ChildVariable] = msaa ? "msaa" : "plain";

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
            return p.ExitCode switch
            {
                0 => null,
                ExitNoWindow => "no window with an OpenGL 3.3 context could be made on this display",
                ExitOldGl => "the graphics driver does not offer OpenGL 3.3",
                _ => $"no window with an OpenGL 3.3 context could be made on this display (the attempt stopped with exit code {p.ExitCode})",
            };
        }
    }
}
