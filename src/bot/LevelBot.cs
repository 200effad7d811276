using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Gameplay;
using Ridgeline.Kit;
using Ridgeline.Missions;
using Ridgeline.Npc;
using Ridgeline.Scenes;

namespace Ridgeline.Bot;

/// <summary>
/// An autopilot that plays the gameplay scene through the player's own controls: each frame it
/// reads the world (the navigation mesh, the soldiers, the mission's objects), decides what to
/// do, and its <see cref="Controls"/> press keys and move the mouse, or work a gamepad, as a
/// player would. It never touches game state itself.
/// </summary>
public sealed class LevelBot : EngineModule, IInputSource
{
    /// <summary>Game seconds a level may take before the bot gives up.</summary>
    public const float TimeLimit = 15f * 60f;

    private const int SightMask = (1 << KitLayers.World) | (1 << KitLayers.Props);
    private const float ChestHeight = 1.25f;
    private const float SightsUpWithin = 10f;

    private readonly NavPath _path = new(64);
    private readonly List<AI> _soldiers = [];
    private readonly List<ObjectiveZone> _zones = [];
    private readonly List<SupplyCrate> _crates = [];
    private readonly Random _random;

    private GameManager? _gm;
    private PlayerState? _player;
    private PlayerInput? _input;
    private LookController? _look;
    private PlayerMotor? _motor;
    private MissionAI? _mission;
    private Tutorial? _tutorial;
    private GuidanceKeys? _guide;
    private ConvoyTruck? _truck;
    private BombSite? _site;
    private int _refreshFrame = -1000;

    private Vec3 _pathGoal;
    private bool _hasPath;
    private float _pathAge;
    private int _corner;
    private Vec3 _start;
    private bool _startKnown;
    private Vec3 _lastCheckPos;
    private float _stuckClock;
    private float _unstickUntil;
    private float _strafeSide = 1f;
    private float _strafeClock;
    private float _lastWeaponSwitch = -10f;
    private int _tutorialStepSeen = -1;
    private float _tutorialStepTime;
    private float _pressCooldown;
    private AI? _target;

    // This frame's intentions.
    private Vec3? _moveTo;
    private Vec3? _lookAt;
    private bool _sprint;
    private bool _fire;
    private bool _aim;
    private float _extraYaw;
    private PlayerStance _stance;
    private readonly BotIntent _intent = new();
    private bool _fireLast;

    public LevelBot(int seed = 1, IBotControls? controls = null)
    {
        _random = new Random(seed);
        Controls = controls ?? new KeyboardMouseControls();
    }

    /// <summary>The device the bot plays with: keyboard and mouse unless told otherwise.</summary>
    public IBotControls Controls { get; }

    public BotOutcome Outcome { get; private set; }

    /// <summary>Game seconds the bot has played the current level.</summary>
    public float GameTime { get; private set; }

    /// <summary>The level being played, as the progress store says.</summary>
    public int Level { get; private set; }

    /// <summary>When the outcome is known, ask the host to end the run.</summary>
    public bool QuitWhenDone { get; set; }

    /// <summary>Stops pressing anything; the demo switches it off when a person takes over.</summary>
    public bool Active { get; set; } = true;

    public event Action<BotOutcome>? Ended;

    public bool FollowsWindowFocus => false;

    protected override void OnAttach() => Engine.InputModule.AddSource(this);

    protected override void SceneLoaded(string name)
    {
        _refreshFrame = -1000;
        _startKnown = false;
        _hasPath = false;
        GameTime = 0f;
        Outcome = BotOutcome.Playing;
    }

    public void Sample(InputFrame frame)
    {
        if (!Active)
            return;
        Controls.Present(frame);
        if (Engine.SceneName != GamePlayScene.Name || Outcome != BotOutcome.Playing)
            return;
        Refresh();
        if (_gm == null || _player == null || _input == null || _look == null)
            return;
        if (Decided())
            return;
        if (Engine.IsHeld)
        {
            CloseWhatHolds(frame);
            return;
        }
        _heldSince = -1f;

        float dt = Engine.Time.DeltaTime;
        GameTime += dt;
        _moveTo = null;
        _lookAt = null;
        _sprint = false;
        _fire = false;
        _aim = false;
        _extraYaw = 0f;
        _stance = PlayerStance.Standing;
        _intent.Clear();
        _pressCooldown -= dt;

        Think(dt);
        Stance();
        Emit(frame);
        if ((int)(GameTime / 2f) != (int)((GameTime - dt) / 2f))
            Trace();
    }

