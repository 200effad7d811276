using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// The player's HUD on a canvas: a crosshair that opens with the spread, the weapon and its
/// ammunition, health, arcs round the crosshair that point to where hits came from, and a
/// line when the player is down; the hit marker and the wounds at the screen's edges are
/// pieces of their own.
/// </summary>
public sealed class KitHud : Component
{
    public PlayerState? player;
    public WeaponInventory? inventory;
    public IViewRig? viewCamera;
    /// <summary>How long an arc pointing to a hit's source stays, fading out.</summary>
    public float damageMarkerSeconds = 1.5f;
    /// <summary>Canvas units from the crosshair to the arcs.</summary>
    public float damageMarkerRadius = 92f;

    private const int MarkerCount = 6;
    /// <summary>
    /// An odd count gives the arc a true middle dot, at index MarkerDots / 2 = 4, which carries the
    /// exact bearing. Nine dots at 4.5 degrees span 36 degrees.
    /// </summary>
    private const int MarkerDots = 9;
    private const float MarkerDotDegrees = 4.5f;
    // A hit from nearly the same bearing renews its arc rather than stacking another on it.
    private const float SameBearingDegrees = 20f;

    private RectTransform[] _cross = [];
    private Panel[] _crossPanels = [];
    private Panel? _ring;

    /// <summary>"cross", "dot", "circle" or "none"; the player's options set it.</summary>
    public string crosshairStyle = "cross";
    public Color crosshairColor = new(1f, 1f, 1f, 0.85f);
    private TextLabel? _ammo;
    private SceneObject? _ammoBox;
    private SceneObject? _unarmed;
    private TextLabel? _weapon;
    private TextLabel? _health;
    private RectTransform? _healthBar;
    private Panel? _healthFill;
    private Panel? _water;
    private Panel? _putBack;
    private TextLabel? _status;
    private float _gap = 10f;
    // The count changes with every shot: written in place, so firing builds no strings.
    private readonly char[] _ammoChars = new char[32];
    private readonly char[] _hpChars = new char[32];
    private int _shownAmmo = int.MinValue, _shownReserve = int.MinValue, _shownGrenades = int.MinValue;
    private int _shownHp = int.MinValue;
    private string? _shownWeapon;
    private readonly Vec3[] _markSource = new Vec3[MarkerCount];
    private readonly float[] _markStart = new float[MarkerCount];
    private readonly SceneObject[] _markRoot = new SceneObject[MarkerCount];
    private readonly Panel[][] _markDots = new Panel[MarkerCount][];
    private Action<Vec3>? _onDamagedFrom;
    private PlayerState? _subscribed;

    /// <summary>
    /// The bearing of a place as the player sees it, as a unit direction on the screen round
    /// the crosshair: up is ahead, right is to the right, down is behind. Zero when the place
    /// is straight above or below, or the view has no horizontal facing.
    /// </summary>
    public static Vec2 ScreenBearing(Vec3 viewer, Vec3 forward, Vec3 source)
    {
        // Height is dropped by taking X and Z only, so a source's elevation has no effect on its
        // bearing.
        var ahead = new Vec2(forward.X, forward.Z).Normalized;
        var to = new Vec2(source.X - viewer.X, source.Z - viewer.Z).Normalized;
        if (ahead == Vec2.Zero || to == Vec2.Zero)
            return Vec2.Zero;
        // Right of the facing is (z, -x) on the ground for a y-up world.
        float x = to.X * ahead.Y - to.Y * ahead.X;
        // This is the cosine of the angle between the two directions, as x is the sine, so the
        // result has unit length. Facing +Z, ahead is (0, 1); a source towards +X gives to = (1,
        // 0) and a result of (1, 0), which is right.
        float y = to.X * ahead.X + to.Y * ahead.Y;
        return new Vec2(x, y);
    }

