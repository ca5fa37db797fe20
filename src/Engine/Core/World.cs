using Velmora.Engine.Audio;
using Velmora.Engine.Input;
using Velmora.Engine.Persistence;
using Velmora.Engine.Physics;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scenes;
using Velmora.Engine.UI;

namespace Velmora.Engine.Core;

/// <summary>
/// The running game: every scene object, the clock, and the services behaviours use. One frame is
/// <see cref="Step"/>: input, physics steps, delayed calls and sequences, updates, late updates,
/// overlays, then the destroys and scene load requested during the frame.
/// </summary>
public sealed class World
{
    private readonly List<GameObject> _objects = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly List<(GameObject Target, double Due)> _timedDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    private readonly List<string> _errors = new();
    private readonly Dictionary<Type, object> _services = new();

    public World(PlatformLog log, IPrefStore prefs, IPlatform platform)
    {
        Log = log;
        Prefs = prefs;
        Platform = platform;
        Time = new GameTime();
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Sequences = new SequenceRunner(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Input = new InputState();
        Actions = new InputActionMap(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        Render = new RenderSettings();
        Gui = new ImmediateGui();
    }

    public PlatformLog Log { get; }
    public IPrefStore Prefs { get; }
    public IPlatform Platform { get; }
    public GameTime Time { get; }
    public Scheduler Scheduler { get; }
    public SequenceRunner Sequences { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; }
    public InputActionMap Actions { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public RenderSettings Render { get; }
    public ImmediateGui Gui { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>Errors thrown by behaviours, kept so tests can insist there were none.</summary>
    public IReadOnlyList<string> Errors => _errors;

    /// <summary>Every live object, including inactive ones; prototypes are not listed.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Pixel size of the screen the game is drawn on; the host updates it when the window resizes.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    // --- services -----------------------------------------------------------------------

    public void AddService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? TryGetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>A required service; its absence is a setup fault, reported by name.</summary>
    public T GetService<T>() where T : class =>
        TryGetService<T>() ?? throw new InvalidOperationException($"required service {typeof(T).Name} is not registered");

    // --- objects ------------------------------------------------------------------------

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name, prototype: false);
        _objects.Add(go);
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>An original for copies: outside the scene, never updated, never found by searches.</summary>
    public GameObject CreatePrototype(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name, prototype: true);
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go;
    }

    public GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        Lifecycle.Suspend();
        GameObject copy;
        try { copy = ObjectCopier.Copy(this, original, parent); }
        finally { Lifecycle.Resume(); }
        return copy;
    }

    public GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        Lifecycle.Suspend();
        GameObject copy;
        try
        {
            copy = ObjectCopier.Copy(this, original, parent);
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        finally { Lifecycle.Resume(); }
        return copy;
    }

    /// <summary>Requests removal at the end of this frame (or after a delay in game seconds).</summary>
    public void Destroy(GameObject? go, float delaySeconds = 0f)
    {
        if (go is null || go.IsDestroyed || go.IsGone) return;
        if (go.IsPrototype) throw new InvalidOperationException($"'{go.Name}' is a template original and cannot be destroyed");
        if (delaySeconds > 0f) { _timedDestroy.Add((go, Time.TimeAsDouble + delaySeconds)); return; }
        go.IsDestroyed = true;
        _pendingDestroy.Add(go);
    }

    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || _pendingComponentDestroy.Contains(component)) return;
        _pendingComponentDestroy.Add(component);
    }

    /// <summary>Removes an object and its children at once; used by scene unloading and end-of-frame destroys.</summary>
    internal void DestroyNow(GameObject go)
    {
        if (go.IsGone) return;
        foreach (var child in go.Transform.Children.ToArray()) DestroyNow(child.GameObject);
        foreach (var c in go.Components.ToArray())
        {
            if (!c.IsDestroyed) Lifecycle.Teardown(c);
        }
        Scheduler.DropObject(go);
        Sequences.StopObject(go);
        go.IsDestroyed = true;
        go.IsGone = true;
        go.Transform.DetachForDestroy();
        _objects.Remove(go);
    }

    // --- searches -----------------------------------------------------------------------

    /// <summary>An active object by name, or by a path of names from a root ("Canvas/Play").</summary>
    public GameObject? Find(string nameOrPath, bool includeInactive = false)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var go in _objects)
            {
                if (go.Transform.Parent is not null || go.Name != parts[0] || go.IsDestroyed) continue;
                var t = parts.Length == 1 ? go.Transform : go.Transform.Find(parts[1]);
                if (t is not null && (includeInactive || t.GameObject.ActiveInHierarchy)) return t.GameObject;
            }
            return null;
        }
        foreach (var go in _objects)
            if (go.Name == nameOrPath && !go.IsDestroyed && (includeInactive || go.ActiveInHierarchy)) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
            if (go.Tag == tag && !go.IsDestroyed && go.ActiveInHierarchy) return go;
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in _objects)
            if (go.Tag == tag && !go.IsDestroyed && go.ActiveInHierarchy) list.Add(go);
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.Components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.Components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) list.Add(t);
        }
        return list;
    }

    // --- the frame ----------------------------------------------------------------------

    /// <summary>Runs one frame that took <paramref name="realSeconds"/> of real time.</summary>
    public void Step(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = realSeconds;
        t.RealTimeAsDouble += realSeconds;
        float dt = MathF.Min(realSeconds, t.MaximumDeltaTime) * t.TimeScale;
        t.DeltaTime = dt;
        t.TimeAsDouble += dt;
        Gui.ScreenWidth = ScreenWidth;
        Gui.ScreenHeight = ScreenHeight;

        // 1. Input reaches the widgets first, so a click acts in the frame it happened; the
        //    actions then see what the widgets left (a click on a button is not a shot).
        Input.BeginFrame(Ui.ScreenCovered, Actions.AnyGroupEnabled);
        Ui.ProcessInput();
        Actions.Update();
        Lifecycle.RunStarts();

        // 2. Physics steps catch up with game time.
        double fixedDt = t.FixedDeltaTime;
        int steps = 0;
        Physics.BeforeSteps();
        while (t.FixedTimeAsDouble + fixedDt <= t.TimeAsDouble + GameTime.Tolerance && steps < 20)
        {
            t.FixedTimeAsDouble += fixedDt;
            t.InFixedStep = true;
            t.DeltaTime = (float)fixedDt;
            Lifecycle.RunFixedUpdates();
            Physics.Step((float)fixedDt);
            t.InFixedStep = false;
            steps++;
        }
        if (steps == 20) t.FixedTimeAsDouble = t.TimeAsDouble;
        t.DeltaTime = dt;
        // Bodies that interpolate are drawn where they are between their last two steps.
        Physics.AfterSteps((float)((t.TimeAsDouble - t.FixedTimeAsDouble) / fixedDt));

        // 3. Delayed calls, then sequences.
        Scheduler.RunDue();
        Sequences.Tick();

        // 4. Per-frame updates.
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Lifecycle.RunLateUpdates();
        Ui.LateUpdate();
        Audio.Update();

        // 5. Overlays are collected here so drawing only reads.
        Gui.Clear();
        Lifecycle.RunGui(Gui);

        EndFrame();
        Input.EndFrame();
    }

    private void EndFrame()
    {
        if (_timedDestroy.Count > 0)
        {
            for (int i = _timedDestroy.Count - 1; i >= 0; i--)
            {
                var (go, due) = _timedDestroy[i];
                if (due <= Time.TimeAsDouble + GameTime.Tolerance || go.IsGone)
                {
                    _timedDestroy.RemoveAt(i);
                    Destroy(go);
                }
            }
        }
        if (_pendingComponentDestroy.Count > 0)
        {
            var list = _pendingComponentDestroy.ToArray();
            _pendingComponentDestroy.Clear();
            foreach (var c in list)
            {
                if (c.IsDestroyed) continue;
                Lifecycle.Teardown(c);
                Scheduler.CancelAll(c);
                Sequences.StopAll(c);
                c.GameObject.RemoveComponent(c);
            }
        }
        if (_pendingDestroy.Count > 0)
        {
            var list = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var go in list) DestroyNow(go);
        }
        Lifecycle.Compact();
        Scenes.ApplyPending();
    }

    /// <summary>Destroys every object not kept across loads; the scene manager calls it when a scene changes.</summary>
    internal void UnloadSceneObjects()
    {
        foreach (var go in _objects.ToArray())
            if (go.Transform.Parent is null && !Scenes.IsPersistent(go)) DestroyNow(go);
        _pendingDestroy.Clear();
        _timedDestroy.RemoveAll(d => d.Target.IsGone);
        Lifecycle.Compact();
    }

    /// <summary>Destroys every object, kept-alive ones included, so their OnDestroy hooks release class-wide handles.</summary>
    public void Shutdown()
    {
        foreach (var go in _objects.ToArray())
            if (go.Transform.Parent is null) DestroyNow(go);
        _pendingDestroy.Clear();
        _timedDestroy.Clear();
        Lifecycle.Compact();
    }

    // --- errors -------------------------------------------------------------------------

    internal void Guard(Component c, string hook, Action action)
    {
        try { action(); }
        catch (Exception e) { ReportError(c, hook, e); }
    }

    internal void ReportError(Component c, string hook, Exception e)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        var where = inner.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
        var line = $"error in {c}.{hook}: {inner.GetType().Name}: {inner.Message} {where}".TrimEnd();
        _errors.Add(line);
        Log.Line(line);
    }
}