    /// <summary>
    /// The opening briefing holds the level: read it for a moment, then close it (Enter, or A) as a
    /// player would, pressing afresh every other frame until the level runs.
    /// </summary>
    private void CloseWhatHolds(InputFrame frame)
    {
        float now = Engine.Time.UnscaledTime;
        if (_heldSince < 0f)
            _heldSince = now;
        if (now - _heldSince < 1f)
            return;
        _closeKeyDown = !_closeKeyDown;
        if (_closeKeyDown)
            Controls.Confirm(frame);
    }

    private float _heldSince = -1f;
    private bool _closeKeyDown;

    /// <summary>True once the level is over one way or the other.</summary>
    private bool Decided()
    {
        var outcome = _gm!.isCompleted ? BotOutcome.LevelComplete
            : _gm.isOver ? BotOutcome.GameOver
            : GameTime > TimeLimit ? BotOutcome.TimeLimit
            : BotOutcome.Playing;
        if (outcome == BotOutcome.Playing)
            return false;
        Outcome = outcome;
        Engine.Log.Write($"Bot: level {Level} {Describe(outcome)} after {GameTime:0.0} s of game time");
        Ended?.Invoke(outcome);
        if (QuitWhenDone)
            Engine.RequestQuit();
        return true;
    }

    public static string Describe(BotOutcome o) => o switch
    {
        BotOutcome.LevelComplete => "complete",
        BotOutcome.GameOver => "game over",
        BotOutcome.TimeLimit => "out of time",
        _ => "playing",
    };

    private void Refresh()
    {
        int frame = (int)Engine.Time.FrameCount;
        if (frame - _refreshFrame < 30 && _mission != null)
            return;
        _refreshFrame = frame;
        _gm = Engine.FindComponent<GameManager>();
        _player = Engine.FindComponent<PlayerState>();
        _input = _player?.input;
        _motor = _player?.motor;
        _look = Engine.FindComponent<LookController>();
        _mission = Engine.FindComponent<MissionAI>();
        _tutorial = Engine.FindComponent<Tutorial>();
        _guide = Engine.FindComponent<GuidanceKeys>();
        _truck = Engine.FindComponent<ConvoyTruck>();
        _site = Engine.Find(MissionAI.PlacingPositionName)?.GetComponent<BombSite>();
        _soldiers.Clear();
        Engine.FindComponents(_soldiers);
        _zones.Clear();
        Engine.FindComponents(_zones);
        _crates.Clear();
        Engine.FindComponents(_crates);
        Level = Preferences.Instance.Level;
        if (_player != null && !_startKnown && Engine.Time.TimeSinceLevelLoad > 0.1f)
        {
            _start = _player.Pose.Position;
            _startKnown = true;
        }
    }

    private void Think(float dt)
    {
        var pos = _player!.Pose.Position;
        var kind = _mission?.mission ?? Mission.Mission1;
        bool armed = Armed(out var weapon);
        _target = armed ? PickTarget(weapon!.range) : null;

        if (_tutorial != null && _tutorial.Count < Missions.Tutorial.StepCount)
        {
            PlayTutorial(pos);
            return;
        }

        switch (kind)
        {
            case Mission.Mission2:
                {
                    var zone = LiveZone(pos);
                    _moveTo = zone?.Pose.Position ?? _truck?.Pose.Position;
                    _sprint = true;
                    break;
                }
            case Mission.Mission4:
                _moveTo = LiveZone(pos)?.Pose.Position;
                _sprint = _target == null;
                break;
            case Mission.Mission5:
                Bomb(pos);
                break;
            case Mission.Mission3:
                // Low behind the post's rail the marked men notice the sniper far later.
                _stance = PlayerStance.Crouched;
                break;
            default:
                {
                    // Hurt or running short, fetch first aid or rounds in a lull.
                    if (_target == null && CrateWanted(pos) is { } crate)
                    {
                        _moveTo = crate.Pose.Position;
                        _sprint = true;
                        break;
                    }
                    // Close in on the nearest soldier until one is in sight and near enough.
                    var nearest = NearestHostile(pos);
                    // A spread of pellets wants to be close; a rifle holds off, a scoped one further.
                    float engage = weapon is { pellets: > 1 } ? 4.5f : weapon is { aimSpread: < 0.1f } ? 40f : 22f;
                    if (nearest != null && (_target == null || Flat(_target.Pose.Position - pos).Magnitude > engage))
                        _moveTo = nearest.Pose.Position;
                    else if (_target != null)
                        Strafe(pos, dt);
                    _sprint = _target == null;
                    break;
                }
        }

        if (weapon != null)
            Fight(pos, weapon, kind);
        if (_lookAt == null && kind == Mission.Mission3 && NearestHostile(pos) is { } far)
            _lookAt = Chest(far);
    }

