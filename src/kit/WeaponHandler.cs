using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// One held weapon: when it may fire, how its shots spread and hurt, its magazine and reload,
/// and the quick melee swing. Only the weapon in hand is active, so only it reads the input.
/// </summary>
public sealed class WeaponHandler : Component
{
    public string weaponName = "Rifle";
    public bool haveWeapon;

    public float damage = 25f;
    /// <summary>Shots a second.</summary>
    public float fireRate = 8f;
    public bool automatic = true;
    /// <summary>Rays per shot; more than one for a shotgun.</summary>
    public int pellets = 1;
    /// <summary>Cone half-angles in degrees, from the hip and down the sights.</summary>
    public float hipSpread = 2.5f;
    public float aimSpread = 0.4f;
    public float range = 300f;
    public int magazineSize = 30;
    public int ammo = 30;
    public int reserveAmmo = 120;
    public int maxReserveAmmo = 240;
    public float reloadTime = 2f;
    public float recoilUp = 0.9f;
    public float recoilSide = 0.35f;
    /// <summary>A knife: every attack is a melee swing.</summary>
    public bool meleeOnly;
    public float meleeDamage = 55f;
    public float meleeRange = 2.2f;
    public float meleeTime = 0.35f;
    /// <summary>Field of view while aiming down the sights.</summary>
    public float zoomFov = 50f;
    public int hitMask = KitLayers.ShotMask;
    /// <summary>Push given to a loose body that is hit.</summary>
    public float impactForce = 2f;
    /// <summary>Shown for a moment after each shot.</summary>
    public SceneObject? muzzleFlash;

    public SoundClip? fireSound;
    public float fireVolume = 1f;
    public SoundClip? reloadSound;
    public SoundClip? emptySound;

    /// <summary>Game time of the latest shot; soldiers hear it for 2 s unless the shots are silent.</summary>
    public float shotStartTime = -16f;
    public bool silentShots;
    /// <summary>Seconds from taking the weapon in hand until it can fire.</summary>
    public float readyDuration = 0.45f;
    /// <summary>Time left of a melee swing under way; 0 when none is.</summary>
    public float meleeSwingDelay;
    /// <summary>Game time at which the trigger was last let go.</summary>
    public float releaseTimer = -16f;
    /// <summary>A scoped weapon: aiming it always looks through the scope, even in third person.</summary>
    public bool aimInFirstPerson;

    public WeaponInventory? inventory;
    public SoundEmitter? emitter;
    /// <summary>The weapon as the player sees it: its sights and moving parts.</summary>
    public WeaponViewModel? viewModel;
    /// <summary>How long the muzzle flash shows: a frame or two.</summary>
    public float flashSeconds = 0.035f;

    // Run-time state, public so the HUD and the view animations can show it.
    public bool reloading;
    public float reloadEndTime;
    public float nextShotTime;
    public float readyTime;
    public int shotsFired;
    /// <summary>Game time of the last shot or swing, for the muzzle flash and the kick animation.</summary>
    public float lastAttackTime = -16f;

    private bool _meleeStruck;
    private IViewRig? _rig;

    public bool Ready => Time.Now >= readyTime;

    protected override void OnCreate()
    {
        ammo = Math.Clamp(ammo, 0, Math.Max(0, magazineSize));
        emitter ??= GetComponent<SoundEmitter>();
    }

    protected override void OnStart() => _rig = MainCameraRig.Find(Engine);

    protected override void OnUpdate()
    {
        var inv = inventory;
        var input = inv?.input;
        if (inv == null || input == null || Time.TimeScale <= 0f)
            return;
        if (inv.playerState != null && inv.playerState.hitPoints <= 0f)
            return;

        if (input.fire.released)
            releaseTimer = Time.Now;

        if (meleeSwingDelay > 0f)
        {
            meleeSwingDelay = MathF.Max(0f, meleeSwingDelay - Time.DeltaTime);
            // The blow lands halfway through the swing.
            if (!_meleeStruck && meleeSwingDelay <= meleeTime * 0.5f)
            {
                _meleeStruck = true;
                ShotResolver.Melee(this);
            }
            return;
        }

        if (reloading)
        {
            if (Time.Now >= reloadEndTime)
                FinishReload();
            else
                return;
        }

        // The view is off the aim while the camera is orbited by hand.
        if (!Ready || inv.offhandThrowActive || _rig is { rotating: true })
            return;

        if (input.meleePress || (meleeOnly && (automatic ? input.fireHold : input.firePress)))
        {
            StartMelee();
            return;
        }

        if (input.reloadPress && CanReload)
        {
            StartReload();
            return;
        }

        bool wants = automatic ? input.fireHold : input.firePress;
        if (!wants || Time.Now < nextShotTime)
            return;
        if (ammo <= 0)
        {
            if (CanReload)
                StartReload();
            else if (input.firePress && emptySound != null)
                emitter?.PlayOneShot(emptySound, 0.6f);
            return;
        }
        Fire();
    }

    protected override void OnLateUpdate()
    {
        if (muzzleFlash == null)
            return;
        bool show = !meleeOnly && Time.Now - shotStartTime < flashSeconds && shotsFired > 0;
        if (muzzleFlash.ActiveSelf != show)
            muzzleFlash.SetActive(show);
    }

    public bool CanReload => !meleeOnly && !reloading && ammo < magazineSize && reserveAmmo > 0;

    /// <summary>Fires one shot now, whatever the trigger says; the rate of fire still applies.</summary>
    public void Fire()
    {
        shotStartTime = Time.Now;
        lastAttackTime = Time.Now;
        nextShotTime = Time.Now + (fireRate > 0f ? 1f / fireRate : 0.5f);
        ammo--;
        shotsFired++;
        if (!meleeOnly && inventory != null)
            inventory.shotsFired++;
        if (fireSound != null)
            emitter?.PlayOneShot(fireSound, fireVolume);
        bool aiming = inventory?.playerState?.zoomed == true;
        float spread = aiming ? aimSpread : hipSpread;
        if (inventory?.playerState?.Motor is { } motor)
        {
            // Moving and jumping shots wander; crouched and prone ones settle.
            if (motor.moving)
                spread *= motor.sprinting ? 2.5f : 1.5f;
            if (!motor.grounded)
                spread *= 2f;
            if (motor.crouched)
                spread *= 0.7f;
            else if (motor.prone)
                spread *= 0.5f;
        }
        for (int i = 0; i < Math.Max(1, pellets); i++)
            ShotResolver.Shoot(this, spread);
        float kick = aiming ? 0.6f : 1f;
        inventory?.look?.AddRecoil(recoilUp * kick, (Engine.Random.Value * 2f - 1f) * recoilSide * kick);
    }

    public void StartReload()
    {
        reloading = true;
        reloadEndTime = Time.Now + reloadTime;
        if (reloadSound != null)
            emitter?.PlayOneShot(reloadSound, 0.8f);
    }

    private void FinishReload()
    {
        reloading = false;
        int take = Math.Min(magazineSize - ammo, reserveAmmo);
        ammo += take;
        reserveAmmo -= take;
    }

    private void StartMelee()
    {
        meleeSwingDelay = meleeTime;
        _meleeStruck = false;
        lastAttackTime = Time.Now;
        if (meleeOnly)
            nextShotTime = Time.Now + meleeTime;
    }

    /// <summary>Putting the weapon away drops a reload or swing under way.</summary>
    public void CancelActions()
    {
        reloading = false;
        meleeSwingDelay = 0f;
    }
}
