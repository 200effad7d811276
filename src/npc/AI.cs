/*
 * Holds the agent's shared state and takes it through its life cycle. OnEnable resets leftovers,
 * finds the components and the player, and calls SpawnNPC unless the soldier is marked as spawned;
 * OnStart then joins the roster or removes the agent by chance. SpawnNPC is the one entry to
 * behaviour: it stops all sequences, starts the helper ones and then exactly one of hunt, watch or
 * patrol. The fields are the channel between sensing, movement, turning and attack, so a change to
 * one is felt in the others. The explicit INpcSoldier members open part of this state to the kit.
 */
using Ridgeline.CameraRig;
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Npc;

/// <summary>
/// Drives one soldier, enemy or ally. It has no per-frame update: everything runs in its own
/// timed sequences on scaled game time. Watching a post or walking a route, every cycle it
/// listens and looks; when it notices a target it attacks (turns, chases, shoots, searches)
/// and then goes back to what it was doing. Allies follow or stay on the player's use action
/// and obey move orders; hunters run the player down and never give up.
/// </summary>
public sealed partial class AI : Component, INpcSoldier, IDebugDrawHook
{
    public const string NavmeshMissing = "<color=red>NPC can't find Navmesh:</color> Please bake Navmesh for this scene or reposition NPC closer to navmesh.";

    /// <summary>Layers 0, 10, 11, 13 and 20: what blocks a soldier's sight and takes its shots.</summary>
    public const int SightLayers = 1059841;

    // Links and set-up references.
    public bool spawned;
    /// <summary>
    /// Taken from the camera rig in OnEnable and looked up again in OnStart, so it can be null in
    /// between.
    /// </summary>
    public SceneObject? playerObj;
    public Pose? playerPose;
    public SceneObject? NPCMgrObj;
    public SceneObject? weaponObj;
    public PlayerMotor? PlayerMotorComponent;
    public NpcWeapon? NpcWeaponComponent;
    public WeaponInventory? WeaponInventoryComponent;
    private WeaponHandler? WeaponHandlerComponent;
    public CharacterHealth? TargetCharacterHealthComponent;
    public CharacterHealth? CharacterHealthComponent;
    public NpcSpawnSource? NpcSpawnSourceComponent;
    /// <summary>
    /// Found in OnStart, so it is still null while OnEnable first runs.
    /// </summary>
    public NpcRoster? NpcRosterComponent;
    /// <summary>
    /// Set only for an NPC target. It must be null when target is the player, as the sight and
    /// turning code would otherwise judge the wrong one.
    /// </summary>
    public AI? TargetAIComponent;
    public NavAgent? agent;
    public Collider[] colliders = [];
    /// <summary>
    /// True once the player's capsule is ignored by the agent's colliders; OnEnable clears it so
    /// that CycleHead does it again.
    /// </summary>
    private bool collisionState;
    public ClipAnimationPlayer? ClipAnimComponent;
    public AnimStateMachine? AnimStateComponent;
#pragma warning disable CS0169, IDE0044, IDE0051 // part of the data model; the agent does not use it
    private float animSpeed;
#pragma warning restore CS0169, IDE0044, IDE0051
    public bool recycleNpcObjOnDeath;
    /// <summary>
    /// The model that is animated and yawed. It falls back to the agent's own Pose, and then
    /// UpdateModelYaw is not started, since it would fight the turning code.
    /// </summary>
    public Pose? objectWithAnims;

    // Movement and model.
    public float randomSpawnChance = 1f;
    public float runSpeed = 6f;
    public float walkSpeed = 1f;
    public float walkAnimSpeed = 1f;
    public float runAnimSpeed = 1f;
    /// <summary>
    /// The speed TravelToPoint will use, so set it before that call.
    /// </summary>
    private float speedAmt = 1f;
    private float lastRunTime;
    public float idleYaw;
    public float movingYaw;
    private float yawAmt;

    // Faction, damage and pose.
    public int factionNum = 1;
    public bool ignoreFriendlyFire;
    public bool playerAttacked;
    /// <summary>
    /// Game time of the last attack on the agent. Starting at -16 keeps the 6-second tests false at
    /// time zero, since -16 + 6 is still below 0.
    /// </summary>
    public float attackedTime = -16f;
    public Pose? myPose;
    private Vec3 upVec;

