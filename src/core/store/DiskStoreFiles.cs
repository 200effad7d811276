/*
 * Carries out the store's file operations on the real file system and keeps no state, so one
 * shared instance serves. Failures reach the caller as exceptions, but Read gives null for a
 * missing file and TryLock gives null with a reason when the lock file exists but cannot be
 * opened.
 */
namespace Ridgeline.Core;

/// <summary>The real disk.</summary>
public sealed class DiskStoreFiles : IStoreFiles
{
    public static readonly DiskStoreFiles Instance = new();

    public bool Exists(string path) => File.Exists(path);

    public byte[]? Read(string path, int maxBytes)
    {
        if (!File.Exists(path))
            return null;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        // Counted as read, not as reported: a device or a growing file says nothing true about its length.
        var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        using var into = new MemoryStream();
        int n;
        // Stops at maxBytes + 1 so the caller can tell a file that is too long from one that just
        // fits: with a limit of 10, a longer file gives 11 bytes.
        while (into.Length <= maxBytes && (n = fs.Read(buffer, 0, (int)Math.Min(buffer.Length, maxBytes + 1 - into.Length))) > 0)
            into.Write(buffer, 0, n);
        return into.ToArray();
    }

    public Stream Create(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        // A bare file name has an empty folder part, which CreateDirectory would reject.
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096);
    }

    public void Sync(Stream stream)
    {
        if (stream is FileStream fs)
            fs.Flush(flushToDisk: true);
        else
            stream.Flush();
    }

    public void Replace(string source, string target) => File.Move(source, target, overwrite: true);

    /// <summary>
    /// Throws when the target exists, so an earlier file is kept.
    /// </summary>
    public void Move(string source, string target) => File.Move(source, target, overwrite: false);

    public void Delete(string path) => File.Delete(path);

    public bool IsReadOnly(string path) => File.Exists(path) && FileFacts.IsReadOnly(path);

    public IDisposable? TryLock(string path, out string? heldElsewhere)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        try
        {
            // No sharing: on Unix the runtime takes an exclusive advisory lock, on Windows the system refuses a second open.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            heldElsewhere = null;
            // The open stream is the lock: disposing it lets go, and the file stays on disk.
            return fs;
        }
        catch (IOException e) when (File.Exists(path))
        {
            heldElsewhere = e.Message;
            return null;
        }
    }
}
