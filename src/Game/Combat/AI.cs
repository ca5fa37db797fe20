using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Navigation;
using Velmora.Engine.Physics;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Combat;

/// <summary>
/// A soldier that acts on its own: a guard who patrols or stands watch, notices the player by sight
/// or by gunfire, chases, turns and shoots; or an ally (faction 1) who follows the player on
/// command. Sits on the soldier's root beside its navigation agent, its <see cref="NPCAttack"/> and
/// its <see cref="CharacterDamage"/> (whose blows it hears to turn on its attacker).
/// </summary>
public sealed partial class AI : Component, INPCAgent, ICommandable, ICharacterDamageListener
{
    /// <summary>A mission enemy (the slow-motion sniper bullet kills it through its main collider).</summary>
    public bool isEnemy = false;

    /// <summary>Made by a spawner, which starts it; otherwise it starts itself when enabled.</summary>
    public bool spawned = false;

    /// <summary>The player's root object (found through the player camera).</summary>
    [NonSerialized] public GameObject? playerObj;

    /// <summary>The player's root transform: the player body as a target.</summary>
    [NonSerialized] public Transform? playerTransform;

    /// <summary>The scene's "NPC Manager" object.</summary>
    [NonSerialized] public GameObject? NPCMgrObj;

    /// <summary>The soldier's weapon object (kept for scene events).</summary>
    public GameObject? weaponObj = null;

    /// <summary>The player's movement component.</summary>
    [NonSerialized] public FPSPlayer? FPSWalker;

    /// <summary>This soldier's gun.</summary>
    [NonSerialized] public NPCAttack? NPCAttackComponent;

    /// <summary>The player's weapon inventory.</summary>
    [NonSerialized] public PlayerWeapons? PlayerWeaponsComponent;

    /// <summary>The player's current weapon, refreshed by the hearing test.</summary>
    [NonSerialized] public WeaponBehavior? WeaponBehaviorComponent;

    /// <summary>The target's damage component (kept for scene events).</summary>
    [NonSerialized] public CharacterDamage? TargetCharacterDamageComponent;

    /// <summary>This soldier's own damage component.</summary>
    [NonSerialized] public CharacterDamage? CharacterDamageComponent;

    /// <summary>The spawner that made this soldier, when any.</summary>
    [NonSerialized] public NPCSpawner? NPCSpawnerComponent;

    /// <summary>The scene's agent registry.</summary>
    [NonSerialized] public NPCRegistry? NPCRegistryComponent;

    /// <summary>The agent that is the current target, when the target is another soldier.</summary>
    [NonSerialized] public AI? TargetAIComponent;

    /// <summary>This soldier's navigation agent (none for a police man).</summary>
    [NonSerialized] public NavMeshAgent? agent;

    /// <summary>Every collider of the soldier and its children.</summary>
    [NonSerialized] public Collider[] colliders = [];

    /// <summary>Collisions between the soldier and the player's body are off.</summary>
    [NonSerialized] public bool collisionState;

    /// <summary>The animator of <see cref="objectWithAnims"/>; driven through "AnimState" and "Attack".</summary>
    [NonSerialized] public Animator? AnimatorComponent;

    /// <summary>Kept for scene events.</summary>
    public float animSpeed = 0f;

    /// <summary>Read by the damage component on death: deactivate the body instead of destroying it.</summary>
    public bool recycleNpcObjOnDeath = false;

    /// <summary>The child carrying the model and animator; the soldier's own transform when unset.</summary>
    public Transform? objectWithAnims = null;

    /// <summary>Chance that the soldier exists at all (rolled once when created).</summary>
    public float randomSpawnChance = 1f;

    /// <summary>Running speed, m/s.</summary>
    public float runSpeed = 6f;

    /// <summary>Walking speed, m/s; a faster order counts as running.</summary>
    public float walkSpeed = 1f;

    /// <summary>Zeroed when the soldier is frozen.</summary>
    public float walkAnimSpeed = 1f;

    /// <summary>Zeroed when the soldier is frozen.</summary>
    public float runAnimSpeed = 1f;

    /// <summary>Speed of the current or next movement order.</summary>
    [NonSerialized] public float speedAmt = 1f;

