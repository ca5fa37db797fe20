using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Combat;

/// <summary>
/// Poses a jointed person every frame. The state comes from the <see cref="Animator"/> on the
/// same object when there is one (its current state, and the next one while it blends), or else
/// from <see cref="state"/>; each state name picks a clip of <see cref="HumanoidClips"/>. Walks
/// and runs are paced by the distance the person actually covers, so the feet keep up with the
/// ground. Only joint rotations and the hips' place change, so limbs never come apart.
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

    /// <summary>The animator to follow; this object's when unset. Without one, <see cref="state"/> is used.</summary>
    public Animator? animator = null;

    /// <summary>State shown when no animator drives the rig (Idle, Walk, Run, Sit, Wave, Aim, Punch, Hit, Death).</summary>
    public string state = "Idle";

    /// <summary>Without an animator: choose Idle, Walk or Run from how fast the person moves, while the state is one of those.</summary>
    public bool locomotionFromSpeed = false;

    /// <summary>Speeds (m/s) above which the person walks and runs, for <see cref="locomotionFromSpeed"/>.</summary>
    public float walkAbove = 0.25f;
    public float runAbove = 3.2f;

    /// <summary>Seconds to blend from one state's pose into the next.</summary>
    public float blendSeconds = 0.22f;

    /// <summary>Plays every cycle faster or slower.</summary>
    public float speedScale = 1f;

    /// <summary>Where in its cycles this person starts (0..1), so a crowd does not move in step.</summary>
    public float phaseOffset = 0f;

    private Transform?[] _joints = [];
    private Quaternion[] _rest = [];
    private Vector3 _hipsRest;
    private readonly HumanoidPose _pose = new();
    private readonly HumanoidPose _target = new();
    private readonly HumanoidPose _next = new();
    private readonly HumanoidPose _from = new();
    private string _shownState = "";
    private HumanoidClip _clip = HumanoidClips.Idle;
    private float _phase;
    private float _blend = 1f;
    private Vector3 _lastPosition;
    private float _measuredSpeed;
    private bool _ready;
    private string? _warnedState;

    /// <summary>The state whose pose is shown (or being blended into).</summary>
    public string ShownState => _shownState;

    /// <summary>Place within the current cycle, 0..1.</summary>
    public float Phase => _phase;

    /// <summary>Ground speed measured from the object's movement, m/s.</summary>
    public float MeasuredSpeed => _measuredSpeed;

    /// <summary>The pose applied in the last frame.</summary>
    public HumanoidPose CurrentPose => _pose;

    public Transform? Joint(HumanoidJoint joint) => _joints.Length > 0 ? _joints[(int)joint] : null;

    protected override void Awake() => Prepare();

    private void Prepare()
    {
        if (_ready) return;
        _ready = true;
        animator ??= GetComponent<Animator>();
        _joints = [hips, spine, neck, shoulderL, elbowL, wristL, shoulderR, elbowR, wristR, hipL, kneeL, ankleL, hipR, kneeR, ankleR];
        _rest = new Quaternion[_joints.Length];
        for (int i = 0; i < _joints.Length; i++) _rest[i] = _joints[i]?.LocalRotation ?? Quaternion.Identity;
        _hipsRest = hips?.LocalPosition ?? Vector3.Zero;
        _lastPosition = Transform.Position;
        _phase = phaseOffset - MathF.Floor(phaseOffset);
    }

    /// <summary>Shows another state (when no animator drives the rig).</summary>
    public void SetState(string stateName) => state = stateName;

    /// <summary>Dresses the person: every shirt renderer gets <paramref name="shirtMaterial"/>, every trousers renderer <paramref name="trousersMaterial"/>.</summary>
    public void SetOutfit(Material? shirtMaterial, Material? trousersMaterial)
    {
        if (shirtMaterial is not null) foreach (var r in shirt) r.material = shirtMaterial;
        if (trousersMaterial is not null) foreach (var r in trousers) r.material = trousersMaterial;
    }

    protected override void LateUpdate()
    {
        Prepare();
        float dt = Time.DeltaTime;
        var pos = Transform.Position;
        var moved = pos - _lastPosition;
        moved.Y = 0f;
        _lastPosition = pos;
        float distance = moved.Length();
        if (dt > 1e-6f)
        {
            float k = 1f - MathF.Exp(-dt * 10f);
            _measuredSpeed += (distance / dt - _measuredSpeed) * k;
        }

        if (animator is { IsActiveAndEnabled: true } a && a.runtimeAnimatorController is not null)
            PoseFromAnimator(a);
        else
            PoseFromState(dt, distance);

        if (_blend < 1f)
        {
            _blend = blendSeconds <= 0f ? 1f : MathF.Min(1f, _blend + dt / blendSeconds);
            _pose.Blend(_from, _target, MathUtil.SmoothStep(0f, 1f, _blend));
        }
        else
        {
            _pose.CopyFrom(_target);
        }
        Apply(_pose);
    }

    private void PoseFromState(float dt, float distance)
    {
        string wanted = state;
        if (locomotionFromSpeed && (wanted == "Idle" || wanted == "Walk" || wanted == "Run"))
            wanted = _measuredSpeed > runAbove ? "Run" : _measuredSpeed > walkAbove ? "Walk" : "Idle";
        var clip = Find(wanted);
        if (!ReferenceEquals(clip, _clip) || _shownState.Length == 0) Switch(clip, wanted);

        // A gait advances with the ground covered while moving, so steps match the pace.
        float advance = clip.StrideLength > 0f && distance > 1e-4f
            ? distance / clip.StrideLength
            : dt * speedScale / MathF.Max(0.05f, clip.Length);
        _phase = clip.Loop ? (_phase + advance) % 1f : MathF.Min(1f, _phase + advance);
        clip.Sample(_phase, _target);
    }

    private void PoseFromAnimator(Animator a)
    {
        var info = a.GetCurrentStateInfo(0);
        var clip = Find(info.Name);
        if (!ReferenceEquals(clip, _clip) || _shownState.Length == 0) Switch(clip, info.Name);
        _phase = PhaseIn(clip, info.Phase);
        clip.Sample(_phase, _target);
        if (a.IsInTransition(0))
        {
            var next = a.GetNextStateInfo(0);
            var nextClip = Find(next.Name);
            nextClip.Sample(PhaseIn(nextClip, next.Phase), _next);
            _target.Blend(_target, _next, a.GetTransitionProgress(0));
        }
    }

    private float PhaseIn(HumanoidClip clip, float phase) => clip.Loop ? phase + phaseOffset : phase;

    private void Switch(HumanoidClip clip, string name)
    {
        bool first = _shownState.Length == 0;
        _clip = clip;
        _shownState = name;
        if (first) return;
        _from.CopyFrom(_pose);
        _blend = 0f;
        if (!clip.Loop) _phase = 0f;
    }

    private HumanoidClip Find(string name)
    {
        if (HumanoidClips.ByName.TryGetValue(name, out var clip)) return clip;
        if (_warnedState != name)
        {
            _warnedState = name;
            World.Log.Line($"{this}: no pose for state '{name}'; standing idle");
        }
        return HumanoidClips.Idle;
    }

    private void Apply(HumanoidPose pose)
    {
        for (int i = 0; i < _joints.Length; i++)
        {
            var j = _joints[i];
            if (j is null) continue;
            j.LocalRotation = _rest[i] * MathUtil.Euler(pose.Angles[i]);
        }
        if (hips is not null) hips.LocalPosition = _hipsRest + pose.HipsOffset;
    }
}
