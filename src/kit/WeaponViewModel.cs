using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>How a weapon works its action, which its view model shows after a shot and in a reload.</summary>
public enum WeaponAction
{
    Melee,
    /// <summary>Self-loading: a shell flies out with every shot; a reload swaps the magazine.</summary>
    Auto,
    /// <summary>Pumped after each shot; reloaded a shell at a time.</summary>
    Pump,
    /// <summary>The bolt is worked after each shot and opened for a reload.</summary>
    Bolt,
    /// <summary>No shells fly out; the cylinder swings out for a reload.</summary>
    Revolver,
}

/// <summary>
/// The held weapon as the player sees it: where its sights are, the pose that puts them on
/// the screen's centre, and its moving parts (magazine, bolt or slide, pump, the support
/// hand), which it animates for the kick of a shot, the sprint and the reload. It reads the
/// handler and never changes what the weapon does.
/// </summary>
public sealed class WeaponViewModel : Component
{
    public WeaponHandler? handler;
    public WeaponAction action = WeaponAction.Auto;
    /// <summary>The model's root; its local pose carries the kick, the sprint and the reload tilt.</summary>
    public Pose? model;
    /// <summary>The sight line runs through these two origins (rear notch or aperture, front post or dot).</summary>
    public Pose? rearSight;
    public Pose? frontSight;
    /// <summary>Where the weapon object sits in the camera's space, fully aimed: the sight line on the view's axis.</summary>
    public Vec3 aimPosition;
    /// <summary>Looked through a scope: the scope picture covers the view once aimed, and the model hides.</summary>
    public bool scoped;
    /// <summary>Added to the hip position: a long scope sits in a little, clear of the HUD's ammunition box.</summary>
    public Vec3 hipShift;

    public Pose? muzzle;
    public Pose? ejectPort;
    public Pose? magazine;
    public Pose? bolt;
    /// <summary>How far the bolt or slide goes back, in metres.</summary>
    public float boltTravel = 0.03f;
    public Pose? pump;
    public Pose? supportHand;
    /// <summary>A loose round the support hand carries to the port in a pump reload.</summary>
    public Pose? loadingShell;
    public Pose? cylinder;
    public SceneObject? flash;
    public MeshRenderer? flashOuter;
    public MeshRenderer? flashCore;
    public float shellSize = 1f;
    public bool shotgunShells;
    /// <summary>How hard a shot throws the weapon back (1 a rifle's).</summary>
    public float kick = 1f;

    /// <summary>0..1 blend of the sprint pose, public so tests and the HUD can read it.</summary>
    public float sprintWeight;

    /// <summary>What a wall ahead is looked for on: the same as the camera keeps clear of.</summary>
    public int wallMask = (1 << KitLayers.World) | (1 << KitLayers.Props);
    /// <summary>Metres the weapon is drawn back toward the eye now, from a wall right in front of it.</summary>
    public float wallPull;
    /// <summary>How far ahead of the eye the weapon's end reaches at rest; measured on the first frame shown.</summary>
    public float wallReach;

    /// <summary>The nearest a wall can be before the weapon is drawn in all the way, in metres from the eye.</summary>
    public const float WallClosest = 0.2f;
    /// <summary>
    /// How far the muzzle dips (and turns in) when drawn in all the way, in degrees; the dip
    /// does part of the work, so the weapon stays in sight, held low, rather than sliding away.
    /// </summary>
    public const float WallPitch = 50f;
    /// <summary>The part of the pull-back taken by moving the weapon straight back.</summary>
    public const float WallRetreat = 0.6f;
    private const float WallProbeRadius = 0.08f;
    private float _wallDistance = float.PositiveInfinity;
    private Vec3 _restEnd;

    private Vec3 _magRest, _boltRest, _pumpRest, _handRest, _shellRest;
    private Quat _boltRestRot, _cylRestRot, _handRestRot;
    private Vec3 _cylRest;
    private int _seenShots;
    private float _actionStart = -16f;
    private bool _ejectedThisCycle = true;
    private GunEffects? _effects;
    private bool _effectsLooked;
    private readonly List<MeshRenderer> _renderers = [];
    private bool _hiddenByScope;
    private AimController? _aim;

