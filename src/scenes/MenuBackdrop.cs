using Ridgeline.Core;
using Ridgeline.Levels;

namespace Ridgeline.Scenes;

/// <summary>
/// The menus' backdrop: one of the real levels, its ground, sky, fog and buildings without its
/// people, under a camera that circles slowly over the ground ahead of the level's start. A level
/// file that cannot be read leaves the plain ridge in its place.
/// </summary>
public static class MenuBackdrop
{
    public static void Build(Engine engine, int level, float startAngle = -20f)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        LevelData data;
        try
        {
            data = LevelFiles.Load(level, engine.Log, GamePlayScene.LevelCache(engine));
        }
        catch (LevelFileException e)
        {
            engine.Log.Write($"Menu backdrop: level {level} not shown ({e.Message})");
            SceneArt.RidgeBackdrop(engine, seed: 5);
            return;
        }

        SceneArt.DaySky(engine);
        var root = engine.CreateObject($"Backdrop {data.name}");
        var kit = new LayoutKit { E = engine, Root = root, Level = level };
        LevelBuilder.Scenery(kit, data);
        foreach (var v in data.vehicles)
            LayoutVehicle.Build(kit, v.name, v.at, v.yaw, v.color, v.small);

        // Circle the ground the player first walks into, seen from above a man's height.
        var ahead = Quat.Euler(0f, data.spawnFacing, 0f) * Vec3.Forward;
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>().fieldOfView = 55f;
        var orbit = cam.AddComponent<OrbitCamera>();
        orbit.target = new Vec3(data.spawnAt.X, 1f, data.spawnAt.Z) + ahead * 22f;
        orbit.distance = 34f;
        orbit.height = 11f;
        orbit.degreesPerSecond = 2.5f;
        orbit.startAngle = data.spawnFacing + startAngle;
        engine.Log.Write($"Menu backdrop: level {level} ({data.name}) in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
    }
}
