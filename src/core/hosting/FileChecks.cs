namespace Ridgeline.Core;

/// <summary>
/// Checks on the files a command line names, made before any of them is opened: each must be a
/// regular file (or a missing one in a folder that exists), and no two may be the same file
/// under different names, so the log can never write over the progress file or the script.
/// </summary>
internal static class FileChecks
{
    /// <summary>Null when <paramref name="given"/> can be written as a file; adds it to <paramref name="named"/>.</summary>
    public static string? Writable(string flag, string given, bool folderMayBeMade, List<(string Name, string Path)> named, string hint = "")
    {
        if (!TryFull(flag, given, out string full, out string? error))
            return error;
        string target = FileFacts.FollowLinks(full);
        var kind = FileFacts.KindOf(target);
        switch (kind)
        {
            case FileFacts.Kind.Regular:
                break;
            case FileFacts.Kind.Folder:
                return $"{flag}: '{given}' is a folder; name a file in it";
            case FileFacts.Kind.Missing:
                string? dir = Path.GetDirectoryName(target);
                if (!folderMayBeMade && !string.IsNullOrEmpty(dir) && FileFacts.KindOf(dir) != FileFacts.Kind.Folder)
                    return $"{flag}: the folder '{dir}' does not exist";
                break;
            default:
                return $"{flag}: '{given}' is {FileFacts.Describe(kind)}; name a regular file{hint}";
        }
        named.Add((flag, target));
        return null;
    }

    /// <summary>Null when <paramref name="given"/> is a regular file to read.</summary>
    public static string? Readable(string flag, string given, List<(string Name, string Path)> named)
    {
        if (!TryFull(flag, given, out string full, out string? error))
            return error;
        string target = FileFacts.FollowLinks(full);
        var kind = FileFacts.KindOf(target);
        if (kind == FileFacts.Kind.Missing)
            return $"{flag}: cannot read the script '{given}': there is no such file";
        if (kind != FileFacts.Kind.Regular)
            return $"{flag}: '{given}' is {FileFacts.Describe(kind)}; name a regular file";
        named.Add((flag, target));
        return null;
    }

    /// <summary>Null unless two of the named files are one file (compared as files, not as strings).</summary>
    public static string? AllDifferent(List<(string Name, string Path)> named)
    {
        for (int i = 0; i < named.Count; i++)
        {
            for (int j = i + 1; j < named.Count; j++)
            {
                if (PlainFiles.SameFile(named[i].Path, named[j].Path))
                    return $"{named[i].Name} and {named[j].Name} name the same file ('{named[i].Path}'); give each its own";
            }
        }
        return null;
    }

    /// <summary>Null when a file can be made in the folder of <paramref name="given"/>; tried with a file that is gone at once.</summary>
    public static string? FolderTakesFiles(string flag, string given)
    {
        string dir = Path.GetDirectoryName(FileFacts.FollowLinks(Path.GetFullPath(given))) ?? ".";
        string probe = Path.Combine(dir, $".ridgeline-{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{flag}: nothing can be saved in the folder '{dir}' ({FileSettingsStore.Cause(e)})";
        }
    }

    private static bool TryFull(string flag, string given, out string full, out string? error)
    {
        try
        {
            full = Path.GetFullPath(given);
            error = null;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            full = "";
            error = $"{flag}: '{given}' is not a usable path ({e.Message})";
            return false;
        }
    }
}
