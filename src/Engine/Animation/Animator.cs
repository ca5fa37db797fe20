using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/>: keeps the parameters, the current state of each
/// layer and its time, takes transitions, fires animation events, and poses the object and its
/// children with the <see cref="AnimatorState.motion"/> clips of the current states, blending
/// them while a transition runs. It runs once a frame after every Update (which set the
/// parameters) and before LateUpdate (which may read or correct the pose).
/// </summary>
/// <remarks>
/// The controller is read when it is first needed after being assigned, so content and code can
/// both just set <see cref="runtimeAnimatorController"/>; assigning another one (at any time)
/// starts again from its default states with default parameters. Triggers stay set until a
/// transition uses them or <see cref="ResetTrigger"/> clears them. While a transition blends,
/// the current state is still the one being left; only transitions from any state can cut in.
/// A state whose clip has a stride length advances with the ground the object covers while it
/// moves, and by time while it stands. Layers above the base one override it by their weight.
/// Every (path, property) a clip of the controller animates is written each frame while some
/// state with a clip is current; values a state's clip lacks go back to their rest.
/// </remarks>
public sealed class Animator : Component
{
    /// <summary>The states and parameters to run; swapping it resets to its default states.</summary>
    public AnimatorController? runtimeAnimatorController = null;

    /// <summary>Names the rig the states are posed on; only read by the rig.</summary>
    public string avatar = "";

    /// <summary>Multiplies every state's speed.</summary>
    public float speed = 1f;

    /// <summary>Which clock advances the states.</summary>
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    /// <summary>When false, re-enabling the animator starts again from the default states with default parameters.</summary>
    public bool keepAnimatorStateOnDisable = false;

    /// <summary>Float parameter the animator sets each frame to the object's speed over the ground (m/s, smoothed over about a tenth of a second); empty: none.</summary>
    public string groundSpeedParameter = "";

    /// <summary>Added to the place in every looping state's cycle when posing (0..1), so a crowd does not move in step.</summary>
    public float cycleOffset = 0f;

    /// <summary>How quickly the measured ground speed follows the movement, per second.</summary>
    private const float GroundSpeedResponse = 10f;

    private AnimatorController? _bound;
    private Compiled? _c;
    private LayerRun[] _layers = [];
    private float[] _floats = [];
    private int[] _ints = [];
    private bool[] _bools = [];
    private HashSet<string>? _warned;
    private int _version;
    private bool _resetOnEnable;
    private Binding[] _bindings = [];
    private Vector3[] _values = [];
    private Vector3[] _layerValues = [];
    private bool[] _layerTouched = [];
    private Dictionary<Transform, RestPose>? _rests;
    private int _groundParam = -1;
    private string? _groundFor;
    private float _groundSpeed;
    private Vector3 _lastPosition;
    private bool _hasLastPosition;

    // --- parameters ---------------------------------------------------------------------

