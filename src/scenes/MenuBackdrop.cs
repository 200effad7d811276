using Ridgeline.Core;
using Ridgeline.Levels;

namespace Ridgeline.Scenes;

/// <summary>
/// The menus' backdrop: one of the real levels, its ground, sky, fog and buildings without its
/// people, under a camera that circles slowly over the ground ahead of the level's start or drifts
/// between the two framings of a poster shot. A level
/// file that cannot be read leaves the plain ridge in its place.
/// </summary>
public static class MenuBackdrop
{
    /// <summary>A still framing the camera drifts between, to and fro.</summary>
    public readonly record struct Poster(Vec3 From, Vec3 LookFrom, Vec3 To, Vec3 LookTo, float Seconds);

    /// <summary>
    /// The ridge's west rim at dusk: from the sun over the far ridges round to the rock face falling
    /// away below the rim, with the peaks beyond. The title sits in the sky, the buttons over the
    /// haze of the valley floor. Slow enough that the menu's half minute before the demo shows most
    /// of the way.
    /// </summary>
    public static readonly Poster RidgeRim = new(
        From: new Vec3(-47f, 4f, -37f), LookFrom: new Vec3(-90f, 0f, 19f),
        To: new Vec3(-58f, 3f, -26f), LookTo: new Vec3(-64f, -6f, 40f),
        Seconds: 45f);

    /// <summary>The rim again, looking a little higher: the splash's title stands in the middle of the screen, over the sky.</summary>
    public static readonly Poster SplashRim = RidgeRim with
    {
        LookFrom = RidgeRim.LookFrom + new Vec3(0f, 9f, 0f),
        LookTo = RidgeRim.LookTo + new Vec3(0f, 9f, 0f),
    };

    /// <summary>Orbits the ground ahead of the level's start, or drifts between a poster's framings.</summary>
    public static void Build(Engine engine, int level, float startAngle = -20f, Poster? poster = null, float posterStart = 0f)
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

        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>().fieldOfView = 55f;
        if (poster is { } p)
        {
            var drift = cam.AddComponent<DriftCamera>();
            (drift.from, drift.lookFrom, drift.to, drift.lookTo, drift.seconds) = (p.From, p.LookFrom, p.To, p.LookTo, p.Seconds);
            drift.startAt = posterStart;
            drift.groundAt = data.GroundHeightAt;
        }
        else
            Orbit(cam, data, startAngle);
        engine.Log.Write($"Menu backdrop: level {level} ({data.name}) in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
    }

    // Circle the ground the player first walks into, seen from above a man's height.
    private static void Orbit(SceneObject cam, LevelData data, float startAngle)
    {
        var ahead = Quat.Euler(0f, data.spawnFacing, 0f) * Vec3.Forward;
        var orbit = cam.AddComponent<OrbitCamera>();
        orbit.target = new Vec3(data.spawnAt.X, 1f, data.spawnAt.Z) + ahead * 22f;
        orbit.distance = 34f;
        orbit.height = 11f;
        orbit.degreesPerSecond = 2.5f;
        orbit.startAngle = data.spawnFacing + startAngle;
    }
}