    // Behaviour mode and orders.
    public bool huntPlayer;
    public bool patrolOnce;
    public bool walkOnPatrol = true;
    /// <summary>
    /// Set by SpawnNPC when a patrol starts, and moved on by Patrol.
    /// </summary>
    private Pose? curWayPoint;
    public WaypointRoute? waypointRoute;
    /// <summary>
    /// Counted from one: 1 means index 0 of the route.
    /// </summary>
    public int firstWaypoint = 1;
    public bool standWatch;
    public bool followPlayer;
    public bool followOnUse;
    public bool leadPlayer;
    /// <summary>
    /// Sends the agent to startPosition at a run and outranks followPlayer. CommandNPC clears it;
    /// reaching the point does not.
    /// </summary>
    public bool orderedMove;
    public bool playerFollow;
    /// <summary>
    /// True between the first and second InitializeAnim call, and false from then on.
    /// </summary>
    private bool animInit;
    private bool animInitialized;
    private float commandedTime;
    private float talkedTime;
    private bool countBackwards;
    /// <summary>
    /// Serves as arrival radius for waypoints and posts, and as the distance at which an ally
    /// starts to follow.
    /// </summary>
    public float pickNextDestDist = 2.5f;
    /// <summary>How near an ally lets the player come before it steps back, so it never fills the view.</summary>
    public float standOffDistance = 1.8f;
    /// <summary>
    /// The post the agent returns to. Orders, the stay command and patrol stops all move it.
    /// </summary>
    private Vec3 startPosition;
    private float spawnTime;

    // Voice and footstep sounds.
    public float vocalVol = 0.7f;
    public SoundClip? stayFx1;
    public SoundClip? stayFx2;
    public SoundClip? followFx1;
    public SoundClip? followFx2;
    public SoundClip? moveToFx1;
    public SoundClip? moveToFx2;
    public SoundClip? jokeFx;
    public SoundClip? jokeFx2;
    public int jokeActivate = 33;
    /// <summary>
    /// Game time at which the joke last began; with the clip's length it tells whether it is still
    /// playing.
    /// </summary>
    private float jokePlaying;
    private int jokeCount;
    public SoundClip[] tauntSnds = [];
    public bool cancelAttackTaunt;
    private float lastTauntTime;
    public float tauntDelay = 2f;
    public float tauntChance = 0.5f;
    public float tauntVol = 0.7f;
    public SoundClip[] alertSnds = [];
    public float alertVol = 0.7f;
    private bool alertTaunt;
    public SoundEmitter? vocalFx;
    private SoundEmitter? footstepsFx;
    public SoundClip[] footSteps = [];
    public float footStepVol = 0.5f;
    public float walkStepTime = 1f;
    public float runStepTime = 1f;
    /// <summary>
    /// Seconds between footsteps. SetSpeed makes it -1 when the agent stands, and a positive value
    /// also means moving to UpdateModelYaw.
    /// </summary>
    private float stepInterval;
#pragma warning disable CS0169, IDE0044, IDE0051 // part of the data model; the agent does not use it
    private float stepTime;
#pragma warning restore CS0169, IDE0044, IDE0051

    // Combat and perception.
    public float shootRange = 15f;
    public float attackRange = 30f;
    public float listenRange = 30f;
    public float shotDuration;
    public float shootAnimSpeed = 1f;
    /// <summary>
    /// The range in force now. CycleHead recomputes it from attackRange on each pass, so change
    /// attackRange for a lasting effect.
    /// </summary>
    public float attackRangeAmt = 30f;
    public float sneakRangeMod = 0.4f;
    private readonly float shootAngle = 3f;
    public float delayShootTime = 0.35f;
    public float randShotDelay = 0.75f;
    public float eyeHeight = 0.4f;
    public bool drawDebugShapes;
    /// <summary>
    /// The player's pose, the player's lean point or another NPC's pose. Use IsPlayerTarget rather
    /// than comparing with playerPose, or a leaning player is missed.
    /// </summary>
    public Pose? target;
    public bool targetVisible;
#pragma warning disable CS0169, IDE0044, IDE0051 // part of the data model; the agent does not use it
    private float lastVisibleTime;
#pragma warning restore CS0169, IDE0044, IDE0051
    private Vec3 targetPos;
    public float targetRadius;
    /// <summary>
    /// While this lies in the future, the loops choose no movement and SetSpeed holds back the idle
    /// state. Other agents also use it to hear this one.
    /// </summary>
    public float attackTime = -16f;
    /// <summary>
    /// While false, TravelToPoint and SearchTarget do nothing, so whatever clears it must see that
    /// it is set again.
    /// </summary>
    private bool attackFinished = true;
    private bool turning;
    /// <summary>
    /// Asks the running turn to end at its next step; TurnStep clears it.
    /// </summary>
    public bool cancelRotate;
    public bool followed;
    private float targetDistance;
    private Vec3 targetDirection;
    /// <summary>
    /// Reused for each sight ray. Only the first _hitCount entries belong to the latest cast, the
    /// rest are leftovers.
    /// </summary>
    private readonly RayHit[] hits = new RayHit[32];
    private bool sightBlocked;
    public bool playerIsBehind;
    /// <summary>
    /// Height of the aim point above target. It must change together with target: zero for the lean
    /// point, a quarter of the capsule height for the player.
    /// </summary>
    public float targetEyeHeight;
    /// <summary>
    /// True when the lean point is the target; TurnStep then tracks that point.
    /// </summary>
    private bool pursueTarget;
    public Vec3 lastVisibleTargetPosition;
    /// <summary>
    /// Game time until which the agent stays alert. Hearing something sets it 6 seconds ahead, and
    /// until it passes the player can't go unnoticed behind the agent.
    /// </summary>
    public float timeout;
    public bool heardPlayer;
    public bool heardTarget;
    public bool damaged;
#pragma warning disable CS0169, IDE0044, IDE0051 // part of the data model; the agent does not use it
    private bool damagedState;
#pragma warning restore CS0169, IDE0044, IDE0051
    public float lastDamageTime;
    public LayerMask searchMask = SightLayers;
    public RayHit attackHit;

