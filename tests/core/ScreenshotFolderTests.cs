/*
 * Checks which folder screenshots go to and how their files are named. Choose gets its environment
 * through a lookup function, so each case describes a made-up home folder under a temporary
 * directory and leaves the real environment alone. NewFile is then tried twice with the same time
 * to force a name clash.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core;

public sealed class ScreenshotFolderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so every case gets an empty directory and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ridgeline-shots-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("env", "pictures")]             // XDG_PICTURES_DIR in the environment
    [InlineData("user-dirs", "pictures")]       // from the desktop's user-dirs file, $HOME expanded
    [InlineData("missing", "data")]             // named, but not there
    [InlineData("home", "data")]                // user-dirs points it at the home folder: switched off
    [InlineData("none", "data")]
    public void Pictures_go_to_the_desktop_pictures_folder_else_the_data_folder(string how, string expected)
    {
        string home = Path.Combine(_dir, "home");
        // A name other than the usual English one, so the result can come only from the setting,
        // not from a built-in guess.
        string pictures = Path.Combine(home, "Bilder");
        string config = Path.Combine(home, ".config");
        Directory.CreateDirectory(config);
        // In the "none" case the folder exists but nothing names it, and the data folder is still
        // expected.
        if (how != "missing")
            Directory.CreateDirectory(pictures);
        string? userDirs = how switch
        {
            "user-dirs" => "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n",
            "home" => "XDG_PICTURES_DIR=\"$HOME/\"\n",
            _ => null,
        };
        if (userDirs != null)
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs);
        var env = new Dictionary<string, string?> { ["HOME"] = home };
        if (how is "env" or "missing")
            env["XDG_PICTURES_DIR"] = pictures;
        string data = Path.Combine(_dir, "data", "ridgeline");

        string? chosen = ScreenshotFolder.Choose(k => env.GetValueOrDefault(k), data);

        Assert.Equal(expected == "pictures" ? pictures : data, chosen);
        // The data folder is not created above, so in those cases Choose itself has to make it.
        Assert.True(Directory.Exists(chosen));
    }

    [Fact]
    public void Each_picture_gets_a_name_of_its_own()
    {
        var at = new DateTime(2027, 1, 2, 20, 31, 5);
        string first = ScreenshotFolder.NewFile(_dir, at);
        Assert.Equal(Path.Combine(_dir, "Ridgeline 2027-01-02 20-31-05.png"), first);
        // The name must be taken on disk before the second call, which then adds " 2".
        File.WriteAllText(first, "");
        string second = ScreenshotFolder.NewFile(_dir, at);
        Assert.Equal(Path.Combine(_dir, "Ridgeline 2027-01-02 20-31-05 2.png"), second);
    }
}
