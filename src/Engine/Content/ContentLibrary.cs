using System.Runtime.CompilerServices;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Persistence;
using Velmora.Engine.Physics;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scenes;

namespace Velmora.Engine.Content;

/// <summary>
/// The game's content folder: scenes/ (one file per scene), templates/ (objects to reuse and copy),
/// materials.yaml (shared materials), scenes.yaml (every scene of the game with its build index)
/// and layers.yaml (layer names). Files are parsed once, when the library is made; scenes and
/// template originals are built from the parsed files, with every name resolved at load.
/// </summary>
public sealed class ContentLibrary
{
    private readonly Dictionary<string, SceneModel> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TemplateModel> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MaterialDef> _materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _layers = new(StringComparer.Ordinal);
    // The library's own layer table; each world that builds from this content gets a copy of its names.
    private readonly string[] _layerTable = PhysicsWorld.BuiltInLayerNames();
    private readonly List<(string Name, int Index, long Line)>? _graph;
    private readonly string _graphFile = "";
    private readonly List<string> _libraryErrors = new();
    private readonly List<string> _unreadable = new();
    private readonly Dictionary<Type, NamedAssets> _assets = new();
    private readonly ConditionalWeakTable<World, WorldCache> _worlds = new();

    public ContentLibrary(string contentDirectory, ComponentCatalog catalog)
    {
        ContentDirectory = Path.GetFullPath(contentDirectory);
        Catalog = catalog;
        if (!Directory.Exists(ContentDirectory)) throw new DirectoryNotFoundException($"content folder '{ContentDirectory}' does not exist");
        var shownFrom = Path.GetDirectoryName(ContentDirectory) ?? ContentDirectory;

        string Show(string path) => Path.GetRelativePath(shownFrom, path).Replace('\\', '/');

        var scenesDir = Path.Combine(ContentDirectory, "scenes");
        if (Directory.Exists(scenesDir))
        {
            foreach (var path in YamlFiles(scenesDir))
            {
                var scene = ContentParser.ParseScene(path, Show(path));
                if (_scenes.TryGetValue(scene.Name, out var first))
                    _libraryErrors.Add($"{scene.File}:1: scene '{scene.Name}' is already defined in {first.File}");
                else _scenes[scene.Name] = scene;
            }
        }

        var templatesDir = Path.Combine(ContentDirectory, "templates");
        if (Directory.Exists(templatesDir))
        {
            foreach (var path in YamlFiles(templatesDir))
            {
                var name = Path.ChangeExtension(Path.GetRelativePath(templatesDir, path), null).Replace('\\', '/');
                _templates[name] = ContentParser.ParseTemplate(path, Show(path), name);
            }
        }

        var materials = Path.Combine(ContentDirectory, "materials.yaml");
        if (File.Exists(materials))
        {
            int before = _libraryErrors.Count;
            var parsed = ContentParser.ParseMaterials(materials, Show(materials), _libraryErrors);
            if (parsed is null) _unreadable.AddRange(_libraryErrors.Skip(before));
            foreach (var (k, v) in parsed ?? []) _materials[k] = v;
        }

        var layers = Path.Combine(ContentDirectory, "layers.yaml");
        if (File.Exists(layers)) NameLayers(layers, Show(layers));

        var graph = Path.Combine(ContentDirectory, "scenes.yaml");
        if (File.Exists(graph))
        {
            _graphFile = Show(graph);
            int before = _libraryErrors.Count;
            _graph = ContentParser.ParseSceneGraph(graph, _graphFile, _libraryErrors);
            if (_graph.Count == 0 && _libraryErrors.Count > before) _unreadable.AddRange(_libraryErrors.Skip(before));
        }

        AddAssetResolver<AudioClip>(name => AudioLibrary.TryGet(name, out var clip) ? clip : null, () => AudioLibrary.Names);
    }