    // Run-time bookkeeping of our own: which loop is in charge, the reusable attack and turns.
    private int _hitCount;
    /// <summary>
    /// Pairs each Register with one Unregister, however many of the leaving paths run.
    /// </summary>
    private bool _registered;
    /// <summary>
    /// Lets OnEnable tell a later enable, when it must rejoin the roster itself, from the first
    /// one.
    /// </summary>
    private bool _started;
    private bool _patrolling;
    private bool _attacking;
    private AttackRoutine? _attack;
    private Sequence? _turnDriver;
    private readonly List<TurnRoutine> _turns = new(2);
    /// <summary>
    /// Starts with one entry, so that the first turn needs no allocation.
    /// </summary>
    private readonly List<TurnRoutine> _turnPool = new(2) { new TurnRoutine() };

    public const string ModeWatch = "watch";
    public const string ModePatrol = "patrol";
    public const string ModeAttack = "attack";
    public const string ModeHunt = "hunt";
    public const string ModeSearch = "search";

    /// <summary>What the agent is doing now.</summary>
    public string Mode => huntPlayer && _attacking ? ModeHunt
        : _attacking ? (targetVisible ? ModeAttack : ModeSearch)
        : _patrolling ? ModePatrol : ModeWatch;

    private float Now => Time.Now;

    // ---------------------------------------------------------------- set-up

    protected override void OnEnable()
    {
        myPose = Pose;
        upVec = Vec3.Up;
        startPosition = Pose.Position;
        attackedTime = -16f;
        timeout = 0f;
        // A shot or turn cut off by a disable never ran its last step; without this the agent
        // would never move or turn again once re-enabled.
        attackFinished = true;
        turning = false;
        _attacking = false;
        if (jokeFx != null)
            jokePlaying = -2f * jokeFx.Length;
        collisionState = false;

        footstepsFx = NewEmitter(footStepVol);
        vocalFx = NewEmitter(vocalVol);

        searchMask = SightLayers;
        objectWithAnims ??= Pose;
        AnimStateComponent = objectWithAnims.Object.GetComponent<AnimStateMachine>();

        // Without a main camera or its rig, the player links stay null and the agent works without
        // a player.
        var rig = Engine.MainCamera?.GetComponent<CameraControl>();
        playerObj = rig?.playerObj;
        playerPose = playerObj?.Pose;
        WeaponInventoryComponent = rig?.weaponObj?.GetComponentInChildren<WeaponInventory>(includeInactive: true);
        PlayerMotorComponent = playerObj?.GetComponent<PlayerMotor>();

        NpcWeaponComponent = GetComponent<NpcWeapon>();
        CharacterHealthComponent = GetComponent<CharacterHealth>();
        agent = GetComponent<NavAgent>();
        if (agent != null)
        {
            agent.speed = runSpeed;
            agent.acceleration = 60f;
        }
        colliders = PhysicsWorld.GetColliders(Object);
        attackRangeAmt = attackRange;
        SetAnimState(0);

        // Back in the roster after a disable; the first time, the start step adds it.
        if (_started && NpcRosterComponent != null && !_registered)
        {
            NpcRosterComponent.Register(this);
            _registered = true;
        }
        // A soldier marked as spawned does not start itself; it stands idle until SpawnNPC is
        // called from elsewhere.
        if (!spawned)
            SpawnNPC();
    }

