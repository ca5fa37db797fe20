namespace Velmora.Engine.Core;

/// <summary>
/// Calls the lifecycle hooks in order: Awake when an object first becomes active, OnEnable and
/// OnDisable as it or its component switches, Start before the first frame it takes part in,
/// then the per-step and per-frame hooks of the types that override them.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _guiDrawers = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _deferred = new();
    private int _suspend;
    private bool _needsCompaction;

    public Lifecycle(World world) => _world = world;

    public bool Suspended => _suspend > 0;

    /// <summary>While suspended, added components wait for <see cref="Resume"/>, so content can set every field first.</summary>
    public void Suspend() => _suspend++;

    public void Resume()
    {
        if (--_suspend > 0) return;
        // Take the batch first: a copy made inside an Awake resumes its own batch, not the rest of ours.
        var batch = _deferred.ToArray();
        _deferred.Clear();
        // Components are awoken in creation order; each object's own hooks run as it is reached.
        foreach (var c in batch)
        {
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy || c.Awoken) continue;
            Activate(c);
        }
    }

    public void ComponentAdded(Component c)
    {
        var hooks = ComponentTypeInfo.Get(c.GetType()).Hooks;
        if (c.GameObject.IsPrototype) return;
        Register(c, hooks);
        if (Suspended) { _deferred.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    /// <summary>Registers a copied component whose lifecycle starts with its hierarchy's activation.</summary>
    public void Register(Component c, ComponentTypeInfo.Hook hooks)
    {
        if ((hooks & ComponentTypeInfo.Hook.Update) != 0) _updaters.Add(c);
        if ((hooks & ComponentTypeInfo.Hook.FixedUpdate) != 0) _fixedUpdaters.Add(c);
        if ((hooks & ComponentTypeInfo.Hook.LateUpdate) != 0) _lateUpdaters.Add(c);
        if ((hooks & ComponentTypeInfo.Hook.Gui) != 0) _guiDrawers.Add(c);
    }

    private void Activate(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            _world.Guard(c, "Awake", c.Awake);
        }
        if (c.Enabled && !c.EnableCalled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) CallEnable(c);
    }

    private void CallEnable(Component c)
    {
        c.EnableCalled = true;
        _world.Guard(c, "OnEnable", c.OnEnable);
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    private void CallDisable(Component c)
    {
        c.EnableCalled = false;
        _world.Guard(c, "OnDisable", c.OnDisable);
    }

    public void EnabledChanged(Component c)
    {
        if (c.GameObject.IsPrototype || c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (Suspended && !c.Awoken) return;
        if (c.Enabled) Activate(c);
        else if (c.EnableCalled) CallDisable(c);
    }

    public void HierarchyActiveChanged(GameObject root, bool active)
    {
        if (root.IsPrototype) return;
        if (active) ActivateTree(root);
        else DeactivateTree(root);
    }

    private void ActivateTree(GameObject go)
    {
        if (!go.ActiveSelf) return;
        // Copy: a hook may add components or children while we walk.
        var comps = go.Components.ToArray();
        foreach (var c in comps)
        {
            if (c.IsDestroyed) continue;
            if (Suspended && !c.Awoken) continue;
            if (!go.ActiveInHierarchy) return;
            Activate(c);
        }
        foreach (var child in go.Transform.Children.ToArray())
            if (go.ActiveInHierarchy) ActivateTree(child.GameObject);
    }

    private void DeactivateTree(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
            if (c.EnableCalled) CallDisable(c);
        _world.Sequences.StopObject(go);
        foreach (var child in go.Transform.Children.ToArray())
            if (child.GameObject.ActiveSelf) DeactivateTree(child.GameObject);
    }

    /// <summary>Runs OnDisable and OnDestroy for a component leaving the world.</summary>
    public void Teardown(Component c)
    {
        if (c.EnableCalled) CallDisable(c);
        if (c.Awoken) _world.Guard(c, "OnDestroy", c.OnDestroy);
        c.IsDestroyed = true;
        _needsCompaction = true;
    }

    public void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.IsDestroyed || c.Started || !c.IsActiveAndEnabled || c.GameObject.IsDestroyed) continue;
            c.Started = true;
            _world.Guard(c, "Start", c.Start);
        }
        _startQueue.Clear();
    }

    public void RunFixedUpdates() => Run(_fixedUpdaters, 1);
    public void RunUpdates() => Run(_updaters, 0);
    public void RunLateUpdates() => Run(_lateUpdaters, 2);

    public void RunGui(ImmediateGui gui)
    {
        int n = _guiDrawers.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _guiDrawers[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.OnGUI(gui); }
            catch (Exception e) { _world.ReportError(c, "OnGUI", e); }
        }
    }

    private void Run(List<Component> list, int kind)
    {
        // Components added during the pass wait for the next frame: they have not started yet.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case 0: c.Update(); break;
                    case 1: c.FixedUpdate(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception e) { _world.ReportError(c, kind == 0 ? "Update" : kind == 1 ? "FixedUpdate" : "LateUpdate", e); }
        }
    }

    public void Compact()
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        _updaters.RemoveAll(c => c.IsDestroyed);
        _fixedUpdaters.RemoveAll(c => c.IsDestroyed);
        _lateUpdaters.RemoveAll(c => c.IsDestroyed);
        _guiDrawers.RemoveAll(c => c.IsDestroyed);
    }
}
