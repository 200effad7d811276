using System.Runtime.InteropServices;

namespace Ridgeline.Core;

/// <summary>
/// What a path names, found without opening it: opening a FIFO blocks, and opening some devices
/// does something. On Unix the runtime's own stat call answers (the base library has no public
/// file-type query); elsewhere the file attributes do.
/// </summary>
public static partial class FileFacts
{
    public enum Kind
    {
        Missing,
        Regular,
        Folder,
        Fifo,
        Device,
        Socket,
        BrokenLink,
        Other,
    }

    /// <summary>The kind of file at the end of any symbolic links.</summary>
    public static Kind KindOf(string path)
    {
        if (Stat(path, out var st))
            return KindOfMode(st.Mode);
        // A link that loops or leads nowhere is there, though what it names is not.
        return !OperatingSystem.IsWindows() && SystemNativeLStat(path, out st) == 0 ? Kind.BrokenLink : Kind.Missing;
    }

    /// <summary>The same file under any name (hard links, symbolic links, ".." parts), or null when it does not exist.</summary>
    public static (long Device, long Inode)? IdentityOf(string path)
    {
        if (!OperatingSystem.IsWindows() && Stat(path, out var st))
            return (st.Dev, st.Ino);
        return null;
    }

    /// <summary>A phrase for a path that is not a regular file, for messages.</summary>
    public static string Describe(Kind kind) => kind switch
    {
        Kind.Missing => "missing",
        Kind.Regular => "a file",
        Kind.Folder => "a folder",
        Kind.Fifo => "a pipe (FIFO), not a file",
        Kind.Device => "a device, not a file",
        Kind.Socket => "a socket, not a file",
        Kind.BrokenLink => "a symbolic link that loops or leads nowhere",
        _ => "not a regular file",
    };

    /// <summary>The final target of a chain of symbolic links; the path itself when it is no link or the chain is broken.</summary>
    public static string FollowLinks(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            var target = File.ResolveLinkTarget(full, returnFinalTarget: true);
            return target == null ? full : Path.GetFullPath(target.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A loop or an unreadable link: stay with the name given; opening it will say what is wrong.
            return full;
        }
    }

    /// <summary>Nobody may write it: no write bit at all. Root ignores permissions, so they are read rather than tried.</summary>
    public static bool IsReadOnly(string path)
    {
        try
        {
            if (OperatingSystem.IsWindows())
                return File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly);
            const UnixFileMode AnyWrite = UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
            return (File.GetUnixFileMode(path) & AnyWrite) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    internal static Kind KindOfMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => Kind.Regular,
        0x4000 => Kind.Folder,
        0x1000 => Kind.Fifo,
        0x2000 or 0x6000 => Kind.Device,
        0xC000 => Kind.Socket,
        _ => Kind.Other,
    };

    private static bool Stat(string path, out FileStatus st)
    {
        st = default;
        if (OperatingSystem.IsWindows())
        {
            if (Directory.Exists(path))
            {
                st.Mode = 0x4000;
                return true;
            }
            if (File.Exists(path))
            {
                st.Mode = 0x8000;
                return true;
            }
            return false;
        }
        return SystemNativeStat(path, out st) == 0;
    }

    // The runtime's portable stat record; its first fields have kept this layout since the first .NET Core.
    [StructLayout(LayoutKind.Sequential)]
    private struct FileStatus
    {
        public int Flags;
        public int Mode;
        public uint Uid;
        public uint Gid;
        public long Size;
        public long ATime;
        public long ATimeNsec;
        public long MTime;
        public long MTimeNsec;
        public long CTime;
        public long CTimeNsec;
        public long BirthTime;
        public long BirthTimeNsec;
        public long Dev;
        public long RDev;
        public long Ino;
        public uint UserFlags;
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SystemNativeStat(string path, out FileStatus output);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SystemNativeLStat(string path, out FileStatus output);
}
