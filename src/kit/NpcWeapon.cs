using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// A soldier's gun. Each fire call from the agent lets off one burst at the agent's last seen
/// target position from its eye, the shots spreading more the farther the target is, and
/// tested against the agent's sight layers: the first thing hit that is not the soldier
/// itself takes the shot, the player or another soldier's health. A call fires nothing while
/// the gun is reloading or still counts itself as firing. Muzzle flash, light, smoke and
/// tracer (from the scene's gun effects when it has them) and a positional report.
/// </summary>
public sealed class NpcWeapon : Component
{
    public NpcWeaponType weaponType = NpcWeaponType.Rifle;
    public float damage = 5f;
    public int burstShots = 3;
    /// <summary>Shots a second within a burst.</summary>
    public float fireRate = 9f;
    public int magazineSize = 30;
    public int ammo = 30;
    public float reloadTime = 2.5f;
    /// <summary>Spread cone half-angle in degrees at the muzzle, and what each metre to the target adds.</summary>
    public float baseSpread = 0.8f;
    public float spreadPerMetre = 0.08f;
    public int pellets = 1;
    public float range = 300f;

    /// <summary>Where the flash and the tracer start; the agent's eye when empty.</summary>
    public Pose? muzzle;
    public SceneObject? muzzleFlash;
    public SoundClip? fireSound;
    public float fireVolume = 0.9f;
    public Color tracerColor = new(1f, 0.9f, 0.55f);
    public float tracerTime = 0.05f;

    // Run-time state.
    public bool firing;
    public bool reloading;
    public float reloadEndTime;
    public int shotsFired;
    public float lastShotTime = -16f;

    private INpcSoldier? _agent;
    private SoundEmitter? _emitter;
    private SceneObject? _tracer;
    private int _burstLeft;
    private float _nextShot;
    private float _effectsOff;
    private readonly RayHit[] _hits = new RayHit[16];
    private NpcRoster? _roster;
    private bool _rosterLooked;
    private float _readyAt = float.NegativeInfinity;

    // A quiet spell this long makes the next burst a first shot again, with its reaction.
    private const float FreshEngagementSeconds = 3f;

    /// <summary>The difficulty applies to the player's enemies only; allies shoot as they are.</summary>
    private NpcRoster? EnemyScaling
    {
        get
        {
            if (!_rosterLooked)
            {
                _rosterLooked = true;
                _roster = Engine.FindComponent<NpcRoster>();
            }
            return _agent is { FactionNum: not 1 } ? _roster : null;
        }
    }

    /// <summary>Sets damage, bursts, rate, magazine, reload and spread for a weapon type.</summary>
    public void ApplyType(NpcWeaponType type)
    {
        weaponType = type;
        (damage, burstShots, fireRate, magazineSize, reloadTime, baseSpread, spreadPerMetre, pellets) = type switch
        {
            NpcWeaponType.Pistol => (7f, 2, 4f, 12, 1.6f, 1.2f, 0.12f, 1),
            NpcWeaponType.MachineGun => (5f, 6, 12f, 60, 3.5f, 1.5f, 0.1f, 1),
            NpcWeaponType.Shotgun => (4f, 1, 1f, 6, 2.8f, 4f, 0.15f, 7),
            NpcWeaponType.Sniper => (30f, 1, 1f, 5, 3f, 0.2f, 0.02f, 1),
            _ => (5f, 3, 9f, 30, 2.5f, 0.8f, 0.08f, 1),
        };
        ammo = magazineSize;
    }

