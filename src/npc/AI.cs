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
public sealed class AI : Component, INpcSoldier, IDebugDrawHook
{
    public const string NavmeshMissing = "<color=red>NPC can't find Navmesh:</color> Please bake Navmesh for this scene or reposition NPC closer to navmesh.";

    /// <summary>Layers 0, 10, 11, 13 and 20: what blocks a soldier's sight and takes its shots.</summary>
    public const int SightLayers = 1059841;

    // Links and set-up references.
    public bool spawned;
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
    public NpcRoster? NpcRosterComponent;
    public AI? TargetAIComponent;
    public NavAgent? agent;
    public Collider[] colliders = [];
    private bool collisionState;
    public ClipAnimationPlayer? ClipAnimComponent;
    public AnimStateMachine? AnimStateComponent;
#pragma warning disable CS0169, IDE0044, IDE0051 // part of the data model; the agent does not use it
    private float animSpeed;
#pragma warning restore CS0169, IDE0044, IDE0051
    public bool recycleNpcObjOnDeath;
    public Pose? objectWithAnims;

    // Movement and model.
    public float randomSpawnChance = 1f;
    public float runSpeed = 6f;
    public float walkSpeed = 1f;
    public float walkAnimSpeed = 1f;
    public float runAnimSpeed = 1f;
    private float speedAmt = 1f;
    private float lastRunTime;
    public float idleYaw;
    public float movingYaw;
    private float yawAmt;

    // Faction, damage and pose.
    public int factionNum = 1;
    public bool ignoreFriendlyFire;
    public bool playerAttacked;
    public float attackedTime = -16f;
    public Pose? myPose;
    private Vec3 upVec;