    public void SetFloat(string name, float value) { int i = Param(name, AnimatorParameterType.Float, nameof(SetFloat)); if (i >= 0) _floats[i] = value; }
    public float GetFloat(string name) { int i = Param(name, AnimatorParameterType.Float, nameof(GetFloat)); return i >= 0 ? _floats[i] : 0f; }
    public void SetInteger(string name, int value) { int i = Param(name, AnimatorParameterType.Int, nameof(SetInteger)); if (i >= 0) _ints[i] = value; }
    public int GetInteger(string name) { int i = Param(name, AnimatorParameterType.Int, nameof(GetInteger)); return i >= 0 ? _ints[i] : 0; }
    public void SetBool(string name, bool value) { int i = Param(name, AnimatorParameterType.Bool, nameof(SetBool)); if (i >= 0) _bools[i] = value; }
    public bool GetBool(string name) { int i = Param(name, AnimatorParameterType.Bool, nameof(GetBool)); return i >= 0 && _bools[i]; }
    public void SetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger, nameof(SetTrigger)); if (i >= 0) _bools[i] = true; }
    public void ResetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger, nameof(ResetTrigger)); if (i >= 0) _bools[i] = false; }

    /// <summary>True while a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) { int i = Param(name, AnimatorParameterType.Trigger, nameof(IsTriggerSet)); return i >= 0 && _bools[i]; }

    public bool HasParameter(string name)
    {
        EnsureBound();
        return _c is not null && _c.ParamIndex.ContainsKey(name);
    }

    // --- states -------------------------------------------------------------------------

    /// <summary>Switches to a state at once, cancelling any blend; layer -1 finds the layer holding the state.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (!Locate(stateName, ref layer, nameof(Play), out int state)) return;
        var l = _layers[layer];
        l.Cur = state;
        l.CurTime = normalizedTime;
        l.CurFresh = true;
        l.Next = -1;
        l.FromFrozen = false;
        _version++;
    }

    /// <summary>Blends into a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = 0, float normalizedTime = 0f)
    {
        if (!(duration > 0f))
        {
            Play(stateName, layer, normalizedTime);
            return;
        }
        if (!Locate(stateName, ref layer, nameof(CrossFade), out int state)) return;
        BeginBlend(_layers[layer], _c!.Layers[layer], state, normalizedTime, duration);
        _version++;
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        EnsureBound();
        if (_c is null || (uint)layer >= (uint)_layers.Length) return default;
        var l = _layers[layer];
        return Info(_c.Layers[layer].States[l.Cur], l.CurTime);
    }

    /// <summary>The state being blended into, or an empty info when not in a transition.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        EnsureBound();
        if (_c is null || (uint)layer >= (uint)_layers.Length || _layers[layer].Next < 0) return default;
        var l = _layers[layer];
        return Info(_c.Layers[layer].States[l.Next], l.NextTime);
    }

    public bool IsInTransition(int layer)
    {
        EnsureBound();
        return _c is not null && (uint)layer < (uint)_layers.Length && _layers[layer].Next >= 0;
    }

    /// <summary>How far the blend into the next state is, 0..1; 0 when not in a transition.</summary>
    public float GetTransitionProgress(int layer)
    {
        if (!IsInTransition(layer)) return 0f;
        var l = _layers[layer];
        return Math.Clamp(l.Elapsed / l.Duration, 0f, 1f);
    }

    public bool HasState(int layer, string stateName)
    {
        EnsureBound();
        return _c is not null && (uint)layer < (uint)_layers.Length && _c.Layers[layer].StateIndex(stateName) >= 0;
    }

    /// <summary>Name of the base layer's current state; empty without a controller.</summary>
    public string CurrentStateName => GetCurrentStateInfo(0).Name;

    /// <summary>Normalised time of the base layer's current state.</summary>
    public float NormalizedTime => GetCurrentStateInfo(0).normalizedTime;

    public int layerCount
    {
        get
        {
            EnsureBound();
            return _layers.Length;
        }
    }

    public string GetLayerName(int layer)
    {
        EnsureBound();
        return _c is not null && (uint)layer < (uint)_layers.Length ? _c.Layers[layer].Name : "";
    }

    public int GetLayerIndex(string layerName)
    {
        EnsureBound();
        if (_c is null) return -1;
        for (int i = 0; i < _c.Layers.Length; i++)
            if (_c.Layers[i].Name == layerName) return i;
        return -1;
    }

    public float GetLayerWeight(int layer)
    {
        EnsureBound();
        return (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;
    }

    public void SetLayerWeight(int layer, float weight)
    {
        EnsureBound();
        if ((uint)layer < (uint)_layers.Length) _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>Reads the controller again and starts from its default states with default parameters.</summary>
    public void Rebind()
    {
        _bound = null;
        _c = null;
        EnsureBound();
    }

    /// <summary>FNV-1a hash of a state or parameter name, matching <see cref="AnimatorStateInfo.shortNameHash"/>.</summary>
    public static int StringToHash(string name)
    {
        uint h = 2166136261;
        foreach (char ch in name)
        {
            h ^= ch;
            h *= 16777619;
        }
        return unchecked((int)h);
    }

    // --- lifecycle ----------------------------------------------------------------------

    /// <summary>Ground speed measured from the object's movement, m/s.</summary>
    public float GroundSpeed => _groundSpeed;

    /// <summary>The path a clip's curve uses to reach <paramref name="target"/> from this object ("" for the object itself); null when it is not below it.</summary>
    public string? PathTo(Transform target)
    {
        var names = new List<string>();
        for (var t = target; t != Transform; t = t.Parent)
        {
            if (t is null) return null;
            names.Add(t.GameObject.Name);
        }
        names.Reverse();
        return string.Join('/', names);
    }

    protected internal override void OnEnable()
    {
        World.Animators.Add(this);
        // A reactivated object may have been moved while away; that is no step.
        _hasLastPosition = false;
        if (!_resetOnEnable) return;
        _resetOnEnable = false;
        if (_c is not null) ResetState();
    }

    protected internal override void OnDisable()
    {
        World.Animators.Remove(this);
        if (!keepAnimatorStateOnDisable) _resetOnEnable = true;
    }

    /// <summary>One frame: measures the ground covered, advances the states and poses the object.</summary>
    internal void Tick(GameTime time)
    {
        EnsureBound();
        if (_c is null) return;
        float moved = 0f;
        var pos = Transform.Position;
        if (_hasLastPosition)
        {
            var d = pos - _lastPosition;
            d.Y = 0f;
            moved = d.Length();
        }
        _lastPosition = pos;
        _hasLastPosition = true;
        float gameDt = time.DeltaTime;
        if (gameDt > 1e-6f)
        {
            float k = 1f - MathF.Exp(-gameDt * GroundSpeedResponse);
            _groundSpeed += (moved / gameDt - _groundSpeed) * k;
        }
        if (!ReferenceEquals(groundSpeedParameter, _groundFor)) FindGroundParameter();
        if (_groundParam >= 0) _floats[_groundParam] = _groundSpeed;
        float dt = updateMode == AnimatorUpdateMode.UnscaledTime ? time.UnscaledDeltaTime : gameDt;
        Step(dt * speed, moved);
    }

    /// <summary>Resolves <see cref="groundSpeedParameter"/> once per name set, whenever it was set.</summary>
    private void FindGroundParameter()
    {
        _groundFor = groundSpeedParameter;
        _groundParam = groundSpeedParameter.Length == 0 ? -1 : SpeedParam(_c!, groundSpeedParameter);
        if (groundSpeedParameter.Length > 0 && _groundParam < 0)
            WarnOnce(nameof(groundSpeedParameter) + "/" + groundSpeedParameter, $"ground speed parameter '{groundSpeedParameter}' is not a float parameter of the controller");
    }

    /// <summary>
    /// Moves every layer on by <paramref name="deltaSeconds"/> (already multiplied by
    /// <see cref="speed"/>), firing events and taking transitions, then poses the object; the
    /// world does this each frame, with the ground covered pacing the gaits.
    /// </summary>
    public void Advance(float deltaSeconds) => Step(deltaSeconds, 0f);

    private void Step(float deltaSeconds, float moved)
    {
        EnsureBound();
        if (_c is null || !float.IsFinite(deltaSeconds)) return;
        var layers = _layers;
        for (int li = 0; li < layers.Length; li++)
        {
            AdvanceLayer(li, deltaSeconds, moved);
            // An event handler swapped the controller: the old layers are gone.
            if (_layers != layers) return;
        }
        if (IsAttached && !IsDestroyed) Pose();
    }

    /// <summary>Normalised time gained this frame: by distance for a gait while moving, else by time.</summary>
    private float Rate(CompiledState s, float dt, float moved) =>
        s.Stride > 0f && moved > 1e-4f ? moved / s.Stride : dt * StateSpeed(s) / s.Length;

    private void AdvanceLayer(int li, float dt, float moved)
    {
        var l = _layers[li];
        var cl = _c!.Layers[li];
        int version = _version;

        var cs = cl.States[l.Cur];
        float prev = l.CurTime;
        l.CurTime += Rate(cs, dt, moved);
        bool fresh = l.CurFresh;
        l.CurFresh = false;
        FireEvents(cs, prev, l.CurTime, fresh);
        if (_version != version) return;

        if (l.Next >= 0)
        {
            var ns = cl.States[l.Next];
            float nprev = l.NextTime;
            l.NextTime += Rate(ns, dt, moved);
            bool nfresh = l.NextFresh;
            l.NextFresh = false;
            FireEvents(ns, nprev, l.NextTime, nfresh);
            if (_version != version) return;
            l.Elapsed += MathF.Abs(dt);
            if (l.Elapsed >= l.Duration)
            {
                l.Cur = l.Next;
                l.CurTime = l.NextTime;
                l.Next = -1;
                l.FromFrozen = false;
                prev = nprev;
            }
        }

        EvaluateTransitions(l, cl, prev);
    }

    private void EvaluateTransitions(LayerRun l, CompiledLayer cl, float prev)
    {
        var cur = cl.States[l.Cur];
        foreach (var t in cl.AnyState)
        {
            if (!t.CanSelf && (l.Next >= 0 ? t.Dest == l.Next : t.Dest == l.Cur)) continue;
            if (CanFire(t, cur, prev, l.CurTime)) { Take(l, cl, t); return; }
        }
        if (l.Next >= 0) return;
        foreach (var t in cur.Transitions)
            if (CanFire(t, cur, prev, l.CurTime)) { Take(l, cl, t); return; }
    }

    private bool CanFire(CompiledTransition t, CompiledState from, float prev, float now)
    {
        if (t.Dest < 0) return false;
        if (t.HasExitTime && !ExitReached(from, prev, now, t.ExitTime)) return false;
        foreach (var c in t.Conditions)
            if (!Holds(c)) return false;
        return true;
    }

    /// <summary>
    /// Exit time below 1 in a looping state is a moment in every cycle, passed when this frame's
    /// advance crosses it; otherwise it is a point that, once reached, stays reached.
    /// </summary>
    private static bool ExitReached(CompiledState s, float prev, float now, float exit)
    {
        if (!s.Loop || exit >= 1f) return now >= exit;
        return Math.Floor(now - exit) > Math.Floor(prev - exit);
    }

    private bool Holds(CompiledCondition c)
    {
        if (c.Param < 0) return false;
        switch (c.Type)
        {
            case AnimatorParameterType.Bool:
                return c.Mode == AnimatorConditionMode.If ? _bools[c.Param] : c.Mode == AnimatorConditionMode.IfNot && !_bools[c.Param];
            case AnimatorParameterType.Trigger:
                return c.Mode == AnimatorConditionMode.If && _bools[c.Param];
            default:
                float v = c.Type == AnimatorParameterType.Float ? _floats[c.Param] : _ints[c.Param];
                return c.Mode switch
                {
                    AnimatorConditionMode.Greater => v > c.Threshold,
                    AnimatorConditionMode.Less => v < c.Threshold,
                    AnimatorConditionMode.Equals => v == c.Threshold,
                    AnimatorConditionMode.NotEqual => v != c.Threshold,
                    _ => false,
                };
        }
    }

    private void Take(LayerRun l, CompiledLayer cl, CompiledTransition t)
    {
        foreach (var c in t.Conditions)
            if (c.Type == AnimatorParameterType.Trigger && c.Param >= 0) _bools[c.Param] = false;
        float start = t.Offset;
        if (t.KeepCycle)
        {
            float at = l.Next >= 0 ? l.NextTime : l.CurTime;
            start = at - MathF.Floor(at);
        }
        if (t.Duration <= 0f)
        {
            l.Cur = t.Dest;
            l.CurTime = start;
            l.CurFresh = true;
            l.Next = -1;
            l.FromFrozen = false;
        }
        else
        {
            BeginBlend(l, cl, t.Dest, start, t.Duration);
        }
    }

    private void BeginBlend(LayerRun l, CompiledLayer cl, int state, float normalizedTime, float duration)
    {
        // Cutting into a blend: the state being blended into becomes the one left, and the pose
        // reached so far is held and blended out of, so a door shut half-way swings back from there.
        if (l.Next >= 0)
        {
            if (_bindings.Length > 0)
            {
                l.Frozen ??= new Vector3[_bindings.Length];
                l.FrozenTouched ??= new bool[_bindings.Length];
                l.FromFrozen = SampleLayer(l, cl, l.Frozen, l.FrozenTouched);
            }
            l.Cur = l.Next;
            l.CurTime = l.NextTime;
        }
        else l.FromFrozen = false;
        l.Next = state;
        l.NextTime = normalizedTime;
        l.NextFresh = true;
        l.Elapsed = 0f;
        l.Duration = duration;
    }

    // --- posing -------------------------------------------------------------------------

    /// <summary>Samples the current (and next) state of each layer into the bound transforms.</summary>
    private void Pose()
    {
        var bindings = _bindings;
        if (bindings.Length == 0) return;
        var values = _values;
        for (int b = 0; b < bindings.Length; b++) values[b] = bindings[b].Neutral;
        bool posed = false;
        for (int li = 0; li < _layers.Length; li++)
        {
            var l = _layers[li];
            float weight = li == 0 ? 1f : l.Weight;
            if (weight <= 0f || !SampleLayer(l, _c!.Layers[li], _layerValues, _layerTouched)) continue;
            posed = true;
            for (int b = 0; b < bindings.Length; b++)
                if (_layerTouched[b]) values[b] = weight >= 1f ? _layerValues[b] : Vector3.Lerp(values[b], _layerValues[b], weight);
        }
        if (!posed) return;
        for (int b = 0; b < bindings.Length; b++)
        {
            ref readonly var bind = ref bindings[b];
            if (bind.Target is { } t && !t.GameObject.IsGone) AnimationClip.Apply(bind.Property, bind.Rest, t, values[b]);
        }
    }

    /// <summary>
    /// One layer's pose: its current state's clip (or the pose held when a blend was cut into),
    /// blended into the next state's. Writes only the bindings the layer animates, flagged in
    /// <paramref name="touched"/>; false when it animates none.
    /// </summary>
    private bool SampleLayer(LayerRun l, CompiledLayer cl, Vector3[] into, bool[] touched)
    {
        var cs = cl.States[l.Cur];
        var ns = l.Next >= 0 ? cl.States[l.Next] : null;
        bool frozen = l.FromFrozen && ns is not null;
        if (!frozen && cs.Curves.Length == 0 && (ns is null || ns.Curves.Length == 0)) return false;
        float tc = ClipTime(cs, l.CurTime);
        float tn = ns is null ? 0f : ClipTime(ns, l.NextTime);
        // Eased, so limbs start and settle gently rather than at the blend's full rate.
        float mix = ns is null ? 0f : MathUtil.SmoothStep(0f, 1f, Math.Clamp(l.Elapsed / l.Duration, 0f, 1f));
        bool any = false;
        var bindings = _bindings;
        for (int b = 0; b < bindings.Length; b++)
        {
            var cc = frozen || cs.Curves.Length == 0 ? null : cs.Curves[b];
            var nc = ns is null || ns.Curves.Length == 0 ? null : ns.Curves[b];
            bool fromHeld = frozen && l.FrozenTouched![b];
            if (cc is null && nc is null && !fromHeld)
            {
                touched[b] = false;
                continue;
            }
            var neutral = bindings[b].Neutral;
            var v = fromHeld ? l.Frozen![b] : cc is null ? neutral : cc.Evaluate(tc);
            if (ns is not null) v = Vector3.Lerp(v, nc is null ? neutral : nc.Evaluate(tn), mix);
            into[b] = v;
            touched[b] = true;
            any = true;
        }
        return any;
    }

    /// <summary>Seconds into a state's clip: the place in the cycle for a loop (with the crowd offset), clamped for a clip that plays once.</summary>
    private float ClipTime(CompiledState s, float normalized)
    {
        float phase = s.Loop ? normalized + cycleOffset : Math.Clamp(normalized, 0f, 1f);
        if (s.Loop) phase -= MathF.Floor(phase);
        return phase * s.ClipLength;
    }

    private float StateSpeed(CompiledState s) => s.SpeedParam >= 0 ? s.Speed * _floats[s.SpeedParam] : s.Speed;

    private void FireEvents(CompiledState s, float prev, float now, bool inclusiveStart)
    {
        if (s.Events.Length == 0 || now < prev) return;
        int version = _version;
        foreach (var ev in s.Events)
        {
            int count;
            if (!s.Loop)
            {
                count = (ev.Time > prev || (inclusiveStart && ev.Time >= prev)) && ev.Time <= now ? 1 : 0;
            }
            else
            {
                double a = prev - ev.Time, b = now - ev.Time;
                long crossings = (long)Math.Floor(b) - (long)Math.Floor(a);
                if (inclusiveStart && a == Math.Floor(a)) crossings++;
                // A long stall should not replay dozens of footsteps.
                count = (int)Math.Min(crossings, 2);
            }
            for (int k = 0; k < count; k++)
            {
                ev.Fire(World);
                if (_version != version) return;
            }
        }
    }

    private AnimatorStateInfo Info(CompiledState s, float time) =>
        new(s.Name, s.FullName, s.Tag, time, s.Length, StateSpeed(s), s.Loop, s.ShortHash, s.FullHash);

    private bool Locate(string stateName, ref int layer, string op, out int state)
    {
        state = -1;
        EnsureBound();
        if (_c is null)
        {
            WarnOnce(op, $"{op}('{stateName}'): no controller is assigned");
            return false;
        }
        if (layer == -1)
        {
            for (int i = 0; i < _c.Layers.Length && state < 0; i++)
                if ((state = _c.Layers[i].StateIndex(stateName)) >= 0) layer = i;
        }
        else if ((uint)layer < (uint)_c.Layers.Length)
        {
            state = _c.Layers[layer].StateIndex(stateName);
        }
        else
        {
            WarnOnce(op + layer, $"{op}('{stateName}'): layer {layer} does not exist");
            return false;
        }
        if (state >= 0) return true;
        WarnOnce(op + stateName, $"{op}: state '{stateName}' does not exist" + (layer >= 0 ? $" in layer '{_c.Layers[layer].Name}'" : ""));
        return false;
    }

    private int Param(string name, AnimatorParameterType type, string op)
    {
        EnsureBound();
        if (_c is null)
        {
            WarnOnce("nocontroller", $"{op}('{name}'): no controller is assigned");
            return -1;
        }
        if (!_c.ParamIndex.TryGetValue(name, out int i))
        {
            WarnOnce(name, $"parameter '{name}' does not exist");
            return -1;
        }
        if (_c.ParamTypes[i] != type)
        {
            WarnOnce(name + "/" + type, $"{op}('{name}'): the parameter is a {_c.ParamTypes[i]}, not a {type}");
            return -1;
        }
        return i;
    }

    private void WarnOnce(string key, string message)
    {
        if (!IsAttached) return;
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key)) World.Log.Line($"animator {this}: {message}");
    }

    // --- binding ------------------------------------------------------------------------

    private void EnsureBound()
    {
        if (ReferenceEquals(runtimeAnimatorController, _bound) && (_c is not null || _bound is null)) return;
        if (!IsAttached) return;
        _bound = runtimeAnimatorController;
        _version++;
        _warned?.Clear();
        if (_bound is null)
        {
            _c = null;
            _layers = [];
            _bindings = [];
            _values = [];
            _layerValues = [];
            _layerTouched = [];
            return;
        }
        foreach (var problem in _bound.Validate())
            World.ReportError(this, nameof(runtimeAnimatorController), new InvalidOperationException(problem));
        _c = Compile(_bound);
        BindClips(_bound);
        _groundFor = null;
        ResetState();
    }

    /// <summary>
    /// Finds, once, the transform behind every (path, property) any state's clip animates and
    /// notes its rest pose; each compiled state gets its clip's curve for each binding.
    /// </summary>
    private void BindClips(AnimatorController src)
    {
        var c = _c!;
        var index = new Dictionary<(string Path, AnimatedProperty Property, bool Additive), int>();
        var bindings = new List<Binding>();
        _rests ??= new Dictionary<Transform, RestPose>();
        var layers = src.layers.Where(l => l.states.Count > 0).ToList();
        for (int li = 0; li < layers.Count; li++)
            foreach (var s in layers[li].states)
            {
                if (s.motion is not { } clip) continue;
                foreach (var curve in clip.curves)
                {
                    var key = (curve.path, curve.property, clip.additive);
                    if (index.ContainsKey(key)) continue;
                    index[key] = bindings.Count;
                    var t = curve.path.Length == 0 ? Transform : Transform.Find(curve.path);
                    if (t is null) WarnOnce("bind/" + curve.path, $"clip '{clip.name}' of state '{s.name}': no child '{curve.path}' under '{GameObject.Path}'");
                    // The rest is what the transform showed before this animator first moved it.
                    var rest = RestPose.Absolute;
                    if (t is not null && !_rests.TryGetValue(t, out rest)) _rests[t] = rest = RestPose.Of(t);
                    bindings.Add(new Binding(t, curve.property, clip.additive ? rest : RestPose.Absolute, rest.Neutral(curve.property, clip.additive)));
                }
            }
        _bindings = bindings.ToArray();
        _values = new Vector3[_bindings.Length];
        _layerValues = new Vector3[_bindings.Length];
        _layerTouched = new bool[_bindings.Length];
        for (int li = 0; li < layers.Count; li++)
            for (int si = 0; si < layers[li].states.Count; si++)
            {
                var cs = c.Layers[li].States[si];
                if (layers[li].states[si].motion is not { } clip) continue;
                cs.Curves = new CompiledCurve?[_bindings.Length];
                foreach (var curve in clip.curves) cs.Curves[index[(curve.path, curve.property, clip.additive)]] = new CompiledCurve(curve);
                cs.ClipLength = clip.Length;
                cs.Stride = clip.strideLength > 0f && float.IsFinite(clip.strideLength) ? clip.strideLength : 0f;
            }
    }

    private void ResetState()
    {
        var c = _c!;
        _floats = new float[c.ParamTypes.Length];
        _ints = new int[c.ParamTypes.Length];
        _bools = new bool[c.ParamTypes.Length];
        for (int i = 0; i < c.Defaults.Length; i++)
        {
            var p = c.Defaults[i];
            _floats[i] = p.defaultFloat;
            _ints[i] = p.defaultInt;
            _bools[i] = p.type == AnimatorParameterType.Bool && p.defaultBool;
        }
        _layers = new LayerRun[c.Layers.Length];
        for (int i = 0; i < _layers.Length; i++)
            _layers[i] = new LayerRun { Cur = c.Layers[i].Default, CurFresh = true, Weight = c.Layers[i].Weight };
        _groundSpeed = 0f;
        _hasLastPosition = false;
        _version++;
    }

    private Compiled Compile(AnimatorController src)
    {
        var c = new Compiled();
        var defaults = new List<AnimatorParameter>();
        foreach (var p in src.parameters)
        {
            if (string.IsNullOrEmpty(p.name) || !c.ParamIndex.TryAdd(p.name, defaults.Count)) continue;
            defaults.Add(p);
        }
        c.Defaults = defaults.ToArray();
        c.ParamTypes = defaults.Select(p => p.type).ToArray();

        var layers = src.layers.Where(l => l.states.Count > 0).ToList();
        c.Layers = new CompiledLayer[layers.Count];
        for (int li = 0; li < layers.Count; li++)
        {
            var layer = layers[li];
            var cl = new CompiledLayer { Name = layer.name, Weight = Math.Clamp(layer.defaultWeight, 0f, 1f) };
            cl.States = layer.states.Select(s => new CompiledState
            {
                Name = s.name,
                FullName = layer.name + "." + s.name,
                ShortHash = StringToHash(s.name),
                FullHash = StringToHash(layer.name + "." + s.name),
                Tag = s.tag,
                Length = s.motion is { Length: > 0f } m ? m.Length : s.length > 0 && float.IsFinite(s.length) ? s.length : 1f,
                Loop = s.loop,
                Speed = float.IsFinite(s.speed) ? s.speed : 1f,
                SpeedParam = SpeedParam(c, s.speedParameter),
            }).ToArray();
            for (int si = 0; si < cl.States.Length; si++) cl.Names.TryAdd(cl.States[si].Name, si);
            cl.Default = layer.defaultState.Length > 0 && cl.Names.TryGetValue(layer.defaultState, out int d) ? d : 0;
            cl.AnyState = layer.anyStateTransitions.Select(t => CompileTransition(c, cl, t)).ToArray();
            for (int si = 0; si < cl.States.Length; si++)
            {
                var s = layer.states[si];
                cl.States[si].Transitions = s.transitions.Select(t => CompileTransition(c, cl, t)).ToArray();
                cl.States[si].Events = s.events.Select(e => CompileEvent(src, layer, s, e)).Where(e => e is not null).ToArray()!;
            }
            c.Layers[li] = cl;
        }
        return c;
    }

    private static int SpeedParam(Compiled c, string name) =>
        name.Length > 0 && c.ParamIndex.TryGetValue(name, out int i) && c.ParamTypes[i] == AnimatorParameterType.Float ? i : -1;

    private static CompiledTransition CompileTransition(Compiled c, CompiledLayer cl, AnimatorStateTransition t) => new()
    {
        Dest = cl.StateIndex(t.destinationState),
        HasExitTime = t.hasExitTime,
        ExitTime = t.exitTime,
        Duration = float.IsFinite(t.duration) ? t.duration : 0f,
        Offset = t.offset,
        CanSelf = t.canTransitionToSelf,
        KeepCycle = t.keepCycle,
        // No conditions and no exit time: never fires (Validate reports it).
        Conditions = t.conditions.Count == 0 && !t.hasExitTime
            ? [new CompiledCondition { Param = -1 }]
            : t.conditions.Select(k => new CompiledCondition
            {
                Param = c.ParamIndex.TryGetValue(k.parameter, out int i) ? i : -1,
                Type = c.ParamIndex.TryGetValue(k.parameter, out int j) ? c.ParamTypes[j] : AnimatorParameterType.Float,
                Mode = k.mode,
                Threshold = k.threshold,
            }).ToArray(),
    };

    /// <summary>Finds, once, every component of this object with the event's operation; none is a content fault.</summary>
    private CompiledEvent? CompileEvent(AnimatorController src, AnimatorControllerLayer layer, AnimatorState s, AnimationEvent e)
    {
        Type? argType = e.parameter switch
        {
            AnimationEventParameter.Int => typeof(int),
            AnimationEventParameter.Float => typeof(float),
            AnimationEventParameter.String => typeof(string),
            _ => null,
        };
        object? arg = e.parameter switch
        {
            AnimationEventParameter.Int => e.intParameter,
            AnimationEventParameter.Float => e.floatParameter,
            AnimationEventParameter.String => e.stringParameter,
            _ => null,
        };
        var targets = new List<EventTarget>();
        foreach (var comp in GameObject.Components)
        {
            if (comp == this || comp.IsDestroyed) continue;
            var info = ComponentTypeInfo.Get(comp.GetType());
            if (argType is null)
            {
                var op = info.FindOperation(e.functionName);
                if (op is not null) targets.Add(new EventTarget(comp, op, null, null));
            }
            else
            {
                var op = info.FindOperation(e.functionName, argType);
                if (op is not null) targets.Add(new EventTarget(comp, null, op, arg));
            }
        }
        if (targets.Count == 0)
        {
            string ctrl = string.IsNullOrEmpty(src.name) ? "" : $" of controller '{src.name}'";
            string sig = argType is null ? "()" : $"({argType.Name})";
            World.ReportError(this, nameof(runtimeAnimatorController), new InvalidOperationException(
                $"animation event '{e.functionName}' in state '{layer.name}.{s.name}'{ctrl}: no component on '{GameObject.Path}' has an operation {e.functionName}{sig}"));
            return null;
        }
        return new CompiledEvent { Time = e.time, Name = e.functionName, Targets = targets.ToArray() };
    }

    // --- compiled form ------------------------------------------------------------------

    private sealed class Compiled
    {
        public readonly Dictionary<string, int> ParamIndex = new(StringComparer.Ordinal);
        public AnimatorParameter[] Defaults = [];
        public AnimatorParameterType[] ParamTypes = [];
        public CompiledLayer[] Layers = [];
    }

    private sealed class CompiledLayer
    {
        public string Name = "";
        public float Weight;
        public int Default;
        public CompiledState[] States = [];
        public CompiledTransition[] AnyState = [];
        public readonly Dictionary<string, int> Names = new(StringComparer.Ordinal);

        /// <summary>By short name, or by full name with this layer's prefix.</summary>
        public int StateIndex(string name)
        {
            if (Names.TryGetValue(name, out int i)) return i;
            if (name.Length > Name.Length + 1 && name.StartsWith(Name, StringComparison.Ordinal) && name[Name.Length] == '.'
                && Names.TryGetValue(name[(Name.Length + 1)..], out i)) return i;
            return -1;
        }
    }

    private sealed class CompiledState
    {
        public string Name = "", FullName = "", Tag = "";
        public int ShortHash, FullHash;
        public float Length, Speed;
        public bool Loop;
        public int SpeedParam;

        /// <summary>The clip's curve for each binding (null where it has none); empty without a clip.</summary>
        public CompiledCurve?[] Curves = [];
        public float ClipLength;
        public float Stride;
        public CompiledTransition[] Transitions = [];
        public CompiledEvent[] Events = [];
    }

    private sealed class CompiledTransition
    {
        public int Dest;
        public bool HasExitTime, CanSelf, KeepCycle;
        public float ExitTime, Duration, Offset;
        public CompiledCondition[] Conditions = [];
    }

    private struct CompiledCondition
    {
        public int Param;
        public AnimatorParameterType Type;
        public AnimatorConditionMode Mode;
        public float Threshold;
    }

    /// <summary>A curve's keys copied into flat arrays when the controller is bound (controllers are left unchanged once in use), so sampling walks no lists.</summary>
    private sealed class CompiledCurve
    {
        private readonly float[] _times;
        private readonly Vector3[] _values;
        private readonly bool _smooth;

        public CompiledCurve(TransformCurve c)
        {
            _times = c.keys.Select(k => k.time).ToArray();
            _values = c.keys.Select(k => k.value).ToArray();
            _smooth = c.interpolation == KeyInterpolation.Smooth;
        }

        /// <summary>As <see cref="TransformCurve.Evaluate"/>.</summary>
        public Vector3 Evaluate(float time)
        {
            var times = _times;
            int n = times.Length;
            if (n == 0) return Vector3.Zero;
            if (time <= times[0]) return _values[0];
            if (time >= times[n - 1]) return _values[n - 1];
            int lo = 0, hi = n - 1;
            // Most clips have a handful of keys: a short walk beats a search.
            if (n <= 8)
            {
                hi = 1;
                while (times[hi] <= time) hi++;
                lo = hi - 1;
            }
            else
            {
                while (hi - lo > 1)
                {
                    int mid = (lo + hi) >> 1;
                    if (times[mid] <= time) lo = mid;
                    else hi = mid;
                }
            }
            float span = times[hi] - times[lo];
            float u = span > 1e-9f ? (time - times[lo]) / span : 1f;
            if (_smooth) u = u * u * (3f - 2f * u);
            return Vector3.Lerp(_values[lo], _values[hi], u);
        }
    }

    /// <summary>One animated property of one transform, with the rest it is offset from (additive clips) or <see cref="RestPose.Absolute"/>.</summary>
    private readonly record struct Binding(Transform? Target, AnimatedProperty Property, RestPose Rest, Vector3 Neutral);

    private readonly record struct EventTarget(Component Component, Action<Component>? Call, Action<Component, object?>? CallWithArg, object? Arg);

    private sealed class CompiledEvent
    {
        public float Time;
        public string Name = "";
        public EventTarget[] Targets = [];

        public void Fire(World world)
        {
            foreach (var t in Targets)
            {
                if (t.Component.IsDestroyed) continue;
                try
                {
                    if (t.Call is not null) t.Call(t.Component);
                    else t.CallWithArg!(t.Component, t.Arg);
                }
                catch (Exception e) { world.ReportError(t.Component, "animation event " + Name, e); }
            }
        }
    }

    private sealed class LayerRun
    {
        public int Cur;
        public float CurTime;
        public bool CurFresh;
        public int Next = -1;
        public float NextTime;
        public bool NextFresh;
        public float Elapsed;
        public float Duration;
        public float Weight;

        /// <summary>The pose held when a blend was cut into, blended out of until the new blend ends.</summary>
        public bool FromFrozen;
        public Vector3[]? Frozen;
        public bool[]? FrozenTouched;
    }
}