    protected override void OnCreate()
    {
        _agent = GetComponent<INpcSoldier>();
        _emitter = Object.AddComponent<SoundEmitter>();
        _emitter.spatialBlend = 1f;
        // Shots carry: heard far off, duller and later (see GunEffects.PlayShot).
        _emitter.maxDistance = 300f;
        _emitter.minDistance = 4f;
        _tracer = Engine.CreateObject("Tracer");
        var r = _tracer.AddComponent<MeshRenderer>();
        r.shape = PrimitiveType.Box;
        r.color = tracerColor;
        _tracer.SetActive(false);
        muzzleFlash?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_tracer != null && !_tracer.IsDestroyed)
            Engine.Destroy(_tracer);
    }

    protected override void OnDisable()
    {
        firing = false;
        _burstLeft = 0;
        HideEffects();
    }

    /// <summary>Starts a burst; false (and nothing fired) while reloading or still firing.</summary>
    public bool Fire()
    {
        _agent ??= GetComponent<INpcSoldier>();
        if (reloading || firing || _agent == null || !IsActiveAndEnabled)
            return false;
        if (ammo <= 0)
        {
            BeginReload();
            return false;
        }
        // Before a first shot at someone newly in its sights the soldier takes its reaction time.
        float reaction = EnemyScaling?.enemyReactionSeconds ?? 0f;
        if (reaction > 0f)
        {
            float now = Time.Now;
            if (now - lastShotTime > FreshEngagementSeconds && now > _readyAt + FreshEngagementSeconds)
                _readyAt = now + reaction;
            if (now < _readyAt)
                return false;
        }
        firing = true;
        _burstLeft = Math.Max(1, burstShots);
        ShootOnce();
        return true;
    }

    protected override void OnUpdate()
    {
        float now = Time.Now;
        if (_effectsOff > 0f && now >= _effectsOff)
            HideEffects();
        if (reloading && now >= reloadEndTime)
        {
            reloading = false;
            ammo = magazineSize;
        }
        if (firing && now >= _nextShot)
            ShootOnce();
    }

    private void ShootOnce()
    {
        var agent = _agent!;
        float now = Time.Now;
        _burstLeft--;
        ammo--;
        shotsFired++;
        lastShotTime = now;
        _nextShot = now + 1f / MathF.Max(0.1f, fireRate);

        var self = agent.Self.Pose;
        Vec3 eye = self.Position + self.Up * agent.EyeHeight;
        Vec3 aim = agent.LastVisibleTargetPosition;
        Vec3 toTarget = aim - eye;
        float distance = toTarget.Magnitude;
        Vec3 dir = distance > 1e-4f ? toTarget / distance : self.Forward;
        float spread = (baseSpread + spreadPerMetre * distance) * (EnemyScaling?.enemySpreadScale ?? 1f);
        Vec3 tracerEnd = eye + dir * MathF.Min(range, 60f);
        for (int p = 0; p < Math.Max(1, pellets); p++)
        {
            Vec3 d = Scatter(dir, spread, Engine.Random);
            Vec3 end = Resolve(self, eye, d);
            if (p == 0)
                tracerEnd = end;
        }

        Vec3 from = muzzle?.Position ?? eye + dir * 0.5f;
        var fx = GunFx();
        int voice = GunSounds.VoiceOf(weaponType);
        if (fx != null)
        {
            if (_emitter != null)
                fx.PlayShot(_emitter, fireSound ?? GunSounds.Report(voice), GunSounds.Distant(voice), fireVolume);
            fx.Flash(from, dir, weaponType == NpcWeaponType.Shotgun ? 1.8f : 1.4f);
            fx.MuzzleLight(from);
            if (shotsFired % 3 == 1)
                fx.Smoke(from + dir * 0.1f, dir);
            fx.Tracer(from + dir * 0.6f, tracerEnd);
        }
        else
        {
            _emitter?.PlayOneShot(fireSound ?? GunSounds.Report(voice), fireVolume);
            ShowEffects(from, tracerEnd, now);
        }

        if (_burstLeft <= 0 || ammo <= 0)
        {
            firing = false;
            if (ammo <= 0)
                BeginReload();
        }
    }

    /// <summary>One bullet; returns where it ended.</summary>
    private Vec3 Resolve(Pose self, Vec3 origin, Vec3 dir)
    {
        int n = Engine.Physics.RaycastAll(origin, dir, _hits, range, _agent!.SearchMask);
        Vec3 end = origin + dir * MathF.Min(range, 60f);
        for (int i = 0; i < n; i++)
        {
            ref RayHit h = ref _hits[i];
            if (h.Pose.IsChildOf(self))
                continue;
            var player = h.Object.GetComponentInParent<PlayerState>();
            var health = player == null ? h.Object.GetComponentInParent<CharacterHealth>() : null;
            // Allies shoot past the player and past each other rather than into them.
            if ((player != null && _agent.FactionNum == 1)
                || (health != null && health.GetComponent<INpcAgent>() is { } mate && mate.FactionNum == _agent.FactionNum))
                continue;
            end = h.Point;
            if (player != null)
            {
                // From the muzzle, so the HUD's arc points at who fired; the difficulty scales the damage.
                player.ApplyDamageFrom(damage * (EnemyScaling?.enemyDamageScale ?? 1f), origin, (_agent as Component)?.Object ?? Object);
            }
            else
            {
                if (health != null && !health.Dead)
                    health.ApplyDamage(damage, dir, Object);
                ImpactEffects.Show(Engine, ImpactFx(), in h, health != null);
            }
            break;
        }
        Array.Clear(_hits, 0, n);
        return end;
    }

    private ImpactEffects? _impacts;
    private bool _impactsLooked;
    private GunEffects? _gunFx;
    private bool _gunFxLooked;

    private GunEffects? GunFx()
    {
        if (!_gunFxLooked || _gunFx is { IsDestroyed: true })
        {
            _gunFxLooked = true;
            _gunFx = Engine.FindComponent<GunEffects>();
        }
        return _gunFx;
    }

    private ImpactEffects? ImpactFx()
    {
        if (!_impactsLooked || _impacts is { IsDestroyed: true })
        {
            _impactsLooked = true;
            _impacts = Engine.FindComponent<ImpactEffects>();
        }
        return _impacts;
    }

    /// <summary>A direction inside a cone round dir, denser toward the middle.</summary>
    public static Vec3 Scatter(Vec3 dir, float degrees, GameRandom random)
    {
        if (degrees <= 0f)
            return dir;
        Vec3 side = MathF.Abs(dir.Y) < 0.95f ? Vec3.Cross(Vec3.Up, dir).Normalized : Vec3.Right;
        float angle = degrees * MathF.Sqrt(random.Value);
        float around = random.Value * 360f;
        Quat tilt = Quat.AngleAxis(around, dir) * Quat.AngleAxis(angle, side);
        return (tilt * dir).Normalized;
    }

    private void BeginReload()
    {
        reloading = true;
        reloadEndTime = Time.Now + reloadTime;
    }

    private void ShowEffects(Vec3 from, Vec3 to, float now)
    {
        muzzleFlash?.SetActive(true);
        if (_tracer != null)
        {
            Vec3 d = to - from;
            float len = d.Magnitude;
            if (len > 0.5f)
            {
                _tracer.Pose.Position = from + d * 0.5f;
                _tracer.Pose.Rotation = Quat.LookRotation(d / len);
                _tracer.Pose.LocalScale = new Vec3(0.025f, 0.025f, len);
                _tracer.SetActive(true);
            }
        }
        _effectsOff = now + tracerTime;
    }

    private void HideEffects()
    {
        _effectsOff = 0f;
        if (muzzleFlash != null && muzzleFlash.ActiveSelf)
            muzzleFlash.SetActive(false);
        if (_tracer != null && !_tracer.IsDestroyed && _tracer.ActiveSelf)
            _tracer.SetActive(false);
    }
}
