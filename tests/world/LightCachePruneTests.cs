/*
 * Saves light bakes into temporary folders on the real disk, prunes them through LightBakeCache,
 * and checks which files are left, the count returned and the lines logged. xUnit builds a new
 * instance for each test case, so both folders and the log start empty, and Dispose clears the
 * folders afterwards. Two tests call Prune directly once Keep has written the bakes it must judge;
 * the last one reaches it through LightBaker in a stepped engine. UndeletableFiles takes the
 * disk's place where removal has to fail.
 */
using Ridgeline.Core;
using Ridgeline.World;

namespace Ridgeline.Tests.World;

/// <summary>Old light bakes do not pile up: a level's stale files go once its bake is kept, and nothing that is not one of them.</summary>
public sealed class LightCachePruneTests : IDisposable
{
    private const string Level3 = "levels/level3.toml";
    private readonly string _dir = Directory.CreateTempSubdirectory("ridgeline-prune-").FullName;
    /// <summary>
    /// Holds a stale bake beyond the cache folder, so that a Prune which followed a link out of
    /// _dir would be caught.
    /// </summary>
    private readonly string _outside = Directory.CreateTempSubdirectory("ridgeline-prune-outside-").FullName;
    private readonly MemoryLogSink _log = new();

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        Directory.Delete(_outside, recursive: true);
    }

    /// <summary>
    /// The two keys differ by level text alone, which must be enough to give them separate files.
    /// Prune is told to keep Current, which makes Older the stale one.
    /// </summary>
    private static readonly string Current = LightBakeCache.KeyOf("[level]\nname = \"Night\"", Vec3.Down, []);
    private static readonly string Older = LightBakeCache.KeyOf("[level]\nname = \"Night, before\"", Vec3.Down, []);

    // A bake kept as the game keeps one, for a level and key.
    private static string Keep(string folder, string level, string key)
    {
        var e = new Engine(new EngineOptions());
        var r = e.CreateObject("crate").AddComponent<MeshRenderer>();
        r.bakedLight = [0xFF00FF00u, 0x00FF00FFu];
        var cache = new LightBakeCache(folder, null, level);
        cache.Save(key, [r]);
        return cache.PathOf(key);
    }

    [Theory]
    [InlineData("this level, from another build or contents", true)]
    [InlineData("the first format, which named no level", true)]
    [InlineData("another level's", false)]
    [InlineData("not ours, under a name like ours", false)]
    [InlineData("ours, under another name", false)]
    [InlineData("a link named like ours, to a stale file of ours", false)]
    [InlineData("a folder named like ours", false)]
    public void Once_a_level_s_bake_is_kept_its_stale_files_go_and_nothing_else(string what, bool goes)
    {
        string kept = Keep(_dir, Level3, Current);
        string stale = Keep(_outside, Level3, Older);
        // Cases that need a name shaped like the cache's own, with sixteen hex digits, write here;
        // the others replace the path.
        string other = Path.Combine(_dir, "light-0123456789abcdef.bin");
        switch (what)
        {
            case "this level, from another build or contents":
                other = Keep(_dir, Level3, Older);
                break;
            case "the first format, which named no level":
                // These nine bytes name no level, yet Prune must still take the file for an old
                // bake and remove it.
                File.WriteAllBytes(other, [0x52, 0x4C, 0x4B, 0x31, 64, .. "0123"u8]);
                break;
            case "another level's":
                // The key is the stale bake's own, so only the level's name can spare this file.
                other = Keep(_dir, "levels/level4.toml", Older);
                break;
            case "not ours, under a name like ours":
                File.WriteAllText(other, "my notes");
                break;
            case "ours, under another name":
                // The contents are a stale bake of this very level; only the name, which holds no
                // hex key, keeps it.
                other = Path.Combine(_dir, "light-backup.bin");
                File.Copy(stale, other);
                break;
            case "a link named like ours, to a stale file of ours":
                // Removing the link would fail the check on other below, and removing its target
                // would fail the check on stale.
                File.CreateSymbolicLink(other, stale);
                break;
            case "a folder named like ours":
                Directory.CreateDirectory(other);
                break;
        }

        int removed = new LightBakeCache(_dir, new DebugLog(_log), Level3).Prune(Current);

        Assert.Equal(goes ? 1 : 0, removed);
        Assert.True(File.Exists(kept), "the bake in use went");
        // Path.Exists also answers for a folder, where File.Exists would return false and fail
        // that case.
        Assert.Equal(!goes, Path.Exists(other));
        Assert.True(File.Exists(stale), "a file outside the cache folder went");
        Assert.Equal(goes, _log.Lines.Any(l => l.StartsWith("Removed 1 old light cache file of levels/level3.toml", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_folder_whose_files_cannot_be_removed_keeps_them_and_says_so_once()
    {
        Keep(_dir, Level3, Current);
        string a = Keep(_dir, Level3, Older);
        string b = Keep(_dir, Level3, LightBakeCache.KeyOf("yet another", Vec3.Down, []));
        // Only the pruning cache gets the refusing files: they refuse Create too, so Keep could
        // not have written the bakes through them.
        var cache = new LightBakeCache(_dir, new DebugLog(_log), Level3, new UndeletableFiles());

        Assert.Equal(0, cache.Prune(Current));
        Assert.True(File.Exists(a) && File.Exists(b));
        // Two stale files are refused, but the log must hold one line, not one for each.
        Assert.Single(_log.Lines, l => l.Contains("could not be removed", StringComparison.Ordinal));
        Assert.Equal(0, new LightBakeCache(Path.Combine(_dir, "missing"), new DebugLog(_log), Level3).Prune(Current));
    }

    [Fact]
    public void Baking_a_changed_level_leaves_one_file_for_it_beside_the_other_levels()
    {
        var e = new Engine(new EngineOptions { RethrowExceptions = true, Log = new DebugLog(_log) });
        void Bake(string level, string text)
        {
            // The baker's fields are set before the first step, so the bake finds them filled in.
            // The second step lets the destruction take effect, so the next call does not start
            // with this crate still in the scene.
            var root = e.CreateObject("Level");
            var crate = e.CreateObject("crate", root.Pose).AddComponent<MeshRenderer>();
            crate.isStatic = true;
            var baker = e.CreateObject("Light Bake", root.Pose).AddComponent<LightBaker>();
            baker.levelText = text;
            baker.levelName = level;
            baker.cacheFolder = _dir;
            e.Step(1f / 60f);
            e.Destroy(root);
            e.Step(1f / 60f);
        }
        Bake(Level3, "first");
        Bake("levels/level4.toml", "another level");
        Bake(Level3, "second");
        Bake(Level3, "third");
        // Four bakes are made and two go: "second" replaces "first" and "third" replaces "second",
        // each with its own log line. That leaves "third" and level 4's only bake.
        Assert.Equal(2, Directory.GetFiles(_dir, "light-*.bin").Length);
        Assert.Equal(2, _log.Lines.Count(l => l.StartsWith("Removed 1 old light cache file of levels/level3.toml", StringComparison.Ordinal)));
    }

    // A folder the game may read but not change: every removal is refused.
    private sealed class UndeletableFiles : IStoreFiles
    {
        /// <summary>
        /// Reads go to the real disk, so Prune can still recognise the stale files and fails only
        /// when it tries to remove them.
        /// </summary>
        private static readonly DiskStoreFiles Disk = DiskStoreFiles.Instance;

        public bool Exists(string path) => Disk.Exists(path);

        public byte[]? Read(string path, int maxBytes) => Disk.Read(path, maxBytes);

        public Stream Create(string path) => throw new UnauthorizedAccessException("read-only folder");

        public void Sync(Stream stream) => stream.Flush();

        public void Replace(string source, string target) => throw new UnauthorizedAccessException("read-only folder");

        public void Move(string source, string target) => throw new UnauthorizedAccessException("read-only folder");

        /// <summary>
        /// Prune has to catch this itself: the test expects a count of 0 and a log line, not an
        /// exception.
        /// </summary>
        public void Delete(string path) => throw new UnauthorizedAccessException("read-only folder");

        public bool IsReadOnly(string path) => true;

        public IDisposable? TryLock(string path, out string? heldElsewhere) => Disk.TryLock(path, out heldElsewhere);
    }
}
