/*
 * Bakes a small yard through NavMeshCache and checks when the file it keeps on disk is reused and
 * when it is replaced. Make builds a new cache over the same folder each time, so what passes from
 * one bake to the next goes through that file. LastFromCache and the log lines tell which way a
 * bake went, and AssertSameMesh compares the result with a mesh baked anew.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Navigation;

public sealed class NavMeshCacheTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ridgeline-nav-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Shared by the cached and the direct bakes, since meshes made with different settings could
    /// not be compared cell by cell.
    /// </summary>
    private static readonly NavBakeSettings Settings = new() { CellSize = 0.5f };

    // A bumpy ground with a hut and a rock on it: every kind of shape the levels bake.
    private static List<NavBakeShape> Yard(float hutX = 3f, float bump = 1.5f)
    {
        // 30 cells a side need 31 heights a side, stored row by row. At 1 m spacing from -15 the
        // ground reaches +15, and the 12 passed with it below keeps the bake inside that edge.
        const int N = 30;
        var h = new float[(N + 1) * (N + 1)];
        for (int j = 0; j <= N; j++)
        {
            for (int i = 0; i <= N; i++)
                h[j * (N + 1) + i] = bump * MathF.Sin(i * 0.4f) * MathF.Cos(j * 0.3f);
        }
        return
        [
            NavBakeShape.Ground(new HeightField(N, N, 1f, -15f, -15f, h), 12f),
            NavBakeShape.Box(new Vec3(hutX, 1.5f, -2f), new Vec3(2f, 1.5f, 1.5f), Quat.Euler(0f, 30f, 0f)),
            NavBakeShape.Sphere(new Vec3(-4f, 0f, 5f), 1.2f),
            NavBakeShape.Capsule(new Vec3(6f, 1f, 6f), 0.4f, 2f),
        ];
    }

    /// <summary>
    /// The sink is new on each call, so its lines belong to this bake alone.
    /// </summary>
    private (NavMesh Mesh, NavMeshCache Cache, MemoryLogSink Log) Make(List<NavBakeShape>? shapes = null)
    {
        var sink = new MemoryLogSink();
        var cache = new NavMeshCache(_dir, new DebugLog(sink));
        return (cache.Make("Level 9", shapes ?? Yard(), Settings), cache, sink);
    }

    /// <summary>
    /// Must match the name the cache derives from "Level 9": lower case, with a dash for the space.
    /// </summary>
    private string CacheFile => Path.Combine(_dir, "nav-level-9.bin");

    private static void AssertSameMesh(NavMesh expected, NavMesh actual)
    {
        Assert.Equal((expected.Width, expected.Depth, expected.CellSize, expected.OriginX, expected.OriginZ),
            (actual.Width, actual.Depth, actual.CellSize, actual.OriginX, actual.OriginZ));
        Assert.Equal((expected.WalkableCellCount, expected.RegionCount), (actual.WalkableCellCount, actual.RegionCount));
        // Equal totals could hide cells that swapped places, so each cell's openness and centre is
        // compared too.
        for (int cell = 0; cell < expected.Width * expected.Depth; cell++)
        {
            Assert.Equal(expected.Open(cell), actual.Open(cell));
            Assert.Equal(expected.CellCentre(cell), actual.CellCentre(cell));
        }
    }

    [Fact]
    public void A_second_bake_of_the_same_shapes_takes_the_kept_cells_and_is_the_same_mesh()
    {
        var fresh = NavMeshBaker.Bake(Yard(), Settings, null);
        // Guards the test itself: a mesh almost wholly open or almost empty would match too easily
        // to prove anything.
        Assert.InRange(fresh.WalkableCellCount, 1000, fresh.Width * fresh.Depth - 100);
        var first = Make();
        Assert.False(first.Cache.LastFromCache);
        AssertSameMesh(fresh, first.Mesh);
        Assert.True(File.Exists(CacheFile));

        var second = Make();
        Assert.True(second.Cache.LastFromCache);
        // A clean hit logs nothing; a refused file leaves a line, as the tests below expect.
        Assert.Empty(second.Log.Lines);
        AssertSameMesh(fresh, second.Mesh);
    }

    [Theory]
    [InlineData("cut short", "cut short")]
    [InlineData("one cell altered", "damaged")]
    [InlineData("the checksum altered", "damaged")]
    [InlineData("longer", "longer than it should be")]
    [InlineData("another version", "another version")]
    [InlineData("empty", "cut short")]
    [InlineData("a huge grid claimed", "no bake makes")]
    public void A_damaged_cache_is_baked_again_and_replaced_never_trusted(string how, string said)
    {
        var fresh = Make().Mesh;
        var bytes = File.ReadAllBytes(CacheFile);
        // The offsets follow the cache file's byte layout, so a change to the layout means
        // choosing them again, or a row will trip a different check from the one it names. "empty"
        // falls to the last arm.
        bytes = how switch
        {
            "cut short" => bytes[..(bytes.Length / 2)],
            "one cell altered" => Flip(bytes, 92 + 4 * 300 + 1),
            "the checksum altered" => Flip(bytes, bytes.Length - 3),
            "longer" => [.. bytes, 7],
            "another version" => Flip(bytes, 4),
            "a huge grid claimed" => Flip(bytes, 75),
            _ => [],
        };
        File.WriteAllBytes(CacheFile, bytes);

        var again = Make();
        Assert.False(again.Cache.LastFromCache);
        // One line must hold both the reason and the file's path.
        Assert.Contains(again.Log.Lines, l => l.Contains(said, StringComparison.Ordinal) && l.Contains(CacheFile, StringComparison.Ordinal));
        AssertSameMesh(fresh, again.Mesh);
        // A hit on the third bake proves that the second one wrote a good file over the damaged
        // one.
        Assert.True(Make().Cache.LastFromCache);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // XOR with a nonzero mask changes the byte whatever it held, for example 0x01 to 0x31. The
        // array is altered in place.
        bytes[at] ^= 0x30;
        return bytes;
    }

    [Theory]
    [InlineData("a hut moved", 3.01f, 1.5f)]
    [InlineData("the ground changed", 3f, 1.51f)]
    public void Changed_geometry_is_baked_anew_not_served_the_old_mesh(string what, float hutX, float bump)
    {
        // Leaves a valid file for the default yard, which the next call finds under the same level
        // name.
        Make();
        var changed = Make(Yard(hutX, bump));
        // A shift of 1 cm, from 3 to 3.01, is already enough to refuse the kept cells.
        Assert.False(changed.Cache.LastFromCache, what);
        Assert.Contains(changed.Log.Lines, l => l.Contains("other geometry", StringComparison.Ordinal));
        AssertSameMesh(NavMeshBaker.Bake(Yard(hutX, bump), Settings, null), changed.Mesh);
    }
}