    /// <summary>Gives the game's layers their names; every world built from this content takes them over, so content and masks agree.</summary>
    private void NameLayers(string path, string file)
    {
        var named = new Dictionary<string, (int Layer, long Line)>(StringComparer.Ordinal);
        ContentParser.ParseLayers(path, file, named, _libraryErrors);
        foreach (var (name, (layer, line)) in named)
        {
            try
            {
                PhysicsWorld.NameLayer(_layerTable, layer, name);
                _layers[name] = layer;
            }
            catch (ArgumentException e)
            {
                _libraryErrors.Add($"{file}:{line}: layer '{name}': {e.Message.Split(" (Parameter")[0]}");
            }
        }
    }

    public string ContentDirectory { get; }
    public ComponentCatalog Catalog { get; }

    /// <summary>
    /// Why a shared file (materials.yaml, scenes.yaml) gave nothing at all, one error line each. Every
    /// scene would then fail for this same reason, so a host reports these lines alone, before loading anything.
    /// </summary>
    public IReadOnlyList<string> UnreadableFileErrors => _unreadable;

    /// <summary>Meshes content may name; the game registers its generated meshes here before scenes load.</summary>
    public MeshCatalog Meshes { get; } = new();

    /// <summary>Every scene file, by build index.</summary>
    public IReadOnlyList<SceneInfo> Scenes =>
        _scenes.Values.OrderBy(s => s.BuildIndex).ThenBy(s => s.Name, StringComparer.Ordinal)
            .Select(s => new SceneInfo(s.Name, s.BuildIndex, s.File)).ToList();

    public IReadOnlyList<TemplateInfo> Templates =>
        _templates.Values.OrderBy(t => t.Name, StringComparer.Ordinal).Select(t => new TemplateInfo(t.Name, t.File)).ToList();

    /// <summary>The scenes.yaml list (every scene of the game, authored or not); empty when the file is absent.</summary>
    public IReadOnlyList<(string Name, int Index)> SceneGraph =>
        _graph?.Select(g => (g.Name, g.Index)).ToList() ?? new List<(string, int)>();

    /// <summary>Layer names content may use instead of numbers: the physics layer table, which layers.yaml adds to.</summary>
    public IReadOnlyDictionary<string, int> Layers
    {
        get
        {
            var all = new Dictionary<string, int>(_layers, StringComparer.Ordinal);
            for (int i = 0; i < 32; i++)
                if (_layerTable[i] is { Length: > 0 } name) all[name] = i;
            return all;
        }
    }

    internal int LayerNamed(string name) => _layers.TryGetValue(name, out var own) ? own : string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(_layerTable, name);

    /// <summary>Names the game's layers in a world's physics, so its masks by name match the content.</summary>
    public void NameLayersIn(PhysicsWorld physics) => physics.AdoptLayerNames(_layerTable);

    internal IEnumerable<string> TemplateNames => _templates.Keys;
    internal IEnumerable<string> MaterialNames => _materials.Keys;
    internal TemplateModel? FindTemplate(string name) => _templates.GetValueOrDefault(name);

    /// <summary>
    /// Lets content name assets of <paramref name="assetType"/> (sound clips, for one) by a string:
    /// <paramref name="resolve"/> returns the asset or null for an unknown name, and
    /// <paramref name="knownNames"/> feeds the suggestions in error messages.
    /// </summary>
    public void AddAssetResolver(Type assetType, Func<string, object?> resolve, Func<IEnumerable<string>>? knownNames = null)
    {
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(resolve);
        _assets[assetType] = new NamedAssets(resolve, knownNames);
    }

    public void AddAssetResolver<T>(Func<string, T?> resolve, Func<IEnumerable<string>>? knownNames = null) where T : class =>
        AddAssetResolver(typeof(T), name => resolve(name), knownNames);

    internal NamedAssets? AssetResolver(Type type) => _assets.GetValueOrDefault(type);

    internal sealed record NamedAssets(Func<string, object?> Resolve, Func<IEnumerable<string>>? Names);

    // --- scenes ---------------------------------------------------------------------------

    public bool HasScene(string sceneName) => _scenes.ContainsKey(sceneName);

    /// <summary>The scene's file as a source for the scene manager.</summary>
    public ISceneSource SceneSource(string sceneName) =>
        _scenes.TryGetValue(sceneName, out var scene)
            ? new ContentSceneSource(this, scene)
            : throw new KeyNotFoundException($"no scene file defines '{sceneName}'{NameHints.DidYouMean(sceneName, _scenes.Keys)}");

    /// <summary>
    /// Creates the scene's objects. The lifecycle stays suspended until every field is set, so the
    /// first Awake sees a finished scene; on any problem nothing is left behind and every problem is thrown.
    /// </summary>
    internal void BuildScene(World world, SceneModel scene)
    {
        world.Lifecycle.Suspend();
        try
        {
            var builder = new HierarchyBuilder(this, world, prototype: false);
            var roots = builder.BuildScene(scene);
            var errors = builder.Errors.Lines();
            if (errors.Count == 0) return;
            foreach (var root in roots)
                if (root.Go is { } go) world.DestroyNow(go);
            throw new ContentException(errors);
        }
        finally
        {
            world.Lifecycle.Resume();
        }
    }

    /// <summary>
    /// Builds the scene's objects into <paramref name="world"/> and leaves the world's lifecycle
    /// suspended, so no game code runs (no Awake, no Start): what content alone builds, for checks
    /// and tools. The world is for looking at only; it never runs a frame properly after this.
    /// </summary>
    public IReadOnlyList<GameObject> BuildInert(World world, string sceneName)
    {
        if (!_scenes.TryGetValue(sceneName, out var scene))
            throw new KeyNotFoundException($"no scene file defines '{sceneName}'{NameHints.DidYouMean(sceneName, _scenes.Keys)}");
        world.Lifecycle.Suspend();
        var before = world.Objects.Count;
        BuildScene(world, scene);
        return world.Objects.Skip(before).Where(o => o.Transform.Parent is null).ToList();
    }

    /// <summary>Registers every scene of scenes.yaml (or, without that file, every scene file) with the scene manager.</summary>
    public void RegisterScenes(SceneManager scenes)
    {
        var graph = _graph is null
            ? _scenes.Values.Where(s => s.BuildIndex >= 0).Select(s => (s.Name, s.BuildIndex))
            : _graph.Select(g => (g.Name, g.Index));
        RegisterScenes(this, scenes, graph, _graph is null ? "the scene list" : _graphFile);
    }

    /// <summary>
    /// Registers every scene of <paramref name="graph"/>: those with a file get it as their source,
    /// the others none (the scene manager then says they have no content yet). A scene file that is
    /// not in the graph, or whose build index differs from it, is an error.
    /// </summary>
    public static void RegisterScenes(ContentLibrary library, SceneManager scenes, IEnumerable<(string Name, int Index)> graph) =>
        RegisterScenes(library, scenes, graph, "the scene list");

    private static void RegisterScenes(ContentLibrary library, SceneManager scenes, IEnumerable<(string Name, int Index)> graph, string graphName)
    {
        var list = graph.ToList();
        var errors = library.GraphErrors(list, graphName);
        foreach (var (name, index) in list)
            scenes.Register(name, index, library._scenes.ContainsKey(name) ? library.SceneSource(name) : null);
        if (errors.Count > 0) throw new ContentException(errors);
    }

    private List<string> GraphErrors(IReadOnlyList<(string Name, int Index)> graph, string graphName)
    {
        var errors = new List<string>();
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (name, index) in graph) byName.TryAdd(name, index);
        foreach (var scene in _scenes.Values)
        {
            if (!byName.TryGetValue(scene.Name, out var index))
                errors.Add($"{scene.File}:1: scene '{scene.Name}' is not listed in {graphName}{NameHints.DidYouMean(scene.Name, byName.Keys)}");
            else if (scene.BuildIndex >= 0 && scene.BuildIndex != index)
                errors.Add($"{scene.File}:{scene.BuildIndexLine}: scene '{scene.Name}': buildIndex {scene.BuildIndex} does not match {graphName}, which gives {index}");
        }
        return errors;
    }

