namespace Ridgeline.Core;

/// <summary>The real disk.</summary>
public sealed class DiskStoreFiles : IStoreFiles
{
    public static readonly DiskStoreFiles Instance = new();

    public bool Exists(string path) => File.Exists(path);

    // Counted as read, not as reported: a device or a growing file says nothing true about its length.
    public byte[]? Read(string path, int maxBytes) => PlainFiles.ReadCapped(path, maxBytes);

    public Stream Create(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        return PlainFiles.CreateExclusive(path);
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
        // A pipe at the lock's name would block the open for good.
        PlainFiles.Check(path);
        try
        {
            // No sharing: on Unix the runtime takes an exclusive advisory lock, on Windows the system refuses a second open.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            heldElsewhere = null;
            return fs;
        }
        catch (IOException e) when (File.Exists(path))
        {
            heldElsewhere = e.Message;
            return null;
        }
    }
}