    protected override void OnStart() => _aim = handler?.inventory?.playerState?.GetComponent<AimController>();

    protected override void OnCreate()
    {
        _magRest = magazine?.LocalPosition ?? Vec3.Zero;
        _boltRest = bolt?.LocalPosition ?? Vec3.Zero;
        _boltRestRot = bolt?.LocalRotation ?? Quat.Identity;
        _pumpRest = pump?.LocalPosition ?? Vec3.Zero;
        _handRest = supportHand?.LocalPosition ?? Vec3.Zero;
        _handRestRot = supportHand?.LocalRotation ?? Quat.Identity;
        _shellRest = loadingShell?.LocalPosition ?? Vec3.Zero;
        _cylRest = cylinder?.LocalPosition ?? Vec3.Zero;
        _cylRestRot = cylinder?.LocalRotation ?? Quat.Identity;
        _seenShots = handler?.shotsFired ?? 0;
    }

    private GunEffects? Effects
    {
        get
        {
            if (!_effectsLooked || _effects is { IsDestroyed: true })
            {
                _effectsLooked = true;
                _effects = Engine.FindComponent<GunEffects>();
            }
            return _effects;
        }
    }

    protected override void OnLateUpdate()
    {
        var h = handler;
        if (h == null || model == null)
            return;
        float now = Time.Now;
        float dt = Time.DeltaTime;
        var inv = h.inventory;
        var view = inv?.viewPose;
        var motor = inv?.playerState?.motor;
        bool aiming = inv?.playerState?.zoomed == true;

        if (h.shotsFired != _seenShots)
        {
            _seenShots = h.shotsFired;
            OnShot(now, aiming);
        }
        WorkAction(now);

        sprintWeight = Maths.MoveTowards(sprintWeight, motor is { sprinting: true } && !aiming ? 1f : 0f, dt * 5f);
        float s = Smooth(sprintWeight);

        // The kick: back and up at once, then easing home; less of it down the sights.
        float since = now - h.lastAttackTime;
        float k = h.meleeOnly || h.shotsFired == 0 || since < 0f ? 0f : since < 0.015f ? since / 0.015f : MathF.Exp(-(since - 0.015f) / 0.07f);
        k *= kick * (aiming ? 0.45f : 1f);

        float r = h.reloading && h.reloadTime > 0f ? Maths.Clamp01(1f - (h.reloadEndTime - now) / h.reloadTime) : 0f;
        // The weapon tips over to show its magazine well, and back at the end.
        float tilt = h.reloading ? Smooth(Maths.Clamp01(r / 0.12f)) * Smooth(Maths.Clamp01((1f - r) / 0.12f)) : 0f;

        float swing = h.meleeSwingDelay > 0f && h.meleeTime > 0f ? MathF.Sin((1f - h.meleeSwingDelay / h.meleeTime) * MathF.PI) : 0f;

        // Against a wall the weapon comes back and dips, rather than poking through it.
        wallPull = Maths.MoveTowards(wallPull, WallTarget(view), dt * 3f);
        float wl = wallReach > WallClosest ? Smooth(wallPull / (wallReach - WallClosest)) : 0f;

        // The reload brings the weapon up and in, turned to show the magazine well and the off hand at work.
        model.LocalPosition = new Vec3(-0.06f * s - 0.09f * tilt - 0.12f * swing, -0.05f * s + 0.015f * k + 0.08f * tilt - 0.05f * wl,
            -0.05f * k * 0.8f - 0.03f * s - 0.04f * tilt + 0.18f * swing - WallRetreat * wallPull);
        model.LocalRotation = Quat.Euler(22f * s - 6f * k - 14f * tilt + 30f * swing + WallPitch * wl, -38f * s - 22f * tilt - 20f * wl + (h.meleeOnly ? -40f * swing : 0f), 12f * s - 35f * tilt - 20f * swing);
        if (_wallDistance < wallReach && view != null && muzzle != null)
        {
            // Whatever the easing has not caught up with yet, straight back: never through the wall.
            float over = Vec3.Dot(muzzle.Position - view.Position, view.Forward) - (_wallDistance - 0.03f);
            if (over > 0f)
                model.LocalPosition -= new Vec3(0f, 0f, over);
        }
        if (wallReach <= 0f && view is { } eye && wallPull == 0f && s == 0f && k == 0f && tilt == 0f && swing == 0f)
        {
            // At rest: how far ahead the weapon's end stands is what a wall must stay beyond.
            _restEnd = eye.InverseTransformPoint(muzzle?.Position ?? model.Position);
            wallReach = MathF.Max(WallClosest + 0.1f, _restEnd.Z + 0.05f);
        }

        AnimateReload(h, r);

        // A scope's picture takes the whole view once aimed: the weapon itself would only block it.
        bool hide = scoped && aiming && (_aim?.zoomAmount ?? 1f) > 0.85f;
        if (hide != _hiddenByScope)
        {
            _hiddenByScope = hide;
            _renderers.Clear();
            model.Object.GetComponentsInChildren(_renderers, includeInactive: true);
            foreach (var mr in _renderers)
                mr.Enabled = !hide;
        }
    }

