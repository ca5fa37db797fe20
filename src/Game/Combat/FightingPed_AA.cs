using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Core;
using Velmora.Engine.Navigation;
using Velmora.Engine.Physics;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Combat;

/// <summary>
/// A brawler: walks up to the player on the navigation mesh when nearer than
/// <see cref="max_followdistance"/>, turns to face the player in reach, and throws one of three
/// punches every <see cref="punchRate"/> seconds by arming its fist colliders for a moment.
/// </summary>
public sealed class FightingPed_AA : Component
{

    /// <summary>The brawler's animator (own, found at start).</summary>
    [NonSerialized] public Animator? animator;

    /// <summary>Kept for scene events.</summary>
    [NonSerialized] public float speed;

    /// <summary>Kept for scene events.</summary>
    [NonSerialized] public float direction;

    /// <summary>Own rigid body, when any.</summary>
    [NonSerialized] public Rigidbody? body;

    /// <summary>Kept for scene events.</summary>
    public bool notPed = false;

    /// <summary>The brawler's navigation agent.</summary>
    public NavMeshAgent? navAgent = null;

    /// <summary>Distance from the player to the brawler, this frame.</summary>
    [NonSerialized] public float distance;

    /// <summary>Kept for scene events.</summary>
    [NonSerialized] public float TargetDistance;

    /// <summary>Kept for scene events.</summary>
    public Transform? Target = null;

    /// <summary>Set on death: the brawler stops for good.</summary>
    [NonSerialized] public bool dead;

    /// <summary>Yaw last frame.</summary>
    [NonSerialized] public float YPrevAngle;

    /// <summary>Yaw change since last frame, degrees.</summary>
    [NonSerialized] public float m_Yaw;

    /// <summary>A punch is due and waits for the ready state.</summary>
    [NonSerialized] public bool punch;

    /// <summary>The player is in punching reach this frame.</summary>
    [NonSerialized] public bool canPunch;

    /// <summary>Seconds between punches.</summary>
    public float punchRate = 1f;

    /// <summary>The brawler engages only when the player is nearer than this, m.</summary>
    public float max_followdistance = 25f;

    /// <summary>Time gathered towards the next punch.</summary>
    [NonSerialized] public float rate;

    /// <summary>Kept for scene events.</summary>
    [NonSerialized] public bool a;

    /// <summary>The fist colliders, armed only during a punch.</summary>
    public SphereCollider[] enemycol = [];

    /// <summary>The punch variant last chosen (1–3).</summary>
    [NonSerialized] public int temphitnumber;

    /// <summary>Kept for scene events.</summary>
    public GameObject? effect = null;

    /// <summary>Kept for scene events.</summary>
    public GameObject? GroundImact = null;

    /// <summary>Kept for scene events.</summary>
    public GameObject? Ragdollplayer = null;

    /// <summary>Kept for scene events.</summary>
    public Transform? PunchImpactPosition = null;

    /// <summary>A "Player" collider stays in the brawler's trigger.</summary>
    [NonSerialized] public bool checkplayerinrange = true;

    /// <summary>Set again at every punch.</summary>
    [NonSerialized] public bool effectonetime = true;

    /// <summary>Animator state in which a punch may start ("Idle" on a jointed person).</summary>
    public string readyState = "Firststate";

    /// <summary>Poses a jointed person shows for punch variants 1, 2 and 3 (a straight, a hook, an uppercut).</summary>
    public string[] punchStates = ["Punch", "Punch2", "Punch3"];

    /// <summary>Punches thrown so far.</summary>
    [NonSerialized] public int punches;

    /// <summary>Seed of the punch choice; 0 takes one from the object's path.</summary>
    public int randomSeed = 0;

    private HumanoidRig? _rig;
    private Random? _random;
    private Random Rng => _random ??= new Random(randomSeed != 0 ? randomSeed : 31 + StableHash(GameObject.Path));

    protected override void Awake()
    {
        checkplayerinrange = true;
        effectonetime = true;
        body = GetComponent<Rigidbody>();
        animator = GetComponentInChildren<Animator>();
        navAgent ??= GetComponent<NavMeshAgent>();
        _rig = GetComponent<HumanoidRig>();
    }

