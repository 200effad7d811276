using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Ridgeline.Core;

namespace Ridgeline.Desktop;

/// <summary>
/// Native libraries that write to standard error themselves (the sound library prints some 35
/// lines when there is no sound card) are quietened by pointing the process's standard error at
/// an in-memory file while they run; what they said goes to the game's log instead of the
/// player's terminal. Linux only; elsewhere the call just runs.
/// </summary>
internal static partial class NativeStderr
{
    private const int StandardError = 2;
    private const uint CloseOnExec = 1;
    private const int MaxBytesKept = 64 * 1024;

    public static T IntoLog<T>(DebugLog log, string prefix, Func<T> call)
    {
        if (!OperatingSystem.IsLinux())
            return call();
        int memory, saved;
        try
        {
            memory = MemfdCreate("ridgeline-stderr", CloseOnExec);
            saved = memory >= 0 ? Dup(StandardError) : -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return call();
        }
        if (saved < 0 || Dup2(memory, StandardError) < 0)
        {
            // Cannot redirect: the noise reaches the terminal, the game still runs.
            if (saved >= 0)
                _ = Close(saved);
            if (memory >= 0)
                _ = Close(memory);
            return call();
        }
        try
        {
            return call();
        }
        finally
        {
            _ = Dup2(saved, StandardError);
            _ = Close(saved);
            Drain(memory, log, prefix);
        }
    }

    private static void Drain(int fd, DebugLog log, string prefix)
    {
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            long length = RandomAccess.GetLength(handle);
            var bytes = new byte[(int)Math.Min(length, MaxBytesKept)];
            int read = RandomAccess.Read(handle, bytes, 0);
            foreach (string line in Encoding.UTF8.GetString(bytes, 0, read).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                log.Write(prefix + line);
            if (length > MaxBytesKept)
                log.Write($"{prefix}({length - MaxBytesKept} more bytes not kept)");
        }
        catch (IOException)
        {
            // What it said is lost; nothing else is.
        }
    }

    [LibraryImport("libc", EntryPoint = "memfd_create", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MemfdCreate(string name, uint flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
