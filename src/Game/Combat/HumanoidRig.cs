using Velmora.Engine.Animation;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Combat;

/// <summary>
/// A jointed person, posed by the <see cref="Animator"/> on the same object (added when missing).
/// Unless the animator already has a controller of its own, the rig gives it
/// <see cref="HumanoidController"/> over <see cref="HumanoidClips"/> built for these joints. The
/// rig only drives it: it asks for <see cref="state"/> and switches speed-chosen locomotion on or
/// off. Walks and runs are paced by the distance the person actually covers, so the feet keep up
/// with the ground; the clips only turn joints and move the hips, so limbs never come apart.
/// </summary>
public sealed class HumanoidRig : Component
{
    /// <summary>The joint pivots. Hips carry the whole body; each limb segment turns at its pivot.</summary>
    public Transform? hips = null;
    public Transform? spine = null;
    public Transform? neck = null;
    public Transform? shoulderL = null;
    public Transform? elbowL = null;
    public Transform? wristL = null;
    public Transform? shoulderR = null;
    public Transform? elbowR = null;
    public Transform? wristR = null;
    public Transform? hipL = null;
    public Transform? kneeL = null;
    public Transform? ankleL = null;
    public Transform? hipR = null;
    public Transform? kneeR = null;
    public Transform? ankleR = null;

    /// <summary>The renderers wearing the shirt and the trousers, which the story re-dresses.</summary>
    public MeshRenderer[] shirt = [];
    public MeshRenderer[] trousers = [];

    /// <summary>The animator that poses the person; this object's (added when missing) when unset.</summary>
    public Animator? animator = null;

    /// <summary>State asked of the animator (Idle, Walk, Run, Sit, Wave, Aim, Shoot, Punch, Punch2, Punch3, Hit, Death).</summary>
    public string state = "Idle";

    /// <summary>Choose Idle, Walk or Run from how fast the person moves, while the state is one of those.</summary>
    public bool locomotionFromSpeed = false;

    /// <summary>Speeds (m/s) above which the person walks and runs, for <see cref="locomotionFromSpeed"/>.</summary>
    public float walkAbove = 0.25f;
    public float runAbove = 3.2f;

    /// <summary>Seconds to blend from one state's pose into the next.</summary>
    public float blendSeconds = 0.22f;

    /// <summary>Plays every cycle faster or slower while standing (a moving gait follows the ground).</summary>
    public float speedScale = 1f;

    /// <summary>Where in its cycles this person starts (0..1), so a crowd does not move in step.</summary>
    public float phaseOffset = 0f;

    private Transform?[] _joints = [];
    private Dictionary<string, AnimationClip>? _clips;
    private AnimatorController? _own;
    private string? _asked;
    private string? _warnedState;
    private bool _ready;

    /// <summary>The state whose pose is shown (or being blended into).</summary>
    public string ShownState
    {
        get
        {
            if (animator is null) return "";
            return animator.IsInTransition(0) ? animator.GetNextStateInfo(0).Name : animator.CurrentStateName;
        }
    }

    /// <summary>Place within the current cycle, 0..1.</summary>
    public float Phase => animator?.GetCurrentStateInfo(0).Phase ?? 0f;

    /// <summary>Ground speed measured from the object's movement, m/s.</summary>
    public float MeasuredSpeed => animator?.GroundSpeed ?? 0f;

    public Transform? Joint(HumanoidJoint joint) => _joints.Length > 0 ? _joints[(int)joint] : null;

    protected override void Awake() => Prepare();

    // An animator re-enabled from scratch is back in its first state: ask for this one again
    // (not of a controller the game brought, which it drives by its own parameters).
    protected override void OnEnable()
    {
        if (animator is not null && ReferenceEquals(animator.runtimeAnimatorController, _own)) _asked = null;
    }

    private void Prepare()
    {
        if (_ready) return;
        _ready = true;
        _joints = [hips, spine, neck, shoulderL, elbowL, wristL, shoulderR, elbowR, wristR, hipL, kneeL, ankleL, hipR, kneeR, ankleR];
        animator ??= GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        if (animator.runtimeAnimatorController is null)
        {
            _clips = HumanoidClips.Build(_joints.Select(PathOf).ToArray());
            animator.groundSpeedParameter = HumanoidController.Speed;
            animator.runtimeAnimatorController = _own = HumanoidController.Build(_clips, state, walkAbove, runAbove, blendSeconds);
        }
        animator.cycleOffset = phaseOffset - MathF.Floor(phaseOffset);
    }

    /// <summary>The joint's path for the clips' curves; null when the joint is unset or not below the person.</summary>
    private string? PathOf(Transform? joint)
    {
        if (joint is null) return null;
        var path = animator!.PathTo(joint);
        if (path is null) World.Log.Line($"{this}: joint '{joint.GameObject.Name}' is not below the person; it stays still");
        return path;
    }

    /// <summary>Asks for another state; it blends in over <see cref="blendSeconds"/>.</summary>
    public void SetState(string stateName) => state = stateName;

    /// <summary>Dresses the person: every shirt renderer gets <paramref name="shirtMaterial"/>, every trousers renderer <paramref name="trousersMaterial"/>.</summary>
    public void SetOutfit(Material? shirtMaterial, Material? trousersMaterial)
    {
        if (shirtMaterial is not null) foreach (var r in shirt) r.material = shirtMaterial;
        if (trousersMaterial is not null) foreach (var r in trousers) r.material = trousersMaterial;
    }

    // Parameters are set in Update so the animator, which runs after the updates, uses them this frame.
    protected override void Update()
    {
        Prepare();
        var a = animator!;
        if (a.runtimeAnimatorController is null) return;
        a.speed = speedScale;
        if (a.HasParameter(HumanoidController.Locomotion)) a.SetBool(HumanoidController.Locomotion, locomotionFromSpeed);
        // Asked on a change only, so a controller the game drives by its own parameters is not fought.
        if (state == _asked) return;
        _asked = state;
        string wanted = state;
        if (!a.HasState(0, wanted))
        {
            if (_warnedState != wanted)
            {
                _warnedState = wanted;
                World.Log.Line($"{this}: no pose for state '{wanted}'; standing idle");
            }
            wanted = HumanoidClips.FallbackState;
            if (!a.HasState(0, wanted)) return;
        }
        // Between gaits the measured speed decides, not the request.
        if (locomotionFromSpeed && HumanoidController.IsGait(wanted) && HumanoidController.IsGait(ShownState)) return;
        if (ShownState == wanted) return;
        // From one looping state into another the cycle carries on where it was.
        var now = a.GetCurrentStateInfo(0);
        bool loops = _clips is not null && _clips.TryGetValue(wanted, out var clip) && clip.wrapMode == WrapMode.Loop;
        a.CrossFade(wanted, blendSeconds, 0, now.loop && loops ? now.Phase : 0f);
    }
}
