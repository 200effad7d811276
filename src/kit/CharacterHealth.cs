using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// A character's hit points, damage and death. The death event runs once, when hit points
/// first reach 0 or below; the component then gets exactly one more frame with its hit
/// points at 0 or below (the game's kill reward runs in it) before it hands the body to
/// <see cref="CharacterFall"/> and switches itself off. The game adds its own fields and
/// steps in another part of this class.
/// </summary>
public sealed partial class CharacterHealth : Component
{
    public float hitPoints = 100f;
    public float maxHitPoints = 100f;
    public bool invulnerable;

    /// <summary>Handlers the scene binds to the death, called in order.</summary>
    public List<Action> onDie = [];

    /// <summary>The model that tips over; the component's own object when empty.</summary>
    public SceneObject? bodyModel;
    public float fallDuration = 0.7f;

    public float lastDamageTime = -16f;
    public SceneObject? lastAttacker;
    public Vec3 lastHitDirection;

    private bool _died;
    private bool _extraFrameUsed;

    public bool Dead => _died;

    partial void OnStartAdditions();
    partial void OnUpdateAdditions();

    protected override void OnStart() => OnStartAdditions();

    protected override void OnUpdate()
    {
        bool lastFrame = _died && !_extraFrameUsed;
        OnUpdateAdditions();
        if (!lastFrame)
            return;
        _extraFrameUsed = true;
        BeginDeathHandling();
        Enabled = false;
    }

    /// <summary>
    /// Takes damage from a hit. Returns true when this hit killed the character. Damage that is
    /// not a positive number (a bad weapon setting) changes nothing rather than healing.
    /// </summary>
    public bool ApplyDamage(float damage, Vec3 direction, SceneObject? attacker = null)
    {
        if (_died || invulnerable || IsDestroyed || !(damage > 0f))
            return false;
        hitPoints -= damage;
        lastDamageTime = Time.Now;
        lastAttacker = attacker;
        lastHitDirection = direction;
        TellAgent(attacker);
        if (hitPoints > 0f)
            return false;
        _died = true;
        RaiseDie();
        return true;
    }

    /// <summary>
    /// A hit turns a soldier's agent toward who fired: the player (unless the agent ignores
    /// the player's friendly fire) or a soldier of another side. The agent's loops act on it
    /// at their next cycle.
    /// </summary>
    private void TellAgent(SceneObject? attacker)
    {
        var agent = GetComponent<INpcSoldier>();
        if (agent == null)
            return;
        agent.AttackedTime = Time.Now;
        if (attacker == null || attacker.IsDestroyed)
            return;
        if (attacker.GetComponent<PlayerState>() is { } player)
        {
            if (agent.IgnoreFriendlyFire)
                return;
            agent.Target = attacker.Pose;
            agent.TargetEyeHeight = 0.25f * (player.motor?.bodyCapsule?.height ?? player.motor?.standHeight ?? 2f);
            agent.PlayerAttacked = true;
            agent.TargetAgent = null;
            agent.Damaged = true;
            return;
        }
        if (attacker.GetComponent<INpcSoldier>() is { } other && NpcRoster.Hostile(agent.FactionNum, other.FactionNum))
        {
            agent.Target = attacker.Pose;
            agent.TargetAgent = other;
            agent.TargetEyeHeight = other.EyeHeight;
            agent.Damaged = true;
        }
    }

    private void RaiseDie()
    {
        for (int i = 0; i < onDie.Count; i++)
        {
            try
            {
                onDie[i]();
            }
            catch (Exception e) when (!Engine.RethrowExceptions)
            {
                // One broken binding must not keep the others from hearing of the death.
                Engine.Log.Write($"{e.GetType().Name} in a death handler of '{Name}': {e.Message}");
            }
        }
    }

    private void BeginDeathHandling()
    {
        // A dead soldier stops thinking at once; its agent reads as disabled from now on.
        var comps = Object.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is INpcAgent)
                comps[i].Enabled = false;
        }
        var fall = GetComponent<CharacterFall>() ?? Object.AddComponent<CharacterFall>();
        fall.body = (bodyModel ?? Object).Pose;
        fall.duration = fallDuration;
        fall.hitDirection = lastHitDirection;
        fall.Begin();
    }
}
