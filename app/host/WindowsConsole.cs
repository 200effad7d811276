using System.Runtime.InteropServices;

namespace Ridgeline.Desktop;

/// <summary>
/// The Windows build is a windowed program, so it opens no console of its own; started from a
/// terminal, it borrows that terminal for what it prints (--version, --help, --log -, errors).
/// Output sent to a file or a pipe needs nothing: the handles are inherited as they are.
/// </summary>
internal static partial class WindowsConsole
{
    private const uint ParentProcess = 0xFFFFFFFF;
    private const int StandardOutput = -11;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows())
            return;
        try
        {
            if (GetStdHandle(StandardOutput) == IntPtr.Zero)
                _ = AttachConsole(ParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No terminal to borrow; the log still has everything.
        }
    }

    [LibraryImport("kernel32.dll", EntryPoint = "AttachConsole")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll", EntryPoint = "GetStdHandle")]
    private static partial IntPtr GetStdHandle(int handle);
}