    /// <summary>Shows an arc round the crosshair pointing to a place the player was hit from.</summary>
    public void ShowDamageFrom(Vec3 sourcePosition)
    {
        // Bearing dereferences the player, and the marker roots are null until OnCreate has run.
        if (player == null || _markRoot[0] == null)
            return;
        float now = Time.Now;
        Vec2 bearing = Bearing(sourcePosition);
        int slot = -1;
        float oldest = float.MaxValue;
        for (int i = 0; i < MarkerCount; i++)
        {
            bool live = now - _markStart[i] < damageMarkerSeconds;
            // Both bearings are unit vectors, so their dot product is the cosine of the angle
            // between them; above cos 20°, about 0.94, they are less than 20 degrees apart. A zero
            // bearing gives 0 and matches no slot.
            if (live && Vec2.Dot(Bearing(_markSource[i]), bearing) > MathF.Cos(SameBearingDegrees * Maths.Deg2Rad))
            {
                slot = i;
                break;
            }
            // An expired slot counts as older than any live one, so it is taken first, and the
            // strict comparison below keeps the first of several. With all slots live, the oldest
            // is overwritten. The loop goes on past a free slot because a later one may still
            // match the bearing.
            float start = live ? _markStart[i] : float.MinValue;
            if (start < oldest)
            {
                oldest = start;
                slot = i;
            }
        }
        _markSource[slot] = sourcePosition;
        _markStart[slot] = now;
    }

    /// <summary>The arcs on screen now: each one's direction round the crosshair and its opacity.</summary>
    public IEnumerable<(Vec2 Direction, float Opacity)> DamageMarkers
    {
        get
        {
            for (int i = 0; i < MarkerCount; i++)
            {
                // The middle dot sits exactly on the bearing, so normalising its position gives
                // the direction back, and its alpha is the one shared by the whole arc.
                if (_markRoot[i] is { ActiveSelf: true } && _markDots[i][MarkerDots / 2] is var mid)
                {
                    var at = mid.Object.GetComponent<RectTransform>()!.anchoredPosition;
                    yield return (at.Normalized, mid.color.A);
                }
            }
        }
    }

    private Vec2 Bearing(Vec3 source)
    {
        // Direction comes from the view pose when there is one, but the position is always the
        // player's own. Callers must have checked that player is not null.
        var view = player!.viewPose ?? player.Pose;
        return ScreenBearing(player.Pose.Position, view.Forward, source);
    }
    private string? _shownGrenadeKey;

