using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ridgeline.Core;

namespace Ridgeline.Desktop;

/// <summary>Raylib's own warnings and errors go to the game's log; its start-up chatter does not.</summary>
internal static unsafe class RaylibLog
{
    private static DebugLog? s_log;
    private static bool s_listening;

    /// <summary>The OpenGL renderer's name as raylib reported it while the window opened, if it did.</summary>
    public static string? GlRenderer { get; private set; }

    /// <summary>While on, raylib's start-up chatter is read for the renderer's name (and still kept out of the log).</summary>
    public static void ListenForRenderer(bool on)
    {
        s_listening = on;
        Raylib.SetTraceLogLevel(on ? TraceLogLevel.Info : TraceLogLevel.Warning);
    }

    public static void Attach(DebugLog log)
    {
        s_log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        if (s_log == null || (level < (int)TraceLogLevel.Warning && !s_listening))
            return;
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (level < (int)TraceLogLevel.Warning)
            {
                int at = message.IndexOf("Renderer:", StringComparison.Ordinal);
                if (at >= 0)
                    GlRenderer = message[(at + "Renderer:".Length)..].Trim();
                return;
            }
            s_log.Write("raylib: " + message);
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }
}
