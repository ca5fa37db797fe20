using Velmora.Engine.Rendering;

namespace Velmora.Engine.Content;

/// <summary>
/// Meshes content can name: the built-in primitives of <see cref="MeshLibrary"/> plus meshes the
/// game generates in code ("car/sedan-body"), registered by name with a factory and built once on
/// first use. Meshes are immutable, so one instance serves every world.
/// </summary>
public sealed class MeshCatalog
{
    private readonly Dictionary<string, Func<Mesh>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Mesh> _built = new(StringComparer.Ordinal);

    public void Register(string name, Func<Mesh> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        lock (_factories)
        {
            if (MeshLibrary.Exists(name)) throw new ArgumentException($"mesh name '{name}' is a built-in primitive");
            if (!_factories.TryAdd(name, factory)) throw new ArgumentException($"mesh '{name}' is already registered");
        }
    }

    public bool Contains(string name)
    {
        lock (_factories) return MeshLibrary.Exists(name) || _factories.ContainsKey(name);
    }

    /// <summary>Built-in names first, then registered ones.</summary>
    public IReadOnlyList<string> Names
    {
        get { lock (_factories) return MeshLibrary.Names.Concat(_factories.Keys.Order(StringComparer.Ordinal)).ToList(); }
    }

    public Mesh Get(string name)
    {
        if (MeshLibrary.Exists(name)) return MeshLibrary.Get(name);
        Func<Mesh> factory;
        lock (_factories)
        {
            if (_built.TryGetValue(name, out var mesh)) return mesh;
            if (!_factories.TryGetValue(name, out factory!))
                throw new KeyNotFoundException($"no mesh '{name}'");
        }
        // Built outside the lock: a factory may itself ask for other meshes.
        var made = factory() ?? throw new InvalidOperationException($"the factory of mesh '{name}' returned null");
        lock (_factories)
        {
            if (_built.TryGetValue(name, out var raced)) return raced;
            _built[name] = made;
            return made;
        }
    }
}
