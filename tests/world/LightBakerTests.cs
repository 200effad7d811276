using Ridgeline.Core;
using Ridgeline.Tests.Core.Physics;
using Ridgeline.World;

namespace Ridgeline.Tests.World;

public sealed class LightBakerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ridgeline-light-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed record Run(LightBaker Baker, List<MeshRenderer> Crates, MemoryLogSink Log, Engine Engine);

    // A level root with a wall, the sun low behind it, a few still crates, and the baker last.
    private Run Level(string text = "level one", int crates = 3, Action<Engine, Pose>? more = null)
    {
        var sink = new MemoryLogSink();
        var e = new Engine(new EngineOptions { RethrowExceptions = true, Log = new DebugLog(sink) });
        var sun = e.CreateObject("Sun");
        sun.Pose.EulerAngles = new Vec3(35f, 0f, 0f);
        sun.AddComponent<DirectionalLight>();
        var root = e.CreateObject("Level");
        PhysicsScene.Ground(e).Object.Pose.SetParent(root.Pose);
        PhysicsScene.Box(e, "wall", new Vec3(0f, 2f, 0f), new Vec3(10f, 4f, 0.5f), parent: root.Pose);
        var list = new List<MeshRenderer>();
        for (int i = 0; i < crates; i++)
        {
            var o = e.CreateObject($"crate {i}", root.Pose);
            o.Pose.Position = new Vec3(i * 2f - 2f, 0.5f, i % 2 == 0 ? 1.5f : -1.5f);
            var r = o.AddComponent<MeshRenderer>();
            r.isStatic = true;
            list.Add(r);
        }
        more?.Invoke(e, root.Pose);
        var baker = e.CreateObject("Light Bake", root.Pose).AddComponent<LightBaker>();
        baker.levelText = text;
        baker.cacheFolder = _dir;
        e.Step(1f / 60f);
        return new Run(baker, list, sink, e);
    }

    [Fact]
    public void A_second_load_of_the_same_level_takes_the_cache_and_sees_the_same_light()
    {
        var first = Level();
        Assert.False(first.Baker.FromCache);
        Assert.True(first.Engine.RenderSettings.BakedLight);
        Assert.Single(Directory.GetFiles(_dir, "light-*.bin"));
        var second = Level();
        Assert.True(second.Baker.FromCache);
        for (int i = 0; i < first.Crates.Count; i++)
            Assert.Equal(first.Crates[i].bakedLight, second.Crates[i].bakedLight);
        // The crate behind the wall is in its shadow, the one before it is not.
        Assert.Equal(0f, LightBake.Sun(second.Crates[0].bakedLight![Top(second.Crates[0])]));
        Assert.Equal(1f, LightBake.Sun(second.Crates[1].bakedLight![Top(second.Crates[1])]));
    }

    private static int Top(MeshRenderer r) => Array.FindIndex(r.SharedMesh.Normals, n => n.Y > 0.9f);

    [Theory]
    [InlineData("damaged")]
    [InlineData("cut short")]
    [InlineData("other geometry")]
    [InlineData("another file's")]
    public void A_stale_or_damaged_cache_is_baked_again_never_trusted(string how)
    {
        var fresh = Level();
        string file = Directory.GetFiles(_dir, "light-*.bin").Single();
        int crates = 3;
        switch (how)
        {
            case "damaged":
                var bytes = File.ReadAllBytes(file);
                bytes[^40] ^= 0x5A;
                File.WriteAllBytes(file, bytes);
                break;
            case "cut short":
                var all = File.ReadAllBytes(file);
                File.WriteAllBytes(file, all[..(all.Length / 2)]);
                break;
            case "other geometry":
                crates = 4;
                break;
            case "another file's":
                // The file of another level's content, put where this level's would be.
                Level("level two");
                string other = Directory.GetFiles(_dir, "light-*.bin").Single(f => f != file);
                File.Copy(other, file, overwrite: true);
                break;
        }
        var again = Level(crates: crates);
        Assert.False(again.Baker.FromCache);
        Assert.Contains(again.Log.Lines, l => l.Contains("light cache", StringComparison.Ordinal) && l.Contains("baking again", StringComparison.Ordinal));
        for (int i = 0; i < fresh.Crates.Count; i++)
            Assert.Equal(fresh.Crates[i].bakedLight, again.Crates[i].bakedLight);
        // And the rebuilt file is good for the next load.
        Assert.True(Level(crates: crates).Baker.FromCache);
    }

    [Theory]
    [InlineData(true, 0f)] // a parked wall of a thing bakes its shadow onto the crate in front of the wall
    [InlineData(false, 1f)] // a vehicle casts its own as it goes; baked, it would stay behind where it started
    public void What_moves_casts_no_baked_shadow_and_what_stands_still_does(bool still, float sunOnCrate)
    {
        // A 3 m high body on the sun's side of crate 1 (at z = -1.5), with a wheel under it that turns: moving as a whole unless still.
        var run = Level(text: $"level with a {(still ? "shed" : "truck")}", more: (e, root) =>
        {
            var body = PhysicsScene.Box(e, "truck", new Vec3(0f, 1.5f, -3.5f), new Vec3(3f, 3f, 1f), parent: root);
            body.Object.AddComponent<MeshRenderer>().isStatic = true;
            var wheel = e.CreateObject("wheel", body.Object.Pose);
            wheel.AddComponent<MeshRenderer>().isStatic = still;
        });
        var crate = run.Crates[1];
        Assert.Equal(sunOnCrate, LightBake.Sun(crate.bakedLight![Top(crate)]));
        // The wall's shadow on crate 0 is baked either way.
        Assert.Equal(0f, LightBake.Sun(run.Crates[0].bakedLight![Top(run.Crates[0])]));
    }

    // The same level baked as it starts, and as it is switched on (the sun's way set first, or not).
    private static List<uint[]> BakedLight(string when)
    {
        var e = new Engine(new EngineOptions { RethrowExceptions = true });
        e.CreateObject("Sun").AddComponent<DirectionalLight>();
        var root = e.CreateObject("Level");
        root.SetActive(false);
        var sky = e.CreateObject("Sky", root.Pose).AddComponent<Ridgeline.Scenes.LayoutLight>();
        sky.elevation = 30f;
        sky.bearing = 200f;
        PhysicsScene.Ground(e).Object.Pose.SetParent(root.Pose);
        PhysicsScene.Box(e, "wall", new Vec3(0f, 2f, 0f), new Vec3(10f, 4f, 0.5f), parent: root.Pose);
        var crates = new List<MeshRenderer>();
        for (int i = 0; i < 4; i++)
        {
            var o = e.CreateObject($"crate {i}", root.Pose);
            o.Pose.Position = new Vec3(i * 2f - 3f, 0.5f, i % 2 == 0 ? 1.5f : -1.5f);
            var r = o.AddComponent<MeshRenderer>();
            r.isStatic = true;
            crates.Add(r);
        }
        var baker = e.CreateObject("Light Bake", root.Pose).AddComponent<LightBaker>();
        if (when != "at start")
        {
            var early = e.CreateObject("Light Bake Start", root.Pose).AddComponent<BakeWhenEnabled>();
            early.baker = baker;
            if (when == "when switched on")
                early.first = sky.Apply;
        }
        root.SetActive(true);
        if (when != "at start")
            Assert.True(crates[0].bakedLight != null, "not baked as the level was switched on");
        e.Step(1f / 60f);
        return [.. crates.Select(c => c.bakedLight!)];
    }

    [Fact]
    public void Light_baked_as_the_level_is_switched_on_is_the_light_baked_as_it_starts_once_the_sun_is_placed_first()
    {
        var atStart = BakedLight("at start");
        Assert.Contains(atStart, v => v.Any(x => LightBake.Sun(x) == 0f));
        Assert.Equal(atStart, BakedLight("when switched on"));
        // Without the sun's way, the shadows fall elsewhere: the case above would catch it.
        Assert.NotEqual(atStart, BakedLight("switched on, sun unplaced"));
    }
}
