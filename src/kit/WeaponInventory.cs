using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// The player's weapons in a fixed order (positions 0 to 10) and the one in hand. When it is
/// created it reads "myweapon" once: a starting position (2, 3, 4, 5, 6, 7 or 10) is marked
/// owned and taken in hand; any other value, a missing key included, leaves the set as the
/// scene made it. The key is never written here.
/// </summary>
public sealed class WeaponInventory : Component
{
    public const string MyWeaponKey = "myweapon";
    public static readonly int[] StartingPositions = [2, 3, 4, 5, 6, 7, 10];

    /// <summary>The weapons by position; each on its own child object, only the one in hand active.</summary>
    public WeaponHandler?[] weapons = [];
    /// <summary>Position of the weapon in hand (or to take in hand at start).</summary>
    public int currentWeapon;
    public WeaponHandler? currentWeaponHandler;
    public float lastSwitchTime = -16f;
    /// <summary>A grenade is being thrown with the off hand, over the weapon in hand.</summary>
    public bool offhandThrowActive;
    public float offhandThrowTime = 0.6f;
    public int grenades = 3;
    public int maxGrenades = 6;
    public SceneObject? grenadeTemplate;

    public PlayerInput? input;
    public PlayerState? playerState;
    public LookController? look;
    /// <summary>Where shots start and which way they go: the view camera.</summary>
    public Pose? viewPose;
    /// <summary>The player's own object; shots skip its colliders.</summary>
    public SceneObject? owner;

    /// <summary>Hit marker: when the last shot hit a character, and whether it killed.</summary>
    public float lastHitTime = -16f;
    public bool lastHitKilled;
    /// <summary>This life's shots, the shots that struck a character, and the characters killed: a result panel's figures.</summary>
    public int shotsFired, shotsHit, kills;

    /// <summary>Where impacts are shown; found in the scene when empty.</summary>
    public ImpactEffects? impacts;

    internal readonly RayHit[] HitBuffer = new RayHit[32];
    private readonly List<MeshRenderer> _renderers = [];
    private IViewRig? _rig;
    private bool _shown = true;

    /// <summary>Keeps the weapon in hand out of the picture whatever else holds (a view from above has no hands).</summary>
    public bool viewModelHidden;
    private float _offhandEnd;
    private bool _readStartingWeapon;

    public bool StartingWeaponRead => _readStartingWeapon;

    protected override void OnCreate()
    {
        ReadStartingWeapon();
        for (int i = 0; i < weapons.Length; i++)
        {
            if (weapons[i] is { } w)
                w.inventory = this;
        }
    }

    private void ReadStartingWeapon()
    {
        _readStartingWeapon = true;
        int v = Engine.Store.GetInt(MyWeaponKey, 0);
        if (Array.IndexOf(StartingPositions, v) < 0)
            return;
        if (v >= weapons.Length || weapons[v] == null)
        {
            Engine.Log.Write($"Starting weapon {v} is not in this player's weapon set; keeping the scene's weapons");
            return;
        }
        weapons[v]!.haveWeapon = true;
        currentWeapon = v;
    }

    protected override void OnStart()
    {
        impacts ??= Engine.FindComponent<ImpactEffects>();
        _rig = MainCameraRig.Find(Engine);
        for (int i = 0; i < weapons.Length; i++)
        {
            if (weapons[i] is { } w && i != currentWeapon)
                w.Object.SetActive(false);
        }
        if (!Owns(currentWeapon))
            currentWeapon = NextOwned(currentWeapon, 1);
        Equip(currentWeapon, instant: true);
    }

    public bool Owns(int position) =>
        (uint)position < (uint)weapons.Length && weapons[position] is { haveWeapon: true };

