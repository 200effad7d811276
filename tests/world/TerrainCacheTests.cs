/*
 * Checks that TerrainCache gives back exactly the ground that shaping would, and falls back to
 * shaping when its file is damaged, belongs to other level text or cannot be written. Each test
 * reads a small level through LevelReader with a cache on a temporary folder, then reads again and
 * looks at LastFromCache, the log and the samples. The file on disk is what links one read to the
 * next, so the order of reads within a test matters.
 */
using Ridgeline.Core;
using Ridgeline.Levels;
using Ridgeline.World;

namespace Ridgeline.Tests.World;

public sealed class TerrainCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with an empty folder and no
    /// cache file from another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ridgeline-terrain-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Noise, a ridge, a pad and a road: every pass of the shaping leaves its mark on the samples.
    private const string Level = """
        name = "Saddle"
        briefing = "Cross the saddle."
        mission = "Mission6"

        [spawn]
        at = [0, -20]

        [terrain]
        size = 120
        cell = 2
        seed = 31
        relief = 6
        climate = "dry"

        [[terrain.feature]]
        kind = "ridge"
        points = [[-40, 20], [40, 30]]
        radius = 18
        height = 12

        [[terrain.feature]]
        kind = "pad"
        at = [0, -20]
        radius = 6

        [[terrain.road]]
        points = [[0, -60], [0, 60]]
        width = 5

        [[soldier]]
        at = [10, 25]
        """;

    private sealed record Load(LevelData Data, TerrainCache Cache, MemoryLogSink Log);

    /// <summary>
    /// A new cache and a new log each call, so LastFromCache and the log lines speak of this read
    /// alone. The level path is fixed, which makes differing texts compete for the same cache file.
    /// </summary>
    private Load Read(string text = Level, string? folder = null)
    {
        var sink = new MemoryLogSink();
        var cache = new TerrainCache(folder ?? _dir, new DebugLog(sink));
        return new Load(LevelReader.Read(text, "levels/saddle.toml", cache), cache, sink);
    }

    /// <summary>
    /// Must agree with the name PathOf derives from the level path used in Read, or the damage test
    /// would alter a file the cache does not look at.
    /// </summary>
    private string CacheFile => Path.Combine(_dir, "terrain-saddle.bin");

    /// <summary>
    /// Compares without tolerance, since kept ground must match to the bit. Beyond the stored
    /// arrays it asks for height, normal, material and surface at points mostly between the 2 m
    /// samples, so the lookups built on those arrays are compared too.
    /// </summary>
    private static void AssertSameGround(Terrain expected, Terrain actual)
    {
        Assert.True(expected.Heights.SequenceEqual(actual.Heights), "the heights differ");
        Assert.True(expected.Materials.SequenceEqual(actual.Materials), "the materials differ");
        Assert.True(expected.Colours.SequenceEqual(actual.Colours), "the colours differ");
        Assert.Equal(expected.Field.MinHeight, actual.Field.MinHeight);
        Assert.Equal(expected.Field.MaxHeight, actual.Field.MaxHeight);
        foreach (var (x, z) in new[] { (0f, 0f), (13.7f, 24.1f), (-50.2f, 41.9f), (0.4f, -55f) })
        {
            Assert.Equal(expected.HeightAt(x, z), actual.HeightAt(x, z));
            Assert.Equal(expected.NormalAt(x, z), actual.NormalAt(x, z));
            Assert.Equal(expected.MaterialAt(x, z), actual.MaterialAt(x, z));
            Assert.Equal(expected.Field.SurfaceAt(x, z), actual.Field.SurfaceAt(x, z));
        }
    }

    [Fact]
    public void A_second_read_of_the_same_file_takes_the_kept_ground_to_the_bit()
    {
        // Read with no cache at all, as the reference for what shaping alone gives.
        var fresh = LevelReader.Read(Level, "levels/saddle.toml");
        var first = Read();
        Assert.False(first.Cache.LastFromCache);
        Assert.True(File.Exists(CacheFile));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));

        var second = Read();
        Assert.True(second.Cache.LastFromCache);
        // A hit logs nothing; a line here would mean the kept file was refused or complained of.
        Assert.Empty(second.Log.Lines);
        AssertSameGround(fresh.terrain!, second.Data.terrain!);
        // What stands on the ground stands where it did.
        Assert.Equal(fresh.soldiers[0].at, second.Data.soldiers[0].at);
        Assert.Equal(fresh.spawnAt, second.Data.spawnAt);
    }

    [Theory]
    [InlineData("cut short", "cut short")]
    [InlineData("one height altered", "damaged")]
    [InlineData("the checksum altered", "damaged")]
    [InlineData("longer", "longer than it should be")]
    [InlineData("another version", "another version")]
    [InlineData("not ours", "not one of ours")]
    [InlineData("empty", "cut short")]
    public void A_damaged_cache_is_shaped_again_and_replaced_never_trusted(string how, string said)
    {
        var fresh = Read().Data.terrain!;
        var bytes = File.ReadAllBytes(CacheFile);
        // Each case spoils the good file in one way, and the offsets are tied to its layout:
        // changing byte 0 must read as a foreign file, byte 4 as another version, the last byte as
        // damage. A new layout means new offsets here. The last arm catches "empty", and would
        // also catch a misspelt case name.
        bytes = how switch
        {
            "cut short" => bytes[..(bytes.Length * 2 / 3)],
            "one height altered" => Flip(bytes, 76 + 4 * 1000 + 2),
            "the checksum altered" => Flip(bytes, bytes.Length - 1),
            "longer" => [.. bytes, 0],
            "another version" => Flip(bytes, 4),
            "not ours" => Flip(bytes, 0),
            _ => [],
        };
        File.WriteAllBytes(CacheFile, bytes);

        var again = Read();
        Assert.False(again.Cache.LastFromCache);
        // The log must give both the reason and the full path, so a reader can tell which file was
        // refused.
        Assert.Contains(again.Log.Lines, l => l.Contains(said, StringComparison.Ordinal) && l.Contains(CacheFile, StringComparison.Ordinal));
        AssertSameGround(fresh, again.Data.terrain!);
        // Written over with the good shape, so the next load is quick again.
        Assert.True(Read().Cache.LastFromCache);
    }

    /// <summary>
    /// XOR with a nonzero value is certain to change the byte, whatever it held. The array is
    /// altered in place and the same one returned.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        bytes[at] ^= 0x24;
        return bytes;
    }

    [Fact]
    public void A_changed_level_file_is_shaped_anew_not_served_its_old_ground()
    {
        Read();
        // Replace returns the text unchanged when nothing matches, so this must follow the wording
        // of Level; if it did not, the next read would be a hit and the test would fail.
        string higher = Level.Replace("height = 12", "height = 20", StringComparison.Ordinal);
        var changed = Read(higher);
        Assert.False(changed.Cache.LastFromCache);
        Assert.Contains(changed.Log.Lines, l => l.Contains("another level file", StringComparison.Ordinal));
        AssertSameGround(LevelReader.Read(higher, "levels/saddle.toml").terrain!, changed.Data.terrain!);
        // Even a change away from the terrain (a soldier moved) is a new key: the file is the key.
        Assert.False(Read(higher.Replace("at = [10, 25]", "at = [12, 25]", StringComparison.Ordinal)).Cache.LastFromCache);
    }

    [Fact]
    public void A_cache_that_cannot_be_written_costs_only_the_cache()
    {
        // A file where the cache's folder should be: nothing can be written under it.
        string blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "not a folder");
        // The level must still load with its ground; the failed write shows only as a log line,
        // and the file in the way is left as it was.
        var load = Read(folder: blocked);
        Assert.NotNull(load.Data.terrain);
        Assert.Contains(load.Log.Lines, l => l.Contains("could not be written", StringComparison.Ordinal));
        Assert.Equal("not a folder", File.ReadAllText(blocked));

        // And with no folder at all, nothing is kept anywhere.
        var none = new TerrainCache(null);
        LevelReader.Read(Level, "levels/saddle.toml", none);
        Assert.False(none.LastFromCache);
        Assert.Null(none.PathOf("levels/saddle.toml"));
    }

    /// <summary>
    /// Only the last part of the path counts, without its extension, and characters unfit for the
    /// name each become an underscore: "my level (2)" gives "my_level__2_", the space and bracket
    /// side by side making two. A name with nothing left falls back to "level".
    /// </summary>
    [Theory]
    [InlineData("levels/level1.toml", "terrain-level1.bin")]
    [InlineData("../../etc/passwd", "terrain-passwd.bin")]
    [InlineData("levels/my level (2).toml", "terrain-my_level__2_.bin")]
    [InlineData(".toml", "terrain-level.bin")]
    public void The_cache_file_is_named_for_the_level_and_stays_in_its_folder(string file, string expected)
    {
        var cache = new TerrainCache(_dir);
        Assert.Equal(Path.Combine(_dir, expected), cache.PathOf(file));
    }
}