    protected override void Update()
    {
        var player = CameraControl.Current(World)?.playerObj?.Transform;
        if (player is not null) distance = Vector3.Distance(player.Position, Transform.Position);
        if (dead)
        {
            if (navAgent is { Enabled: true })
            {
                navAgent.Stop();
                navAgent.Enabled = false;
            }
            YPrevAngle = Yaw;
            return;
        }
        if (GetComponent<INavMovementPoints>() is { } wander)
        {
            if (distance < max_followdistance) wander.canMove = false;
            else if (distance > max_followdistance) wander.canMove = true;
        }
        if (player is not null && distance < max_followdistance && navAgent is not null)
        {
            if (!navAgent.Enabled) navAgent.Enabled = true;
            navAgent.stoppingDistance = 2f;
            navAgent.SetDestination(player.Position);
            navAgent.Resume();
            SetFloat("speed", navAgent.speed > 0f ? navAgent.velocity.Length() / navAgent.speed : 0f);
        }
        float reach = navAgent?.stoppingDistance ?? 2f;
        canPunch = player is not null && distance <= reach;
        if (canPunch && player is not null)
        {
            var to = player.Position - Transform.Position;
            float want = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
            float yaw = Yaw + MathUtil.DeltaAngle(Yaw, want) * MathUtil.Clamp01(Time.DeltaTime * 6f);
            var e = Transform.EulerAngles;
            Transform.Rotation = MathUtil.Euler(e.X, yaw, e.Z);
        }
        SetBool("canPunch", canPunch);
        m_Yaw = MathUtil.DeltaAngle(YPrevAngle, Yaw);
        SetFloat("yaw", m_Yaw);

        if (canPunch)
        {
            if (rate > punchRate)
            {
                rate = 0f;
                effectonetime = true;
                punch = true;
            }
            else
            {
                rate += Time.DeltaTime;
            }
            if (punch && (animator is null || animator.CurrentStateName == readyState))
            {
                temphitnumber = Rng.Next(1, 4);
                SetInt("hitnumber", temphitnumber);
                if (_rig is not null)
                {
                    _rig.locomotionFromSpeed = false;
                    _rig.state = PunchStateOf(temphitnumber);
                }
                foreach (var fist in enemycol) fist.Enabled = true;
                Invoke(nameof(numbertozero), 0.4f);
                Invoke(nameof(re_offcollider), 1.5f);
                punch = false;
                punches++;
            }
        }
        else
        {
            punch = false;
        }
        YPrevAngle = Yaw;
    }

    private float Yaw => Transform.EulerAngles.Y;

    // The same punches every run (string hash codes change from one process to the next), mixed
    // well: brawlers named alike get seeds close together, whose first draws come out alike.
    private static int StableHash(string s)
    {
        unchecked
        {
            uint h = 17;
            foreach (char c in s) h = h * 31 + c;
            h ^= h >> 16;
            h *= 0x7feb352d;
            h ^= h >> 15;
            h *= 0x846ca68b;
            h ^= h >> 16;
            return (int)(h & 0x3fffffff) | 1;
        }
    }

    /// <summary>The pose for punch variant <paramref name="variant"/> (1-based); the last listed when there are fewer.</summary>
    public string PunchStateOf(int variant) =>
        punchStates.Length == 0 ? HumanoidClips.FallbackState : punchStates[Math.Clamp(variant, 1, punchStates.Length) - 1];

    /// <summary>The punch animation ends (a delayed call).</summary>
    public void numbertozero()
    {
        SetInt("hitnumber", 0);
        if (_rig is null || dead) return;
        _rig.state = "Idle";
        _rig.locomotionFromSpeed = true;
    }

    /// <summary>The fists are safe again (a delayed call).</summary>
    public void re_offcollider()
    {
        foreach (var fist in enemycol) fist.Enabled = false;
    }

    /// <summary>Restarts the punch rhythm (for scene events).</summary>
    public void backrealplayer() => rate = 0f;

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.CompareTag("Player")) checkplayerinrange = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag("Player")) checkplayerinrange = false;
    }

    private void SetFloat(string n, float v) { if (animator is not null && animator.HasParameter(n)) animator.SetFloat(n, v); }
    private void SetBool(string n, bool v) { if (animator is not null && animator.HasParameter(n)) animator.SetBool(n, v); }
    private void SetInt(string n, int v) { if (animator is not null && animator.HasParameter(n)) animator.SetInteger(n, v); }
}