    private SoundEmitter NewEmitter(float volume)
    {
        var fx = Object.AddComponent<SoundEmitter>();
        fx.spatialBlend = 1f;
        fx.volume = volume;
        fx.pitch = 1f;
        fx.minDistance = 1f;
        fx.maxDistance = 10f;
        fx.playOnEnable = false;
        return fx;
    }

    protected override void OnStart()
    {
        _started = true;
        NPCMgrObj = Engine.Find(NpcRoster.ObjectName);
        NpcRosterComponent = NPCMgrObj?.GetComponent<NpcRoster>();
        if (NpcRosterComponent != null)
        {
            NpcRosterComponent.Register(this);
            _registered = true;
        }
        // Keeps the player found in OnEnable if the camera yields none now.
        playerObj = Engine.MainCamera?.GetComponent<CameraControl>()?.playerObj ?? playerObj;
        // With a chance of 0.25 about three in four are removed; with 1 all of them stay.
        if (Engine.Random.Value > randomSpawnChance)
        {
            // Rolled out of the level: it must not stay a target for the others.
            LeaveRoster();
            Engine.Destroy(Object);
        }
    }

    protected override void OnDisable()
    {
        // The turns are returned to the pool here, so that a later enable does not resume a
        // half-finished one.
        ClearTurns();
        _attacking = false;
        LeaveRoster();
    }

    protected override void OnDestroy() => LeaveRoster();

    /// <summary>
    /// Reached from OnStart, OnDisable and OnDestroy, so it may run more than once; clearing the
    /// flag makes the repeats harmless. A destroyed roster is not called.
    /// </summary>
    private void LeaveRoster()
    {
        if (_registered && NpcRosterComponent != null && !NpcRosterComponent.IsDestroyed)
            NpcRosterComponent.Unregister(this);
        _registered = false;
    }

    /// <summary>Stops everything the agent does and starts its behaviour afresh.</summary>
    public void SpawnNPC()
    {
        // Also stops the loop that called this, so StandWatch and Patrol end right after the call.
        StopAllSequences();
        ClearTurns();
        // A shot stopped half way would otherwise leave the agent unable to move or shoot again.
        attackFinished = true;
        _attacking = false;
        _patrolling = false;
        // By now everything has been stopped, so an agent off the navmesh stays idle until
        // SpawnNPC is called again.
        if (agent == null || !agent.IsOnNavMesh)
        {
            Engine.Log.Write(NavmeshMissing);
            return;
        }
        // Starts the one-second pause in CanSeeTarget.
        spawnTime = Now;
        // Made now rather than at the first fight or turn, so that a soldier joining one late allocates nothing.
        _attack ??= new AttackRoutine(this);
        _turnDriver = StartSequence(TurnDriver());
        StartSequence(PlayFootSteps());
        if (objectWithAnims != null && objectWithAnims != Pose)
            StartSequence(UpdateModelYaw());

        if (huntPlayer)
        {
            // A hunter is put in faction 2, since faction 1 would ignore the player until
            // attacked.
            factionNum = 2;
            target = playerPose;
            targetEyeHeight = 0.25f * PlayerHeight();
            // Gives the first turn a point to face before any sight test has run.
            if (target != null)
                lastVisibleTargetPosition = target.Position + target.Up * targetEyeHeight;
            // Large enough that distance hardly limits the hunt.
            attackRange = 2048f;
            _attack ??= new AttackRoutine(this);
            _attack.Begin();
            // The attack runs as a sequence of its own here, with no watch or patrol loop around
            // it to return to.
            StartSequence(_attack);
            speedAmt = runSpeed;
            if (playerPose != null)
                TravelToPoint(playerPose.Position);
            return;
        }

        var first = waypointRoute?[firstWaypoint - 1];
        // Any gap in the route set-up falls back to guarding the starting position, as does
        // standWatch.
        if (standWatch || waypointRoute == null || waypointRoute.Count == 0 || first == null)
        {
            TravelToPoint(startPosition);
            StartSequence(StandWatch());
            return;
        }
        curWayPoint = first;
        speedAmt = runSpeed;
        // The first waypoint becomes the post, so the agent stays near its route if Patrol has to
        // hand over to StandWatch.
        startPosition = first.Position;
        TravelToPoint(first.Position);
        StartSequence(Patrol());
    }