    // How far in the weapon should be for what stands just ahead of the eye: looked for
    // straight ahead and along the weapon to its end, which catches a low wall or a corner
    // the weapon meets before the eye does.
    private float WallTarget(Pose? view)
    {
        _wallDistance = float.PositiveInfinity;
        if (view == null || wallReach <= 0f)
            return 0f;
        Probe(view.Position, view.Forward, wallReach, 1f);
        var along = view.TransformDirection(_restEnd);
        float length = along.Magnitude;
        if (length > 1e-3f)
        {
            var dir = along / length;
            float ahead = Vec3.Dot(dir, view.Forward);
            if (ahead > 0.2f)
                Probe(view.Position, dir, wallReach / ahead, ahead);
        }
        if (float.IsPositiveInfinity(_wallDistance))
            return 0f;
        _wallDistance = MathF.Max(WallClosest, _wallDistance);
        return WallPull(_wallDistance, wallReach);
    }

    // Keeps the nearest hit's depth ahead of the eye.
    private void Probe(Vec3 from, Vec3 dir, float length, float ahead)
    {
        if (Engine.Physics.SphereCast(from, WallProbeRadius, dir, out RayHit hit, length, wallMask))
            _wallDistance = MathF.Min(_wallDistance, (hit.Distance + WallProbeRadius) * ahead);
    }

    /// <summary>
    /// Metres to draw the weapon back so its end, <paramref name="reach"/> ahead of the eye at
    /// rest, stays short of something <paramref name="distance"/> ahead: none when it is beyond
    /// reach, at most as far as a wall at <see cref="WallClosest"/> asks.
    /// </summary>
    public static float WallPull(float distance, float reach)
    {
        if (!float.IsFinite(distance) || !float.IsFinite(reach) || reach <= WallClosest)
            return 0f;
        return Math.Clamp(reach - distance, 0f, reach - WallClosest);
    }

