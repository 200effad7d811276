/*
 * Checks, on real files in a temporary folder, how a path is sorted into a kind and when two paths
 * count as the same file. The constructor makes a fresh folder for each test and Dispose deletes
 * it with all it holds. Both tests build Unix things such as pipes and hard links by running
 * system tools, so on Windows they return at once and pass without checking anything.
 */
using System.Diagnostics;
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Store;

public sealed class FileFactsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ridgeline-facts-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Runs the external tool because .NET has no call for making a named pipe. The exit code is
    /// checked here so that a failed mkfifo shows up as such and not as a wrong kind later.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void Kinds_are_told_apart_without_opening_anything()
    {
        if (OperatingSystem.IsWindows())
            return;
        string file = Path.Combine(_dir, "p.txt"), fifo = Path.Combine(_dir, "pipe"), link = Path.Combine(_dir, "link");
        File.WriteAllText(file, "x");
        MakeFifo(fifo);
        File.CreateSymbolicLink(link, file);

        Assert.Equal(FileFacts.Kind.Regular, FileFacts.KindOf(file));
        Assert.Equal(FileFacts.Kind.Regular, FileFacts.KindOf(link));
        Assert.Equal(FileFacts.Kind.Folder, FileFacts.KindOf(_dir));
        // Opening a pipe for reading waits for a writer, and there is none here, so a check that
        // opened the path would hang on this line.
        Assert.Equal(FileFacts.Kind.Fifo, FileFacts.KindOf(fifo));
        Assert.Equal(FileFacts.Kind.Missing, FileFacts.KindOf(Path.Combine(_dir, "none")));
        // Looked at only: stat never opens the device.
        Assert.Equal(FileFacts.Kind.Device, FileFacts.KindOf("/dev/null"));
        Assert.Equal(file, FileFacts.FollowLinks(link));
    }

    [Fact]
    public void The_same_file_under_another_name_has_the_same_identity()
    {
        if (OperatingSystem.IsWindows())
            return;
        string a = Path.Combine(_dir, "a.txt"), b = Path.Combine(_dir, "b.txt"), hard = Path.Combine(_dir, "hard.txt");
        File.WriteAllText(a, "a");
        File.WriteAllText(b, "b");
        using (var p = Process.Start(new ProcessStartInfo("ln", [a, hard]) { UseShellExecute = false })!)
            p.WaitForExit();
        Directory.CreateDirectory(Path.Combine(_dir, "sub"));

        // Guards the comparison below, which would also pass if both identities were null.
        Assert.NotNull(FileFacts.IdentityOf(a));
        Assert.Equal(FileFacts.IdentityOf(a), FileFacts.IdentityOf(hard));
        Assert.Equal(FileFacts.IdentityOf(a), FileFacts.IdentityOf(Path.Combine(_dir, "sub", "..", "a.txt")));
        Assert.NotEqual(FileFacts.IdentityOf(a), FileFacts.IdentityOf(b));
        Assert.Null(FileFacts.IdentityOf(Path.Combine(_dir, "none")));
    }
}