    /// <summary>When the soldier last had to run to keep up with the player.</summary>
    [NonSerialized] public float lastRunTime;

    /// <summary>Local yaw of the model while standing, degrees.</summary>
    public float idleYaw = 0f;

    /// <summary>Local yaw of the model while moving, degrees.</summary>
    public float movingYaw = 0f;

    /// <summary>Current local yaw of the model.</summary>
    [NonSerialized] public float yawAmt;

    /// <summary>1 = the player's side; 2 and 3 are hostile (to the player and to each other).</summary>
    public int factionNum = 1;

    /// <summary>Read by the damage component: blows from the own side do not turn the soldier.</summary>
    public bool ignoreFriendlyFire = false;

    /// <summary>The player has attacked this soldier (an ally then treats the player as hostile).</summary>
    [NonSerialized] public bool playerAttacked;

    /// <summary>When the soldier was last hurt.</summary>
    [NonSerialized] public float attackedTime = -16f;

    /// <summary>The soldier's transform.</summary>
    [NonSerialized] public Transform? myTransform;

    /// <summary>Up direction for eye and aim points.</summary>
    [NonSerialized] public Vector3 upVec = Vector3.UnitY;

    /// <summary>Always targets and chases the player, from anywhere.</summary>
    public bool huntPlayer = false;

    /// <summary>Patrol ends at the last waypoint instead of turning back.</summary>
    public bool patrolOnce = false;

    /// <summary>Patrol at walking speed (else running).</summary>
    public bool walkOnPatrol = true;

    /// <summary>The waypoint being headed for.</summary>
    [NonSerialized] public Transform? curWayPoint;

    /// <summary>The patrol route.</summary>
    public WaypointGroup? waypointGroup = null;

    /// <summary>1-based number of the first waypoint of the route.</summary>
    public int firstWaypoint = 1;

    /// <summary>Stand at the start position instead of patrolling.</summary>
    public bool standWatch = false;

    /// <summary>Follow the player (an ally).</summary>
    public bool followPlayer = false;

    /// <summary>The player can order this ally to follow or stay with the use key.</summary>
    public bool followOnUse = false;

    /// <summary>Kept for scene events.</summary>
    public bool leadPlayer = false;

    /// <summary>Ordered to a position: run there, then stand watch.</summary>
    [NonSerialized] public bool orderedMove;

    /// <summary>Kept for scene events.</summary>
    public bool playerFollow = false;

    /// <summary>While set the behaviours step every frame instead of every 0.3 s.</summary>
    [NonSerialized] public bool animInit;

    /// <summary><see cref="InitializeAnim"/> has run once.</summary>
    [NonSerialized] public bool animInitialized;

    /// <summary>When the player last ordered this ally.</summary>
    [NonSerialized] public float commandedTime;

    /// <summary>When the player last used this ally (joke counting).</summary>
    [NonSerialized] public float talkedTime;

    /// <summary>Patrol walks the route backwards.</summary>
    [NonSerialized] public bool countBackwards;

    /// <summary>Arrival distance for waypoints, the watch position and the player, m.</summary>
    public float pickNextDestDist = 2.5f;

    /// <summary>The watch position.</summary>
    [NonSerialized] public Vector3 startPosition;

    /// <summary>When the soldier was started; it perceives nothing for a second after.</summary>
    [NonSerialized] public float spawnTime;

    /// <summary>Volume of the voice.</summary>
    public float vocalVol = 0.7f;

    /// <summary>Answers to a stay order.</summary>
    public AudioClip? stayFx1 = null;

    /// <summary>Answers to a stay order.</summary>
    public AudioClip? stayFx2 = null;

    /// <summary>Answers to a follow order.</summary>
    public AudioClip? followFx1 = null;

    /// <summary>Answers to a follow order.</summary>
    public AudioClip? followFx2 = null;

    /// <summary>Kept for scene events.</summary>
    public AudioClip? moveToFx1 = null;

    /// <summary>Kept for scene events.</summary>
    public AudioClip? moveToFx2 = null;

    /// <summary>Joke line.</summary>
    public AudioClip? jokeFx = null;

    /// <summary>Second joke line.</summary>
    public AudioClip? jokeFx2 = null;