    private void OnShot(float now, bool aiming)
    {
        var h = handler!;
        if (h.meleeOnly)
            return;
        var fx = Effects;
        if (flash != null && fx != null)
        {
            // A new star each shot: one of the shapes, sized at random.
            var rnd = fx.Random;
            if (flashOuter != null)
                flashOuter.mesh = GunEffects.FlashShape(rnd.Range(0, GunEffects.FlashShapes));
            if (flashCore != null)
                flashCore.mesh = GunEffects.FlashShape(rnd.Range(0, GunEffects.FlashShapes));
            // Not turned: the star lights itself by its up-facing normals.
            float size = rnd.Range(0.8f, 1.25f);
            flash.Pose.LocalScale = new Vec3(size, size, rnd.Range(0.8f, 1.4f));
        }
        if (fx != null && muzzle != null && !h.silentShots)
        {
            var view = h.inventory?.viewPose;
            Vec3 dir = view?.Forward ?? muzzle.Forward;
            fx.MuzzleLight(muzzle.Position);
            // Small, and every other round of a burst: the puffs are blended, and right in front of the eye.
            if (!h.automatic || h.shotsFired % 2 == 0)
                fx.Smoke(muzzle.Position + dir * 0.05f, dir, aiming ? 0.35f : 0.6f);
            if (h.shotsFired % 3 == 1 || !h.automatic)
                fx.TracerAlongView(muzzle.Position, view?.Position ?? muzzle.Position, dir, h.range, h.hitMask, h.inventory?.owner);
        }
        if (action == WeaponAction.Auto)
            Eject();
        _actionStart = now;
        _ejectedThisCycle = action is WeaponAction.Auto or WeaponAction.Revolver;
    }

    private void Eject()
    {
        var fx = Effects;
        if (fx == null || ejectPort == null)
            return;
        var view = handler?.inventory?.viewPose;
        Vec3 right = view?.Right ?? ejectPort.Right;
        Vec3 up = view?.Up ?? Vec3.Up;
        Vec3 back = -(view?.Forward ?? ejectPort.Forward);
        Vec3 carry = handler?.inventory?.playerState?.motor?.velocity ?? Vec3.Zero;
        var rnd = fx.Random;
        Vec3 v = right * rnd.Range(1.6f, 2.4f) + up * rnd.Range(1.2f, 2f) + back * rnd.Range(0.2f, 0.6f) + carry;
        fx.EjectShell(ejectPort.Position, v, shotgunShells, shellSize);
    }

    // After a pump or bolt shot: the action goes back (the empty flies out) and forward again.
    private void WorkAction(float now)
    {
        float t = now - _actionStart;
        float cycle = action == WeaponAction.Bolt ? 0.75f : 0.4f;
        float start = action == WeaponAction.Bolt ? 0.25f : 0.15f;
        float p = handler is { reloading: false } && t >= start && t < start + cycle ? (t - start) / cycle : 0f;
        float back = MathF.Sin(p * MathF.PI);
        if (action == WeaponAction.Pump && pump != null)
            pump.LocalPosition = _pumpRest + new Vec3(0f, 0f, -0.075f * back);
        if (action == WeaponAction.Bolt && bolt != null && !(handler?.reloading ?? false))
            PoseBolt(p);
        else if (action == WeaponAction.Auto && bolt != null)
        {
            // The slide or carrier snaps back with the shot.
            float since = now - (handler?.lastAttackTime ?? -16f);
            float b = since >= 0f && since < 0.06f ? MathF.Sin(since / 0.06f * MathF.PI) : 0f;
            bolt.LocalPosition = _boltRest + new Vec3(0f, 0f, -boltTravel * b);
        }
        if (!_ejectedThisCycle && p > 0.45f)
        {
            _ejectedThisCycle = true;
            Eject();
        }
        if (action == WeaponAction.Pump && supportHand != null && !(handler?.reloading ?? false))
            supportHand.LocalPosition = _handRest + new Vec3(0f, 0f, -0.075f * back);
    }

    // A bolt's cycle: up, back, forward, down.
    private void PoseBolt(float p)
    {
        if (bolt == null)
            return;
        float lift = p <= 0f ? 0f : Smooth(Maths.Clamp01(p / 0.2f)) * Smooth(Maths.Clamp01((1f - p) / 0.2f));
        float slide = p <= 0f ? 0f : MathF.Sin(Maths.Clamp01((p - 0.2f) / 0.6f) * MathF.PI);
        bolt.LocalRotation = _boltRestRot * Quat.Euler(0f, 0f, -65f * lift);
        bolt.LocalPosition = _boltRest + new Vec3(0f, 0f, -boltTravel * slide);
    }

