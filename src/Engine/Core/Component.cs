/*
 * Links a behaviour to one GameObject and, through it, to the world's lifecycle, scheduler,
 * sequences, clock and scenes. GameObject.AddComponent calls Attach before it reports the
 * component to Lifecycle; until then the forwarding members throw, so a constructor cannot use
 * them. The hooks are empty virtuals: ComponentTypeInfo finds which ones a type overrides, and
 * Lifecycle builds its per-frame lists from that. Lifecycle also advances the internal state flags
 * as it calls the hooks.
 */
using Velmora.Engine.Scenes;

namespace Velmora.Engine.Core;

/// <summary>
/// Base of every behaviour. Override the lifecycle hooks you need; the runtime only calls the
/// hooks a type actually overrides.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    /// <summary>
    /// Set just before Awake runs, so an activation triggered from inside Awake cannot run it
    /// twice. Teardown calls OnDestroy only when this is set.
    /// </summary>
    internal bool Awoken;
    /// <summary>
    /// The step, frame and GUI passes skip the component until this is set, which happens just
    /// before Start is called.
    /// </summary>
    internal bool Started;
    /// <summary>
    /// Pairs the two hooks: set before OnEnable and cleared before OnDisable, so OnDisable runs
    /// only after a matching OnEnable.
    /// </summary>
    internal bool EnableCalled;
    /// <summary>
    /// Prevents a second entry in the start queue when the component is disabled and enabled again
    /// before its Start.
    /// </summary>
    internal bool StartQueued;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public GameTime Time => GameObject.World.Time;
    public SceneManager Scenes => GameObject.World.Scenes;
    public string Name => GameObject.Name;
    public bool IsDestroyed { get; internal set; }
    internal bool IsAttached => _gameObject is not null;

    internal void Attach(GameObject go) => _gameObject = go;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            // An unchanged value must not reach Lifecycle. The field is written before the
            // notification because EnabledChanged reads Enabled to pick a direction; before
            // attachment only the field changes, and activation reads it later.
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is not null) World.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _gameObject is not null && GameObject.ActiveInHierarchy && !IsDestroyed;

    // Lifecycle hooks.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnGUI(ImmediateGui gui) { }

    // Contact hooks; the argument is the other collider / collision record.
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }
    protected internal virtual void OnCollisionStay(Physics.Collision collision) { }
    protected internal virtual void OnCollisionExit(Physics.Collision collision) { }

    // Delayed calls by operation name, in game time.
    public void Invoke(string operation, float delaySeconds) => World.Scheduler.Schedule(this, operation, delaySeconds, -1f);
    /// <summary>
    /// The interval is raised to at least 0.0001 s, so zero or a negative value still repeats;
    /// Invoke passes -1 in the same position.
    /// </summary>
    public void InvokeRepeating(string operation, float delaySeconds, float repeatSeconds) =>
        World.Scheduler.Schedule(this, operation, delaySeconds, MathF.Max(repeatSeconds, 1e-4f));
    public void CancelInvoke(string operation) => World.Scheduler.Cancel(this, operation);
    public void CancelInvoke() => World.Scheduler.CancelAll(this);
    public bool IsInvoking(string operation) => World.Scheduler.IsPending(this, operation);
    public bool IsInvoking() => World.Scheduler.IsPending(this, null);

    // Timed sequences, owned by this component.
    public Sequence StartCoroutine(IEnumerator<object?> routine) => World.Sequences.Start(this, routine);
    /// <summary>
    /// Accepts null, so a caller can stop a sequence it never started.
    /// </summary>
    public void StopCoroutine(Sequence? sequence) { if (sequence is not null) World.Sequences.Stop(sequence); }
    public void StopAllCoroutines() => World.Sequences.StopAll(this);

    // Convenience forwards for what nearly every behaviour needs.
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);
    public void Destroy(GameObject obj, float delaySeconds = 0f) => World.Destroy(obj, delaySeconds);
    public void Destroy(Component component) => World.Destroy(component);
    public GameObject Instantiate(GameObject original, Transform? parent = null) => World.Instantiate(original, parent);
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindObjectOfType<T>(includeInactive);

    /// <summary>
    /// Tests the field, not the throwing property, so an unattached component can still be printed.
    /// An attached one gives, for example, "Level/Door (Opener)".
    /// </summary>
    public override string ToString() => _gameObject is null ? GetType().Name : $"{GameObject.Path} ({GetType().Name})";
}
