using System.Runtime.InteropServices;

namespace Ridgeline.Core;

/// <summary>
/// What a path names, found without opening it: opening a pipe waits for a writer forever,
/// and a device such as /dev/zero never ends. Links are followed, as opening would.
/// </summary>
public static class FileKind
{
    // The file-type bits of a Unix mode.
    private const int TypeMask = 0xF000;
    private const int Pipe = 0x1000;
    private const int CharDevice = 0x2000;
    private const int Folder = 0x4000;
    private const int BlockDevice = 0x6000;
    private const int Regular = 0x8000;
    private const int Socket = 0xC000;

    /// <summary>Null for a regular file; otherwise what it is instead, in words ("a folder", "a device", "missing").</summary>
    public static string? NotARegularFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
            return "a folder";
        if (!File.Exists(path))
            return "missing";
        if (OperatingSystem.IsWindows())
            return null; // no pipes or devices among plain paths there
        int mode = UnixMode(path);
        if (mode == -1)
            return "not readable";
        return (mode & TypeMask) switch
        {
            Regular => null,
            Pipe => "a pipe",
            CharDevice or BlockDevice => "a device",
            Folder => "a folder",
            Socket => "a socket",
            _ => "not a regular file",
        };
    }

    /// <summary>The st_mode of the file a path leads to, or -1 when it cannot be looked at.</summary>
    private static int UnixMode(string path)
    {
        // The runtime's own native shim: its status record starts with two ints, flags then mode,
        // the same on every Unix it runs on. The buffer is larger than the whole record.
        var status = new byte[256];
        return NativeMethods.Stat(path, status) == 0 ? BitConverter.ToInt32(status, sizeof(int)) : -1;
    }

    private static class NativeMethods
    {
        [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);
    }
}
