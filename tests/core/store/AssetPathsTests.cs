/*
 * Checks that asset paths are taken when they stay plain and relative, and that IsSafeRelative,
 * Resolve and Sprite.FromAsset agree on each path in the table.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Store;

public class AssetPathsTests
{
    [Theory]
    [InlineData("fonts/DejaVuSans.ttf", true)]
    [InlineData("ui\\icons\\lock.png", true)]
    [InlineData("../secret.txt", false)]
    [InlineData("fonts/../../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/Windows/win.ini", false)]
    [InlineData("fonts//x.ttf", false)]
    [InlineData("./x.png", false)]
    [InlineData(" x.png", false)]
    [InlineData("", false)]
    [InlineData("a\nb.png", false)]
    public void Only_plain_paths_inside_the_assets_folder_are_taken(string path, bool safe)
    {
        Assert.Equal(safe, AssetPaths.IsSafeRelative(path));
        string? full = AssetPaths.Resolve(path, out string? problem);
        // Exactly one of the two results is null: a taken path has a full path and no problem, a
        // refused one the reverse.
        Assert.Equal(safe, full != null);
        Assert.Equal(safe, problem == null);
        if (full != null)
            Assert.StartsWith(Path.GetFullPath(AssetPaths.Root), Path.GetFullPath(full), StringComparison.Ordinal);
        if (!safe)
            Assert.Throws<ArgumentException>(() => Sprite.FromAsset(path));
    }
}
