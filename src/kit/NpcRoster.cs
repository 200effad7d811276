using Ridgeline.Core;

namespace Ridgeline.Kit;

/// <summary>
/// The list of live soldiers on the "NPC Manager", the target search they run every watch or
/// patrol cycle, and the player's move order to every following ally. The search looks only
/// at the grid cells within reach, rebuilt once a frame, so a level of a hundred soldiers is
/// not searched pair by pair; it allocates nothing once the arrays have grown.
/// </summary>
public sealed class NpcRoster : Component
{
    public const string ObjectName = "NPC Manager";

    public List<INpcSoldier> agents = [];

    /// <summary>Side of a search grid cell in metres.</summary>
    public float cellSize = 8f;

    /// <summary>
    /// How hard the player's enemies are: their aim spread and damage as a share of their
    /// weapon's own, and seconds they take, once a target is in their sights, before the first
    /// shot. Normal is 1, 1, 0: the soldiers as they are.
    /// </summary>
    public float enemySpreadScale = 1f, enemyDamageScale = 1f, enemyReactionSeconds;

    /// <summary>The enemies' spread, damage and reaction for "easy", "normal" or "hard"; anything else is normal.</summary>
    public static (float Spread, float Damage, float Reaction) Difficulty(string level) => level switch
    {
        "easy" => (1.6f, 0.6f, 0.8f),
        "hard" => (0.7f, 1.35f, 0f),
        _ => (1f, 1f, 0f),
    };

    public void SetDifficulty(string level) => (enemySpreadScale, enemyDamageScale, enemyReactionSeconds) = Difficulty(level);

    /// <summary>Soldiers ignore the player (the console's notarget).</summary>
    public bool notarget;

    /// <summary>Every soldier draws its debug shapes, not only those that ask (the console's npc debug).</summary>
    public bool debugAll;

    /// <summary>
    /// Sends every following ally to the point the player aims at: the player's own binding
    /// when there is a player with input (so a rebound key counts), else this; or use while
    /// aiming on a gamepad.
    /// </summary>
    public InputBinding orderKey = new("Order allies", Key.H);
    public float orderRange = 120f;
    public int orderMask = (1 << KitLayers.World) | (1 << KitLayers.Props) | (1 << KitLayers.Glass);

    private const int BucketCount = 1024;
    private readonly int[] _head = new int[BucketCount];
    private int[] _next = new int[64];
    private Vec3[] _pos = new Vec3[64];
    private long _builtFrame = -1;
    private int _builtCount;

    private IViewRig? _rig;
    private SceneObject? _player;
    private PlayerMotor? _motor;
    private PlayerState? _state;
    private PlayerInput? _input;

    /// <summary>The order point of the last move order, for the debug view.</summary>
    public Vec3 lastOrderPoint;
    public float lastOrderTime = -16f;

    public SceneObject? Player
    {
        get
        {
            FindPlayer();
            return _player;
        }
    }

    public PlayerMotor? PlayerMotor
    {
        get
        {
            FindPlayer();
            return _motor;
        }
    }

    public void Register(INpcSoldier agent)
    {
        if (!agents.Contains(agent))
            agents.Add(agent);
        _builtFrame = -1;
    }

    public void Unregister(INpcSoldier agent)
    {
        if (agents.Remove(agent))
            _builtFrame = -1;
    }

    /// <summary>Whether a soldier of one faction fights one of another: each side fights both others.</summary>
    public static bool Hostile(int faction, int other) => faction != other;