    /// <summary>The joke plays when the rapid-use count exceeds this.</summary>
    public int jokeActivate = 33;

    /// <summary>When the last joke started.</summary>
    [NonSerialized] public float jokePlaying;

    /// <summary>Rapid-use count.</summary>
    [NonSerialized] public int jokeCount;

    /// <summary>Taunts shouted while attacking.</summary>
    public AudioClip[] tauntSnds = [];

    /// <summary>Stop the voice when firing.</summary>
    public bool cancelAttackTaunt = false;

    /// <summary>When the last taunt or alert played.</summary>
    [NonSerialized] public float lastTauntTime;

    /// <summary>Minimum seconds between taunts.</summary>
    public float tauntDelay = 2f;

    /// <summary>Chance of a taunt per attack step once the delay has passed.</summary>
    public float tauntChance = 0.5f;

    /// <summary>Taunt volume.</summary>
    public float tauntVol = 0.7f;

    /// <summary>Alert shouts, one per attack.</summary>
    public AudioClip[] alertSnds = [];

    /// <summary>Alert volume.</summary>
    public float alertVol = 0.7f;

    /// <summary>The alert of the current attack has played.</summary>
    [NonSerialized] public bool alertTaunt;

    /// <summary>The voice.</summary>
    [NonSerialized] public AudioSource? vocalFx;

    /// <summary>The footsteps.</summary>
    [NonSerialized] public AudioSource? footstepsFx;

    /// <summary>Footstep sounds.</summary>
    public AudioClip[] footSteps = [];

    /// <summary>Footstep volume.</summary>
    public float footStepVol = 0.5f;

    /// <summary>Seconds between steps walking.</summary>
    public float walkStepTime = 1f;

    /// <summary>Seconds between steps running.</summary>
    public float runStepTime = 1f;

    /// <summary>Current step interval; −1 while standing.</summary>
    [NonSerialized] public float stepInterval;

    /// <summary>Kept for scene events.</summary>
    [NonSerialized] public float stepTime;

    /// <summary>The soldier stops and shoots within this distance, m.</summary>
    public float shootRange = 15f;

    /// <summary>Sight range, m (2048 for a hunter).</summary>
    public float attackRange = 30f;

    /// <summary>Hearing range, m.</summary>
    public float listenRange = 30f;

    /// <summary>Least pause after a shot, s.</summary>
    public float shotDuration = 0f;

    /// <summary>Kept for scene events.</summary>
    public float shootAnimSpeed = 1f;

    /// <summary>Effective sight range: <see cref="attackRange"/>, six times it for 6 s after being hurt.</summary>
    [NonSerialized] public float attackRangeAmt = 30f;

    /// <summary>Factor on the player's detection range while the player crouches.</summary>
    public float sneakRangeMod = 0.4f;

    /// <summary>Fires only when the target is within this many degrees of the facing.</summary>
    public float shootAngle = 3f;

    /// <summary>Wind-up before a shot and part of the pause after it, s.</summary>
    public float delayShootTime = 0.35f;

    /// <summary>Kept for scene events.</summary>
    public float randShotDelay = 0.75f;

    /// <summary>Height of the eye point above the soldier's position, m.</summary>
    public float eyeHeight = 0.4f;

    /// <summary>Editor aid only.</summary>
    public bool drawDebugGizmos = false;

    /// <summary>Seed of the soldier's dice; 0 takes one from its path.</summary>
    public int randomSeed = 0;

    /// <summary>Current target: the player body, the lean point or another soldier.</summary>
    [NonSerialized] public Transform? target;

    /// <summary>Result of the last sight test.</summary>
    [NonSerialized] public bool targetVisible;

    /// <summary>Kept for scene events.</summary>
    [NonSerialized] public float lastVisibleTime;

    /// <summary>Aim point of the last sight test.</summary>
    [NonSerialized] public Vector3 targetPos;

    /// <summary>Kept for scene events.</summary>
    [NonSerialized] public float targetRadius;

    /// <summary>Busy attacking until this time (a shot sets it to now + 2).</summary>
    [NonSerialized] public float attackTime = -16f;

    /// <summary>No shot sequence is running.</summary>
    [NonSerialized] public bool attackFinished = true;

