namespace Ridgeline.Core;

/// <summary>
/// The disk as the level caches write it: a file is still made new and exclusive and put in
/// place in one step, but not forced onto the disk first. A cache lost to a power cut is only
/// cut short or empty, which its checks catch; the wait for the disk was most of a cold load's
/// cost of keeping it.
/// </summary>
internal sealed class CacheFiles : IStoreFiles
{
    public static readonly CacheFiles Instance = new();

    private static readonly DiskStoreFiles Disk = DiskStoreFiles.Instance;

    public bool Exists(string path) => Disk.Exists(path);

    public byte[]? Read(string path, int maxBytes) => Disk.Read(path, maxBytes);

    public Stream Create(string path) => Disk.Create(path);

    public void Sync(Stream stream) => stream.Flush();

    public void Replace(string source, string target) => Disk.Replace(source, target);

    public void Move(string source, string target) => Disk.Move(source, target);

    public void Delete(string path) => Disk.Delete(path);

    public bool IsReadOnly(string path) => Disk.IsReadOnly(path);

    public IDisposable? TryLock(string path, out string? heldElsewhere) => Disk.TryLock(path, out heldElsewhere);
}