    /// <summary>
    /// Picks the nearest hostile soldier within the search distance, or the player when the
    /// agent is not an ally and the player is strictly nearer (a crouching or prone player only
    /// at a shorter distance, unless the agent has heard the player). Writes the agent's target
    /// fields; leaves them as they are when nothing qualifies.
    /// </summary>
    public void FindTarget(SceneObject obj, INpcSoldier agent, Vec3 position, float searchDistance, int factionNum)
    {
        if (!(searchDistance > 0f))
            return;
        Build();
        INpcSoldier? best = null;
        float bestSq = searchDistance * searchDistance;
        bool within = false;

        float cs = MathF.Max(0.5f, cellSize);
        int cx0 = Cell(position.X - searchDistance, cs), cx1 = Cell(position.X + searchDistance, cs);
        int cz0 = Cell(position.Z - searchDistance, cs), cz1 = Cell(position.Z + searchDistance, cs);
        long cells = (long)(cx1 - cx0 + 1) * (cz1 - cz0 + 1);
        if (cells > BucketCount || cells > _builtCount)
        {
            for (int i = 0; i < _builtCount; i++)
                Consider(i, obj, agent, position, factionNum, ref best, ref bestSq, ref within);
        }
        else
        {
            for (int cx = cx0; cx <= cx1; cx++)
            {
                for (int cz = cz0; cz <= cz1; cz++)
                {
                    for (int i = _head[Bucket(cx, cz)]; i >= 0; i = _next[i])
                        Consider(i, obj, agent, position, factionNum, ref best, ref bestSq, ref within);
                }
            }
        }

        if (factionNum != 1 && !notarget)
        {
            FindPlayer();
            if (_player != null && _player.ActiveInHierarchy && !_player.IsDestroyed && _motor != null)
            {
                float reach = searchDistance;
                if (!agent.HeardPlayer)
                {
                    if (_motor.prone)
                        reach *= agent.SneakRangeMod * 0.75f;
                    else if (_motor.crouched)
                        reach *= agent.SneakRangeMod;
                }
                float dSq = (_player.Pose.Position - position).SqrMagnitude;
                if (dSq <= reach * reach && (!within || dSq < bestSq))
                {
                    agent.Target = _player.Pose;
                    agent.TargetAgent = null;
                    agent.TargetEyeHeight = 0.25f * (_motor.bodyCapsule?.height ?? _motor.standHeight);
                    return;
                }
            }
        }

        if (best != null && !agent.HuntPlayer)
        {
            var p = best.Self.Pose;
            agent.TargetAgent = best;
            agent.TargetEyeHeight = best.EyeHeight;
            agent.Target = p;
            agent.LastVisibleTargetPosition = p.Position + p.Up * best.EyeHeight;
        }
    }

    private void Consider(int i, SceneObject obj, INpcSoldier agent, Vec3 position, int factionNum, ref INpcSoldier? best, ref float bestSq, ref bool within)
    {
        if (i >= agents.Count)
            return;
        var other = agents[i];
        if (ReferenceEquals(other, agent) || !Hostile(factionNum, other.FactionNum))
            return;
        var c = other.Self;
        if (!c.IsActiveAndEnabled || c.Object == obj)
            return;
        float dSq = (_pos[i] - position).SqrMagnitude;
        if (dSq > bestSq || (within && dSq == bestSq))
            return;
        best = other;
        bestSq = dSq;
        within = true;
    }

    private void Build()
    {
        long frame = Time.FrameCount;
        if (_builtFrame == frame && _builtCount == agents.Count)
            return;
        _builtFrame = frame;
        int n = agents.Count;
        if (_next.Length < n)
        {
            int size = Math.Max(n, _next.Length * 2);
            _next = new int[size];
            _pos = new Vec3[size];
        }
        Array.Fill(_head, -1);
        float cs = MathF.Max(0.5f, cellSize);
        for (int i = 0; i < n; i++)
        {
            var c = agents[i].Self;
            if (c.IsDestroyed || !c.IsActiveAndEnabled)
            {
                _next[i] = -1;
                continue;
            }
            Vec3 p = c.Pose.Position;
            _pos[i] = p;
            int b = Bucket(Cell(p.X, cs), Cell(p.Z, cs));
            _next[i] = _head[b];
            _head[b] = i;
        }
        _builtCount = n;
    }

    private static int Cell(float v, float size) => (int)MathF.Floor(v / size);

    private static int Bucket(int cx, int cz) => (int)(((uint)cx * 73856093u) ^ ((uint)cz * 19349663u)) & (BucketCount - 1);

    private void FindPlayer()
    {
        if (_player != null && !_player.IsDestroyed)
            return;
        _rig ??= MainCameraRig.Find(Engine);
        _player = _rig?.playerObj;
        _motor = _player?.GetComponent<PlayerMotor>();
        _state = _player?.GetComponent<PlayerState>();
        _input = _player?.GetComponent<PlayerInput>();
    }

    // The debug view's mode labels above the soldiers' heads, made the first time it is on.
    private SceneObject? _labelCanvas;
    private readonly List<TextLabel> _labels = [];
    private readonly List<RectTransform> _labelRects = [];

