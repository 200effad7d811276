using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// The player's status: hit points, the weapon object, whether the player is aiming down
/// the sights, and the use action. From the moment the hit points reach 0 it reports game
/// over at the start of every one of its frames; the level controller acts on the first.
/// </summary>
public sealed class PlayerState : Component
{
    /// <summary>The most hit points anything can set (the console's hp), a hundred times a full bar.</summary>
    public const float HitPointsCap = 10000f;

    public float hitPoints = 100f;
    public float maxHitPoints = 100f;
    public SceneObject? weaponObj;
    /// <summary>Aiming down the sights (zoomed in).</summary>
    public bool zoomed;
    /// <summary>The player's usual place in the scene has no parent.</summary>
    public bool removeRoot = true;
    /// <summary>Takes no damage (the console's god mode).</summary>
    public bool invulnerable;
    /// <summary>Heard when the player is hurt; the shipped thud when the scene gives none.</summary>
    public SoundClip? hurtSound;
    public float hurtVolume = 0.9f;

    public PlayerInput? input;
    public PlayerMotor? motor;
    public WeaponInventory? inventory;
    /// <summary>The view camera: the use action aims along it.</summary>
    public Pose? viewPose;
    public float useRange = 3f;
    public int useMask = (1 << KitLayers.World) | (1 << KitLayers.Props) | (1 << KitLayers.Characters);

    public float lastDamageTime = -16f;
    public Vec3 lastDamageDirection;
    /// <summary>Where the last damage with a known source came from (a shooter's muzzle, a blast).</summary>
    public Vec3 lastDamageSource;

    /// <summary>Damage from a known place was taken: the HUD points there.</summary>
    public event Action<Vec3>? DamagedFrom;

    /// <summary>Who dealt the last damage (a soldier, or the player's own grenade), when known; a result panel names them.</summary>
    public SceneObject? lastAttacker;
    /// <summary>What dealt the last damage when no one did it by hand: "fall", "grenade", "blast"; empty for a shot.</summary>
    public string lastDamageCause = "";

    /// <summary>The agent under the crosshair within use range this frame, if any.</summary>
    public INpcAgent? aimedAgent;

    public PlayerMotor? Motor => motor;

    public const string HurtSoundFile = "sounds/player_hurt.wav";

    /// <summary>Called at the start of every frame while the hit points are at or below 0; the level controller binds its game over.</summary>
    public List<Action> onDead = [];

    private IViewRig? _rig;
    private SoundEmitter? _hurtFx;
    private float _hurtSoundAt = -16f;

    /// <summary>How far the use action reaches from the view: in third person the camera stands back by its distance.</summary>
    public float UseReach => _rig is { thirdPersonActive: true } rig
        ? useRange + MathF.Max(0f, rig.zoomDistance + rig.currentDistance)
        : useRange;

    protected override void OnCreate()
    {
        input ??= GetComponent<PlayerInput>();
        motor ??= GetComponent<PlayerMotor>();
        if (inventory == null && weaponObj != null)
            inventory = weaponObj.GetComponentInChildren<WeaponInventory>(includeInactive: true);
        if (hurtSound == null && AssetPaths.Resolve(HurtSoundFile, out _) is { } hurtPath)
            hurtSound = SoundClip.FromFile(hurtPath, Engine.Log);
        // Played the moment the hit lands, from the player: the fatal thud outlasts the HUD that game over hides.
        _hurtFx = Object.AddComponent<SoundEmitter>();
        _hurtFx.spatialBlend = 0f;
    }

    protected override void OnStart() => _rig = MainCameraRig.Find(Engine);

    protected override void OnUpdate()
    {
        if (hitPoints <= 0f)
        {
            zoomed = false;
            // Dead: report it every frame (the level controller acts on the first) and do nothing else.
            foreach (var dead in onDead)
                dead();
            return;
        }
        if (input == null)
            return;

        var handler = inventory?.currentWeaponHandler;
        zoomed = input.aimHold && handler != null && !handler.meleeOnly && !handler.reloading
                 && motor is not { prone: true, moving: true };

        aimedAgent = input.useHold ? UseTarget.Find(this) : null;
        if (aimedAgent is Component c && c.IsActiveAndEnabled && aimedAgent.FactionNum == 1 && aimedAgent.FollowOnUse)
            aimedAgent.CommandNPC();
    }

    /// <summary>Damage from a hit; ignored in god mode, when already dead, or when not a positive number.</summary>
    public void ApplyDamage(float damage, Vec3 direction = default, SceneObject? attacker = null, string cause = "")
    {
        if (invulnerable || hitPoints <= 0f || !(damage > 0f))
            return;
        hitPoints -= damage;
        lastAttacker = attacker;
        lastDamageCause = cause ?? "";
        lastDamageTime = Time.Now;
        lastDamageDirection = direction;
        // A burst of hits within a few frames is one thud, not a buzz.
        if (_hurtFx is { IsActiveAndEnabled: true } && Time.UnscaledTime - _hurtSoundAt > 0.08f)
        {
            _hurtSoundAt = Time.UnscaledTime;
            _hurtFx.volume = hurtVolume;
            _hurtFx.PlayOneShot(hurtSound);
        }
    }

    /// <summary>
    /// Damage from a shooter or a blast at a known place, as <see cref="ApplyDamage"/> takes
    /// it; the hit then points from that place to the player, and the HUD shows the player
    /// where it came from.
    /// </summary>
    public void ApplyDamageFrom(float damage, Vec3 sourcePosition, SceneObject? attacker = null, string cause = "")
    {
        if (invulnerable || hitPoints <= 0f || !(damage > 0f))
            return;
        if (!float.IsFinite(sourcePosition.X) || !float.IsFinite(sourcePosition.Y) || !float.IsFinite(sourcePosition.Z))
        {
            ApplyDamage(damage, default, attacker, cause);
            return;
        }
        ApplyDamage(damage, (Pose.Position - sourcePosition).Normalized, attacker, cause);
        lastDamageSource = sourcePosition;
        DamagedFrom?.Invoke(sourcePosition);
    }

    /// <summary>Sets the hit points outright (the console's hp command); 0 or less kills, more than the most raises the most.</summary>
    public void SetHitPoints(float value)
    {
        if (!float.IsFinite(value))
            return;
        // The maximum follows a raise, so the bar shows full; but a typo such as 3e38 must not
        // leave the bar empty-looking for the rest of the run.
        hitPoints = Math.Clamp(value, -HitPointsCap, HitPointsCap);
        maxHitPoints = MathF.Max(maxHitPoints, hitPoints);
    }
}
