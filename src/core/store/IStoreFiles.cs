namespace Ridgeline.Core;

/// <summary>
/// The file operations of the progress store, one call each, so a test can stop a save at any
/// of them as a crash or a power cut would.
/// </summary>
public interface IStoreFiles
{
    bool Exists(string path);

    /// <summary>The file's bytes, read up to <paramref name="maxBytes"/> + 1 whatever its size claims; null when missing.</summary>
    byte[]? Read(string path, int maxBytes);

    /// <summary>A new, empty file for writing (its folder made if needed), made exclusively: whatever had the name (a file, a link, a pipe) is removed, never written through.</summary>
    Stream Create(string path);

    /// <summary>What was written to the stream is on the disk when this returns.</summary>
    void Sync(Stream stream);

    /// <summary>Puts <paramref name="source"/> in place of <paramref name="target"/> in one step.</summary>
    void Replace(string source, string target);

    void Move(string source, string target);

    void Delete(string path);

    bool IsReadOnly(string path);

    /// <summary>An exclusive hold on the file at <paramref name="path"/> (made if missing) until disposed; null with the reason when another holds it.</summary>
    IDisposable? TryLock(string path, out string? heldElsewhere);
}