    /// <summary>A turn is running.</summary>
    [NonSerialized] public bool turning;

    /// <summary>Ends the running turn at its next step.</summary>
    [NonSerialized] public bool cancelRotate;

    /// <summary>Kept for scene events.</summary>
    [NonSerialized] public bool followed;

    /// <summary>Eye point to aim point, last sight test.</summary>
    [NonSerialized] public float targetDistance;

    /// <summary>Unit vector eye point to aim point, last sight test.</summary>
    [NonSerialized] public Vector3 targetDirection;

    /// <summary>The sight ray's hits (the first <see cref="hitCount"/>), last sight test.</summary>
    [NonSerialized] public RaycastHit[] hits = new RaycastHit[16];

    /// <summary>How many of <see cref="hits"/> the last sight test filled.</summary>
    [NonSerialized] public int hitCount;

    /// <summary>Last sight test found the target out of range, behind or occluded.</summary>
    [NonSerialized] public bool sightBlocked;

    /// <summary>Last sight test found the player behind the soldier.</summary>
    [NonSerialized] public bool playerIsBehind;

    /// <summary>Height of the target's aim point above its position.</summary>
    [NonSerialized] public float targetEyeHeight;

    /// <summary>The target is the player's lean point.</summary>
    [NonSerialized] public bool pursueTarget;

    /// <summary>Where the soldier last aimed at or heard the target: the turn and chase point.</summary>
    [NonSerialized] public Vector3 lastVisibleTargetPosition;

    /// <summary>Keeps searching for an unseen target until this time.</summary>
    [NonSerialized] public float timeout;

    /// <summary>Heard the player's gunfire.</summary>
    [NonSerialized] public bool heardPlayer;

    /// <summary>Heard its target soldier's gunfire.</summary>
    [NonSerialized] public bool heardTarget;

    /// <summary>Hurt; cleared when the attack ends.</summary>
    [NonSerialized] public bool damaged;

    /// <summary>Kept for scene events.</summary>
    [NonSerialized] public bool damagedState;

    /// <summary>Kept for scene events.</summary>
    [NonSerialized] public float lastDamageTime;

    /// <summary>The sight mask.</summary>
    [NonSerialized] public int searchMask;

    /// <summary>The ray hit on the target in the last clear sight test.</summary>
    [NonSerialized] public RaycastHit attackHit;

    /// <summary>A police man: no navigation agent, never moves, starts no behaviour of its own.</summary>
    public bool MyPoliceMan = false;

    /// <summary>The voice line played last (answers, jokes, taunts, alerts).</summary>
    [NonSerialized] public AudioClip? lastVoiceLine;

    /// <summary>Sight ray casts since the world started, over every soldier (benchmarks read it).</summary>
    public static long SightRays(World world) => world.GetOrAddService<AIStats>().SightRays;

    private Random? _random;
    private Random Rng => _random ??= new Random(randomSeed != 0 ? randomSeed : StableHash(GameObject.Path));

    // INPCAgent
    Transform INPCAgent.AgentTransform => Transform;
    bool INPCAgent.AgentActive => IsActiveAndEnabled;
    int INPCAgent.Faction => factionNum;
    bool INPCAgent.HuntsPlayer => huntPlayer;
    bool INPCAgent.HeardPlayer => heardPlayer;
    float INPCAgent.SneakRangeMod => sneakRangeMod;
    float INPCAgent.EyeHeight => eyeHeight;

    private float Now => Time.Now;
    private float Rand01() => (float)Rng.NextDouble();
    private float CapsuleHeight => FPSWalker?.capsule?.height ?? 1.8f;
    private Transform? LeanPoint => FPSWalker?.leanPos;
    private bool TargetIsPlayerBody => target is not null && target == playerTransform;
    private bool TargetIsLeanPoint => target is not null && target == LeanPoint;

    protected override void Awake()
    {
        NPCMgrObj = World.Find(NPCRegistry.ObjectName);
        NPCRegistryComponent = NPCMgrObj?.GetComponent<NPCRegistry>();
        NPCRegistryComponent?.Register(this);
        playerObj = CameraControl.Current(World)?.playerObj;
        if (Rand01() > randomSpawnChance) Destroy(GameObject);
    }