    // Behaviour mode and orders.
    public bool huntPlayer;
    public bool patrolOnce;
    public bool walkOnPatrol = true;
    private Pose? curWayPoint;
    public WaypointRoute? waypointRoute;
    public int firstWaypoint = 1;
    public bool standWatch;
    public bool followPlayer;
    public bool followOnUse;
    public bool leadPlayer;
    public bool orderedMove;
    public bool playerFollow;
    private bool animInit;
    private bool animInitialized;
    private float commandedTime;
    private float talkedTime;
    private bool countBackwards;
    public float pickNextDestDist = 2.5f;
    /// <summary>How near an ally lets the player come before it steps back, so it never fills the view.</summary>
    public float standOffDistance = 1.8f;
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
    public float attackRangeAmt = 30f;
    public float sneakRangeMod = 0.4f;
    private readonly float shootAngle = 3f;
    public float delayShootTime = 0.35f;
    public float randShotDelay = 0.75f;
    public float eyeHeight = 0.4f;
    public bool drawDebugShapes;
    public Pose? target;
    public bool targetVisible;
#pragma warning disable CS0169, IDE0044, IDE0051 // part of the data model; the agent does not use it
    private float lastVisibleTime;
#pragma warning restore CS0169, IDE0044, IDE0051
    private Vec3 targetPos;
    public float targetRadius;
    public float attackTime = -16f;
    private bool attackFinished = true;
    private bool turning;
    public bool cancelRotate;
    public bool followed;
    private float targetDistance;
    private Vec3 targetDirection;
    private readonly RayHit[] hits = new RayHit[32];
    private bool sightBlocked;
    public bool playerIsBehind;
    public float targetEyeHeight;
    private bool pursueTarget;
    public Vec3 lastVisibleTargetPosition;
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
    private bool _registered;
    private bool _started;
    private bool _patrolling;
    private bool _attacking;
    private AttackRoutine? _attack;
    private Sequence? _turnDriver;
    private readonly List<TurnRoutine> _turns = new(2);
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
        playerObj = Engine.MainCamera?.GetComponent<CameraControl>()?.playerObj ?? playerObj;
        if (Engine.Random.Value > randomSpawnChance)
        {
            // Rolled out of the level: it must not stay a target for the others.
            LeaveRoster();
            Engine.Destroy(Object);
        }
    }

    protected override void OnDisable()
    {
        ClearTurns();
        _attacking = false;
        LeaveRoster();
    }

    protected override void OnDestroy() => LeaveRoster();

    private void LeaveRoster()
    {
        if (_registered && NpcRosterComponent != null && !NpcRosterComponent.IsDestroyed)
            NpcRosterComponent.Unregister(this);
        _registered = false;
    }

    /// <summary>Stops everything the agent does and starts its behaviour afresh.</summary>
    public void SpawnNPC()
    {
        StopAllSequences();
        ClearTurns();
        _attacking = false;
        _patrolling = false;
        if (agent == null || !agent.IsOnNavMesh)
        {
            Engine.Log.Write(NavmeshMissing);
            return;
        }
        spawnTime = Now;
        // Made now rather than at the first fight or turn, so that a soldier joining one late allocates nothing.
        _attack ??= new AttackRoutine(this);
        _turnDriver = StartSequence(TurnDriver());
        StartSequence(PlayFootSteps());
        if (objectWithAnims != null && objectWithAnims != Pose)
            StartSequence(UpdateModelYaw());

        if (huntPlayer)
        {
            factionNum = 2;
            target = playerPose;
            targetEyeHeight = 0.25f * PlayerHeight();
            if (target != null)
                lastVisibleTargetPosition = target.Position + target.Up * targetEyeHeight;
            attackRange = 2048f;
            _attack ??= new AttackRoutine(this);
            _attack.Begin();
            StartSequence(_attack);
            speedAmt = runSpeed;
            if (playerPose != null)
                TravelToPoint(playerPose.Position);
            return;
        }

        var first = waypointRoute?[firstWaypoint - 1];
        if (standWatch || waypointRoute == null || waypointRoute.Count == 0 || first == null)
        {
            TravelToPoint(startPosition);
            StartSequence(StandWatch());
            return;
        }
        curWayPoint = first;
        speedAmt = runSpeed;
        startPosition = first.Position;
        TravelToPoint(first.Position);
        StartSequence(Patrol());
    }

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

    private float PlayerHeight() => PlayerMotorComponent?.bodyCapsule?.height ?? PlayerMotorComponent?.standHeight ?? 2f;

    // ---------------------------------------------------------------- movement

    private void TravelToPoint(Vec3 position)
    {
        if (!attackFinished || agent == null)
            return;
        agent.SetDestination(position);
        agent.Resume();
        agent.speed = speedAmt;
        SetSpeed(speedAmt);
    }

    private void SetSpeed(float speed)
    {
        bool path = agent != null && agent.HasPath;
        if (speed > walkSpeed && path)
        {
            SetAnimState(2);
            stepInterval = runStepTime;
        }
        else if (speed > 0f && path)
        {
            SetAnimState(1);
            stepInterval = walkStepTime;
        }
        else
        {
            stepInterval = -1f;
            if (attackFinished && attackTime < Now)
                SetAnimState(0);
        }
    }

    /// <summary>A move order: the point becomes the post; with runToPos the agent runs there.</summary>
    public void GoToPosition(Vec3 position, bool runToPos)
    {
        cancelRotate = true;
        orderedMove = runToPos;
        startPosition = position;
    }

    private IEnumerator<Wait> PlayFootSteps()
    {
        while (true)
        {
            if (footSteps.Length > 0 && stepInterval > 0f && footstepsFx != null)
            {
                footstepsFx.pitch = 1f;
                footstepsFx.volume = footStepVol;
                var clip = footSteps[Engine.Random.Range(0, footSteps.Length)];
                footstepsFx.clip = clip;
                footstepsFx.PlayOneShot(clip);
            }
            yield return Wait.ForSeconds(stepInterval);
        }
    }

    private IEnumerator<Wait> UpdateModelYaw()
    {
        while (true)
        {
            float goal = stepInterval > 0f ? movingYaw : idleYaw;
            yawAmt = Maths.MoveTowards(yawAmt, goal, 180f * Time.DeltaTime);
            if (objectWithAnims != null && !objectWithAnims.Object.IsDestroyed)
            {
                // Written only when it changes: a write moves the whole model, its hit boxes included.
                var yaw = Quat.Euler(0f, yawAmt, 0f);
                if (objectWithAnims.LocalRotation != yaw)
                    objectWithAnims.LocalRotation = yaw;
            }
            yield return Wait.NextFrame;
        }
    }

    // ---------------------------------------------------------------- watch, patrol, orders

    /// <summary>Steps H2 to H4 of every watch and patrol cycle; true when the agent should attack.</summary>
    private bool CycleHead()
    {
        attackRangeAmt = attackedTime + 6f > Now ? 6f * attackRange : attackRange;
        var capsule = PlayerMotorComponent?.bodyCapsule;
        if (!collisionState && playerObj != null && playerObj.ActiveInHierarchy && capsule != null)
        {
            foreach (var c in colliders)
            {
                if (c != null && !c.IsDestroyed)
                    Engine.Physics.IgnoreCollision(c, capsule);
            }
            collisionState = true;
        }
        CanSeeTarget();
        return (target != null && targetVisible) || heardPlayer || heardTarget;
    }

    private void SearchRoster() => NpcRosterComponent?.FindTarget(Object, this, Pose.Position, attackRangeAmt, factionNum);

    private IEnumerator<Wait> StandWatch()
    {
        _patrolling = false;
        while (true)
        {
            if (huntPlayer)
            {
                SpawnNPC();
                yield break;
            }
            if (CycleHead())
            {
                _attack ??= new AttackRoutine(this);
                _attack.Begin();
                while (_attack.MoveNext())
                    yield return _attack.Current;
            }
            else
            {
                SearchRoster();
            }

            if (attackTime < Now)
            {
                float toPost = Vec3.Distance(startPosition, Pose.Position);
                float toPlayer = playerPose == null ? 0f : Vec3.Distance(playerPose.Position, Pose.Position);
                if ((!followPlayer || orderedMove) && toPost > pickNextDestDist)
                {
                    speedAmt = orderedMove ? runSpeed : walkSpeed;
                    InitializeAnim();
                    TravelToPoint(startPosition);
                }
                else if (followPlayer && !orderedMove && playerPose != null && toPlayer > pickNextDestDist)
                {
                    ChooseFollowSpeed(toPlayer);
                    InitializeAnim();
                    TravelToPoint(playerPose.Position);
                }
                else if (!(followPlayer && KeepClearOfPlayer()))
                {
                    Stand();
                }
            }
            yield return animInit ? Wait.NextFrame : Wait.ForSeconds(0.3f);
        }
    }

    /// <summary>An ally the player has come right up to walks a step or two back from the player; true when it does.</summary>
    private bool KeepClearOfPlayer()
    {
        if (factionNum != 1 || playerPose == null || standOffDistance <= 0f)
            return false;
        Vec3 away = Pose.Position - playerPose.Position;
        away.Y = 0f;
        if (away.SqrMagnitude >= standOffDistance * standOffDistance)
            return false;
        // Straight on top of the player: back off behind the player, out of the view.
        away = away.SqrMagnitude > 1e-4f ? away.Normalized : -Vec3.ProjectOnPlane(playerPose.Forward, Vec3.Up).Normalized;
        speedAmt = walkSpeed;
        InitializeAnim();
        TravelToPoint(playerPose.Position + away * (standOffDistance + 1.5f));
        return true;
    }

    private void ChooseFollowSpeed(float toPlayer)
    {
        if (toPlayer > 2f * pickNextDestDist)
        {
            speedAmt = runSpeed;
            lastRunTime = Now;
        }
        else if (Now > lastRunTime + 2f)
        {
            speedAmt = walkSpeed;
        }
    }

    private void Stand()
    {
        speedAmt = 0f;
        agent?.Stop();
        SetSpeed(0f);
        if (attackFinished && attackTime < Now)
            SetAnimState(0);
    }

    private IEnumerator<Wait> Patrol()
    {
        _patrolling = true;
        while (true)
        {
            if (huntPlayer)
            {
                SpawnNPC();
                yield break;
            }
            if (curWayPoint == null || waypointRoute == null || curWayPoint.Object.IsDestroyed)
            {
                StartSequence(StandWatch());
                yield break;
            }
            Vec3 waypointPosition = curWayPoint.Position;
            float waypointDist = Vec3.Distance(waypointPosition, Pose.Position);
            int waypointNumber = waypointRoute.IndexOf(curWayPoint);

            bool stopHere = false;
            if (patrolOnce && waypointNumber == waypointRoute.Count - 1)
            {
                stopHere = waypointDist < pickNextDestDist;
            }
            else if (waypointDist < pickNextDestDist)
            {
                if (waypointRoute.Count == 1)
                {
                    stopHere = true;
                }
                else
                {
                    curWayPoint = PickNextWaypoint(waypointNumber);
                    if (spawned)
                        walkOnPatrol = true;
                }
            }
            if (stopHere)
            {
                speedAmt = 0f;
                startPosition = waypointPosition;
                StartSequence(StandWatch());
                yield break;
            }

            if (CycleHead())
            {
                _attack ??= new AttackRoutine(this);
                _attack.Begin();
                while (_attack.MoveNext())
                    yield return _attack.Current;
                yield return Wait.ForSeconds(0.3f);
                continue;
            }
            SearchRoster();

            if (attackTime < Now)
            {
                if (orderedMove && !followPlayer)
                {
                    if (Vec3.Distance(startPosition, Pose.Position) <= pickNextDestDist)
                    {
                        Stand();
                        StartSequence(StandWatch());
                        yield break;
                    }
                    speedAmt = runSpeed;
                    TravelToPoint(startPosition);
                }
                else if (followPlayer && !orderedMove)
                {
                    float toPlayer = playerPose == null ? 0f : Vec3.Distance(playerPose.Position, Pose.Position);
                    if (playerPose != null && toPlayer > pickNextDestDist)
                    {
                        ChooseFollowSpeed(toPlayer);
                        TravelToPoint(playerPose.Position);
                    }
                    else if (!KeepClearOfPlayer())
                    {
                        Stand();
                    }
                }
                else
                {
                    speedAmt = walkOnPatrol ? walkSpeed : runSpeed;
                    TravelToPoint(waypointPosition);
                }
            }
            yield return Wait.ForSeconds(0.3f);
        }
    }

    /// <summary>The next waypoint of a route walked back and forth.</summary>
    private Pose? PickNextWaypoint(int curWaypointNumber)
    {
        var route = waypointRoute;
        if (route == null)
            return null;
        int n = curWaypointNumber;
        if (countBackwards)
        {
            if (n != 0)
                return route[n - 1];
            countBackwards = false;
            return route[1];
        }
        if (n < route.Count - 1)
            return route[n + 1];
        countBackwards = true;
        return route[n - 1];
    }

    /// <summary>The player's use action: follow or stay, with a spoken line; a joke after many quick calls.</summary>
    public void CommandNPC()
    {
        float now = Now;
        if (factionNum == 1 && followOnUse && now > commandedTime + 0.5f)
        {
            cancelRotate = false;
            orderedMove = false;
            commandedTime = now;
            if (attackFinished && !turning && playerPose != null)
                RotateTowards(playerPose.Position, 10f, 2f, false);
            bool joking = jokeFx != null && jokePlaying + jokeFx.Length >= now;
            if (followPlayer)
            {
                if ((stayFx1 != null || stayFx2 != null) && !joking)
                    SpeakPair(stayFx1, stayFx2);
                startPosition = Pose.Position;
                followPlayer = false;
            }
            else
            {
                if ((followFx1 != null || followFx2 != null) && !joking)
                    SpeakPair(followFx1, followFx2);
                followPlayer = true;
            }
        }

        if (jokeFx != null && factionNum == 1 && followOnUse)
        {
            if (jokeCount == 0)
                talkedTime = now;
            if (talkedTime + 0.5f > now)
            {
                talkedTime = now;
                jokeCount++;
                if (jokeCount > jokeActivate)
                {
                    if (jokeFx2 == null)
                        Speak(jokeFx);
                    else
                        SpeakPair(jokeFx, jokeFx2);
                    jokePlaying = now;
                    jokeCount = 0;
                }
            }
            else
            {
                jokeCount = 0;
            }
        }
    }

    private void SpeakPair(SoundClip? first, SoundClip? second) => Speak(Engine.Random.Value > 0.5f ? first : second);

    private void Speak(SoundClip? clip)
    {
        if (clip == null || vocalFx == null)
            return;
        vocalFx.clip = clip;
        vocalFx.pitch = Engine.Random.Range(0.94f, 1f);
        vocalFx.spatialBlend = 1f;
        vocalFx.PlayOneShot(clip);
    }

    private void SpeakFrom(SoundClip[] clips, float volume)
    {
        if (clips.Length == 0 || vocalFx == null)
            return;
        vocalFx.volume = volume;
        Speak(clips[Engine.Random.Range(0, clips.Length)]);
    }

    public void ChangeFaction(int factionChange)
    {
        factionNum = factionChange;
        target = null;
    }

    // ---------------------------------------------------------------- perception

    private bool IsPlayerTarget()
    {
        if (target == null)
            return false;
        return target == playerPose || target == PlayerMotorComponent?.leanPoint?.Pose;
    }

    private void CanSeeTarget()
    {
        float now = Now;
        if (now < spawnTime + 1f)
            return;
        bool ignorePlayer = NpcRosterComponent is { notarget: true };
        if ((TargetAIComponent != null && !TargetAIComponent.IsActiveAndEnabled)
            || (target != null && (target.Object.IsDestroyed || !target.Object.ActiveInHierarchy))
            || (ignorePlayer && IsPlayerTarget()))
        {
            TargetAIComponent = null;
            target = null;
            targetVisible = false;
            heardTarget = false;
            return;
        }

        var motor = PlayerMotorComponent;
        var capsule = motor?.bodyCapsule;
        var lean = motor?.leanPoint?.Pose;
        if ((factionNum != 1 || playerAttacked) && capsule != null && motor != null && playerPose != null && !ignorePlayer)
        {
            float h = capsule.height;
            Vec3 eye = Pose.Position + upVec * eyeHeight;
            Vec3 chest = playerPose.Position + upVec * (0.25f * h);
            float d = Vec3.Distance(eye, chest);
            if (huntPlayer)
            {
                target = playerPose;
                targetEyeHeight = 0.25f * h;
            }
            else if (!heardPlayer)
            {
                if (now > motor.dropTime + 2.5f && d < listenRange && (target == null || target == playerPose || (lean != null && target == lean))
                    && WeaponInventoryComponent?.currentWeaponHandler is { } handler)
                {
                    WeaponHandlerComponent = handler;
                    if (now < handler.shotStartTime + 2f && !handler.silentShots)
                    {
                        if (lean != null && target == lean)
                        {
                            targetEyeHeight = 0f;
                            pursueTarget = true;
                        }
                        else
                        {
                            target = playerPose;
                            targetEyeHeight = 0.25f * h;
                        }
                        heardPlayer = true;
                        timeout = now + 6f;
                        return;
                    }
                }
            }
            if (d < attackRangeAmt && lean != null)
            {
                float leaning = MathF.Abs(motor.leanAmount);
                if (d > 2f && leaning > 0.1f && target == playerPose && (attackedTime + 6f > now || heardPlayer))
                {
                    target = lean;
                    targetEyeHeight = 0f;
                }
                if ((d < 2f || leaning < 0.1f) && target == lean)
                {
                    target = playerPose;
                    targetEyeHeight = 0.25f * h;
                }
            }
        }

        bool isPlayer = IsPlayerTarget();
        if (!(isPlayer || (TargetAIComponent != null && TargetAIComponent.IsActiveAndEnabled && target != null)) || target == null)
        {
            targetVisible = false;
            return;
        }

        Vec3 from = Pose.Position + upVec * eyeHeight;
        targetPos = target.Position + target.Up * targetEyeHeight;
        Vec3 toTarget = targetPos - from;
        targetDistance = toTarget.Magnitude;
        targetDirection = targetDistance > 0f ? toTarget / targetDistance : Vec3.Zero;
        if (targetDistance > attackRangeAmt)
        {
            targetVisible = false;
            sightBlocked = true;
            return;
        }
        _hitCount = targetDistance > 0f ? Engine.Physics.RaycastAll(from, targetDirection, hits, targetDistance, searchMask) : 0;
        sightBlocked = false;

        if (!huntPlayer && timeout < now && attackedTime + 6f < now && isPlayer && !heardPlayer && motor is not { sprinting: true }
            && Vec3.Dot(targetDirection, Pose.Forward) < -0.45f)
        {
            playerIsBehind = true;
            sightBlocked = true;
            targetVisible = false;
            return;
        }
        playerIsBehind = false;

        // In the order the physics returned them: a wall before the target blocks, one behind it does not.
        for (int i = 0; i < _hitCount; i++)
        {
            var hp = hits[i].Pose;
            if (hp.IsChildOf(target))
            {
                attackHit = hits[i];
                break;
            }
            if (hp.IsChildOf(Pose))
                continue;
            sightBlocked = true;
            break;
        }
        if (!sightBlocked)
        {
            targetVisible = true;
            pursueTarget = lean != null && target == lean;
            return;
        }
        if (TargetAIComponent != null && !huntPlayer && TargetAIComponent.attackTime > now
            && Vec3.Distance(Pose.Position, target.Position) < listenRange)
        {
            heardTarget = true;
            timeout = now + 6f;
        }
        targetVisible = false;
    }

    private void SearchTarget()
    {
        if (!attackFinished)
            return;
        if (IsPlayerTarget() || (TargetAIComponent != null && TargetAIComponent.IsActiveAndEnabled))
        {
            if (!huntPlayer)
            {
                speedAmt = runSpeed;
                var at = target ?? TargetAIComponent!.Pose;
                TravelToPoint(at.Position);
            }
        }
        else
        {
            damaged = false;
            timeout = 0f;
        }
    }

    // ---------------------------------------------------------------- attack

    private enum CycleResult
    {
        Continue,
        Shoot,
        End,
    }

    /// <summary>Steps 2 to 9 of one attack cycle.</summary>
    private CycleResult AttackCycle()
    {
        float now = Now;
        if (huntPlayer && NpcRosterComponent is { notarget: true })
        {
            // Told to ignore the player: a hunter waits where it is rather than giving up for good.
            Stand();
            return CycleResult.Continue;
        }
        if (target == null || (TargetAIComponent != null && !TargetAIComponent.IsActiveAndEnabled && !huntPlayer))
        {
            timeout = 0f;
            heardPlayer = false;
            heardTarget = false;
            damaged = false;
            TargetAIComponent = null;
            return CycleResult.End;
        }

        if (now > lastTauntTime + tauntDelay && Engine.Random.Value < tauntChance && (alertTaunt || alertSnds.Length == 0) && tauntSnds.Length > 0)
        {
            SpeakFrom(tauntSnds, tauntVol);
            lastTauntTime = now;
        }
        if (!alertTaunt && alertSnds.Length > 0)
        {
            SpeakFrom(alertSnds, alertVol);
            lastTauntTime = now;
            alertTaunt = true;
        }

        float distance = Vec3.Distance(Pose.Position, target.Position);

        if (huntPlayer)
        {
            if (playerPose == null)
                return CycleResult.End;
            InitializeAnim();
            target = playerPose;
            speedAmt = runSpeed;
            TravelToPoint(target.Position);
        }
        else
        {
            if (heardPlayer && IsPlayerTarget())
            {
                InitializeAnim();
                speedAmt = runSpeed;
                SearchTarget();
            }
            if (heardTarget)
            {
                InitializeAnim();
                speedAmt = runSpeed;
                SearchTarget();
            }
            if (distance > attackRangeAmt)
            {
                speedAmt = walkSpeed;
                target = null;
                return CycleResult.End;
            }
        }

        var lean = PlayerMotorComponent?.leanPoint?.Pose;
        lastVisibleTargetPosition = pursueTarget && lean != null ? lean.Position : target.Position + target.Up * targetEyeHeight;

        CanSeeTarget();

        if (targetVisible)
        {
            timeout = now + 6f;
            if (distance > shootRange)
            {
                if (!huntPlayer)
                    SearchTarget();
            }
            else
            {
                if (!turning)
                    RotateTowards(lastVisibleTargetPosition, 20f, 2f, true);
                speedAmt = 0f;
                SetSpeed(0f);
                if (agent != null)
                    agent.speed = 0f;
            }
            InitializeAnim();
            speedAmt = runSpeed;

            Vec3 forward = Pose.Forward;
            Vec3 eye = Pose.Position + Pose.Up * eyeHeight;
            Vec3 dir = lastVisibleTargetPosition - eye;
            dir.Y = 0f;
            float angle = Vec3.Angle(dir, forward);
            if (distance < shootRange && angle < shootAngle)
            {
                if (attackFinished)
                    return CycleResult.Shoot;
                speedAmt = 0f;
                SetSpeed(0f);
                agent?.Stop();
            }
        }
        else if (!huntPlayer && attackFinished)
        {
            if (timeout <= now)
            {
                heardPlayer = false;
                heardTarget = false;
                alertTaunt = false;
                speedAmt = 0f;
                SetSpeed(0f);
                agent?.Stop();
                target = null;
                return CycleResult.End;
            }
            InitializeAnim();
            speedAmt = runSpeed;
            SetSpeed(runSpeed);
            SearchTarget();
        }
        return CycleResult.Continue;
    }

    /// <summary>
    /// The attack loop, and inside it the shot, as one reusable routine: an engagement or a
    /// shot allocates nothing. The watch and patrol loops run it in place and go on when it
    /// ends, exactly as if they had started it and waited; a hunter runs it as its own sequence.
    /// </summary>
    private sealed class AttackRoutine(AI ai) : IEnumerator<Wait>
    {
        private int _state;
        private int _shotStep;
        private Wait _current;

        public Wait Current => _current;
        object System.Collections.IEnumerator.Current => _current;

        public void Begin()
        {
            _state = 0;
            _shotStep = 0;
        }

        public bool MoveNext()
        {
            while (true)
            {
                switch (_state)
                {
                    case 0:
                        ai._attacking = true;
                        _state = 1;
                        if (ai.Time.TimeSinceLevelLoad < 1f)
                        {
                            _current = Wait.ForSeconds(1f);
                            return true;
                        }
                        continue;
                    case 1:
                        switch (ai.AttackCycle())
                        {
                            case CycleResult.End:
                                ai._attacking = false;
                                _state = 4;
                                return false;
                            case CycleResult.Shoot:
                                _shotStep = 0;
                                _state = 2;
                                continue;
                            default:
                                _state = 3;
                                continue;
                        }
                    case 2:
                        if (ShootStep())
                            return true;
                        _state = 3;
                        continue;
                    case 3:
                        _state = 0;
                        _current = ai.animInit ? Wait.NextFrame : Wait.ForSeconds(0.3f);
                        return true;
                    default:
                        return false;
                }
            }
        }

        /// <summary>The shot: animation, delay, the weapon, recovery. False once it has ended.</summary>
        private bool ShootStep()
        {
            switch (_shotStep)
            {
                case 0:
                    ai.attackFinished = false;
                    ai.speedAmt = 0f;
                    ai.SetSpeed(0f);
                    ai.agent?.Stop();
                    ai.SetAnimState(3);
                    ai.AnimStateComponent?.SetTrigger(SoldierAnimController.AttackTrigger);
                    _shotStep = 1;
                    _current = Wait.ForSeconds(ai.delayShootTime);
                    return true;
                case 1:
                    ai.NpcWeaponComponent?.Fire();
                    if (ai.cancelAttackTaunt)
                        ai.vocalFx?.Stop();
                    ai.attackTime = ai.Now + 2f;
                    _shotStep = 2;
                    _current = Wait.ForSeconds(ai.delayShootTime + ai.Engine.Random.Range(ai.shotDuration, ai.shotDuration + 0.75f));
                    return true;
                case 2:
                    ai.attackFinished = true;
                    ai.SetAnimState(0);
                    _shotStep = 3;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Begin();

        public void Dispose()
        {
            // Stopped from outside (a new spawn, a disable): it is begun afresh next time.
        }
    }

    // ---------------------------------------------------------------- turning

    /// <summary>Yaws the agent toward a point, for at most turnTimer seconds; a move order cuts it short.</summary>
    public void RotateTowards(Vec3 position, float rotationSpeed, float turnTimer, bool attacking)
    {
        if (!IsActiveAndEnabled)
            return;
        TurnRoutine turn;
        if (_turnPool.Count > 0)
        {
            turn = _turnPool[^1];
            _turnPool.RemoveAt(_turnPool.Count - 1);
        }
        else
        {
            turn = new TurnRoutine();
        }
        turn.position = position;
        turn.rotationSpeed = rotationSpeed;
        turn.turnTimer = turnTimer;
        turn.attacking = attacking;
        turn.turnTime = Now;
        SetSpeed(0f);
        agent?.Stop();
        // The first step runs at once, as a sequence's does.
        if (!TurnStep(turn))
        {
            _turnPool.Add(turn);
            return;
        }
        _turns.Add(turn);
        if (_turnDriver == null || _turnDriver.IsDone)
            _turnDriver = StartSequence(TurnDriver());
    }

    /// <summary>Steps every running turn once a frame; one long-lived sequence, so a turn allocates nothing.</summary>
    private IEnumerator<Wait> TurnDriver()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            for (int i = _turns.Count - 1; i >= 0; i--)
            {
                var t = _turns[i];
                if (!TurnStep(t))
                {
                    _turns.RemoveAt(i);
                    _turnPool.Add(t);
                }
            }
        }
    }

    /// <summary>One step of a turn; false when it has ended.</summary>
    private bool TurnStep(TurnRoutine t)
    {
        if (Now < t.turnTime + t.turnTimer && !cancelRotate)
        {
            turning = true;
            if (pursueTarget && PlayerMotorComponent?.leanPoint is { } leanObj)
            {
                t.position = leanObj.Pose.Position;
            }
            else if (target != null && t.attacking && (target == playerPose || (TargetAIComponent != null && TargetAIComponent.IsActiveAndEnabled)))
            {
                lastVisibleTargetPosition = target.Position + target.Up * targetEyeHeight;
            }
            else
            {
                lastVisibleTargetPosition = t.position;
            }
            Vec3 direction = lastVisibleTargetPosition - Pose.Position;
            direction.Y = 0f;
            t.direction = direction;
            if (direction.X != 0f && direction.Z != 0f)
            {
                var turned = Quat.Slerp(Pose.Rotation, Quat.LookRotation(direction), t.rotationSpeed * Time.DeltaTime);
                Pose.Rotation = Quat.Euler(0f, turned.EulerAngles.Y, 0f);
                return true;
            }
        }
        cancelRotate = false;
        turning = false;
        return false;
    }

    private void ClearTurns()
    {
        if (_turns.Count > 0)
        {
            _turnPool.AddRange(_turns);
            _turns.Clear();
        }
        _turnDriver = null;
        turning = false;
    }

    private sealed class TurnRoutine
    {
        public Vec3 position;
        public float rotationSpeed;
        public float turnTimer;
        public bool attacking;
        public float turnTime;
        public Vec3 direction;
    }

    // ---------------------------------------------------------------- debug drawing

    public void OnDebugDraw(DebugDraw draw)
    {
        if (!drawDebugShapes && NpcRosterComponent is not { debugAll: true })
            return;
        Vec3 pos = Pose.Position;
        Vec3 eye = pos + Pose.Up * eyeHeight;
        draw.WireSphere(pos, 0.2f, Color.Yellow);
        draw.WireSphere(pos + new Vec3(0f, eyeHeight, 0f), 0.2f, Color.Red);
        var sight = Engine.Physics.Linecast(eye, lastVisibleTargetPosition) ? Color.Red : Color.Green;
        draw.Line(eye, lastVisibleTargetPosition, sight);
        draw.WireSphere(lastVisibleTargetPosition, 0.2f, sight);
        if (target != null)
            draw.Line(eye, target.Position + Pose.Up * targetEyeHeight, Color.Yellow);
        Vec3 forward = Pose.Forward;
        draw.WireSphere(pos + forward * 0.6f + Pose.Up * eyeHeight, 0.2f, Color.Green);
        agent = GetComponent<NavAgent>();
        if (agent != null)
        {
            Vec3 left = Quat.AngleAxis(-90f, Vec3.Up) * forward;
            draw.WireSphere(eye + left * agent.radius, 0.2f, Color.Blue);
            draw.WireSphere(eye - left * agent.radius, 0.2f, Color.Blue);
        }
    }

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
    internal Pose? NextWaypointAfter(int n) => PickNextWaypoint(n);
    internal void RunSightTest() => CanSeeTarget();
}
