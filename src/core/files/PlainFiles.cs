namespace Ridgeline.Core;

/// <summary>
/// The one way the game opens its own files. What a path names is asked first, without opening
/// it: opening a pipe blocks until somebody writes into it (Ctrl+C and SIGTERM do not end a
/// blocked open), and a device may do something when opened. A temporary file is always made
/// new and exclusive, so a link or a pipe left at its name is never written through.
/// </summary>
public static class PlainFiles
{
    /// <summary>Null when <paramref name="path"/> is a regular file (through any links) or nothing at all; else what it is, for a message.</summary>
    public static string? Problem(string path)
    {
        var kind = FileFacts.KindOf(path);
        return kind is FileFacts.Kind.Regular or FileFacts.Kind.Missing ? null : FileFacts.Describe(kind);
    }

    /// <summary>Whether <paramref name="path"/> is a regular file that can be opened without blocking.</summary>
    public static bool IsPlain(string path) => FileFacts.KindOf(path) == FileFacts.Kind.Regular;

    /// <summary>Throws a <see cref="NotPlainFileException"/> unless <paramref name="path"/> is a regular file or missing.</summary>
    public static void Check(string path)
    {
        if (Problem(path) is { } what)
            throw new NotPlainFileException(path, what);
    }

    /// <summary>Opens a regular file for reading; refuses anything else before opening it.</summary>
    public static FileStream OpenRead(string path)
    {
        var kind = FileFacts.KindOf(path);
        if (kind == FileFacts.Kind.Missing)
            throw new FileNotFoundException($"Could not find file '{path}'", path);
        if (kind != FileFacts.Kind.Regular)
            throw new NotPlainFileException(path, FileFacts.Describe(kind));
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
    }

    /// <summary>
    /// The file's bytes, at most <paramref name="maxBytes"/> + 1 of them whatever its size claims
    /// (a growing file cannot get past); null when there is no such file.
    /// </summary>
    public static byte[]? ReadCapped(string path, int maxBytes)
    {
        if (FileFacts.KindOf(path) == FileFacts.Kind.Missing)
            return null;
        using var fs = OpenRead(path);
        var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        using var into = new MemoryStream();
        int n;
        while (into.Length <= maxBytes && (n = fs.Read(buffer, 0, (int)Math.Min(buffer.Length, maxBytes + 1 - into.Length))) > 0)
            into.Write(buffer, 0, n);
        return into.ToArray();
    }

    /// <summary>
    /// A new, empty file at <paramref name="path"/>, made exclusively. Whatever was left at the
    /// name (a stale copy, a link, a pipe) is removed first — the name, never what it points to —
    /// and if something takes the name again before the file is made, this fails rather than
    /// open it. A folder at the name is refused.
    /// </summary>
    public static FileStream CreateExclusive(string path)
    {
        RemoveLeftover(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096);
    }

    /// <summary>Removes a file, link or pipe left at <paramref name="path"/> (not a folder); true when something was removed.</summary>
    public static bool RemoveLeftover(string path)
    {
        switch (FileFacts.KindOfName(path))
        {
            case FileFacts.Kind.Missing:
                return false;
            case FileFacts.Kind.Folder:
                throw new NotPlainFileException(path, FileFacts.Describe(FileFacts.Kind.Folder));
            default:
                // Unlinks the name; a link's target is left as it was.
                File.Delete(path);
                return true;
        }
    }

    /// <summary>Whether two paths name one file: the same name, or the same device and inode through any links; a missing file is known by its folder and name.</summary>
    public static bool SameFile(string a, string b)
    {
        a = FileFacts.FollowLinks(a);
        b = FileFacts.FollowLinks(b);
        if (string.Equals(a, b, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase))
            return true;
        var ia = IdentityOf(a);
        return ia != null && ia == IdentityOf(b);
    }

    private static (long, long, string)? IdentityOf(string path)
    {
        if (FileFacts.IdentityOf(path) is { } id)
            return (id.Device, id.Inode, "");
        string? dir = Path.GetDirectoryName(path);
        return dir != null && FileFacts.IdentityOf(dir) is { } d ? (d.Device, d.Inode, Path.GetFileName(path)) : null;
    }

    /// <summary>What went wrong with a file, in a player's words rather than an exception's name.</summary>
    public static string Cause(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "there is no such file",
        NotPlainFileException n => $"it is {n.What}",
        _ => SystemCause(e),
    };

    /// <summary>The system's reason for a failed read or write: a full disk, a read-only disk, no permission.</summary>
    internal static string SystemCause(Exception e)
    {
        // The runtime keeps the system's error number in the low bits.
        int code = e.HResult & 0xFFFF;
        if (e is UnauthorizedAccessException)
            return "permission denied";
        return OperatingSystem.IsWindows()
            ? code switch
            {
                0x70 or 0x27 => "disk full",
                5 => "permission denied",
                _ => e.Message,
            }
            : code switch
            {
                28 or 122 => "disk full",
                30 => "the disk is read-only",
                13 or 1 => "permission denied",
                _ => e.Message,
            };
    }
}

/// <summary>A path that names a pipe, a device, a folder or a broken link where a file was expected.</summary>
public sealed class NotPlainFileException(string path, string what)
    : IOException($"'{path}' is {what}; a regular file is needed there")
{
    public string Path { get; } = path;

    /// <summary>What is there instead, as <see cref="FileFacts.Describe"/> says it.</summary>
    public string What { get; } = what;
}