    public int OwnedCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < weapons.Length; i++)
            {
                if (Owns(i))
                    n++;
            }
            return n;
        }
    }

    /// <summary>The next owned position after <paramref name="from"/> going one way round; -1 when none is owned.</summary>
    public int NextOwned(int from, int step)
    {
        int n = weapons.Length;
        for (int k = 1; k <= n; k++)
        {
            int i = ((from + step * k) % n + n) % n;
            if (Owns(i))
                return i;
        }
        return -1;
    }

    /// <summary>The owned weapon in the given slot (0 = first owned), or -1.</summary>
    public int OwnedAtSlot(int slot)
    {
        for (int i = 0; i < weapons.Length; i++)
        {
            if (!Owns(i))
                continue;
            if (slot-- == 0)
                return i;
        }
        return -1;
    }

    /// <summary>Takes the weapon at a position in hand; it is ready after its ready time.</summary>
    public bool Equip(int position, bool instant = false)
    {
        if (!Owns(position))
            return false;
        if (currentWeaponHandler != null && currentWeaponHandler != weapons[position])
        {
            currentWeaponHandler.CancelActions();
            currentWeaponHandler.Object.SetActive(false);
        }
        currentWeapon = position;
        var h = weapons[position]!;
        currentWeaponHandler = h;
        h.inventory = this;
        h.Object.SetActive(true);
        lastSwitchTime = Time.Now;
        h.readyTime = instant ? Time.Now : Time.Now + h.readyDuration;
        return true;
    }

    /// <summary>Gives a weapon (console, pickups): owned, with a full magazine and reserve.</summary>
    public bool Give(int position)
    {
        if ((uint)position >= (uint)weapons.Length || weapons[position] is not { } w)
            return false;
        w.haveWeapon = true;
        w.ammo = w.magazineSize;
        w.reserveAmmo = w.maxReserveAmmo;
        return Equip(position);
    }

    protected override void OnUpdate()
    {
        if (offhandThrowActive && Time.Now >= _offhandEnd)
            offhandThrowActive = false;
        if (input == null || Time.TimeScale <= 0f || (playerState != null && playerState.hitPoints <= 0f))
            return;

        int want = -1;
        // While the camera is orbited by hand the wheel zooms it instead.
        bool wheelFree = _rig is not { rotating: true };
        if (input.selectWeapon >= 0)
            want = OwnedAtSlot(input.selectWeapon);
        else if (input.selectNextPress && wheelFree)
            want = NextOwned(currentWeapon, 1);
        else if (input.selectPrevPress && wheelFree)
            want = NextOwned(currentWeapon, -1);
        if (want >= 0 && want != currentWeapon)
            Equip(want);

        if (input.grenadePress && !offhandThrowActive && grenades > 0)
            ThrowGrenade();
    }

    /// <summary>
    /// The weapon in hand rides the first-person view; in third person the body stands in for
    /// it, and while the fire control is withdrawn the player has nothing in hand to show.
    /// </summary>
    protected override void OnLateUpdate()
    {
        bool show = _rig is not { thirdPersonActive: true } && input is not { fire.Withdrawn: true } && !viewModelHidden;
        if (show == _shown)
            return;
        _shown = show;
        _renderers.Clear();
        Object.GetComponentsInChildren(_renderers, includeInactive: true);
        foreach (var r in _renderers)
            r.Enabled = show;
    }

    private void ThrowGrenade()
    {
        grenades--;
        offhandThrowActive = true;
        _offhandEnd = Time.Now + offhandThrowTime;
        if (viewPose == null)
            return;
        Vec3 from = viewPose.Position + viewPose.Forward * 0.6f + viewPose.Right * -0.2f;
        Vec3 velocity = viewPose.Forward * 14f + Vec3.Up * 3f;
        ThrownGrenade.Throw(Engine, grenadeTemplate, from, velocity, owner, this);
    }

    /// <summary>A shot of ours hit a character; the HUD shows a marker.</summary>
    public void NoteHit(bool killed)
    {
        lastHitTime = Time.Now;
        lastHitKilled = killed;
        if (killed)
            kills++;
    }
}
