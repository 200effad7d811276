/*
 * Provides the world for the soldier tests: flat ground, a baked navigation mesh, the roster and a
 * player driven by simulated input. The constructor builds these in a fixed order, and tests then
 * add soldiers and routes and step frames. Anything that should shape the navigation mesh has to
 * come in through buildMore, since baking happens only once, in the constructor.
 */
using Ridgeline.CameraRig;
using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Npc;
using Ridgeline.Scenes;
using Ridgeline.Tests.Kit;

namespace Ridgeline.Tests.Npc;

/// <summary>
/// A flat baked ground with the kit's player at the origin facing +z, the "NPC Manager" and
/// whatever soldiers the test builds; stepped in fixed 1/60 s frames.
/// </summary>
internal sealed class NpcWorld
{
    public const float Dt = 1 / 60f;

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public HeldInput Held { get; }
    public KitPlayer Kit { get; }
    public NpcRoster Roster { get; }

    public NpcWorld(Action<Engine>? buildMore = null, Vec3? playerAt = null)
    {
        Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true });
        Held = HeldInput.On(Engine);
        using (Engine.BeginBuild())
        {
            var ground = Engine.CreateObject("Ground");
            var box = ground.AddComponent<BoxCollider>();
            // Spans 50 each way from the origin. The centre is half the thickness below zero, so
            // the top surface lies at y = 0.
            box.size = new Vec3(100f, 1f, 100f);
            box.center = new Vec3(0f, -0.5f, 0f);
            // Must precede the bake, or the test's walls would be missing from the mesh and paths
            // would run through them.
            buildMore?.Invoke(Engine);
            LevelNavMesh.BakeAll(Engine);
            Roster = SoldierFactory.AddNpcManager(Engine);
            Kit = KitPlayer.Build<CameraControl>(Engine, playerAt ?? new Vec3(0f, 1.05f, 0f), 0f, 1, 4);
        }
    }

    public void Run(int frames) => Host.Run(frames);

    /// <summary>
    /// Rounds to the nearest frame, so 0.5 s is 30 frames.
    /// </summary>
    public void RunSeconds(float seconds) => Host.Run((int)MathF.Round(seconds * 60f));

    /// <summary>
    /// The limit is cut down to whole frames. The result tells whether the condition was met in
    /// time, so tests should assert it where that matters.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, (int)(maxSeconds * 60f));

    /// <summary>A soldier built now, outside the scene's build: it wakes at once.</summary>
    public AI Soldier(string name, Vec3 at, float yaw, int faction, WaypointRoute? route = null, bool hunter = false, Action<AI>? setUp = null)
    {
        AI ai;
        // Within this scope the soldier has not woken yet, so setUp can still change values that
        // are read on waking, such as randomSpawnChance.
        using (Engine.BeginBuild())
        {
            var o = SoldierFactory.Build(Engine, null, name, at, yaw, faction, route, huntPlayer: hunter, followOnUse: faction == 1);
            ai = o.GetComponent<AI>()!;
            setUp?.Invoke(ai);
        }
        return ai;
    }

    /// <summary>
    /// The order of the points is the walking order and gives the indexes that IndexOf returns.
    /// </summary>
    public WaypointRoute Route(params Vec3[] points)
    {
        var o = Engine.CreateObject("Route");
        var r = o.AddComponent<WaypointRoute>();
        foreach (var p in points)
            r.Add(p);
        return r;
    }

    /// <summary>
    /// Call it from the buildMore callback so that the bake sees the wall.
    /// </summary>
    public static SceneObject Wall(Engine e, Vec3 at, Vec3 size) => KitWorld.Box(e, "Wall", at, size);
}