    private void PlayTutorial(Vec3 pos)
    {
        int step = _tutorial!.Count;
        if (step != _tutorialStepSeen)
        {
            _tutorialStepSeen = step;
            _tutorialStepTime = GameTime;
        }
        var car = _guide?.car;
        // Each step waits for its message and a moment to read it, as a recruit would.
        var messages = _tutorial.tutorials;
        bool shown = step < messages.Length && messages[step] is { ActiveInHierarchy: true };
        if (!shown || GameTime - _tutorialStepTime < 0.8f)
        {
            if (!shown)
                _tutorialStepTime = GameTime;
            return;
        }
        switch (step)
        {
            case 0:
                _moveTo = pos + Flat(_player!.Pose.Forward) * 3f;
                break;
            case 1:
                _extraYaw = 4f;
                break;
            case 2:
                if (car != null)
                    _moveTo = car.Position;
                break;
            case 3:
                _aim = true;
                break;
            case 4:
                _aim = true;
                _fire = GameTime - _tutorialStepTime > 0.3f && !_fireLast;
                break;
            case 5:
                TapOnce(_guide?.Health);
                break;
            case 6:
                TapOnce(_guide?.Briefing);
                break;
            case 7:
                TapOnce(_guide?.MissionKey);
                break;
            case 8:
                TapOnce(_guide?.Radar);
                break;
        }
        // The briefing opened for step 7 goes away again, as a player would close it.
        if (step > 6 && _guide?.briefingUi?.panelMission is { ActiveSelf: true })
            TapOnce(_guide?.Briefing);
    }

    /// <summary>Presses crouch or prone until the player is in the wanted stance.</summary>
    private void Stance()
    {
        if (_motor == null || _motor.stance == _stance)
            return;
        var now = _motor.stance;
        var key = _stance == PlayerStance.Prone || (now == PlayerStance.Prone && _stance == PlayerStance.Standing)
            ? _input!.prone
            : _input!.crouch;
        TapOnce(key);
    }

    private void TapOnce(InputBinding? b)
    {
        if (b == null || _pressCooldown > 0f)
            return;
        _intent.taps.Add(b);
        _pressCooldown = 0.4f;
    }

    private void Bomb(Vec3 pos)
    {
        if (_site == null)
            return;
        // Unarmed: soldiers notice a crouching player at a shorter range, a crawling one shorter still.
        var near = NearestHostile(pos);
        float threat = near != null ? Flat(near.Pose.Position - pos).Magnitude : float.MaxValue;
        _stance = threat < 14f ? PlayerStance.Prone : PlayerStance.Crouched;
        if (!_site.Planted)
        {
            _moveTo = _site.Pose.Position;
            if (_site.InReach)
                TapOnce(_input!.use);
            return;
        }
        // Run clear of the blast, to a place no soldier can see.
        if (GameTime >= _hideChosenAt + 1f)
        {
            _hideChosenAt = GameTime;
            _hide = HidingPlace(pos, _site.Pose.Position, 12f);
        }
        _moveTo = _hide;
    }

    private float _hideChosenAt = -10f;
    private Vec3 _hide;