    private void AnimateReload(WeaponHandler h, float r)
    {
        bool on = h.reloading;
        if (action == WeaponAction.Pump)
        {
            // Shells one at a time from below into the port.
            int loads = Math.Max(1, Math.Min(4, h.magazineSize - h.ammo));
            float span = Maths.Clamp01((r - 0.12f) / 0.76f) * loads;
            float q = span - MathF.Floor(span);
            bool active = on && r > 0.12f && r < 0.88f;
            if (loadingShell != null)
            {
                if (loadingShell.Object.ActiveSelf != active)
                    loadingShell.Object.SetActive(active);
                loadingShell.LocalPosition = _shellRest + new Vec3(0f, 0.05f * Smooth(q), 0.03f * Smooth(q));
            }
            if (supportHand != null && on)
                supportHand.LocalPosition = _handRest + (active ? new Vec3(0.02f, -0.06f + 0.05f * Smooth(q), -0.09f + 0.03f * Smooth(q)) : Vec3.Zero);
            return;
        }
        if (action == WeaponAction.Revolver && cylinder != null)
        {
            float open = on ? Smooth(Maths.Clamp01((r - 0.12f) / 0.12f)) * Smooth(Maths.Clamp01((0.85f - r) / 0.12f)) : 0f;
            cylinder.LocalPosition = _cylRest + new Vec3(-0.035f * open, -0.012f * open, 0f);
            cylinder.LocalRotation = _cylRestRot * Quat.Euler(0f, 0f, r * 720f * open);
        }
        if (magazine != null)
        {
            // Out (0.15–0.35), away, back from below (0.5–0.7), seated by 0.78.
            float outAmt = !on ? 0f : r < 0.15f ? 0f : r < 0.35f ? Smooth((r - 0.15f) / 0.2f) : r < 0.5f ? 1f : r < 0.78f ? 1f - Smooth((r - 0.5f) / 0.28f) : 0f;
            Vec3 down = magazine.LocalRotation * Vec3.Down;
            magazine.LocalPosition = _magRest + (down * 0.22f + new Vec3(-0.05f, 0f, -0.03f)) * outAmt;
            bool shown = outAmt < 0.85f;
            if (magazine.Object.ActiveSelf != shown)
                magazine.Object.SetActive(shown);
            if (supportHand != null)
            {
                // The off hand fetches the new magazine and pushes it home.
                float reach = !on ? 0f : r < 0.25f ? Smooth(r / 0.25f) : r < 0.8f ? 1f : 1f - Smooth((r - 0.8f) / 0.12f);
                Vec3 target = _magRest + down * (0.04f + 0.18f * outAmt) + new Vec3(-0.03f - 0.05f * outAmt, -0.02f, -0.02f);
                supportHand.LocalPosition = Vec3.Lerp(_handRest, target, reach);
                supportHand.LocalRotation = Quat.Slerp(_handRestRot, _handRestRot * Quat.Euler(0f, 0f, -40f), reach);
            }
        }
        if (bolt != null && action is WeaponAction.Auto or WeaponAction.Bolt)
        {
            if (action == WeaponAction.Bolt)
            {
                // Open at the start, closed at the end.
                float p = !on ? 0f : r < 0.1f ? r / 0.1f * 0.5f : r < 0.88f ? 0.5f : 0.5f + (r - 0.88f) / 0.12f * 0.5f;
                if (on)
                    PoseBolt(Maths.Clamp01(p));
            }
            else if (on)
            {
                float pull = r > 0.82f && r < 0.94f ? MathF.Sin((r - 0.82f) / 0.12f * MathF.PI) : 0f;
                bolt.LocalPosition = _boltRest + new Vec3(0f, 0f, -boltTravel * 1.6f * pull);
            }
        }
    }

    private static float Smooth(float t)
    {
        t = Maths.Clamp01(t);
        return t * t * (3f - 2f * t);
    }
}