    /// <summary>
    /// The first call sets both flags, the second clears animInit, and later calls leave it false
    /// because animInitialized stays set. StandWatch reads animInit to choose its wait.
    /// </summary>
    private void InitializeAnim()
    {
        if (animInit || animInitialized)
        {
            animInit = false;
        }
        else
        {
            animInit = true;
            animInitialized = true;
        }
    }

    private void SetAnimState(int value) => AnimStateComponent?.SetInteger(SoldierAnimController.AnimStateParameter, value);

    /// <summary>
    /// Prefers the live capsule height, then the motor's standing height, then 2, so a hunter has
    /// an aim height even without a motor.
    /// </summary>
    private float PlayerHeight() => PlayerMotorComponent?.bodyCapsule?.height ?? PlayerMotorComponent?.standHeight ?? 2f;

    // ---------------------------------------------------------------- the kit's view of the agent

    Component INpcSoldier.Self => this;
    int INpcAgent.FactionNum => factionNum;
    bool INpcAgent.FollowOnUse => followOnUse;
    float INpcSoldier.EyeHeight => eyeHeight;
    int INpcSoldier.SearchMask => searchMask;
    float INpcSoldier.AttackRangeAmt => attackRangeAmt;
    float INpcSoldier.SneakRangeMod => sneakRangeMod;
    bool INpcSoldier.HeardPlayer => heardPlayer;
    bool INpcSoldier.IgnoreFriendlyFire => ignoreFriendlyFire;
    bool INpcSoldier.DrawDebugShapes => drawDebugShapes;
    Pose? INpcSoldier.Target { get => target; set => target = value; }
    float INpcSoldier.TargetEyeHeight { get => targetEyeHeight; set => targetEyeHeight = value; }
    /// <summary>
    /// Another kind of INpcSoldier becomes null here, because the agent's own code works only with
    /// AI targets.
    /// </summary>
    INpcSoldier? INpcSoldier.TargetAgent { get => TargetAIComponent; set => TargetAIComponent = value as AI; }
    Vec3 INpcSoldier.LastVisibleTargetPosition { get => lastVisibleTargetPosition; set => lastVisibleTargetPosition = value; }
    float INpcSoldier.AttackedTime { get => attackedTime; set => attackedTime = value; }
    bool INpcSoldier.PlayerAttacked { get => playerAttacked; set => playerAttacked = value; }
    bool INpcSoldier.Damaged { get => damaged; set => damaged = value; }
    bool INpcSoldier.Spawned { get => spawned; set => spawned = value; }
    bool INpcSoldier.HuntPlayer { get => huntPlayer; set => huntPlayer = value; }
    bool INpcSoldier.WalkOnPatrol { get => walkOnPatrol; set => walkOnPatrol = value; }
    WaypointRoute? INpcSoldier.Route { get => waypointRoute; set => waypointRoute = value; }
    int INpcSoldier.FirstWaypoint => firstWaypoint;
    NpcSpawnSource? INpcSoldier.SpawnSource { get => NpcSpawnSourceComponent; set => NpcSpawnSourceComponent = value; }
    bool INpcSoldier.FollowPlayer { get => followPlayer; set => followPlayer = value; }
    bool INpcSoldier.OrderedMove => orderedMove;
    bool INpcSoldier.LeadPlayer { get => leadPlayer; set => leadPlayer = value; }
    bool INpcSoldier.Followed { get => followed; set => followed = value; }
    SoundClip? INpcSoldier.MoveToFx1 => moveToFx1;
    SoundClip? INpcSoldier.MoveToFx2 => moveToFx2;
    SoundEmitter? INpcSoldier.VocalFx => vocalFx;

    // Run-time state that tests and the console look at.
    internal bool AttackFinished => attackFinished;
    internal bool Turning => turning;
    internal int JokeCount => jokeCount;
    internal float SpeedAmt => speedAmt;
    internal Vec3 StartPosition => startPosition;
    internal Pose? CurWayPoint => curWayPoint;
    internal bool SightBlocked => sightBlocked;
    /// <summary>
    /// Not a pure query: at either end of the route it flips countBackwards, which changes where
    /// the patrol goes next.
    /// </summary>
    internal Pose? NextWaypointAfter(int n) => PickNextWaypoint(n);
    /// <summary>
    /// Runs the real test with its side effects, so it may change target, timeout and the hearing
    /// flags.
    /// </summary>
    internal void RunSightTest() => CanSeeTarget();
}