    /// <summary>A walkable place at least <paramref name="clear"/> metres from a point, out of the soldiers' sight if there is one, and quick to reach.</summary>
    private Vec3 HidingPlace(Vec3 pos, Vec3 from, float clear)
    {
        var nav = Engine.Navigation;
        Vec3 best = from + Flat(pos - from).Normalized * (clear + 8f);
        float bestScore = float.MaxValue;
        for (int r = 0; r < 4; r++)
        {
            float radius = clear + 2f + r * 7f;
            for (int i = 0; i < 24; i++)
            {
                float a = i / 24f * MathF.PI * 2f;
                var c = from + new Vec3(MathF.Cos(a), 0f, MathF.Sin(a)) * radius;
                if (!nav.SamplePosition(c, 2f, out var hit) || Flat(hit.Position - from).Magnitude < clear)
                    continue;
                float walk = nav.PathDistance(pos, hit.Position);
                if (float.IsInfinity(walk))
                    continue;
                int seen = 0;
                var head = hit.Position + new Vec3(0f, 1.2f, 0f);
                foreach (var s in _soldiers)
                {
                    if (Hostile(s) && Vec3.Distance(Chest(s), head) < 90f && !Engine.Physics.Linecast(Chest(s), head, SightMask))
                        seen++;
                }
                float score = seen * 500f + walk;
                if (score < bestScore)
                {
                    bestScore = score;
                    best = hit.Position;
                }
            }
        }
        return best;
    }

    private void Strafe(Vec3 pos, float dt)
    {
        _strafeClock -= dt;
        if (_strafeClock <= 0f)
        {
            _strafeSide = -_strafeSide;
            _strafeClock = 0.8f + (float)_random.NextDouble();
        }
        var toTarget = Flat(_target!.Pose.Position - pos).Normalized;
        var side = new Vec3(toTarget.Z, 0f, -toTarget.X) * _strafeSide;
        _moveTo = pos + side * 2f;
    }

    private void Fight(Vec3 pos, WeaponHandler w, Mission kind)
    {
        var inv = _player!.inventory!;
        // Reload when empty, or in a lull when the magazine runs low; crouch while it lasts.
        if (w.CanReload && (w.ammo == 0 || (_target == null && w.ammo < w.magazineSize / 3)))
            TapOnce(_input!.reload);
        if (kind is Mission.Mission6 && w.reloading && _target != null)
            _stance = PlayerStance.Crouched;
        // The sniper drops flat on the post between shots, below the men's line of fire.
        if (kind is Mission.Mission3 && (w.reloading || w.nextShotTime - Engine.Time.Now > 0.5f))
            _stance = PlayerStance.Prone;
        if (_target == null || w.reloading)
        {
            if (_target != null)
                _lookAt = Chest(_target);
            return;
        }
        var chest = Chest(_target);
        _lookAt = chest;
        var view = inv.viewPose ?? _player.Pose;
        var to = chest - view.Position;
        float dist = to.Magnitude;
        float err = Vec3.Angle(view.Forward, to);
        // Aiming slows a stick's turn with the zoom: turn onto the man first, then raise the sights.
        _aim = (dist > 6f || kind == Mission.Mission3) && (!Controls.TurnsSlowly || err < SightsUpWithin);
        _aimError = err;
        float allowed = MathF.Max(0.5f, MathF.Atan2(0.3f, dist) * Maths.Rad2Deg);
        if (err <= allowed && w.ammo > 0 && Engine.Time.Now >= w.nextShotTime && w.Ready)
            _fire = w.automatic || !_fireLast;
    }

    private bool Armed(out WeaponHandler? weapon)
    {
        weapon = null;
        var inv = _player?.inventory;
        if (inv == null || _input == null || _input.fire.Withdrawn)
            return false;
        var w = inv.currentWeaponHandler;
        bool usable = Usable(w);
        if (GameTime - _lastWeaponSwitch > 1f && (w == null || !w.reloading))
            PickWeapon(inv, w);
        weapon = usable ? w : null;
        return usable;
    }

    private static bool Usable(WeaponHandler? w) => w != null && !w.meleeOnly && w.ammo + w.reserveAmmo > 0;