    protected override void OnCreate()
    {
        var root = Object;
        var centre = new Vec2(0.5f, 0.5f);
        ScopeOverlay.Create(root, this); // first, so the rest of the HUD shows over the scope's black
        _cross = new RectTransform[4];
        _crossPanels = new Panel[4];
        for (int i = 0; i < 4; i++)
        {
            bool vertical = i < 2;
            var p = UiFactory.CreatePanel(root, "Crosshair", centre, Vec2.Zero, vertical ? new Vec2(2f, 10f) : new Vec2(10f, 2f), new Color(1f, 1f, 1f, 0.85f));
            p.raycastTarget = false;
            _crossPanels[i] = p;
            _cross[i] = p.Object.GetComponent<RectTransform>()!;
        }
        _ring = UiFactory.CreatePanel(root, "Crosshair Ring", centre, Vec2.Zero, new Vec2(18f, 18f), Color.Clear, 9f);
        _ring.raycastTarget = false;
        _ring.outlineWidth = 2f;
        Object.AddComponent<HitMarkerHud>().hud = this;
        DamageVignette.Create(Engine, this);

        var ammoBox = UiFactory.CreatePanel(root, "Ammo", new Vec2(1f, 0f), new Vec2(-24f, 24f), new Vec2(HudLayout.AmmoWidth, HudLayout.AmmoHeight), new Color(0f, 0f, 0f, 0.35f), 8f);
        ammoBox.raycastTarget = false;
        _ammoBox = ammoBox.Object;
        ammoBox.Object.GetComponent<RectTransform>()!.pivot = new Vec2(1f, 0f);
        _weapon = UiFactory.CreateLabel(ammoBox.Object, "Weapon", "", 18f, TextAlignment.UpperRight, new Vec2(1f, 1f), new Vec2(-12f, -6f), new Vec2(HudLayout.AmmoWidth - 20f, 24f));
        _weapon.Object.GetComponent<RectTransform>()!.pivot = new Vec2(1f, 1f);
        _ammo = UiFactory.CreateLabel(ammoBox.Object, "Count", "", 31f, TextAlignment.LowerRight, new Vec2(1f, 0f), new Vec2(-12f, 4f), new Vec2(HudLayout.AmmoWidth - 20f, 38f));
        _ammo.Object.GetComponent<RectTransform>()!.pivot = new Vec2(1f, 0f);
        _ammo.bold = true;

        // Without it a player (or a picture) could take the empty hands for a fault.
        var unarmed = UiFactory.CreatePanel(root, "Unarmed", new Vec2(1f, 0f), new Vec2(-24f, 24f), new Vec2(HudLayout.AmmoWidth, 44f), new Color(0f, 0f, 0f, 0.35f), 8f);
        unarmed.raycastTarget = false;
        unarmed.Object.GetComponent<RectTransform>()!.pivot = new Vec2(1f, 0f);
        var unarmedText = UiFactory.CreateLabel(unarmed.Object, "Caption", "UNARMED", 22f, TextAlignment.MiddleCenter, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(HudLayout.AmmoWidth - 20f, 36f));
        unarmedText.bold = true;
        unarmedText.color = new Color(1f, 0.92f, 0.85f);
        _unarmed = unarmed.Object;
        _unarmed.SetActive(false);

        var hpBox = UiFactory.CreatePanel(root, "Health", new Vec2(0f, 0f), new Vec2(24f, 24f), new Vec2(280f, 84f), new Color(0f, 0f, 0f, 0.35f), 8f);
        hpBox.raycastTarget = false;
        hpBox.Object.GetComponent<RectTransform>()!.pivot = Vec2.Zero;
        _health = UiFactory.CreateLabel(hpBox.Object, "Value", "", 30f, TextAlignment.UpperLeft, new Vec2(0f, 1f), new Vec2(12f, -6f), new Vec2(256f, 38f));
        _health.Object.GetComponent<RectTransform>()!.pivot = new Vec2(0f, 1f);
        _health.bold = true;
        var barBack = UiFactory.CreatePanel(hpBox.Object, "Bar", new Vec2(0f, 0f), new Vec2(12f, 12f), new Vec2(256f, 16f), new Color(0.2f, 0.05f, 0.05f, 0.8f), 4f);
        barBack.raycastTarget = false;
        barBack.Object.GetComponent<RectTransform>()!.pivot = Vec2.Zero;
        _healthFill = UiFactory.CreatePanel(barBack.Object, "Fill", new Vec2(0f, 0f), Vec2.Zero, new Vec2(256f, 16f), new Color(0.35f, 0.85f, 0.35f), 4f);
        _healthFill.raycastTarget = false;
        _healthBar = _healthFill.Object.GetComponent<RectTransform>()!;
        _healthBar.pivot = Vec2.Zero;

        _water = UiFactory.CreatePanel(root, "Underwater", centre, Vec2.Zero, Vec2.Zero, new Color(0.1f, 0.3f, 0.55f, 0.45f));
        _water.Object.GetComponent<RectTransform>()!.Stretch();
        _water.raycastTarget = false;
        _water.Object.SetActive(false);
        _putBack = UiFactory.CreatePanel(root, "Put Back", centre, Vec2.Zero, Vec2.Zero, new Color(0f, 0f, 0f, 0f));
        _putBack.Object.GetComponent<RectTransform>()!.Stretch();
        _putBack.raycastTarget = false;
        for (int i = 0; i < MarkerCount; i++)
        {
            var mark = UiFactory.CreateElement(root, "Damage Marker", centre, Vec2.Zero, Vec2.Zero).Object;
            _markRoot[i] = mark;
            _markStart[i] = -16f;
            _markDots[i] = new Panel[MarkerDots];
            for (int d = 0; d < MarkerDots; d++)
            {
                // Thick in the middle, thin at the ends: a crescent that reads as pointing outward.
                float t = MathF.Abs(d - MarkerDots / 2) / (MarkerDots / 2f);
                float size = 16f - 8f * t * t;
                var dot = UiFactory.CreatePanel(mark, "Dot", centre, Vec2.Zero, new Vec2(size, size), Color.Clear, size * 0.5f);
                dot.raycastTarget = false;
                _markDots[i][d] = dot;
            }
            mark.SetActive(false);
        }

        _status = UiFactory.CreateLabel(root, "Status", "", 24f, TextAlignment.MiddleCenter, centre, new Vec2(0f, -59f), new Vec2(260f, 30f));
        _status.bold = true;
        _status.outline = true;
    }

    /// <summary>The HUD's layout: where a panel covers the view, the crosshair gives way.</summary>
    public HudLayout? layout;

