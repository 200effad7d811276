namespace Ridgeline.Core;

/// <summary>
/// The game's files (fonts, pictures, level layouts) live in the assets folder next to the
/// executable. Names that reach here come from scenes and level files, so a name that would
/// leave the folder is refused rather than followed.
/// </summary>
public static class AssetPaths
{
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>A relative path of plain parts: no root, no drive, no "..", no empty part.</summary>
    public static bool IsSafeRelative(string? relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || relative.Length > 260)
            return false;
        if (Path.IsPathRooted(relative) || relative.Contains(':', StringComparison.Ordinal))
            return false;
        foreach (var part in relative.Split('/', '\\'))
        {
            if (part.Length == 0 || part == "." || part == ".." || part.Trim().Length != part.Length)
                return false;
            foreach (char ch in part)
            {
                if (char.IsControl(ch))
                    return false;
            }
        }
        return true;
    }

    /// <summary>The full path of an asset, or null (and the reason) when the name is not a safe one.</summary>
    public static string? Resolve(string relative, out string? problem)
    {
        if (!IsSafeRelative(relative))
        {
            problem = $"'{relative}' is not a path inside the assets folder";
            return null;
        }
        problem = null;
        return Path.Combine(Root, relative.Replace('\\', '/').Replace('/', Path.DirectorySeparatorChar));
    }
}