    /// <summary>Takes the weapon that does most harm a second at the target's distance, with its number key.</summary>
    private void PickWeapon(WeaponInventory inv, WeaponHandler? current)
    {
        var pos = _player!.Pose.Position;
        var near = _target ?? NearestHostile(pos);
        float d = near != null ? MathF.Min(150f, Vec3.Distance(pos, near.Pose.Position)) : 20f;
        int best = -1, bestSlot = -1, slot = -1, currentSlot = -1;
        float bestScore = 0f;
        for (int i = 0; i < inv.weapons.Length; i++)
        {
            if (!inv.Owns(i))
                continue;
            slot++;
            var w = inv.weapons[i]!;
            if (w == current)
                currentSlot = slot;
            if (!Usable(w))
                continue;
            // The share of a man-sized target the aimed cone covers at that distance.
            float cone = d * MathF.Tan(MathF.Max(0.05f, w.aimSpread) * Maths.Deg2Rad);
            float share = MathF.Min(1f, 0.3f / MathF.Max(0.01f, cone));
            float score = w.damage * Math.Max(1, w.pellets) * w.fireRate * share * share * (w == current ? 1.4f : 1f);
            if (score > bestScore)
            {
                bestScore = score;
                best = i;
                bestSlot = slot;
            }
        }
        if (best < 0 || inv.weapons[best] == current || bestSlot >= _input!.WeaponKeys.Length)
            return;
        _lastWeaponSwitch = GameTime;
        _intent.weaponSlot = bestSlot;
        // Next/previous, the short way round the owned weapons.
        int owned = slot + 1;
        int steps = currentSlot < 0 ? bestSlot + 1 : ((bestSlot - currentSlot) % owned + owned) % owned;
        _intent.weaponSteps = steps * 2 > owned ? steps - owned : steps;
    }

    private float _aimError;