    protected override void OnEnable()
    {
        myTransform = Transform;
        upVec = Vector3.UnitY;
        startPosition = Transform.Position;
        timeout = 0f;
        attackedTime = -16f;
        if (jokeFx is not null) jokePlaying = -2f * jokeFx.Length;
        collisionState = false;
        footstepsFx ??= MakeSource(footStepVol);
        vocalFx ??= MakeSource(vocalVol);
        searchMask = ShooterLayers.SightMask;
        objectWithAnims ??= Transform;
        AnimatorComponent = objectWithAnims.GameObject.GetComponentInChildren<Animator>();
        FindPlayer();
        NPCAttackComponent = GetComponent<NPCAttack>();
        CharacterDamageComponent = GetComponent<CharacterDamage>();
        if (!MyPoliceMan)
        {
            agent = GetComponent<NavMeshAgent>();
            if (agent is not null)
            {
                agent.speed = runSpeed;
                agent.acceleration = 60f;
            }
        }
        colliders = GameObject.GetComponentsInChildren<Collider>(includeInactive: true).ToArray();
        attackRangeAmt = attackRange;
        SetAnimState(0);
        if (!spawned) SpawnNPC();
    }

    protected override void OnDestroy() => NPCRegistryComponent?.Unregister(this);

    // The player camera names itself before its first frame; a soldier made earlier (by a spawner
    // starting with the scene) looks again when it next needs the player.
    private void FindPlayer()
    {
        var cam = CameraControl.Current(World);
        if (cam is null) return;
        playerObj = cam.playerObj;
        playerTransform = playerObj?.Transform;
        PlayerWeaponsComponent = cam.Weapons;
        FPSWalker = playerObj?.GetComponent<FPSPlayer>();
    }

    private AudioSource MakeSource(float volume)
    {
        var s = GameObject.AddComponent<AudioSource>();
        s.volume = volume;
        s.spatialBlend = 1f;
        s.pitch = 1f;
        s.maxDistance = 10f;
        s.rolloffMode = AudioRolloffMode.Linear;
        s.playOnAwake = false;
        return s;
    }

    /// <summary>Starts the soldier: hunting, patrolling or standing watch, plus its footsteps and model yaw.</summary>
    public void SpawnNPC()
    {
        StopAllCoroutines();
        if (MyPoliceMan) return;
        if (agent is null || !agent.isOnNavMesh)
        {
            World.Log.Line("<color=red>NPC can't find Navmesh:</color> Please bake Navmesh for this scene or reposition NPC closer to navmesh.");
            return;
        }
        spawnTime = Now;
        if (playerTransform is null) FindPlayer();
        StartCoroutine(PlayFootSteps());
        if (objectWithAnims != Transform) StartCoroutine(UpdateModelYaw());
        if (huntPlayer)
        {
            factionNum = 2;
            target = playerTransform;
            targetEyeHeight = CapsuleHeight * 0.25f;
            attackRange = 2048f;
            if (target is not null) lastVisibleTargetPosition = AimPoint(target, targetEyeHeight);
            StartCoroutine(AttackTarget());
            speedAmt = runSpeed;
            if (playerTransform is not null) TravelToPoint(playerTransform.Position);
            return;
        }
        if (!standWatch && waypointGroup is not null && firstWaypoint >= 1 && firstWaypoint <= waypointGroup.wayPoints.Length)
        {
            curWayPoint = waypointGroup.wayPoints[firstWaypoint - 1];
            speedAmt = runSpeed;
            startPosition = curWayPoint.Position;
            TravelToPoint(curWayPoint.Position);
            StartCoroutine(Patrol());
            return;
        }
        TravelToPoint(startPosition);
        StartCoroutine(StandWatch());
    }

    /// <summary>Heads for <paramref name="position"/> at <see cref="speedAmt"/>; ignored while a shot runs.</summary>
    public void TravelToPoint(Vector3 position)
    {
        if (!attackFinished || MyPoliceMan || agent is null) return;
        agent.SetDestination(position);
        agent.Resume();
        agent.speed = speedAmt;
        SetSpeed(speedAmt);
    }