    protected override void OnLateUpdate()
    {
        bool show = Engine.DebugDraw.Enabled && Engine.MainCamera != null;
        if (!show)
        {
            if (_labelCanvas != null && _labelCanvas.ActiveSelf)
                _labelCanvas.SetActive(false);
            return;
        }
        var cam = Engine.MainCamera!;
        if (_labelCanvas == null)
            _labelCanvas = UiFactory.CreateCanvas(Engine, "NPC Debug Labels", sortOrder: -2).Object;
        if (!_labelCanvas.ActiveSelf)
            _labelCanvas.SetActive(true);
        var size = _labelCanvas.GetComponent<Canvas>()!.Size;
        while (_labels.Count < agents.Count)
        {
            var l = UiFactory.CreateLabel(_labelCanvas, "Mode", "", 15f, TextAlignment.MiddleCenter, Vec2.Zero, Vec2.Zero, new Vec2(90f, 20f));
            l.shadow = true;
            _labels.Add(l);
            _labelRects.Add(l.Object.GetComponent<RectTransform>()!);
        }
        for (int i = 0; i < _labels.Count; i++)
        {
            var l = _labels[i];
            bool on = false;
            if (i < agents.Count && agents[i].Self is { IsActiveAndEnabled: true } c)
            {
                Vec3 v = cam.WorldToViewportPoint(c.Pose.Position + c.Pose.Up * 2.15f);
                if (v.Z > 0.3f && v.Z < 80f)
                {
                    on = true;
                    _labelRects[i].anchoredPosition = new Vec2(v.X * size.X, v.Y * size.Y);
                    var mode = agents[i].Mode;
                    if (!ReferenceEquals(l.text, mode))
                        l.text = mode;
                    l.color = agents[i].FactionNum == 1 ? new Color(0.55f, 0.85f, 1f) : agents[i].FactionNum == 2 ? new Color(1f, 0.6f, 0.5f) : new Color(0.95f, 0.7f, 1f);
                }
            }
            if (l.Object.ActiveSelf != on)
                l.Object.SetActive(on);
        }
    }

    protected override void OnUpdate()
    {
        FindPlayer();
        InputBinding order = orderKey;
        if (_input != null)
        {
            // Read once a frame by the player's input, whichever of the two runs first.
            _input.Sample();
            order = _input.orderAllies;
        }
        else
        {
            orderKey.Sample(Engine.Input, mouseCaptured: false);
        }
        bool padOrder = Engine.Input.GetGamepadButtonDown(GamepadButton.DPadUp) && Engine.Input.GetGamepadAxis(GamepadAxis.LeftTrigger) > 0.5f;
        if (order.pressed || padOrder)
            OrderMove();
        HideOrderMarker();
    }

    /// <summary>Sends every following ally that is not leading the player to where the player aims, running.</summary>
    public bool OrderMove()
    {
        FindPlayer();
        var view = _state?.viewPose;
        if (view == null || _player == null)
            return false;
        if (!Engine.Physics.Raycast(view.Position, view.Forward, out RayHit hit, orderRange, orderMask))
            return false;
        Vec3 point = hit.Point;
        // Aimed at a wall: the foot of it, on the player's side.
        if (hit.Normal.Y < 0.7f && Engine.Physics.Raycast(point + hit.Normal * 0.6f, Vec3.Down, out RayHit ground, 60f, orderMask))
            point = ground.Point;
        lastOrderPoint = point;
        lastOrderTime = Time.Now;
        var random = Engine.Random;
        int sent = 0;
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (a.FactionNum != 1 || !a.Self.IsActiveAndEnabled || a.LeadPlayer || !(a.FollowPlayer || a.OrderedMove))
                continue;
            a.GoToPosition(point, true);
            a.FollowPlayer = false;
            sent++;
            var clip = random.Value > 0.5f ? a.MoveToFx1 : a.MoveToFx2;
            if (clip != null && a.VocalFx is { } fx)
            {
                fx.pitch = random.Range(0.94f, 1f);
                fx.spatialBlend = 1f;
                fx.PlayOneShot(clip);
            }
        }
        if (sent > 0)
            ShowOrderMarker(point);
        return sent > 0;
    }

    // Where the allies were sent, shown for a moment so the player sees the order was taken.
    private SceneObject? _orderMarker;

    private void ShowOrderMarker(Vec3 at)
    {
        if (_orderMarker == null || _orderMarker.IsDestroyed)
        {
            _orderMarker = Engine.CreateObject("Order Marker");
            var r = _orderMarker.AddComponent<MeshRenderer>();
            r.shape = PrimitiveType.Cylinder;
            r.color = new Color(0.3f, 0.75f, 1f, 0.7f);
        }
        _orderMarker.Pose.Position = at + Vec3.Up * 0.05f;
        _orderMarker.Pose.LocalScale = new Vec3(0.9f, 0.04f, 0.9f);
        _orderMarker.SetActive(true);
    }

    private void HideOrderMarker()
    {
        if (_orderMarker != null && _orderMarker.ActiveSelf && Time.Now > lastOrderTime + 1.5f)
            _orderMarker.SetActive(false);
    }
}