    private AI? PickTarget(float range)
    {
        var view = _player!.inventory?.viewPose ?? _player.Pose;
        var eye = view.Position;
        AI? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in _soldiers)
        {
            if (!Hostile(s))
                continue;
            var chest = Chest(s);
            float d = Vec3.Distance(eye, chest);
            if (d > range || d > 150f)
                continue;
            if (Engine.Physics.Linecast(eye, chest, SightMask))
                continue;
            // Keep the one under the sights: switching costs more than a few metres.
            float score = d + (s == _target ? -10f : 0f);
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    private AI? NearestHostile(Vec3 pos) => Nearest(_soldiers, pos, float.MaxValue, flat: false, Hostile);

    private static bool Hostile(AI s) =>
        !s.IsDestroyed && s.Object.ActiveInHierarchy && s.Object.CompareTag(SoldierFactory.SoldierTag)
        && s.CharacterHealthComponent is { Dead: false } h && h.hitPoints > 0f;

    private static Vec3 Chest(AI s) => s.Pose.Position + new Vec3(0f, ChestHeight, 0f);

    /// <summary>
    /// The nearest unused first-aid kit below half health, or crate of rounds once a gun is down
    /// to two magazines, within 70 m; else null.
    /// </summary>
    private SupplyCrate? CrateWanted(Vec3 pos)
    {
        if (_crates.Count == 0 || _player?.inventory is not { } inv)
            return null;
        bool hurt = _player.hitPoints < _player.maxHitPoints * 0.5f;
        bool low = false;
        for (int i = 0; i < inv.weapons.Length && !low; i++)
        {
            if (inv.Owns(i) && inv.weapons[i] is { meleeOnly: false } w)
                low = w.ammo + w.reserveAmmo < w.magazineSize * 2;
        }
        if (!hurt && !low)
            return null;
        return Nearest(_crates, pos, 70f, flat: true, c => !c.IsDestroyed && !c.Used && c.Object.ActiveInHierarchy && (c.medical ? hurt : low));
    }

    private ObjectiveZone? LiveZone(Vec3 pos) =>
        Nearest(_zones, pos, float.MaxValue, flat: false, z => !z.IsDestroyed && z.Object.ActiveInHierarchy && !z.Reached);

    /// <summary>The nearest of the things that pass the test, closer than <paramref name="within"/> (flat: on the ground plan).</summary>
    private static T? Nearest<T>(List<T> things, Vec3 pos, float within, bool flat, Func<T, bool> usable) where T : Component
    {
        T? best = null;
        float bestD = within;
        foreach (var t in things)
        {
            if (!usable(t))
                continue;
            float d = flat ? Flat(t.Pose.Position - pos).Magnitude : Vec3.Distance(pos, t.Pose.Position);
            if (d < bestD)
            {
                bestD = d;
                best = t;
            }
        }
        return best;
    }

    private static Vec3 Flat(Vec3 v) => new(v.X, 0f, v.Z);

    /// <summary>The next place to walk to on the way to the goal, from the navigation mesh.</summary>
    private Vec3 Steer(Vec3 pos, Vec3 goal, float dt)
    {
        var nav = Engine.Navigation;
        _pathAge += dt;
        if (!_hasPath || _pathAge > 0.75f || Vec3.Distance(goal, _pathGoal) > 1.5f)
        {
            _pathAge = 0f;
            _pathGoal = goal;
            _corner = 1;
            var from = nav.SamplePosition(pos, 3f, out var a) ? a.Position : pos;
            var to = nav.SamplePosition(goal, 6f, out var b) ? b.Position : goal;
            _hasPath = nav.CalculatePath(from, to, _path) && _path.Count > 1;
        }
        if (!_hasPath)
            return goal;
        while (_corner < _path.Count - 1 && Flat(_path[_corner] - pos).Magnitude < 0.8f)
            _corner++;
        return _corner < _path.Count ? _path[_corner] : goal;
    }

    private void Emit(InputFrame frame)
    {
        var input = _input!;
        var pos = _player!.Pose.Position;
        float dt = Engine.Time.DeltaTime;
        var intent = _intent;

        // Walking: the way to the next corner, relative to where the player faces.
        Vec3 heading = Vec3.Zero;
        if (_moveTo is { } goal && Flat(goal - pos).Magnitude > 0.6f && !input.MoveWithdrawn)
        {
            var next = Steer(pos, goal, dt);
            heading = Flat(next - pos);
            if (heading.SqrMagnitude < 0.0001f)
                heading = Flat(goal - pos);
            heading = heading.Normalized;

            _stuckClock += dt;
            if (_stuckClock > 1.2f)
            {
                if (Flat(pos - _lastCheckPos).Magnitude < 0.5f)
                {
                    _unstickUntil = GameTime + 0.6f;
                    _strafeSide = -_strafeSide;
                }
                _lastCheckPos = pos;
                _stuckClock = 0f;
            }
            if (GameTime < _unstickUntil)
            {
                heading = (heading + new Vec3(heading.Z, 0f, -heading.X) * 1.5f * _strafeSide).Normalized;
                intent.jump = true;
            }

            float rel = Maths.DeltaAngle(_look!.yaw, YawOf(heading)) * Maths.Deg2Rad;
            intent.walking = true;
            intent.forward = MathF.Cos(rel);
            intent.right = MathF.Sin(rel);
            intent.sprint = _sprint && intent.forward > 0.7f && !_aim;
        }
        else
        {
            _stuckClock = 0f;
            _lastCheckPos = pos;
        }
        intent.aim = _aim;
        intent.fire = _fire;
        _fireLast = _fire;

        // Looking: at the target, or along the way; the view turns a share of what is left.
        var view = _player.inventory?.viewPose ?? _player.Pose;
        float wantYaw, wantPitch;
        if (_lookAt is { } at)
        {
            var d = at - view.Position;
            wantYaw = YawOf(d);
            wantPitch = MathF.Asin(Maths.Clamp(d.Normalized.Y, -1f, 1f)) * Maths.Rad2Deg;
        }
        else if (heading != Vec3.Zero)
        {
            wantYaw = YawOf(heading);
            wantPitch = -4f;
        }
        else
        {
            wantYaw = YawOf(view.Forward);
            wantPitch = -4f;
        }
        var f = view.Forward;
        float yawNow = YawOf(f);
        float pitchNow = MathF.Asin(Maths.Clamp(f.Y, -1f, 1f)) * Maths.Rad2Deg;
        float maxStep = 540f * MathF.Max(dt, 1f / 240f);
        intent.yaw = Maths.Clamp(Maths.DeltaAngle(yawNow, wantYaw) * 0.35f, -maxStep, maxStep) + _extraYaw;
        intent.pitch = Maths.Clamp((wantPitch - pitchNow) * 0.35f, -maxStep, maxStep);
        Controls.Play(frame, intent, input, _look!, dt);
    }

    private void Trace()
    {
        var p = _player!.Pose.Position;
        string goal = _moveTo is { } g ? $"({g.X:0.0}, {g.Z:0.0})" : "-";
        string target = _target != null ? $"{_target.Object.Name} at {Vec3.Distance(p, _target.Pose.Position):0} m" : "-";
        Engine.Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Bot {GameTime:0.0} s: at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}), {_player.hitPoints:0} hp, going to {goal}, target {target}, aim off by {_aimError:0.0} deg, {_player.inventory?.currentWeaponHandler?.weaponName} {_player.inventory?.currentWeaponHandler?.ammo}"));
    }

    private static float YawOf(Vec3 d) => MathF.Atan2(d.X, d.Z) * Maths.Rad2Deg;
}
