using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// Makes soldiers from a template at its position: one every interval while fewer than the
/// cap are alive, up to a count (0 for no end). Each copy is marked as spawned and started by
/// this source; hunters are sent at the player, patrollers run to their first waypoint and walk
/// the route from there.
/// </summary>
public sealed class NpcSpawnSource : Component
{
    /// <summary>An inactive soldier to copy; it stays in the scene, switched off.</summary>
    public SceneObject? npcTemplate;
    public int count = 6;
    public float interval = 4f;
    public float firstDelay = 1f;
    public int maxAlive = 3;
    public bool huntPlayer;
    public WaypointRoute? waypointRoute;
    /// <summary>Copies appear within this radius of the source.</summary>
    public float radius = 1.5f;

    public int spawnedCount;
    public readonly List<SceneObject> alive = [];

    /// <summary>Called with each new soldier after it started, e.g. to give it a mini-map icon.</summary>
    public Action<SceneObject>? onSpawned;

    protected override void OnEnable() => StartRepeating(nameof(SpawnTick), firstDelay, MathF.Max(0.1f, interval));

    public void SpawnTick()
    {
        for (int i = alive.Count - 1; i >= 0; i--)
        {
            var o = alive[i];
            var a = o.IsDestroyed ? null : o.GetComponent<INpcSoldier>();
            if (a == null || !a.Self.IsActiveAndEnabled)
                alive.RemoveAt(i);
        }
        if (count > 0 && spawnedCount >= count)
        {
            CancelRepeating(nameof(SpawnTick));
            return;
        }
        if (alive.Count < maxAlive)
            Spawn();
    }

    /// <summary>One soldier now; null when the template is missing or has no agent.</summary>
    public SceneObject? Spawn()
    {
        if (npcTemplate == null || npcTemplate.IsDestroyed)
            return null;
        var r = Engine.Random;
        float angle = r.Range(0f, MathF.PI * 2f), dist = r.Range(0f, radius);
        Vec3 at = Pose.Position + new Vec3(MathF.Cos(angle) * dist, 0f, MathF.Sin(angle) * dist);
        var copy = Engine.Instantiate(npcTemplate, at, Pose.Rotation);
        copy.Name = $"{npcTemplate.Name} {spawnedCount + 1}";
        var agent = copy.GetComponent<INpcSoldier>();
        if (agent == null)
        {
            Engine.Destroy(copy);
            return null;
        }
        // Set before it wakes, so its enable step leaves the start to us.
        agent.Spawned = true;
        agent.SpawnSource = this;
        if (huntPlayer)
            agent.HuntPlayer = true;
        agent.WalkOnPatrol = false;
        if (waypointRoute != null)
            agent.Route = waypointRoute;
        copy.SetActive(true);
        spawnedCount++;
        alive.Add(copy);

        agent.SpawnNPC();
        var player = FindPlayer();
        if (agent.HuntPlayer)
        {
            if (player != null)
                agent.GoToPosition(player.Pose.Position, true);
        }
        else if (agent.Route?[agent.FirstWaypoint - 1] is { } first)
        {
            // The waypoint the agent already runs to, and not as a run order: a run order would
            // make the patroller stand watch on arrival instead of walking its route.
            agent.GoToPosition(first.Position, false);
        }
        onSpawned?.Invoke(copy);
        return copy;
    }

    private SceneObject? FindPlayer() => MainCameraRig.Find(Engine)?.playerObj;
}