    // --- templates ------------------------------------------------------------------------

    /// <summary>
    /// The template's original in <paramref name="world"/>: built once per world and kept, outside
    /// the scene (never updated, never found by searches), for copies made at run time.
    /// </summary>
    public GameObject Prototype(World world, string templateName)
    {
        var cache = _worlds.GetOrCreateValue(world);
        if (cache.Prototypes.TryGetValue(templateName, out var known))
            return known.Errors is { } failed ? throw new ContentException(failed) : known.Root!;
        var template = FindTemplate(templateName)
            ?? throw new ContentException($"unknown template '{templateName}'{NameHints.DidYouMean(templateName, _templates.Keys)}");
        var entry = new PrototypeEntry();
        cache.Prototypes[templateName] = entry;
        var builder = new HierarchyBuilder(this, world, prototype: true);
        try
        {
            builder.BuildTemplate(template, go => entry.Root = go);
        }
        catch (Exception e) when (e is not ContentException)
        {
            builder.Errors.Add(template.File, 1, $"building the template failed: {e.GetType().Name}: {e.Message}");
        }
        var errors = builder.Errors.Lines();
        if (errors.Count > 0)
        {
            entry.Errors = errors;
            throw new ContentException(errors);
        }
        return entry.Root!;
    }

    /// <summary>A live copy of the template's original; references inside it point into the copy.</summary>
    public GameObject Instantiate(World world, string templateName, Transform? parent = null) =>
        world.Instantiate(Prototype(world, templateName), parent);