    protected override void OnStart()
    {
        if (layout != null)
        {
            foreach (var c in _cross)
                layout.hiddenUnderPanels.Add(c.Object);
            if (_ring != null)
                layout.hiddenUnderPanels.Add(_ring.Object);
            if (_status != null)
                layout.hiddenUnderPanels.Add(_status.Object);
        }
        _onDamagedFrom ??= ShowDamageFrom;
        if (player != null)
        {
            player.DamagedFrom += _onDamagedFrom;
            _subscribed = player;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null && _onDamagedFrom != null)
            _subscribed.DamagedFrom -= _onDamagedFrom;
    }

    protected override void OnLateUpdate()
    {
        float now = Time.Now;
        UpdateDamageMarkers(now);
        bool under = viewCamera is { viewUnderwater: true, thirdPersonActive: false };
        if (_water != null && _water.Object.ActiveSelf != under)
            _water.Object.SetActive(under);
        var handler = inventory?.currentWeaponHandler;
        var motor = player?.motor;
        if (_putBack != null)
        {
            // A short fade from black hides the jump back onto the ground.
            float fade = motor == null || motor.putBackFade <= 0f ? 0f : 1f - (now - motor.putBackTime) / motor.putBackFade;
            _putBack.color = new Color(0f, 0f, 0f, Maths.Clamp01(fade));
        }

        // Crosshair: its gap follows the weapon's spread; hidden while looking down the sights.
        float spread = handler == null ? 2f : player?.zoomed == true ? handler.aimSpread : handler.hipSpread;
        if (motor != null && motor.moving)
            spread *= motor.sprinting ? 2.5f : 1.5f;
        _gap = Maths.Lerp(_gap, 6f + spread * 5f, Time.UnscaledDeltaTime * 12f);
        // A panel over the view (the briefing) takes the crosshair away: it would draw over the text.
        bool covered = layout?.Covered == true;
        if (_status != null && _status.Object.ActiveSelf == covered)
            _status.Object.SetActive(!covered);
        bool showAny = player?.zoomed != true && player?.hitPoints > 0f && crosshairStyle != "none" && !covered;
        bool showCross = showAny && crosshairStyle == "cross";
        bool showRing = showAny && crosshairStyle is "dot" or "circle";
        if (_ring != null)
        {
            if (_ring.Object.ActiveSelf != showRing)
                _ring.Object.SetActive(showRing);
            bool dot = crosshairStyle == "dot";
            float size = dot ? 5f : _gap * 2f + 8f;
            _ring.Object.GetComponent<RectTransform>()!.sizeDelta = new Vec2(size, size);
            _ring.cornerRadius = size * 0.5f;
            _ring.color = dot ? crosshairColor : Color.Clear;
            _ring.outlineColor = crosshairColor;
            _ring.outlineWidth = dot ? 0f : 2f;
        }
        for (int i = 0; i < 4; i++)
        {
            _crossPanels[i].color = crosshairColor;
            if (_cross[i].Object.ActiveSelf != showCross)
                _cross[i].Object.SetActive(showCross);
            float d = _gap + 5f;
            _cross[i].anchoredPosition = i switch
            {
                0 => new Vec2(0f, d),
                1 => new Vec2(0f, -d),
                2 => new Vec2(d, 0f),
                _ => new Vec2(-d, 0f),
            };
        }

        // A level that takes the weapon away takes its ammunition readout with it.
        bool armed = player?.input is not { fire.Withdrawn: true };
        if (_ammoBox != null && _ammoBox.ActiveSelf != armed)
            _ammoBox.SetActive(armed);
        if (_unarmed != null && _unarmed.ActiveSelf == armed)
            _unarmed.SetActive(!armed);
        if (handler != null && _ammo != null && _weapon != null && armed)
        {
            int grenades = inventory!.grenades;
            // The grenade count goes by the grenade key's name, as bound.
            string grenadeKey = player?.input?.grenade.KeyName ?? "";
            bool otherWeapon = handler.weaponName != _shownWeapon;
            if (handler.ammo != _shownAmmo || handler.reserveAmmo != _shownReserve || otherWeapon)
            {
                _shownAmmo = handler.ammo;
                _shownReserve = handler.reserveAmmo;
                WriteAmmo(handler);
            }
            // Rarely changes (a grenade thrown, a weapon drawn): a string is fine here.
            if (otherWeapon || grenades != _shownGrenades || grenadeKey != _shownGrenadeKey)
            {
                _shownGrenadeKey = grenadeKey;
                _shownGrenades = grenades;
                _shownWeapon = handler.weaponName;
                _weapon.text = $"{handler.weaponName}   {(grenadeKey.Length > 0 ? grenadeKey : "Grenades")} ×{grenades}";
            }
            _ammo.color = handler.reloading ? new Color(1f, 0.8f, 0.3f) : handler.ammo == 0 && !handler.meleeOnly ? new Color(1f, 0.3f, 0.3f) : Color.White;
        }

        if (player != null && _health != null && _healthBar != null)
        {
            int hp = (int)MathF.Ceiling(MathF.Max(0f, player.hitPoints));
            int key = player.invulnerable ? -1 - hp : hp;
            if (key != _shownHp)
            {
                _shownHp = key;
                int n = Append(_hpChars, 0, "HP ");
                n = Append(_hpChars, n, hp);
                if (player.invulnerable)
                    n = Append(_hpChars, n, "  GOD");
                _health.chars = _hpChars;
                _health.charCount = n;
            }
            float f = player.maxHitPoints > 0f ? Maths.Clamp01(player.hitPoints / player.maxHitPoints) : 0f;
            _healthBar.sizeDelta = new Vec2(256f * f, 16f);
            _healthFill!.color = Color.Lerp(new Color(0.9f, 0.2f, 0.15f), new Color(0.35f, 0.85f, 0.35f), f);
            string status = player.hitPoints <= 0f ? "YOU ARE DOWN" : handler is { reloading: true } ? "Reloading" : "";
            if (_status!.text != status)
                _status.text = status;
        }
    }

