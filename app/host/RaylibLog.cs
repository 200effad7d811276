using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ridgeline.Core;

namespace Ridgeline.Desktop;

/// <summary>Raylib's own warnings and errors go to the game's log; its start-up chatter does not.</summary>
internal static unsafe class RaylibLog
{
    private static DebugLog? s_log;

    public static void Attach(DebugLog log)
    {
        s_log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning || s_log == null)
            return;
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            s_log.Write("raylib: " + message);
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }
}
