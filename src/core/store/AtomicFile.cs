namespace Ridgeline.Core;

/// <summary>
/// The two file moves every file of ours needs: replacing a file in one step, so a crash leaves
/// the old one or the new one and never half of each, and moving a damaged file aside under a
/// name of its own, so nothing the player had is lost.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it and renames it over; the
    /// temporary file goes on failure, which is rethrown. The disk's files make the temporary file new and exclusive
    /// (<see cref="PlainFiles.CreateExclusive"/>), so a link or a pipe left at its name is never written through.
    /// </summary>
    public static void Write(IStoreFiles files, string path, byte[] bytes)
    {
        string tmp = path + ".tmp";
        Stream? stream = null;
        try
        {
            stream = files.Create(tmp);
            stream.Write(bytes);
            files.Sync(stream);
            stream.Dispose();
            stream = null;
            files.Replace(tmp, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                stream?.Dispose();
            }
            catch (IOException)
            {
                // Already failed; the temporary file goes next.
            }
            try
            {
                files.Delete(tmp);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do; the old file is still whole.
            }
            throw;
        }
    }

    /// <summary>Moves <paramref name="path"/> to a free "name.damaged-TIME" beside it and returns that name; throws when it cannot be moved.</summary>
    public static string SetAside(IStoreFiles files, string path)
    {
        string aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int n = 2; files.Exists(aside); n++)
            aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        files.Move(path, aside);
        return aside;
    }
}