    private void WriteAmmo(WeaponHandler handler)
    {
        int n;
        if (handler.meleeOnly)
            n = Append(_ammoChars, 0, "—");
        else
        {
            n = Append(_ammoChars, 0, handler.ammo);
            n = Append(_ammoChars, n, " / ");
            n = Append(_ammoChars, n, handler.reserveAmmo);
        }
        _ammo!.chars = _ammoChars;
        _ammo.charCount = n;
    }

    private static int Append(char[] into, int at, ReadOnlySpan<char> text)
    {
        int n = Math.Min(text.Length, into.Length - at);
        text[..n].CopyTo(into.AsSpan(at));
        return at + n;
    }

    private static int Append(char[] into, int at, int value) =>
        value.TryFormat(into.AsSpan(at), out int written, default, System.Globalization.CultureInfo.InvariantCulture) ? at + written : at;

    private void UpdateDamageMarkers(float now)
    {
        for (int i = 0; i < MarkerCount; i++)
        {
            var mark = _markRoot[i];
            if (mark == null)
                return;
            float age = now - _markStart[i];
            bool live = player != null && player.hitPoints > 0f && age >= 0f && age < damageMarkerSeconds;
            Vec2 bearing = live ? Bearing(_markSource[i]) : Vec2.Zero;
            // A source directly above or below has no bearing to show, so its arc is hidden for
            // this frame but returns if the player moves off that line before it expires.
            live &= bearing != Vec2.Zero;
            if (mark.ActiveSelf != live)
                mark.SetActive(live);
            if (!live)
                continue;
            float fade = 1f - age / damageMarkerSeconds;
            // The curve holds the arc bright early and drops it faster at the end: opacity is 0.9
            // at first, 0.675 at half its life and 0 at the end.
            var color = new Color(1f, 0.16f, 0.1f, 0.9f * fade * (2f - fade));
            // X comes first so that the angle runs clockwise from straight up, matching the sine
            // and cosine below. A bearing of (1, 0) gives 90 degrees, which puts the middle dot at
            // (92, 0) with the default radius.
            float centre = MathF.Atan2(bearing.X, bearing.Y);
            var dots = _markDots[i];
            for (int d = 0; d < MarkerDots; d++)
            {
                float a = centre + (d - MarkerDots / 2) * MarkerDotDegrees * Maths.Deg2Rad;
                dots[d].Object.GetComponent<RectTransform>()!.anchoredPosition = new Vec2(MathF.Sin(a), MathF.Cos(a)) * damageMarkerRadius;
                dots[d].color = color;
            }
        }
    }
}
