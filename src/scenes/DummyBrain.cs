/*
 * Decides once a frame what a placed character does, from its role, its distance to the player and
 * a clear line of sight. OnUpdate first picks the movement: hunt, turn towards the player, or
 * follow the route through Walk. It then picks the attack, a melee hit or a shot. Walk and the
 * hunt both go through Move, which steers round obstacles, and Face, which turns gradually.
 * Allies, the dead and characters without health do nothing.
 */
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Scenes;

/// <summary>
/// The stand-in soldiers' little mind: patrollers walk their route, hunters come for the
/// player, and enemies that see the player turn and fire now and then, so a level can be lost
/// as well as won. Allies only look about.
/// </summary>
public sealed class DummyBrain : Component
{
    public EnemyRole role;
    public Vec3[] route = [];
    public CharacterHealth? health;
    public float walkSpeed = 1.6f;
    public float huntSpeed = 3.2f;
    public float sightRange = 38f;
    public float huntRange = 70f;
    public float firePeriod = 1.8f;
    public float hitChance = 0.35f;
    public float shotDamage = 5f;
    public float meleeDamage = 12f;

    /// <summary>
    /// Index of the route point being walked to. It is kept while the character hunts or fires, so
    /// the walk resumes towards the same point.
    /// </summary>
    private int _leg;
    /// <summary>
    /// Earliest time of the next attack, shared by melee and shots, so either one delays the other.
    /// </summary>
    private float _nextShot;
    private PlayerState? _player;
    private SoundEmitter? _voice;

    protected override void OnStart()
    {
        _player = Engine.FindComponent<PlayerState>();
        _voice = GetComponent<SoundEmitter>() ?? Object.AddComponent<SoundEmitter>();
        _voice.spatialBlend = 1f;
        _voice.maxDistance = 120f;
        // The first attack waits 2 to 3.8 seconds with the default period, and the random part
        // keeps a group from firing in step.
        _nextShot = Time.Now + 2f + Engine.Random.Range(0f, firePeriod);
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f || health == null || health.Dead || role == EnemyRole.Ally)
            return;
        var player = _player;
        if (player == null || player.hitPoints <= 0f)
        {
            Walk(dt);
            return;
        }
        Vec3 me = Pose.Position;
        Vec3 target = player.Pose.Position;
        float d = Vec3.Distance(me, target);
        bool seen = d <= sightRange && InSight(me + Vec3.Up * 0.85f, target + Vec3.Up * 0.6f);

        // Hunting needs no sight, only range. It stops at 1.6, inside the melee reach of 1.8, so a
        // hunter that arrives can strike.
        if (role == EnemyRole.Hunter && d <= huntRange && d > 1.6f)
        {
            Face(target, dt * 4f);
            Move((target - me) with { Y = 0f }, huntSpeed * dt);
        }
        else if (seen)
        {
            Face(target, dt * 3f);
        }
        else
        {
            Walk(dt);
        }

        if (role == EnemyRole.Hunter && d <= 1.8f && Time.Now >= _nextShot)
        {
            _nextShot = Time.Now + 1f;
            player.ApplyDamage(meleeDamage, (target - me).Normalized);
            return;
        }
        if (seen && Time.Now >= _nextShot)
        {
            _nextShot = Time.Now + firePeriod + Engine.Random.Range(0f, 0.8f);
            _voice?.PlayOneShot(GeneratedSounds.Gunshot, 0.5f);
            // Farther is harder to hit.
            float chance = hitChance * Maths.Clamp01(1.2f - d / sightRange);
            // With the defaults, a player at 19 is half the sight range away: 0.35 × (1.2 - 0.5) =
            // 0.245. Up to 7.6 the full 0.35 holds, and at 38 it is down to 0.07.
            if (Engine.Random.Value < chance)
                player.ApplyDamage(shotDamage, (target - me).Normalized);
        }
    }

    private bool InSight(Vec3 from, Vec3 to)
    {
        // Only the World and Props layers block the view, so other characters do not hide the
        // player unless they are on those layers.
        int mask = (1 << KitLayers.World) | (1 << KitLayers.Props);
        return !Engine.Physics.Linecast(from, to, mask);
    }

    private void Walk(float dt)
    {
        if (route.Length == 0)
            return;
        Vec3 goal = route[_leg % route.Length];
        Vec3 to = (goal - Pose.Position) with { Y = 0f };
        // Close enough counts as arrived. The next point is taken up in the following frame, and
        // the modulo leads from the last point back to the first.
        if (to.Magnitude < 0.4f)
        {
            _leg = (_leg + 1) % route.Length;
            return;
        }
        Face(Pose.Position + to, dt * 4f);
        Move(to, walkSpeed * dt);
    }

    private void Move(Vec3 direction, float step)
    {
        float len = direction.Magnitude;
        if (len < 1e-4f)
            return;
        Vec3 dir = direction / len;
        // Around walls rather than through them: straight on, else the first clear way to either side.
        for (int i = 0; i < Detours.Length; i++)
        {
            // Tries straight on, then 50 and 90 degrees to either side. If all five directions are
            // blocked, the character stays where it is for this frame.
            Vec3 d = Quat.Euler(0f, Detours[i], 0f) * dir;
            if (!Engine.Physics.Raycast(Pose.Position + Vec3.Down * 0.4f, d, step + 0.45f, BlockMask))
            {
                // The step is cut to the distance left, so a long frame does not overshoot the
                // goal.
                Pose.Position += d * MathF.Min(step, len);
                return;
            }
        }
    }

    private static readonly float[] Detours = [0f, 50f, -50f, 90f, -90f];
    private const int BlockMask = (1 << KitLayers.World) | (1 << KitLayers.Props);

    private void Face(Vec3 point, float t)
    {
        var flat = (point - Pose.Position) with { Y = 0f };
        // A point straight above, below or at the character gives no direction to look in, so the
        // rotation is kept.
        if (flat.SqrMagnitude < 1e-6f)
            return;
        Pose.Rotation = Quat.Slerp(Pose.Rotation, Quat.LookRotation(flat), Maths.Clamp01(t));
    }
}