    /// <summary>The shared material of materials.yaml for this world, or null when there is no such name.</summary>
    public Material? SharedMaterial(World world, string name) => SharedMaterial(world, name, out _);

    internal Material? SharedMaterial(World world, string name, out MaterialDef? def)
    {
        if (!_materials.TryGetValue(name, out def)) return null;
        var cache = _worlds.GetOrCreateValue(world);
        if (!cache.Materials.TryGetValue(name, out var material))
        {
            material = def.Create(name);
            cache.Materials[name] = material;
        }
        return material;
    }

    // --- checking -------------------------------------------------------------------------

    /// <summary>
    /// Builds every scene and every template into a throwaway world (no game code runs beyond
    /// component constructors and their <see cref="IContentCheck"/>) and returns every problem
    /// found; empty means the content is sound.
    /// </summary>
    public IReadOnlyList<string> CheckAll()
    {
        var errors = new List<string>(_libraryErrors);
        if (_graph is not null) errors.AddRange(GraphErrors(_graph.Select(g => (g.Name, g.Index)).ToList(), _graphFile));
        using var log = PlatformLog.Memory();
        var world = new World(log, new MemoryPrefStore(), new FakePlatform(log));
        // Never resumed: the check must not run Awake or Start of game components.
        world.Lifecycle.Suspend();
        foreach (var scene in _scenes.Values.OrderBy(s => s.BuildIndex))
        {
            try
            {
                var builder = new HierarchyBuilder(this, world, prototype: false) { Checks = true };
                builder.BuildScene(scene);
                errors.AddRange(builder.Errors.Lines());
            }
            catch (Exception e)
            {
                errors.Add($"{scene.File}:1: building the scene failed: {e.GetType().Name}: {e.Message}");
            }
        }
        foreach (var name in _templates.Keys.Order(StringComparer.Ordinal))
        {
            // Built apart from the world's originals so that the components' own checks run too.
            var builder = new HierarchyBuilder(this, world, prototype: true) { Checks = true };
            try { builder.BuildTemplate(_templates[name], _ => { }); }
            catch (ContentException e) { builder.Errors.AddLines(e.Errors); }
            catch (Exception e)
            {
                builder.Errors.Add(_templates[name].File, 1, $"building the template failed: {e.GetType().Name}: {e.Message}");
            }
            errors.AddRange(builder.Errors.Lines());
        }
        return errors.Distinct().ToList();
    }

    private static IEnumerable<string> YamlFiles(string dir) =>
        Directory.EnumerateFiles(dir, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal);

    private sealed class WorldCache
    {
        public Dictionary<string, PrototypeEntry> Prototypes { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, Material> Materials { get; } = new(StringComparer.Ordinal);
    }

    private sealed class PrototypeEntry
    {
        public GameObject? Root { get; set; }
        public List<string>? Errors { get; set; }
    }
}
