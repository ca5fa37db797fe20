/*
 * Holds an object's components and its own active flag, and tells Lifecycle when a change alters
 * what should run. Effective activity is computed on demand by climbing the Transform parents, so
 * SetActive and OnParentChanged compare the states before and after and report only a difference.
 * AddComponent attaches, lists and then announces a component; lookups follow that list order and
 * skip destroyed components.
 */
namespace Velmora.Engine.Core;

/// <summary>An object of the loaded scene: a name, tag, layer, active flag, transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _tag = "Untagged";

    internal GameObject(World world, string name, bool prototype)
    {
        World = world;
        Name = name;
        IsPrototype = prototype;
        // Created last, so the Transform constructor receives an object whose World, Name and
        // IsPrototype are already set.
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public int Layer { get; set; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    public string Tag
    {
        get => _tag;
        // Null and empty both become "Untagged", so CompareTag("Untagged") matches an object whose
        // tag was cleared.
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>A template original: never receives lifecycle calls, never found by scene searches.</summary>
    public bool IsPrototype { get; }

    /// <summary>Set once destroy has been requested; the object leaves the scene at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Set when the object has been removed from the world.</summary>
    public bool IsGone { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            // These two flags are read from this object only, not its ancestors. IsDestroyed is
            // not consulted, so an object awaiting removal still counts as active.
            return !IsPrototype && !IsGone;
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var t = Transform; t is not null; t = t.Parent) parts.Add(t.GameObject.Name);
            // Names were gathered from the leaf upwards: Gun, Player, Level becomes
            // "Level/Player/Gun".
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Must be read before the field changes. Under an inactive parent both readings are false,
        // so nothing is reported, but the stored flag takes effect once the parent is activated.
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        bool after = ActiveInHierarchy;
        if (before != after) World.Lifecycle.HierarchyActiveChanged(this, after);
    }

    /// <summary>
    /// The caller supplies the state from before the move, because by now the climb follows the new
    /// parent.
    /// </summary>
    internal void OnParentChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (wasActive != now) World.Lifecycle.HierarchyActiveChanged(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent(ComponentTypeInfo.Get(type).Create());

    /// <summary>Attaches an already constructed component (content loading sets fields before lifecycle starts).</summary>
    public Component AddComponent(Component component)
    {
        // A component belongs to one object for good: RemoveComponent does not clear the link, so
        // a removed component cannot be added elsewhere.
        if (component.IsAttached) throw new InvalidOperationException($"component {component.GetType().Name} is already attached");
        component.Attach(this);
        _components.Add(component);
        // Comes last because it may run Awake and OnEnable at once, and those hooks need the link
        // and may look the component up. While Lifecycle is suspended or the object is inactive,
        // they wait.
        World.Lifecycle.ComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Only edits the list; OnDisable and OnDestroy come from Lifecycle.Teardown.
    /// </summary>
    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // The first match in the order of adding wins. T may be an interface, since the constraint
        // only asks for a reference type.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // The "!" only silences the compiler: component is null when the method returns false.
        component = c!;
        return c is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, because its descendants are
        // inactive as well.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            // Depth first: everything below the first child is searched before the second child.
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// One list is passed down the recursion, giving parents before children. Inactive branches are
    /// cut as in GetComponentInChildren.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and, unlike the child searches, ignores the active state.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public override string ToString() => Path;
}