    /// <summary>Picks the animation state and step interval for moving at <paramref name="speed"/>.</summary>
    public void SetSpeed(float speed)
    {
        if (MyPoliceMan) return;
        bool moving = agent is not null && (agent.hasPath || agent.pathPending);
        if (speed > walkSpeed && moving)
        {
            SetAnimState(2);
            stepInterval = runStepTime;
        }
        else if (speed > 0f && moving)
        {
            SetAnimState(1);
            stepInterval = walkStepTime;
        }
        else
        {
            if (attackFinished && attackTime < Now) SetAnimState(0);
            stepInterval = -1f;
        }
    }

    /// <summary>Chases the current target (heads for its current position; the argument is not consulted).</summary>
    public void SearchTarget(Vector3 position)
    {
        _ = position;
        if (!attackFinished) return;
        if (!TargetIsPlayerBody && !TargetIsLeanPoint && !(TargetAIComponent is { } t && t.Enabled))
        {
            timeout = 0f;
            damaged = false;
            return;
        }
        if (huntPlayer || target is null) return;
        speedAmt = runSpeed;
        TravelToPoint(target.Position);
    }

    /// <summary>The waypoint after the one at index <paramref name="n"/>, walking the route back and forth.</summary>
    public Transform PickNextWaypoint(Transform currentWaypoint, int n)
    {
        _ = currentWaypoint;
        var w = waypointGroup!.wayPoints;
        if (countBackwards)
        {
            if (n == 0)
            {
                countBackwards = false;
                return w[1];
            }
            return w[n - 1];
        }
        if (n >= w.Length - 1)
        {
            countBackwards = true;
            return w[n - 1];
        }
        return w[n + 1];
    }

    /// <summary>Freezes the soldier for good: it stands, stops firing, no longer moves or reacts.</summary>
    public void StopWalk()
    {
        walkAnimSpeed = runAnimSpeed = 0f;
        agent?.Stop();
        walkOnPatrol = false;
        runSpeed = walkSpeed = 0f;
        if (NPCAttackComponent is { } gun)
        {
            gun.fireRate = 100f;
            if (gun.muzzleFlash is not null) gun.muzzleFlash.Transform.LocalScale = Vector3.Zero;
        }
        StopAllCoroutines();
        SetAnimState(0);
    }

    /// <summary>Orders the soldier to <paramref name="position"/> (running when <paramref name="runToPos"/>) to stand watch there.</summary>
    public void GoToPosition(Vector3 position, bool runToPos)
    {
        startPosition = position;
        orderedMove = runToPos;
        cancelRotate = true;
    }

    /// <summary>Switches faction and drops the target.</summary>
    public void ChangeFaction(int factionChange)
    {
        target = null;
        factionNum = factionChange;
    }

    /// <summary>The one-frame step toggle: set on the first call in the soldier's life, cleared by every later one.</summary>
    public void InitializeAnim()
    {
        if (animInit || animInitialized) animInit = false;
        else animInit = animInitialized = true;
    }

    private static Vector3 AimPoint(Transform t, float height) => t.Position + t.Up * height;

    private Vector3 Eye => Transform.Position + upVec * eyeHeight;

    private void SetAnimState(int state)
    {
        if (AnimatorComponent is { } a && a.HasParameter("AnimState")) a.SetInteger("AnimState", state);
        AnimState = state;
    }

    private void FireAttackTrigger()
    {
        if (AnimatorComponent is { } a && a.HasParameter("Attack")) a.SetTrigger("Attack");
    }

    /// <summary>The animation state last asked for: 0 idle, 1 walk, 2 run, 3 shoot.</summary>
    public int AnimState { get; private set; }

    private void PlayVoice(AudioClip clip, float volume)
    {
        lastVoiceLine = clip;
        if (vocalFx is null) return;
        vocalFx.pitch = 0.94f + 0.06f * Rand01();
        vocalFx.spatialBlend = 1f;
        vocalFx.PlayOneShot(clip, volume);
    }

    private static int StableHash(string s)
    {
        unchecked
        {
            int h = 17;
            foreach (char c in s) h = h * 31 + c;
            return h == 0 ? 1 : h;
        }
    }
}
